using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Cuts what a call may paint around the opaque quads drawn after it, in whole window pixels, so that what
/// they cover is filled once. A cover counts only the pixels whose centres lie inside it: those its quad
/// paints whatever float rounding does to its edges. Allocates nothing once its buffers have grown.
/// </summary>
internal sealed class CoverCut
{
    // Many small pieces cost more than the pixels they save; what is left is drawn as it is.
    private const int MaxPieces = 64;

    private Rectangle[] _covers = new Rectangle[8];
    private Rectangle[] _pieces = new Rectangle[16], _cutPieces = new Rectangle[16];

    /// <summary>Covers set for the call being drawn.</summary>
    public int Count { get; private set; }

    /// <summary>Sets the covers (design units) of the next call, mapped through <paramref name="fit"/>.</summary>
    public void Set(ReadOnlySpan<RectF> covers, in ViewFit fit)
    {
        Count = 0;
        if (_covers.Length < covers.Length) Array.Resize(ref _covers, covers.Length);
        foreach (RectF c in covers)
        {
            int left = (int)MathF.Ceiling(c.X * fit.Scale + fit.OffsetX), top = (int)MathF.Ceiling(c.Y * fit.Scale + fit.OffsetY);
            int right = (int)MathF.Floor(c.Right * fit.Scale + fit.OffsetX), bottom = (int)MathF.Floor(c.Bottom * fit.Scale + fit.OffsetY);
            if (right > left && bottom > top) _covers[Count++] = new Rectangle(left, top, right - left, bottom - top);
        }
    }

    public void Clear() => Count = 0;

    /// <summary>What of <paramref name="reach"/> the covers leave, in rectangles apart from each other.</summary>
    public ReadOnlySpan<Rectangle> Around(Rectangle reach)
    {
        _pieces[0] = reach;
        int count = 1;
        for (int k = 0; k < Count && count > 0; k++)
        {
            Rectangle cover = _covers[k];
            if (!cover.Intersects(reach)) continue;
            if (count > MaxPieces) break;
            if (_cutPieces.Length < count * 4) Array.Resize(ref _cutPieces, count * 4);
            int cut = 0;
            for (int i = 0; i < count; i++)
            {
                Rectangle p = _pieces[i];
                if (!cover.Intersects(p))
                {
                    _cutPieces[cut++] = p;
                    continue;
                }
                // Above and below the cover the whole width; beside it, the rows between.
                int top = Math.Max(p.Top, cover.Top), bottom = Math.Min(p.Bottom, cover.Bottom);
                if (cover.Top > p.Top) _cutPieces[cut++] = new Rectangle(p.Left, p.Top, p.Width, cover.Top - p.Top);
                if (cover.Bottom < p.Bottom) _cutPieces[cut++] = new Rectangle(p.Left, cover.Bottom, p.Width, p.Bottom - cover.Bottom);
                if (cover.Left > p.Left) _cutPieces[cut++] = new Rectangle(p.Left, top, cover.Left - p.Left, bottom - top);
                if (cover.Right < p.Right) _cutPieces[cut++] = new Rectangle(cover.Right, top, p.Right - cover.Right, bottom - top);
            }
            (_pieces, _cutPieces) = (_cutPieces, _pieces);
            count = cut;
        }
        return _pieces.AsSpan(0, count);
    }
}
