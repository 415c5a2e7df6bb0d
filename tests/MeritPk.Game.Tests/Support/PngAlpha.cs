/*
 * Decodes a PNG held in memory and checks the alpha of a rectangle in it. Decode walks the chunks,
 * joins the IDAT data into one compressed stream and inflates it row by row, while Unfilter
 * restores each row from the one above. Formats other than 8-bit, non-interlaced RGB or RGBA
 * throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MeritPk.Game.Tests.Support;

/// <summary>Reads which pixels of an 8-bit PNG are fully opaque: enough to prove that a backing hides what lies under it.</summary>
internal static class PngAlpha
{
    /// <summary>Whether every pixel of the rectangle (in pixels, clamped to the picture) has alpha 255.</summary>
    public static bool IsOpaque(byte[] png, int left, int top, int width, int height)
    {
        (int w, int h, int channels, byte[] pixels) = Decode(png);
        // Three-channel pixels have no alpha byte to test.
        if (channels != 4) return true;
        // With left -5 and width 10, columns 0 to 4 are checked. A rectangle wholly outside the
        // picture has no pixel to fail and gives true.
        for (int y = Math.Max(0, top); y < Math.Min(h, top + height); y++)
            for (int x = Math.Max(0, left); x < Math.Min(w, left + width); x++)
                if (pixels[(y * w + x) * 4 + 3] != 255) return false;
        return true;
    }

    private static (int Width, int Height, int Channels, byte[] Pixels) Decode(byte[] png)
    {
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // The first 8 bytes are the PNG signature.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string kind = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            if (kind == "IHDR")
            {
                (width, height) = (BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data[4..]));
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced pictures");
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"colour type {data[9]}") };
            }
            else if (kind == "IDAT") idat.Write(data);
            // Length, type and checksum take 4 bytes each; a 13-byte IHDR moves the position from
            // 8 to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var pixels = new byte[stride * height];
        // Each row is preceded by one byte that names its filter.
        var row = new byte[stride + 1];
        for (int y = 0; y < height; y++)
        {
            inflate.ReadExactly(row);
            // Rows must go top down, since the row above has to be restored already; the first has
            // none.
            Unfilter(row[0], row.AsSpan(1), y == 0 ? default : pixels.AsSpan((y - 1) * stride, stride), channels);
            row.AsSpan(1).CopyTo(pixels.AsSpan(y * stride));
        }
        return (width, height, channels, pixels);
    }

    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> above, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = above.IsEmpty ? 0 : above[i], c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            // The sum wraps at 256, as the format requires: 200 plus 100 gives 44.
            line[i] += filter switch
            {
                0 => 0,
                1 => (byte)a,
                2 => (byte)b,
                3 => (byte)((a + b) / 2),
                4 => Paeth(a, b, c),
                _ => throw new NotSupportedException($"row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
