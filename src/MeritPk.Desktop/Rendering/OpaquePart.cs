using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// The largest rectangle of a picture where every pixel is opaque, so that a quad of it hides what lies under
/// that part (a banner with rounded corners hides most of what it covers). Filtering mixes neighbouring
/// pixels, so a picture with any transparent pixel gives up a pixel around the rectangle.
/// </summary>
internal static class OpaquePart
{
    /// <summary>The part in texture coordinates over the picture (0 to 1): all of it, or empty for none.</summary>
    public static RectF Of(Color[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return default;
        // Each row's run of opaque pixels above every column; the largest rectangle under that skyline.
        var above = new int[width];
        var starts = new int[width + 1];
        var heights = new int[width + 1];
        int bestArea = 0, bestLeft = 0, bestTop = 0, bestWidth = 0, bestHeight = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++) above[x] = pixels[row + x].A == 255 ? above[x] + 1 : 0;
            int depth = 0;
            for (int x = 0; x <= width; x++)
            {
                int h = x < width ? above[x] : 0, start = x;
                while (depth > 0 && heights[depth - 1] >= h)
                {
                    depth--;
                    int area = heights[depth] * (x - starts[depth]);
                    if (area > bestArea)
                        (bestArea, bestLeft, bestTop, bestWidth, bestHeight) = (area, starts[depth], y + 1 - heights[depth], x - starts[depth], heights[depth]);
                    start = starts[depth];
                }
                (starts[depth], heights[depth]) = (start, h);
                depth++;
            }
        }
        if (bestArea == width * height) return RectF.Unit;
        if (bestWidth <= 2 || bestHeight <= 2) return default;
        return new RectF((bestLeft + 1f) / width, (bestTop + 1f) / height, (bestWidth - 2f) / width, (bestHeight - 2f) / height);
    }
}
