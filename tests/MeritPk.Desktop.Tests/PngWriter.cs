/*
 * Builds PNG files byte by byte, so that the tests control what an ordinary encoder decides for
 * itself. Picture makes a whole valid file: Filtered turns pixels into filtered rows, Deflate
 * compresses them, Split cuts the result into IDAT chunks, and File frames the chunks behind the
 * signature. A test can also call the steps one by one and spoil the data between them.
 */
using System.IO.Compression;
using System.Text;

namespace MeritPk.Desktop.Tests;

/// <summary>Writes small PNGs for the decoder's tests: any header, rows filtered as asked, the image data in any number of chunks.</summary>
internal static class PngWriter
{
    /// <summary>
    /// Length and checksum are not kept here; File works them out when it writes the chunk.
    /// </summary>
    public readonly record struct Chunk(string Type, byte[] Data);

    public static byte[] Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A whole 8-bit RGB (3 channels) or RGBA (4) picture; <paramref name="filterOfRow"/> picks each row's filter.</summary>
    public static byte[] Picture(byte[] pixels, int width, int height, int channels, Func<int, byte> filterOfRow, int idatChunks = 1) =>
        File([
            new("IHDR", Header(width, height, 8, channels == 4 ? (byte)6 : (byte)2)),
            .. Split(Deflate(Filtered(pixels, width, height, channels, filterOfRow)), idatChunks),
            new("IEND", []),
        ]);

    /// <summary>
    /// Nothing is checked, so a test can write sizes and methods that no valid file has.
    /// </summary>
    public static byte[] Header(uint width, uint height, byte depth, byte colourType, byte interlace = 0, byte compression = 0, byte filter = 0)
    {
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        (header[8], header[9], header[10], header[11], header[12]) = (depth, colourType, compression, filter, interlace);
        return header;
    }

    /// <summary>
    /// Lets callers pass int sizes; a negative one would wrap to a huge unsigned value.
    /// </summary>
    public static byte[] Header(int width, int height, byte depth, byte colourType) => Header((uint)width, (uint)height, depth, colourType);

    /// <summary>Rows of <paramref name="bytesPerPixel"/>-byte pixels, each filtered and led by its filter byte.</summary>
    public static byte[] Filtered(byte[] pixels, int width, int height, int bytesPerPixel, Func<int, byte> filterOfRow)
    {
        int rowBytes = width * bytesPerPixel;
        var output = new byte[height * (rowBytes + 1)];
        for (int y = 0; y < height; y++)
        {
            byte filter = filterOfRow(y);
            output[y * (rowBytes + 1)] = filter;
            for (int i = 0; i < rowBytes; i++)
            {
                // Neighbours left of the row or above the first one count as 0, as the PNG filters
                // require. The source pixels are read, not the filtered output, because a decoder
                // predicts from restored bytes.
                int At(int dx, int dy) => y + dy < 0 || i + dx < 0 ? 0 : pixels[(y + dy) * rowBytes + i + dx];
                // Left means the same channel one pixel back, not the byte before.
                int left = At(-bytesPerPixel, 0), up = At(0, -1), upLeft = At(-bytesPerPixel, -1);
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new ArgumentOutOfRangeException(nameof(filterOfRow), filter, "no such filter"),
                };
                // The cast keeps the low 8 bits: 10 less a prediction of 20 is -10, stored as 246,
                // and a decoder gets 10 back by adding 20 modulo 256.
                output[y * (rowBytes + 1) + 1 + i] = (byte)(At(0, 0) - predicted);
            }
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, and on a tie a before b before c; a decoder must
    /// break ties the same way. For 10, 20 and 15 the estimate is 15, so c is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static byte[] Deflate(byte[] raw)
    {
        using var compressed = new MemoryStream();
        // The zlib stream must be closed before ToArray, as closing writes its last block and
        // checksum; leaveOpen keeps the memory stream usable after that.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
        return compressed.ToArray();
    }

    /// <summary>The data cut into IDAT chunks of <paramref name="count"/> parts of the same size, or of a byte each if it is shorter.</summary>
    public static IEnumerable<Chunk> Split(byte[] data, int count)
    {
        // Rounds up, so the last chunk may be shorter and there may be fewer than asked for: 10
        // bytes in 3 give 4, 4 and 2, but 5 bytes in 4 give 2, 2 and 1. Empty data gives no chunk.
        int size = Math.Max(1, (data.Length + count - 1) / count);
        for (int from = 0; from < data.Length; from += size) yield return new("IDAT", data[from..Math.Min(data.Length, from + size)]);
    }

    /// <summary>
    /// Writes the chunks in the order given, without checking that they make a valid file.
    /// </summary>
    public static byte[] File(IEnumerable<Chunk> chunks)
    {
        var file = new List<byte>(Signature);
        foreach ((string type, byte[] data) in chunks)
        {
            // Besides the data, 12 bytes: length, type and checksum, 4 each. The type must
            // therefore be four ASCII letters.
            var framed = new byte[12 + data.Length];
            WriteBigEndian(framed, 0, (uint)data.Length);
            Encoding.ASCII.GetBytes(type, framed.AsSpan(4));
            data.CopyTo(framed, 8);
            // The checksum covers type and data but not the length.
            WriteBigEndian(framed, 8 + data.Length, Crc(framed.AsSpan(4, 4 + data.Length)));
            file.AddRange(framed);
        }
        return [.. file];
    }

    private static void WriteBigEndian(byte[] target, int at, uint value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(target.AsSpan(at), value);

    /// <summary>
    /// CRC-32 of each possible byte, worked out bit by bit from the lowest, so that Crc needs one
    /// lookup a byte.
    /// </summary>
    private static readonly uint[] CrcTable = [.. Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    })];

    /// <summary>
    /// Starts from all ones and inverts the result, as PNG's CRC-32 demands.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }
}
