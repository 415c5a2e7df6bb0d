/*
 * Checks the picture decoder from three sides: good files must give exact pixels, damaged ones a
 * problem text, and unusual ones the general decoder's result. PlainPng.TryDecode is the fast
 * path, which returns false for a file it leaves alone; PictureDecoder.Decode is the entry that
 * takes any file. Expected pixels come either from StbImageSharp through Reference or straight
 * from the source bytes through Premultiplied, so the two paths are not merely compared with each
 * other. Most files are built by PngWriter from one small picture whose parts are shared static
 * fields.
 */
using System.Runtime.InteropServices;
using MeritPk.Desktop.Rendering;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace MeritPk.Desktop.Tests;

/// <summary>Decoding pictures: the game's own kind of PNG on its fast path, the same pixels as the general decoder, and damaged files.</summary>
public sealed class PictureDecoderTests
{
    /// <summary>
    /// The pictures are read from the folder the tests run in, so they must be copied there with
    /// the build.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Relative paths keep the case names free of the machine's folders, and sorting keeps their
    /// order steady.
    /// </summary>
    public static TheoryData<string> AssetPictures() =>
        [.. Directory.GetFiles(Assets, "*.png", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Assets, p)).Order()];

    [Theory]
    [MemberData(nameof(AssetPictures))]
    public void Every_picture_of_the_package_decodes_on_the_fast_path_to_the_general_decoders_pixels(string path)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(Assets, path));
        // A true result is asserted before the pixels, since a picture that falls back would still
        // look right but miss the fast path.
        Assert.True(PlainPng.TryDecode(file, out PictureDecoder.Result fast), "left to the general decoder");
        AssertSame(Reference(file), fast);
    }

    // What the general decoder makes of a file, premultiplied here.
    private static PictureDecoder.Result Reference(byte[] file)
    {
        // Four channels are asked for whatever the file holds, so an RGB file comes back with
        // alpha 255 and always fits Premultiplied's four-byte step.
        ImageResult image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        // The cast reads each four bytes as one Color, which works because Color lies in memory as
        // R, G, B, A.
        return new(MemoryMarshal.Cast<byte, Color>(Premultiplied(image.Data, 4)).ToArray(), image.Width, image.Height, null);
    }

    [Theory]
    // Width, channels, the filter of each row in turn, IDAT chunks.
    [InlineData(1, 4, new byte[] { 0, 1, 2, 3, 4 }, 1)]
    [InlineData(1, 3, new byte[] { 4, 3, 2, 1, 0 }, 1)]
    [InlineData(7, 4, new byte[] { 0 }, 1)]
    [InlineData(7, 4, new byte[] { 1 }, 2)]
    [InlineData(7, 4, new byte[] { 2 }, 3)]
    [InlineData(7, 4, new byte[] { 3 }, 1)]
    [InlineData(7, 4, new byte[] { 4 }, 1)]
    [InlineData(33, 3, new byte[] { 0 }, 1)]
    [InlineData(33, 3, new byte[] { 1 }, 1)]
    [InlineData(33, 3, new byte[] { 2 }, 1)]
    [InlineData(33, 3, new byte[] { 3 }, 5)]
    [InlineData(33, 3, new byte[] { 4 }, 1)]
    // Every filter on every kind of row above, in chunks of a few bytes.
    [InlineData(13, 4, new byte[] { 4, 0, 3, 1, 2, 4, 4, 3, 3, 2, 0, 1 }, 97)]
    [InlineData(64, 3, new byte[] { 3, 4, 1, 0, 2, 2, 1, 4, 0, 3 }, 40)]
    // Rows wide enough to be inflated five at a time: the rows above the first of the second and third blocks.
    [InlineData(1500, 4, new byte[] { 4, 2, 3, 1, 0, 4, 3, 2, 4, 1, 3, 4 }, 3)]
    [InlineData(2000, 3, new byte[] { 1, 3, 4, 2, 0, 2, 4, 3, 1, 0, 4, 3 }, 1)]
    public void Each_row_filter_and_chunking_gives_the_pictures_premultiplied_pixels(int width, int channels, byte[] filters, int idatChunks)
    {
        // Twelve rows use the longest filter lists once and repeat the shorter ones: five filters
        // run 0 to 4 twice, then 0 and 1. Inflated five at a time, they make blocks of 5, 5 and 2
        // rows.
        const int height = 12;
        // The seed depends on width and channels only, so the cases of width 7 all filter the same
        // pixels (seed 74) and differ in nothing but filter and chunks.
        byte[] pixels = Pixels(width, height, channels, seed: width * 10 + channels);
        byte[] file = PngWriter.Picture(pixels, width, height, channels, y => filters[y % filters.Length], idatChunks);

        Assert.True(PlainPng.TryDecode(file, out PictureDecoder.Result fast), "left to the general decoder");
        Assert.Null(fast.Problem);
        Assert.Equal((width, height), (fast.Width, fast.Height));
        // Compared with the source bytes themselves, so a mistake shared by both decoders would
        // still show.
        Assert.Equal(Premultiplied(pixels, channels), MemoryMarshal.AsBytes(fast.Pixels.AsSpan()).ToArray());
        AssertSame(Reference(file), PictureDecoder.Decode(file));
    }

    // A small picture and its parts, which the cases below take apart.
    private const int W = 5, H = 4;
    /// <summary>
    /// These fields are initialised in the order they are written: Source must stay above Raw and
    /// Good, and Raw above Image, or the later ones would be built from null.
    /// </summary>
    private static readonly byte[] Source = Pixels(W, H, 4, seed: 3);
    /// <summary>
    /// Rows 0 to 3 take filters 1 to 4. Each row is 21 bytes, the filter byte and 5 × 4 bytes of
    /// pixels, so Raw holds 84 bytes and the filter byte of row 2 is at 42.
    /// </summary>
    private static readonly byte[] Raw = PngWriter.Filtered(Source, W, H, 4, y => (byte)(y + 1));
    /// <summary>
    /// The signature takes 8 bytes and the IHDR chunk 25, so IDAT begins at byte 33, the position
    /// the expected messages name; IEND is the last 12 bytes.
    /// </summary>
    private static readonly byte[] Good = PngWriter.Picture(Source, W, H, 4, y => (byte)(y + 1));
    private static readonly PngWriter.Chunk Ihdr = new("IHDR", PngWriter.Header(W, H, 8, 6));
    private static readonly PngWriter.Chunk Image = new("IDAT", PngWriter.Deflate(Raw));
    private static readonly PngWriter.Chunk Iend = new("IEND", []);

    private static byte[] Png(params PngWriter.Chunk[] chunks) => PngWriter.File(chunks);
    /// <summary>
    /// The image data stays that of the 5 × 4 picture whatever the header says, so the problem
    /// expected is always one of the header.
    /// </summary>
    private static byte[] WithHeader(uint width, uint height, byte depth = 8, byte colourType = 6, byte interlace = 0, byte compression = 0, byte filter = 0) =>
        Png(new("IHDR", PngWriter.Header(width, height, depth, colourType, interlace, compression, filter)), Image, Iend);
    /// <summary>
    /// The rows are compressed afresh, so the zlib stream and the chunk checksums are valid and
    /// only the row data is wrong.
    /// </summary>
    private static byte[] WithRaw(byte[] raw) => Png(Ihdr, new("IDAT", PngWriter.Deflate(raw)), Iend);

    /// <summary>
    /// Works on a copy, because Good, Raw and Image.Data are shared by all the cases.
    /// </summary>
    private static byte[] Changed(byte[] file, Action<byte[]> change)
    {
        byte[] copy = [.. file];
        change(copy);
        return copy;
    }

    /// <summary>
    /// The third value is a part of the problem text, with rows counted from 0, so "row 3 of 4" is
    /// the last. Cutting 20 bytes from Good removes IEND and the last 8 bytes of the IDAT chunk;
    /// cutting 12 removes exactly IEND. 8192 × 8193 is 67117056 pixels, just over the limit
    /// although each side is allowed. The wrong image checksum is zlib's own, in the last byte of
    /// its data: PngWriter.File computes the chunk's checksum after the change, so that one still
    /// matches.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "cut inside the image data", Good[..^20], "the IDAT chunk at byte 33 claims" },
        { "cut before IEND", Good[..^12], "the file ends before its IEND chunk" },
        { "cut inside IEND", Good[..^5], $"the file ends inside the chunk at byte {Good.Length - 12}" },
        { "only the signature", Good[..8], "the file ends before its IEND chunk" },
        { "a chunk longer than the file", Changed(Good, f => f.AsSpan(33, 4).Fill(0xFF)), "the IDAT chunk at byte 33 claims 4294967295 bytes, past the end of the file" },
        { "no IHDR", Png(Image, Iend), "the first chunk is IDAT, not IHDR" },
        { "IHDR after another chunk", Png(new("tEXt", "a\0b"u8.ToArray()), Ihdr, Image, Iend), "the first chunk is tEXt, not IHDR" },
        { "two IHDRs", Png(Ihdr, Ihdr, Image, Iend), "a second IHDR chunk at byte 33" },
        { "a short IHDR", Png(new("IHDR", PngWriter.Header(W, H, 8, 6)[..12]), Image, Iend), "the IHDR chunk holds 12 bytes, not 13" },
        { "width 0", WithHeader(0, H), "the picture is 0 × 4 pixels: a side of 0" },
        { "height 0", WithHeader(W, 0), "the picture is 5 × 0 pixels: a side of 0" },
        { "100000 × 100000", WithHeader(100_000, 100_000), "the picture is 100000 × 100000 pixels, more than the 16384 a side and 67108864 pixels in all" },
        { "a side over the limit", WithHeader(16385, 1), "more than the 16384 a side" },
        { "too many pixels", WithHeader(8192, 8193), "more than the 16384 a side and 67108864 pixels" },
        { "too many pixels, 16 bits", WithHeader(uint.MaxValue, uint.MaxValue, depth: 16), "the picture is 4294967295 × 4294967295 pixels, more than" },
        { "compression method 1", WithHeader(W, H, compression: 1), "the compression method is 1; only 0 (deflate) is known" },
        { "filter method 1", WithHeader(W, H, filter: 1), "the filter method is 1; only 0 is known" },
        { "interlace method 2", WithHeader(W, H, interlace: 2), "the interlace method is 2; only 0 and 1 are known" },
        { "no IDAT", Png(Ihdr, Iend), "the file has no IDAT chunk" },
        { "image data that is not zlib", Png(Ihdr, new("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), Iend), "the image data cannot be inflated" },
        { "image data cut short inside whole chunks", Png(Ihdr, new("IDAT", Image.Data[..^12]), Iend), "the image data ends in row 3 of 4" },
        { "image data asking for a preset dictionary", Png(Ihdr, new("IDAT", [0x78, 0xBB, 0, 0, 0, 1, .. Image.Data[2..]]), Iend), "the image data cannot be inflated" },
        { "a wrong checksum of the image data", Png(Ihdr, new("IDAT", Changed(Image.Data, d => d[^1] ^= 1)), Iend), "the image data cannot be inflated" },
        { "a row short", WithRaw(Raw[..^(W * 4 + 1)]), "the image data ends in row 3 of 4" },
        { "a byte short", WithRaw(Raw[..^1]), "the image data ends in row 3 of 4" },
        { "a byte too many", WithRaw([.. Raw, 0]), "the image data holds more than its 4 rows" },
        { "filter type 5", WithRaw(Changed(Raw, r => r[2 * (W * 4 + 1)] = 5)), "row 2 has filter type 5; only 0 to 4 are known" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_a_problem_that_says_what_is_wrong(string damage, byte[] file, string problem)
    {
        PictureDecoder.Result result = PictureDecoder.Decode(file);
        // Comparing with true makes a missing problem fail here, with the name of the damage in
        // the message.
        Assert.True(result.Problem?.Contains(problem, StringComparison.Ordinal) == true, $"{damage}: \"{result.Problem}\"");
        // A problem and pixels never come together, so a caller can't draw half a picture.
        Assert.Null(result.Pixels);
    }

    /// <summary>
    /// All three hold the same picture as Good. The image data is cut in two so that something can
    /// stand between the halves: the first file runs IHDR, half, empty IDAT, half, IEND.
    /// </summary>
    public static TheoryData<string, byte[]> ValidOddities() => new()
    {
        { "an empty IDAT between two halves", Png([Ihdr, .. PngWriter.Split(Image.Data, 2).SelectMany((c, i) => i == 0 ? [c, new("IDAT", [])] : new[] { c }), Iend]) },
        { "other chunks before, between and after the image data", Png([Ihdr, new("gAMA", [0, 0, 0xB1, 0x8F]), .. PngWriter.Split(Image.Data, 2).SelectMany(c => new[] { c, new PngWriter.Chunk("tEXt", "k\0v"u8.ToArray()) }), Iend]) },
        { "bytes after IEND", [.. Good, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(ValidOddities))]
    public void What_a_valid_png_may_hold_besides_its_pixels_is_passed_over(string oddity, byte[] file)
    {
        PictureDecoder.Result result = PictureDecoder.Decode(file);
        Assert.True(result.Problem is null, $"{oddity}: {result.Problem}");
        // The extra bytes must not shift or end the image data early, so the whole picture is
        // compared.
        Assert.Equal(Premultiplied(Source, 4), MemoryMarshal.AsBytes(result.Pixels.AsSpan()).ToArray());
    }

    /// <summary>
    /// The rows are written by hand, each led by its filter byte: in "grey and alpha", 0 is the
    /// filter and (200, 100) and (50, 255) are the pixels. The interlaced picture is a single
    /// pixel, which falls in the first pass, so its data looks like that of a plain one. The
    /// transparent colour (1, 2, 3) is the first pixel's and not the second's. For CgBI the slice
    /// drops zlib's 2 bytes in front and 4 behind.
    /// </summary>
    public static TheoryData<string, byte[]> OtherKinds() => new()
    {
        { "grey", Png(new("IHDR", PngWriter.Header(3, 2, 8, 0)), new("IDAT", PngWriter.Deflate(PngWriter.Filtered([0, 90, 255, 10, 20, 30], 3, 2, 1, y => 2))), Iend) },
        { "grey and alpha", Png(new("IHDR", PngWriter.Header(2, 1, 8, 4)), new("IDAT", PngWriter.Deflate([0, 200, 100, 50, 255])), Iend) },
        { "16 bits a channel", Png(new("IHDR", PngWriter.Header(1, 1, 16, 6)), new("IDAT", PngWriter.Deflate([0, 1, 2, 3, 4, 5, 6, 0x80, 0])), Iend) },
        { "a palette", Png(new("IHDR", PngWriter.Header(2, 1, 8, 3)), new("PLTE", [255, 0, 0, 0, 0, 255]), new("IDAT", PngWriter.Deflate([0, 1, 0])), Iend) },
        { "interlaced", Png(new("IHDR", PngWriter.Header(1, 1, 8, 6, interlace: 1)), new("IDAT", PngWriter.Deflate([0, 10, 20, 30, 128])), Iend) },
        // An iPhone's own variant: BGR, premultiplied, raw deflate without zlib's header and checksum.
        { "CgBI", Png(new("CgBI", [0x50, 0, 0x20, 6]), new("IHDR", PngWriter.Header(1, 1, 8, 6)), new("IDAT", PngWriter.Deflate([0, 30, 20, 10, 255])[2..^4]), Iend) },
        { "RGB with a transparent colour", Png(new("IHDR", PngWriter.Header(2, 1, 8, 2)), new("tRNS", [0, 1, 0, 2, 0, 3]), new("IDAT", PngWriter.Deflate([0, 1, 2, 3, 4, 5, 6])), Iend) },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Other_kinds_of_png_are_left_to_the_general_decoder(string kind, byte[] file)
    {
        // The fast path must decline these rather than report a problem, since they are valid
        // files.
        Assert.False(PlainPng.TryDecode(file, out _), kind);
        PictureDecoder.Result result = PictureDecoder.Decode(file);
        Assert.Null(result.Problem);
        AssertSame(Reference(file), result);
    }

    [Fact]
    public void A_file_that_is_no_png_gets_the_general_decoders_problem()
    {
        // An empty file, one with another signature, and a good one whose signature has lost its
        // first byte.
        foreach (byte[] file in new[] { [], "GIF89a not really"u8.ToArray(), Good[1..] })
        {
            Assert.False(PlainPng.TryDecode(file, out _));
            Assert.NotNull(PictureDecoder.Decode(file).Problem);
        }
    }

    /// <summary>
    /// The decoding runs in Task.Run because WaitAsync can only give up on work that doesn't hold
    /// the test's own thread. Both seeds are fixed, so a failing copy comes up again on the next
    /// run.
    /// </summary>
    [Fact]
    public async Task Randomly_damaged_copies_never_throw_and_never_hang()
    {
        byte[] png = PngWriter.Picture(Pixels(9, 7, 4, seed: 8), 9, 7, 4, y => (byte)(y % 5), idatChunks: 3);
        var random = new Random(20);
        var damaged = new List<byte[]>();
        for (int i = 0; i < 600; i++)
        {
            // Changes and cuts begin at byte 8, so the signature stays whole and each copy is
            // still taken for a PNG.
            byte[] copy = [.. png];
            // Mostly a few bytes changed anywhere, sometimes the file cut short as well.
            for (int n = random.Next(1, 4); n > 0; n--) copy[random.Next(8, copy.Length)] = (byte)random.Next(256);
            // About one copy in four is also cut short, at worst down to the signature alone.
            damaged.Add(random.Next(4) == 0 ? copy[..random.Next(8, copy.Length)] : copy);
        }
        // A hang fails the test with a timeout; an exception fails it by escaping.
        PictureDecoder.Result[] results = await Task.Run(() => damaged.Select(PictureDecoder.Decode).ToArray()).WaitAsync(TimeSpan.FromMinutes(1));
        // Either outcome is accepted, as a changed byte may not matter, but the two must agree: no
        // problem goes with exactly width × height pixels, and a problem with none.
        Assert.All(results, r => Assert.True(r.Problem is null == (r.Pixels is { Length: > 0 } p && p.Length == r.Width * r.Height), r.Problem));
    }

    // Source pixels whose alphas include the ends and their neighbours.
    private static byte[] Pixels(int width, int height, int channels, int seed)
    {
        var random = new Random(seed);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        if (channels == 4)
        {
            // 255 is listed twice, so opaque pixels come up more often than the other values.
            byte[] alphas = [0, 1, 127, 128, 254, 255, 255];
            // One alpha in three keeps its random value; the rest are drawn from the list.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = random.Next(3) == 0 ? pixels[i] : alphas[random.Next(alphas.Length)];
        }
        return pixels;
    }

    /// <summary>
    /// Always gives four bytes a pixel. The division rounds down, and the decoders must do the same
    /// to match: a colour of 200 at alpha 128 is 25600 / 255, so 100. Without an alpha channel, 255
    /// leaves each colour as it is.
    /// </summary>
    private static byte[] Premultiplied(byte[] pixels, int channels)
    {
        var rgba = new List<byte>();
        for (int i = 0; i < pixels.Length; i += channels)
        {
            int a = channels == 4 ? pixels[i + 3] : 255;
            rgba.AddRange([(byte)(pixels[i] * a / 255), (byte)(pixels[i + 1] * a / 255), (byte)(pixels[i + 2] * a / 255), (byte)a]);
        }
        return [.. rgba];
    }

    private static void AssertSame(PictureDecoder.Result expected, PictureDecoder.Result actual)
    {
        Assert.Null(expected.Problem);
        Assert.Null(actual.Problem);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        // The spans make the comparison of all pixels fast, but a lambda can't capture them, so
        // the search below goes through the arrays.
        ReadOnlySpan<Color> want = expected.Pixels, got = actual.Pixels;
        Assert.Equal(want.Length, got.Length);
        // The pixel is searched for only after a mismatch; -1 stands for equal pictures.
        int differs = want.SequenceEqual(got) ? -1 : Enumerable.Range(0, want.Length).First(i => expected.Pixels![i] != actual.Pixels![i]);
        // The message is built even when the check passes, so it must not index with -1.
        Assert.True(differs < 0, $"pixel {differs}: {(differs < 0 ? default : expected.Pixels![differs])} expected, {(differs < 0 ? default : actual.Pixels![differs])} decoded");
    }
}
