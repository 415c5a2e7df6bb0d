/*
 * Checks how font files become a FontSet that measures text: single faces read out of a
 * collection, damaged or missing fonts, sizes outside the rasterised range, and fallback from one
 * font to the next. Fonts come from fixtures or from the system's folders, so several tests fail
 * on a machine without the expected ones installed. Results are judged by measured widths, by the
 * lines passed to a report callback, or by ink columns drawn directly with the StbTrueTypeSharp
 * rasteriser, without going through FontSet.
 */
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using FontStashSharp.Interfaces;
using MeritPk.Desktop.Fonts;

namespace MeritPk.Desktop.Tests;

public sealed class FontSetTests
{
    private static readonly string Collection = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts", "pair.ttc");

    // The fonts CI installs: Noto Sans CJK, else DejaVu and Droid.
    private static FontChoice SystemFonts()
    {
        FontChoice choice = FontDiscovery.Choose("", "", FontDiscovery.SystemFolders());
        // Fails early with the search's own messages when either font is missing, so later
        // assertions need not allow for a null face.
        Assert.True(choice.Latin is not null && choice.Cjk is not null, string.Join(" ", choice.Messages));
        return choice;
    }

    // Draws a line of text with the rasteriser the font system uses: ink per pixel column, over one em per character.
    private static bool[] InkColumns(byte[] font, string text, int size)
    {
        IFontSource source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(font);
        var columns = new bool[size * text.Length];
        int pen = 0;
        foreach (char c in text)
        {
            // A missing glyph must throw: skipped, it would look the same as a glyph without ink.
            int glyph = source.GetGlyphId(c) ?? throw new Xunit.Sdk.XunitException($"no glyph for {c}");
            source.GetGlyphMetrics(glyph, size, out int advance, out int x0, out int y0, out int x1, out int y1);
            int width = x1 - x0, height = y1 - y0;
            // A glyph without an outline, such as a space, has an empty box, and the buffer still
            // gets one byte.
            var bitmap = new byte[Math.Max(1, width * height)];
            source.RasterizeGlyphBitmap(glyph, size, bitmap, 0, width, height, width);
            // A column counts as inked when one pixel in it is darker than 128, which ignores
            // faint smoothed edges. The pen plus the glyph's left bearing x0 places it, and ink
            // falling outside the array is dropped.
            for (int x = 0; x < width; x++)
                for (int y = 0; y < height; y++)
                    if (bitmap[y * width + x] > 128 && pen + x0 + x is int column && column >= 0 && column < columns.Length)
                        columns[column] = true;
            pen += advance;
        }
        return columns;
    }

    [Theory]
    [InlineData(2, "##----##")]
    [InlineData(1, "########")]
    [InlineData(0, "--####--")]
    public void A_face_read_out_of_a_collection_draws_its_own_chinese_glyphs(int face, string expected)
    {
        byte[] font = new FontFace(Collection, face).Load(out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);
        // Two characters at 40 pixels give 80 columns, or eight quarters of 10. Each sample leaves
        // out two columns at both ends, so quarter 3 reads columns 32 to 37 and a blurred block
        // edge cannot turn it into '?'.
        bool[] ink = InkColumns(font, "功德", 40);
        // In the fixture 功 and 德 are blocks over the left or the right half of their em: per quarter em, ink or none.
        string drawn = string.Concat(Enumerable.Range(0, 8).Select(quarter => ink[(quarter * 10 + 2)..(quarter * 10 + 8)] switch
        {
            var part when part.All(on => on) => '#',
            var part when !part.Contains(true) => '-',
            _ => '?',
        }));
        Assert.Equal(expected, drawn);

        var reports = new List<string>();
        // With no Latin face the one CJK face serves all text, which is what the single report
        // must say.
        using var fonts = FontSet.FromFiles(new FontChoice(null, new FontFace(Collection, face), []), reports.Add);
        Assert.True(fonts.HasFonts);
        Assert.Equal([$"font chosen for all text: {Collection} (face {face})"], reports);
        // Each glyph advances one em.
        Assert.Equal(80, fonts.MeasureWidth("功德", 40), 0.5f);
    }

    [Fact]
    public void A_whole_collection_is_refused_and_the_system_face_out_of_one_draws_chinese()
    {
        var reports = new List<string>();
        // The constructor gets the raw bytes with no face picked, so the set must end up without
        // fonts and report exactly once.
        using (var whole = new FontSet([("pair.ttc", File.ReadAllBytes(Collection))], reports.Add))
            Assert.False(whole.HasFonts);
        Assert.Contains("a font collection", Assert.Single(reports), StringComparison.Ordinal);

        FontChoice system = SystemFonts();
        byte[] font = system.Cjk!.Load(out string? problem) ?? throw new Xunit.Sdk.XunitException(problem);
        Assert.Null(SfntFace.Problem(font));
        Assert.Contains(true, InkColumns(font, "功德", 40));
    }

