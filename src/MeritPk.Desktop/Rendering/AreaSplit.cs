using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Rendering;

/// <summary>Makes rectangles that may overlap into ones apart from each other that cover the same pixels.</summary>
internal static class AreaSplit
{
    /// <summary>Replaces <paramref name="areas"/> (whole pixels) by rectangles apart from each other, covering the same.</summary>
    public static void Apart(List<RectF> areas)
    {
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
            {
                RectF a = areas[i], b = areas[j];
                if (a.Intersect(b).IsEmpty) continue;
                // b keeps what a does not cover, in up to four pieces: above, below, left and right of a.
                areas.RemoveAt(j);
                int at = j;
                void Piece(float left, float top, float right, float bottom)
                {
                    if (right > left && bottom > top) areas.Insert(at++, new RectF(left, top, right - left, bottom - top));
                }
                float top = MathF.Max(a.Y, b.Y), bottom = MathF.Min(a.Bottom, b.Bottom);
                Piece(b.X, b.Y, b.Right, a.Y);
                Piece(b.X, a.Bottom, b.Right, b.Bottom);
                Piece(b.X, top, a.X, bottom);
                Piece(a.Right, top, b.Right, bottom);
                j--;
            }
    }
}
