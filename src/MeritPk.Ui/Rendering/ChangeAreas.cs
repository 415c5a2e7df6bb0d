namespace MeritPk.Ui.Rendering;

/// <summary>
/// Turns the areas where two frames differ into the few rectangles worth redrawing: each redrawn rectangle
/// costs a pass over the frame, so close or overlapping areas merge when their union costs little more,
/// and when the rectangles would cover most of the window a full redraw is cheaper.
/// </summary>
public static class ChangeAreas
{
    public const int MaxRectangles = 8;

    // A pass costs about this much area on its own, so two areas merge when the union adds no more than it
    // or than this share of the two.
    private const float PassArea = 48 * 48;
    private const float CheapShare = 0.25f;
    private const float FullShare = 0.6f;

    /// <summary>
    /// Fills <paramref name="into"/> with at most <see cref="MaxRectangles"/> rectangles inside
    /// <paramref name="window"/> that cover all <paramref name="areas"/>; false when the whole window is
    /// better redrawn (then <paramref name="into"/> holds nothing). No areas give no rectangles.
    /// </summary>
    public static bool Merge(List<RectF> areas, in RectF window, List<RectF> into)
    {
        into.Clear();
        foreach (RectF area in areas)
        {
            RectF shown = area.Intersect(window);
            if (shown.IsEmpty) continue;
            into.Add(shown);
            while (into.Count > 1 && MergeCheapestPair(into, into.Count > MaxRectangles)) { }
        }
        float total = 0;
        foreach (RectF r in into) total += Area(r);
        if (total < FullShare * Area(window)) return true;
        into.Clear();
        return false;
    }

    // Merges the pair whose union adds the least area, when it adds little or when there are too many rectangles.
    private static bool MergeCheapestPair(List<RectF> rects, bool mustMerge)
    {
        int bestI = -1, bestJ = -1;
        float bestExtra = float.MaxValue, bestArea = 0;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                float both = Area(rects[i]) + Area(rects[j]), extra = Area(rects[i].Union(rects[j])) - both;
                if (extra < bestExtra) (bestExtra, bestArea, bestI, bestJ) = (extra, both, i, j);
            }
        if (!mustMerge && bestExtra > MathF.Max(PassArea, CheapShare * bestArea)) return false;
        rects[bestI] = rects[bestI].Union(rects[bestJ]);
        rects.RemoveAt(bestJ);
        return true;
    }

    private static float Area(in RectF r) => r.Width * r.Height;
}
