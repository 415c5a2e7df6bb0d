/*
 * Checks that AreaSplit.Apart rewrites a list of overlapping rectangles in place so that they no
 * longer overlap yet cover the same pixels. The test paints the list onto a counting grid before
 * and after the call, then compares the two grids.
 */
using MeritPk.Desktop.Rendering;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Tests;

public sealed class AreaSplitTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Split_areas_cover_the_same_pixels_each_once(int seed)
    {
        var random = new Random(seed);
        // Left and top edges reach 47 and sizes 29, so no area passes 76 and Paint stays inside
        // the 80 by 80 grid.
        var areas = Enumerable.Range(0, 8).Select(_ => new RectF(random.Next(0, 48), random.Next(0, 48), random.Next(1, 30), random.Next(1, 30))).ToList();
        // A rectangle inside another and one equal to another, beside the random ones that cross.
        areas.Add(new RectF(areas[0].X, areas[0].Y, 1, 1));
        areas.Add(areas[1]);
        var before = new int[80, 80];
        foreach (RectF a in areas) Paint(before, a);

        AreaSplit.Apart(areas);

        var after = new int[80, 80];
        foreach (RectF a in areas) Paint(after, a);
        for (int x = 0; x < 80; x++)
            for (int y = 0; y < 80; y++)
            {
                Assert.Equal(before[x, y] > 0 ? 1 : 0, after[x, y]);
            }
    }

    private static void Paint(int[,] pixels, RectF area)
    {
        for (int x = (int)area.X; x < (int)area.Right; x++)
            for (int y = (int)area.Y; y < (int)area.Bottom; y++)
                pixels[x, y]++;
    }
}