    /// <summary>
    /// Each row pairs a label with a function from the intact font's bytes to the broken ones; the
    /// last two ignore their input and read prepared files. An sfnt header takes 12 bytes and each
    /// table record 16, so a cut at 40 falls inside the second record, while a cut at 2048 leaves
    /// records pointing past the end of the file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFonts => new()
    {
        { "empty", _ => [] },
        { "zeros", _ => new byte[4096] },
        { "header only", real => real[..12] },
        { "cut in the table directory", real => real[..40] },
        { "cut after the directory", real => real[..2048] },
        { "a collection", real => [.. "ttcf"u8, .. real[4..]] },
        { "its loca record moved", _ => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts", "broken", "moved-loca.ttf")) },
        { "its glyf record moved", _ => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts", "broken", "moved-glyf.ttf")) },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_file_is_reported_and_the_other_font_still_draws_chinese(string kind, Func<byte[], byte[]> breakFont)
    {
        FontChoice system = SystemFonts();
        string broken = Path.Combine(TempFolder.New("meritpk-font-"), "Broken.ttf");
        File.WriteAllBytes(broken, breakFont(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")));
        var reports = new List<string>();
        // Only the Latin face is replaced, so the working CJK face is the one left to carry the
        // set.
        using var fonts = FontSet.FromFiles(system with { Latin = new FontFace(broken) }, reports.Add);

        Assert.True(fonts.HasFonts, kind);
        Assert.Contains(reports, r => r.StartsWith($"font {broken} cannot be used", StringComparison.Ordinal));
        // The closing report must name the CJK font for all text, since the broken one has dropped
        // out.
        Assert.Equal($"font chosen for all text: {system.Cjk}", reports[^1]);
        // A set built from the CJK face alone is the yardstick: equal widths for a mixed string
        // show that the letters and digits come from that face too.
        using var cjkAlone = FontSet.FromFiles(new FontChoice(null, system.Cjk, []), _ => { });
        Assert.Equal(cjkAlone.MeasureWidth("功德 A1", 40), fonts.MeasureWidth("功德 A1", 40));
    }

    [Fact]
    public void Sizes_past_the_rasterised_range_measure_in_proportion()
    {
        using var fonts = FontSet.FromFiles(SystemFonts(), _ => { });
        float atMax = fonts.MeasureWidth("功德 Merit", FontSet.MaxSize);
        // Triple the largest size must give triple the width, and below, half the smallest size
        // half the line height.
        Assert.Equal(atMax * 3, fonts.MeasureWidth("功德 Merit", FontSet.MaxSize * 3), 0.01f);
        Assert.Equal(fonts.LineHeight(FontSet.MinSize) / 2, fonts.LineHeight(FontSet.MinSize / 2f), 0.01f);
        // Between whole sizes the nearest whole size is scaled, so width still grows with the size.
        Assert.True(fonts.MeasureWidth("功德", 24.4f) > fonts.MeasureWidth("功德", 24f));
    }

    [Fact]
    public void Chinese_shows_at_its_designed_size_in_noto_as_in_the_fallback_chain()
    {
        string noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        string droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(noto) && File.Exists(droid) && File.Exists(dejavu), ".ci/run installs fonts-noto-cjk, fonts-droid-fallback and fonts-dejavu-core");
        using var one = FontSet.FromFiles(new FontChoice(null, new FontFace(noto, 2), []), _ => { });
        var reports = new List<string>();
        using var chain = FontSet.FromFiles(new FontChoice(new FontFace(dejavu), new FontFace(droid), []), reports.Add);
        Assert.Equal([$"fonts chosen, in the order text falls back through them: {dejavu}, then {droid}"], reports);
        // A CJK character's advance is its em (whole pixels): Noto's taller ascenders must not make its letters smaller.
        Assert.Equal(chain.MeasureWidth("功德", 100), one.MeasureWidth("功德", 100), 2f);
    }

    [Fact]
    public void Without_any_font_text_is_measured_by_the_fixed_rule()
    {
        // An empty byte array yields no usable font, yet the set can still be built and asked for
        // widths.
        using var fonts = new FontSet([("empty", [])], _ => { });
        Assert.False(fonts.HasFonts);
        // The rule gives each of these characters one em: 2 × 40 = 80.
        Assert.Equal(80, fonts.MeasureWidth("功德", 40));
    }
}
