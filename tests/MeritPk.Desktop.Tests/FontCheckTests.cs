/*
 * Proves that a damaged font is refused with a reason before its bytes reach the rasteriser, and
 * that whole fonts still load and draw. Fixtures go through FontFace.Load, FontDiscovery.Choose,
 * SfntFace.Problem or FontSet, and the tests check the bytes returned, the problem text or the
 * memory allocated. A second class wraps a source that throws on chosen glyphs in a
 * GuardedFontSource, to show that a fault in one glyph does not reach the caller. Some tests read
 * fonts under /usr/share/fonts and fail on a machine without them.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using MeritPk.Desktop.Fonts;
using MeritPk.Engine;

namespace MeritPk.Desktop.Tests;

/// <summary>Damaged and crafted font files (made by scripts/make-font-fixtures.py) must be refused before the rasteriser reads them.</summary>
public sealed class FontCheckTests
{
    /// <summary>
    /// Fixtures are read from the build output, so they must be copied there along with the test
    /// assembly.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts");

    private static string Broken(string file) => Path.Combine(Fixtures, "broken", file);

    /// <summary>
    /// A collection needs a face index and gets its first; a single font gets null. The suffix is
    /// compared with case, so .TTC would count as a single font.
    /// </summary>
    private static FontFace FaceOf(string path) => new(path, path.EndsWith(".ttc", StringComparison.Ordinal) ? 0 : null);

    /// <summary>
    /// A row is a file under broken and a piece of the problem text it must give. Two theories read
    /// the rows, one loading the file directly and one letting the search meet it, so a new row is
    /// tested both ways.
    /// </summary>
    public static TheoryData<string, string> BrokenFonts => new()
    {
        // Copying this face out would take 150 times the file.
        { "overlapping-tables.ttc", "tables overlap" },
        // Records pointing at other tables of the file: the glyph offsets and outlines read are garbage.
        { "moved-loca.ttf", "glyf table gives glyph 0 a box" },
        { "moved-glyf.ttf", "glyf table points past its end" },
        { "loca-past-glyf.ttf", "loca table puts glyph 2 past the glyph table" },
        { "many-glyphs.ttf", "hmtx table points past its end" },
        { "many-metrics.ttf", "hhea table counts 65535 metrics for 4 glyphs" },
        { "many-groups.ttf", "cmap table points past its end" },
        { "glyph-past-count.ttf", "maps a character to glyph 60000" },
        { "many-pairs.ttf", "kern table points past its end" },
        { "self-composite.ttf", "composite glyph 3 that contains itself" },
        { "deep-composites.ttf", "nests the parts of composite glyph 20 too deep" },
        { "deep-composites-onwards.ttf", "nests the parts of composite glyphs too deep" },
        { "many-points.ttf", "glyf table points past its end" },
        { "cff-moved-charstrings.otf", "CFF table points past its end" },
        { "cff-long-charstrings.otf", "CFF table points past its end" },
        { "cff-cut.otf", "CFF table points past its end" },
        // Fifty calls a level, ten levels: the rasteriser would never finish 'A'.
        { "cff-subroutine-bomb.otf", "cannot draw 'A', glyph 3: its charstring would not end within bounds" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_damaged_or_crafted_font_is_refused_with_why_and_without_a_large_allocation(string file, string why)
    {
        string path = Broken(file);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The difference is taken straight after Load, before the assertions allocate anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[]? font = FaceOf(path).Load(out string? problem);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(font);
        // The reason is checked too, since a font refused by some other check would leave the one
        // meant here unproved.
        Assert.Contains(why, problem, StringComparison.Ordinal);
        // The file and the reader's own buffers, nothing of what the damaged directory claims.
        Assert.True(allocated < 64 * 1024 + 2 * new FileInfo(path).Length, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_font_file_too_large_to_be_one_is_refused_before_it_is_read()
    {
        using var root = new TempFolder("meritpk-fonts-");
        // The front is a font that loads in other tests, so only the length can be the ground for
        // refusal.
        string path = root.Write("huge.ttf", File.ReadAllBytes(Path.Combine(Fixtures, "han.ttf")));
        // Sparse: the whole font in front, then 300 MB that take no room on disk.
        using (FileStream file = File.OpenWrite(path)) file.SetLength(300L << 20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(new FontFace(path).Load(out string? problem));
        // The limit of 1,048,576 bytes is a three-hundredth of the file, so reading it whole
        // before checking its size would fail here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal("too large to be a font", problem);
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_damaged_system_font_is_reported_and_passed_over_for_the_next_candidate(string file, string why)
    {
        using var root = new TempFolder("meritpk-fonts-");
        string broken = root.Write(Path.Combine("a", file), File.ReadAllBytes(Broken(file)));
        root.Write("b/han.ttf", File.ReadAllBytes(Path.Combine(Fixtures, "han.ttf")));

        // The broken file is the first candidate and han.ttf the second, so reaching b/han.ttf
        // shows that the search went on.
        FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, [], [new(file), new("han.ttf")], "", "", [root.Path]);
        Assert.Equal(new FontFace(root.Combine("b/han.ttf")), choice.Cjk);
        Assert.Contains(choice.Messages, m => m.StartsWith($"font {broken} cannot be used: ", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));

        // Named in a setting, it is reported too, and the search goes on.
        FontChoice named = FontDiscovery.Choose(HostPlatform.Linux, [], [new("han.ttf")], "", broken, [root.Path]);
        // Here the broken path comes from the setting, and its message starts with the setting's
        // key instead of the word font, which tells the two origins apart.
        Assert.Equal(new FontFace(root.Combine("b/han.ttf")), named.Cjk);
        Assert.Contains(named.Messages, m => m.StartsWith($"FontCjk {broken}: ", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("han.ttf")]
    [InlineData("cff.otf")]
    public void A_font_damaged_at_random_is_refused_or_drawn_whole_by_the_rasteriser(string file)
    {
        // Should the check let a fault through, the rasteriser ends the test process here rather than failing it.
        byte[] original = File.ReadAllBytes(Path.Combine(Fixtures, file));
        // A fixed seed repeats the same damage on each run, so the round named in a failure can be
        // reached again.
        var random = new Random(17);
        for (int round = 0; round < 500; round++)
        {
            byte[] font = (byte[])original.Clone();
            // One to four bytes are overwritten in a fresh copy, so damage does not add up over
            // the rounds. An edit may write the value already there, and a font left whole that
            // way must draw as well.
            for (int edits = 1 + random.Next(4); edits > 0; edits--) font[random.Next(font.Length)] = (byte)random.Next(256);
            // A refusal is a good outcome and ends the round. Fonts that pass go to the rasteriser
            // with no guard in between.
            if (SfntFace.Problem(font) is not null) continue;
            IFontSource source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(font);
            foreach (char c in "A功德")
            {
                if (source.GetGlyphId(c) is not int glyph) continue;
                source.GetGlyphMetrics(glyph, 160, out _, out int x0, out int y0, out int x1, out int y1);
                // Checked before the box sizes the buffer below. The limit is 4,194,304 pixels,
                // and a box turned round, with x1 below x0, fails too.
                Assert.True(x1 >= x0 && y1 >= y0 && (x1 - x0) * (y1 - y0) <= 2048 * 2048, $"round {round}: a box of {x0},{y0} to {x1},{y1}");
                // An empty box has 0 pixels, yet the buffer still gets one byte. The stride equals
                // the width, so rows lie without gaps.
                source.RasterizeGlyphBitmap(glyph, 160, new byte[Math.Max(1, (x1 - x0) * (y1 - y0))], 0, x1 - x0, y1 - y0, x1 - x0);
                // The result is not looked at: the call only has to return after looking through
                // the damaged tables.
                source.GetGlyphKernAdvance(glyph, glyph, 160);
            }
        }
    }

    [Fact]
    public void The_bytes_the_search_checked_are_the_ones_the_font_set_gets_without_a_second_read()
    {
        using var root = new TempFolder("meritpk-fonts-");
        string path = root.Write("han.ttf", File.ReadAllBytes(Path.Combine(Fixtures, "han.ttf")));
        FontChoice choice = FontDiscovery.Choose(HostPlatform.Linux, [], [new("han.ttf")], "", "", [root.Path]);
        // Replaced by a damaged font between the search and the loading.
        File.Copy(Broken("moved-loca.ttf"), path, overwrite: true);

        var reports = new List<string>();
        using var fonts = FontSet.FromFiles(choice, reports.Add);
        Assert.True(fonts.HasFonts);
        // One report and no more: had FromFiles read the path again, it would have met the damaged
        // file.
        Assert.Equal([$"font chosen for all text: {path}"], reports);
        // Later loads read the file again.
        Assert.Null(choice.Cjk!.Load(out string? problem));
        Assert.Contains("glyf table gives glyph 0 a box", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_glyph_of_noto_sans_cjk_sc_walks_to_its_end_within_bounds()
    {
        byte[] font = new FontFace("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2).Load(out string? problem)
            ?? throw new Xunit.Sdk.XunitException(problem);
        FontCheck.CffGlyphs glyphs = FontCheck.CffGlyphsOf(font) ?? throw new Xunit.Sdk.XunitException("no CFF outlines");
        // Glyph ids 0 to 65534 are walked. A glyph turned down here would be a good one lost to
        // bounds set too tight, the opposite error to letting a subroutine bomb through.
        Assert.DoesNotContain(Enumerable.Range(0, 65535), glyph => !glyphs.Drawable(glyph));
    }

    [Theory]
    [InlineData("han.ttf")]
    [InlineData("cff.otf")]
    [InlineData("pair.ttc")]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")]
    [InlineData("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")]
    public void Whole_fonts_pass_the_check_and_draw(string file)
    {
        // Path.Combine returns its second argument when that is an absolute path, so the rows
        // under /usr bypass the fixture folder.
        FontFace face = FaceOf(Path.Combine(Fixtures, file));
        byte[] font = face.Load(out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);
        Assert.Null(SfntFace.Problem(font));
        // The report callback throws, so a complaint from the font set fails the test.
        using var fonts = new FontSet([(file, font)], m => throw new Xunit.Sdk.XunitException(m));
        // Each of these fonts has the one or the other.
        Assert.True(fonts.MeasureWidth("A", 40) + fonts.MeasureWidth("功", 40) > 20);
    }
}

/// <summary>The last guard around each glyph of a font the checks let through.</summary>
public sealed class GuardedFontSourceTests
{
    // A glyph source whose glyph 7 fails, whose glyph 8 is larger than the atlas, and whose others are 10 pixels square.
    private sealed class FailingSource : IFontSource
    {
        public int Rasterised { get; private set; }

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) => (ascent, descent, lineHeight) = (8, -2, 10);

        /// <summary>
        /// A codepoint serves as its own glyph id, and 'X' alone makes the lookup fail.
        /// </summary>
        public int? GetGlyphId(int codepoint) => codepoint == 'X' ? throw new IndexOutOfRangeException("bad map") : codepoint;

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            if (glyphId == 7) throw new IndexOutOfRangeException("bad outline");
            (advance, x0, y0, x1, y1) = (12, 0, -10, glyphId == 8 ? 5000 : 10, 0);
        }

        /// <summary>
        /// Only the second glyph decides: (1, 7) throws, while (1, 2) gives -1, which cannot be
        /// mistaken for the guard's 0 on failure.
        /// </summary>
        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => glyphId == 7 ? throw new IndexOutOfRangeException("bad pairs") : -1;

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            // Counted before the throw for glyph 9, so a call that failed inside can be told from
            // one never passed on.
            Rasterised++;
            if (glyphId == 9) throw new IndexOutOfRangeException("bad points");
        }

        public void Dispose() { }
    }

    [Fact]
    public void A_glyph_that_fails_or_would_not_fit_the_atlas_is_drawn_as_nothing_and_reported_once()
    {
        var inner = new FailingSource();
        var reports = new List<string>();
        var source = new GuardedFontSource(inner, null, 1024, "Some.ttf", reports.Add);

        source.GetGlyphMetrics(1, 40, out int advance, out int x0, out int y0, out int x1, out int y1);
        Assert.Equal((12, 0, -10, 10, 0), (advance, x0, y0, x1, y1));
        Assert.Equal(-1, source.GetGlyphKernAdvance(1, 2, 40));
        Assert.Empty(reports);

        source.GetGlyphMetrics(8, 40, out advance, out x0, out y0, out x1, out y1);
        // The advance of 12 is known and kept, so the text after the glyph stays in place; only
        // the box is emptied.
        Assert.Equal((12, 0, 0, 0, 0), (advance, x0, y0, x1, y1));
        string report = Assert.Single(reports);
        Assert.True(report.StartsWith("font Some.ttf: glyph 8 is drawn as nothing (its box of 5000 × 10 pixels", StringComparison.Ordinal), report);

        source.GetGlyphMetrics(7, 40, out advance, out x0, out y0, out x1, out y1);
        // When the metrics call itself throws there is no advance to keep, so all five values come
        // back as zero.
        Assert.Equal((0, 0, 0, 0, 0), (advance, x0, y0, x1, y1));
        Assert.Null(source.GetGlyphId('X'));
        Assert.Equal(0, source.GetGlyphKernAdvance(1, 7, 40));
        source.RasterizeGlyphBitmap(9, 40, new byte[100], 0, 10, 10, 10);
        Assert.Equal(1, inner.Rasterised);
        // Four more failures (the metrics of 7, the map, the pairs, the points) have added no
        // second report: the limit is one per source, not one per glyph.
        Assert.Single(reports);
    }

    [Theory]
    [InlineData("cff.otf")]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")]
    public void A_cff_font_draws_from_the_rasteriser_s_copy_alone(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts", file);
        var reports = new List<string>();
        (GuardedFontSource source, WeakReference<byte[]> fileBytes) = Guarded(path, reports);
        using (source)
        {
            // The walks must not keep the file's array: the rasteriser holds the font already.
            GC.Collect();
            // Objects freed only by their finalizers need this wait and the second collection
            // before what they held can go.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // A weak reference does not keep its target, so a live one means the array is still
            // held elsewhere. The source is used again below, so it has not been collected along
            // with the array.
            Assert.False(fileBytes.TryGetTarget(out _));

            int glyph = source.GetGlyphId('A') ?? throw new Xunit.Sdk.XunitException("no A");
            source.GetGlyphMetrics(glyph, 40, out _, out int x0, out int y0, out int x1, out int y1);
            var bitmap = new byte[(x1 - x0) * (y1 - y0)];
            source.RasterizeGlyphBitmap(glyph, 40, bitmap, 0, x1 - x0, y1 - y0, x1 - x0);
            Assert.Empty(reports);
            // A blank bitmap would raise no report either, so at least one pixel must be set.
            Assert.Contains(bitmap, b => b != 0);
        }
    }

    // Apart, so no local of the test holds the file's bytes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (GuardedFontSource, WeakReference<byte[]>) Guarded(string path, List<string> reports)
    {
        var face = new FontFace(path, path.EndsWith(".ttc", StringComparison.Ordinal) ? 2 : null);
        byte[] font = face.Load(out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);
        return (GuardedFontSource.Over(font, 1024, path, reports.Add), new WeakReference<byte[]>(font));
    }
}
