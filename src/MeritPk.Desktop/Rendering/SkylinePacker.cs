using Microsoft.Xna.Framework;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Places rectangles in an area, each as low (then as far left) as the skyline of those placed before
/// allows. Good enough for a package's pictures placed tallest first.
/// </summary>
internal sealed class SkylinePacker(Rectangle area)
{
    // Segments of the skyline, left to right: where each starts, how wide, and how high it has been filled (from the area's top).
    private readonly List<(int X, int Width, int Filled)> _skyline = [(area.X, area.Width, 0)];

    public Rectangle Area => area;

    /// <summary>Where a <paramref name="width"/> × <paramref name="height"/> rectangle goes, or false when it does not fit.</summary>
    public bool TryPlace(int width, int height, out Point place)
    {
        place = default;
        int bestFilled = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < _skyline.Count; i++)
        {
            if (_skyline[i].X + width > area.Right) break;
            // The highest segment under the rectangle decides where it sits.
            int filled = 0, covered = 0;
            for (int j = i; j < _skyline.Count && covered < width; j++)
            {
                filled = Math.Max(filled, _skyline[j].Filled);
                covered += _skyline[j].Width;
            }
            if (covered < width || filled + height > area.Height || filled >= bestFilled) continue;
            bestFilled = filled;
            bestIndex = i;
        }
        if (bestIndex < 0) return false;
        int x = _skyline[bestIndex].X;
        place = new Point(x, area.Y + bestFilled);
        Raise(x, width, bestFilled + height);
        return true;
    }

    // The segments under [x, x + width) become one at the new height; a segment cut at the right end keeps its rest.
    private void Raise(int x, int width, int filled)
    {
        int right = x + width, i = _skyline.FindIndex(s => s.X == x);
        while (i < _skyline.Count && _skyline[i].X < right)
        {
            (int sx, int sw, int sf) = _skyline[i];
            _skyline.RemoveAt(i);
            if (sx + sw > right) _skyline.Insert(i, (right, sx + sw - right, sf));
        }
        _skyline.Insert(i, (x, width, filled));
        // Neighbours at the same height merge, so the list stays short.
        for (int j = _skyline.Count - 1; j > 0; j--)
            if (_skyline[j - 1].Filled == _skyline[j].Filled)
            {
                _skyline[j - 1] = (_skyline[j - 1].X, _skyline[j - 1].Width + _skyline[j].Width, _skyline[j].Filled);
                _skyline.RemoveAt(j);
            }
    }
}
