using MeritPk.Desktop.Fonts;

namespace MeritPk.Desktop.Tests;

public sealed class FontSetTests
{
    // The fonts CI installs (fonts-dejavu-core, fonts-droid-fallback).
    private static FontChoice SystemFonts()
    {
        FontChoice choice = FontDiscovery.Choose("", "", FontDiscovery.SystemFolders());
        Assert.True(choice.Latin is not null && choice.Cjk is not null, string.Join(" ", choice.Messages));
        return choice;
    }

    public static TheoryData<string, Func<byte[], byte[]>> BrokenFonts => new()
    {
        { "empty", _ => [] },
        { "zeros", _ => new byte[4096] },
        { "header only", real => real[..12] },
        { "cut in the table directory", real => real[..40] },
        { "cut after the directory", real => real[..2048] },
        { "a collection", real => [.. "ttcf"u8, .. real[4..]] },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_file_is_reported_and_the_other_font_still_draws_chinese(string kind, Func<byte[], byte[]> breakFont)
    {
        FontChoice system = SystemFonts();
        string broken = Path.Combine(Directory.CreateTempSubdirectory("meritpk-font-").FullName, "Broken.ttf");
        File.WriteAllBytes(broken, breakFont(File.ReadAllBytes(system.Latin!)));
        var reports = new List<string>();
        using var fonts = FontSet.FromFiles(system with { Latin = broken }, reports.Add);

        Assert.True(fonts.HasFonts, kind);
        Assert.Contains(reports, r => r.StartsWith($"font {broken} cannot be used", StringComparison.Ordinal));
        Assert.InRange(fonts.MeasureWidth("功德", 40), 60, 100);
    }

    [Fact]
    public void Sizes_past_the_rasterised_range_measure_in_proportion()
    {
        using var fonts = FontSet.FromFiles(SystemFonts(), _ => { });
        float atMax = fonts.MeasureWidth("功德 Merit", FontSet.MaxSize);
        Assert.Equal(atMax * 3, fonts.MeasureWidth("功德 Merit", FontSet.MaxSize * 3), 0.01f);
        Assert.Equal(fonts.LineHeight(FontSet.MinSize) / 2, fonts.LineHeight(FontSet.MinSize / 2f), 0.01f);
        // Between whole sizes the nearest whole size is scaled, so width still grows with the size.
        Assert.True(fonts.MeasureWidth("功德", 24.4f) > fonts.MeasureWidth("功德", 24f));
    }

    [Fact]
    public void Without_any_font_text_is_measured_by_the_fixed_rule()
    {
        using var fonts = new FontSet([("empty", [])], _ => { });
        Assert.False(fonts.HasFonts);
        Assert.Equal(80, fonts.MeasureWidth("功德", 40));
    }
}
