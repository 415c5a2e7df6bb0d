namespace MeritPk.Desktop.Rendering;

/// <summary>Undoing a PNG row's filter, and writing the row as premultiplied RGBA.</summary>
internal static class PngFilters
{
    public const byte None = 0, Sub = 1, Up = 2, Average = 3, Paeth = 4;

    /// <summary>Undoes the filter of <paramref name="row"/> in place; <paramref name="above"/> is the row above, unfiltered (zeros for the first).</summary>
    public static void Undo(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bytesPerPixel)
    {
        int n = row.Length, bpp = bytesPerPixel;
        switch (filter)
        {
            case Sub:
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                break;
            case Up:
                for (int i = 0; i < n; i++) row[i] += above[i];
                break;
            case Average:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(above[i] >> 1);
                for (int i = bpp; i < n; i++) row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                break;
            case Paeth:
                for (int i = 0; i < bpp; i++) row[i] += above[i];
                for (int i = bpp; i < n; i++) row[i] += Predict(row[i - bpp], above[i], above[i - bpp]);
                break;
        }
    }

    private static byte Predict(int left, int up, int upLeft)
    {
        int toLeft = Math.Abs(up - upLeft), toUp = Math.Abs(left - upLeft), toUpLeft = Math.Abs(left + up - 2 * upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return (byte)left;
        return toUp <= toUpLeft ? (byte)up : (byte)upLeft;
    }

    /// <summary>
    /// Writes an unfiltered row of RGB or RGBA as RGBA with the colour multiplied by the alpha (c × a / 255); RGBA
    /// may be written over itself.
    /// </summary>
    public static void Premultiply(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        if (channels == 3)
        {
            for (int i = 0, o = 0; i < row.Length; i += 3, o += 4)
            {
                rgba[o] = row[i];
                rgba[o + 1] = row[i + 1];
                rgba[o + 2] = row[i + 2];
                rgba[o + 3] = 255;
            }
            return;
        }
        for (int i = 0; i < row.Length; i += 4)
        {
            uint a = row[i + 3];
            rgba[i] = (byte)(row[i] * a / 255);
            rgba[i + 1] = (byte)(row[i + 1] * a / 255);
            rgba[i + 2] = (byte)(row[i + 2] * a / 255);
            rgba[i + 3] = (byte)a;
        }
    }
}
