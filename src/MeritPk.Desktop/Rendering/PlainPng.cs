using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Decodes the kind of PNG the game's art is made of (8 bits a channel, RGB or RGBA, not interlaced) with the
/// runtime's native inflate, straight into premultiplied pixels. Other PNGs are left to the general decoder.
/// </summary>
internal static class PlainPng
{
    // Far beyond any picture of the game, and small enough that a lying header cannot make it allocate gigabytes.
    public const int MaxSide = 16384;
    public const int MaxPixels = 64 * 1024 * 1024;

    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44, Trns = 0x74524E53, Cgbi = 0x43674249;
    private const uint Ancillary = 0x20000000;
    private const int ChunkFrame = 12;
    private const int ReadBlock = 32 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly record struct Layout(int Width, int Height, int Channels, int FirstIdat);

    /// <summary>
    /// False for a file this path leaves to the general decoder: not a PNG, or a PNG of another kind. Otherwise
    /// the picture, or what is wrong with the file.
    /// </summary>
    public static bool TryDecode(byte[] file, out PictureDecoder.Result result)
    {
        result = default;
        if (!file.AsSpan().StartsWith(Signature)) return false;
        string? problem = Walk(file, out Layout layout, out bool plain);
        if (problem is not null) result = new PictureDecoder.Result(null, 0, 0, problem);
        else if (plain) result = Inflate(file, layout);
        return problem is not null || plain;
    }

    // Checks the chunks up to IEND and finds the header and the first image data.
    private static string? Walk(byte[] file, out Layout layout, out bool plain)
    {
        layout = default;
        plain = false;
        int at = Signature.Length;
        while (true)
        {
            if (file.Length - at < ChunkFrame) return at == file.Length ? "the file ends before its IEND chunk" : $"the file ends inside the chunk at byte {at}";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 4));
            if (length > (uint)(file.Length - at - ChunkFrame))
                return $"the {Name(type)} chunk at byte {at} claims {length} bytes, past the end of the file ({file.Length} bytes)";
            var data = new ReadOnlySpan<byte>(file, at + 8, (int)length);
            bool first = at == Signature.Length;
            if (first && type == Cgbi) return null;
            if (first != (type == Ihdr)) return first ? $"the first chunk is {Name(type)}, not IHDR" : $"a second IHDR chunk at byte {at}";
            switch (type)
            {
                case Ihdr:
                    if (Header(data, out layout, out bool otherKind) is string wrong) return wrong;
                    if (otherKind) return null;
                    break;
                case Idat:
                    if (layout.FirstIdat == 0) layout = layout with { FirstIdat = at };
                    break;
                case Iend:
                    if (layout.FirstIdat == 0) return "the file has no IDAT chunk";
                    plain = true;
                    return null;
                case Trns:
                    // A transparent colour, or a palette's alpha: the general decoder applies it.
                    return null;
                default:
                    // PLTE or a critical chunk unknown here: the general decoder knows it or refuses the file.
                    if ((type & Ancillary) == 0) return null;
                    break;
            }
            at += ChunkFrame + (int)length;
        }
    }

    private static string? Header(ReadOnlySpan<byte> data, out Layout layout, out bool otherKind)
    {
        layout = default;
        otherKind = false;
        if (data.Length != 13) return $"the IHDR chunk holds {data.Length} bytes, not 13";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        byte depth = data[8], colourType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (width == 0 || height == 0) return $"the picture is {width} × {height} pixels: a side of 0";
        if (width > MaxSide || height > MaxSide || (ulong)width * height > MaxPixels)
            return $"the picture is {width} × {height} pixels, more than the {MaxSide} a side and {MaxPixels} pixels in all that are decoded";
        if (compression != 0) return $"the compression method is {compression}; only 0 (deflate) is known";
        if (filter != 0) return $"the filter method is {filter}; only 0 is known";
        if (interlace > 1) return $"the interlace method is {interlace}; only 0 and 1 are known";
        otherKind = depth != 8 || colourType is not (2 or 6) || interlace != 0;
        layout = new Layout((int)width, (int)height, colourType == 6 ? 4 : 3, 0);
        return null;
    }

    private static PictureDecoder.Result Inflate(byte[] file, Layout layout)
    {
        (int width, int height, int channels, _) = layout;
        // Each row keeps its filter byte in front. Rows are inflated a block at a time: inflating a short row per call costs more.
        int stride = width * channels + 1, rowsARead = Math.Clamp(ReadBlock / stride, 1, height);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(stride * (1 + rowsARead));
        try
        {
            Span<byte> lastAbove = scratch.AsSpan(0, stride);
            lastAbove.Clear();
            Color[] pixels = GC.AllocateUninitializedArray<Color>(width * height);
            Span<byte> target = MemoryMarshal.AsBytes(pixels.AsSpan());
            using var inflater = new ZLibStream(new IdatStream(file, layout.FirstIdat), CompressionMode.Decompress);
            for (int y = 0; y < height; y += rowsARead)
            {
                Span<byte> block = scratch.AsSpan(stride, stride * Math.Min(rowsARead, height - y));
                int inflated = inflater.ReadAtLeast(block, block.Length, throwOnEndOfStream: false);
                if (inflated < block.Length) return Failed($"the image data ends in row {y + inflated / stride} of {height}");
                // The block follows the last row of the block before, so every row has the row above just before it.
                for (int at = stride; at < stride + block.Length; at += stride)
                {
                    int rowY = y + at / stride - 1;
                    byte filter = scratch[at];
                    if (filter > PngFilters.Paeth) return Failed($"row {rowY} has filter type {filter}; only 0 to 4 are known");
                    Span<byte> row = scratch.AsSpan(at + 1, stride - 1);
                    PngFilters.Undo(filter, row, scratch.AsSpan(at - stride + 1, stride - 1), channels);
                    PngFilters.Premultiply(row, target.Slice(rowY * width * 4, width * 4), channels);
                }
                block[^stride..].CopyTo(lastAbove);
            }
            if (inflater.Read(scratch.AsSpan(0, 1)) != 0) return Failed($"the image data holds more than its {height} rows");
            return new PictureDecoder.Result(pixels, width, height, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Failed($"the image data cannot be inflated: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static PictureDecoder.Result Failed(string problem) => new(null, 0, 0, problem);

    private static string Name(uint type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((type >> (24 - 8 * i)) & 0xFF);
            name[i] = char.IsAsciiLetter(c) ? c : '?';
        }
        return new string(name);
    }

    /// <summary>The data of the IDAT chunks from the first one on, one after another; the chunks were checked before.</summary>
    private sealed class IdatStream(byte[] file, int firstIdat) : Stream
    {
        private int _next = firstIdat;
        private int _at;
        private int _left;

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                if (_next < 0) return 0;
                uint type = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(_next + 4));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(_next));
                if (type == Iend)
                {
                    _next = -1;
                    return 0;
                }
                if (type == Idat)
                {
                    _at = _next + 8;
                    _left = length;
                }
                _next += ChunkFrame + length;
            }
            int count = Math.Min(_left, buffer.Length);
            file.AsSpan(_at, count).CopyTo(buffer);
            _at += count;
            _left -= count;
            return count;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
