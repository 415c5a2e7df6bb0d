/*
 * Tests how text markup becomes coloured and linked spans, and how spans become drawn lines.
 * Markup.Parse is checked by itself, then through text fields on a drawn screen, and
 * TextLayout.Lay is checked for where it breaks lines. Lines and Describe reduce the results to
 * short strings that are easy to compare.
 */
using MeritPk.Ui.Rendering;
using MeritPk.Ui.Typography;

namespace MeritPk.Ui.Tests;

public class MarkupTests
{
    private static readonly Color32 Green = new(0, 255, 0), Blue = new(0, 0, 255), Pink = new(0xFB, 0x04, 0xF7), Cyan = new(0x04, 0xCC, 0xFB);

    // Each span as "text|colour" where colour is "-" (the field's own), one colour, or four joined by '/'.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|-"] },
        { "a[color=#FF0000]b[/color]c", ["a|-", "b|#FF0000", "c|-"] },
        { "[color=#FF0000]a[color=#00FF00]b[/color]c[/color]d", ["a|#FF0000", "b|#00FF00", "c|#FF0000", "d|-"] },
        { "[color=#FF0000]never closed", ["never closed|#FF0000"] },
        { "[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB]功德[/color]", ["功德|#FB04F7/#04CCFB/#FB04F7/#04CCFB"] },
        // Not well-formed: kept as written.
        { "a[/color]b", ["a[/color]b|-"] },
        { "[color=red]x[/color]", ["[color=red]x[/color]|-"] },
        { "[color=#FF0000,#00FF00]x[/color]", ["[color=#FF0000,#00FF00]x[/color]|-"] },
        { "[b]bold[/b] [x", ["[b]bold[/b] [x|-"] },
        { "[url=a]link[/url]", ["[url=a]link[/url]|-"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Spans_carry_the_colours_of_the_tags_around_them(string text, string[] expected)
    {
        string[] actual = Markup.Parse(text).Select(s => $"{s.Text}|{Describe(s.Colors)}").ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Rich_text_reads_links_with_their_ids_as_written_and_colours_inside_them()
    {
        // Links are read on request: without this flag the url tags stay in the text, as the last
        // case above shows. A span inside a link carries both the link's id and its own colour.
        List<TextSpan> spans = Markup.Parse("go [url=link_href1]to [color=#0000FF]doc[/color][/url]!", links: true);
        Assert.Equal(
            [("go ", null, "-"), ("to ", "link_href1", "-"), ("doc", "link_href1", "#0000FF"), ("!", null, "-")],
            spans.Select(s => (s.Text, s.Link, Describe(s.Colors))).ToArray());
    }

    [Fact]
    public void The_gradient_goes_on_every_glyph_run_of_a_markup_field_and_a_field_without_markup_shows_the_tags()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        RecordingCanvas canvas = f.Draw();

        TextRun title = canvas.Texts.Single(t => t.Text == "功德无量");
        // The corners run top left, top right, bottom left, bottom right, so this is pink on the
        // left edge and cyan on the right.
        Assert.Equal(new QuadColors(Pink, Cyan, Pink, Cyan), title.Colors);
        Assert.Contains(canvas.Texts, t => t.Text == "[color=#FF0000]shown as written[/color]");

        // A field's markup is read again when the text changes; the colour of untagged text is the field's.
        var plain = main.GetChild<TextField>("plain")!;
        plain.Markup = true;
        plain.Color = Blue;
        // The tag is never closed, so "y" is green to the end, while "x" stands outside it and
        // takes the field's blue.
        plain.Text = "x[color=#00FF00]y";
        TextRun[] runs = f.Draw().Texts.Where(t => t.Text is "x" or "y").ToArray();
        Assert.Equal([QuadColors.Solid(Blue), QuadColors.Solid(Green)], runs.Select(r => r.Colors).ToArray());
        Assert.True(runs[1].X > runs[0].X);
    }

    [Fact]
    public void Wrapped_text_breaks_inside_cjk_and_moves_latin_words_whole()
    {
        // 24-unit font: a CJK character is 24 wide, a Latin letter 12.
        var spans = new List<TextSpan> { new("一二三四五", null, null) };
        // Three characters of 24 fill the width of 72 exactly, so a line may be as wide as the
        // limit.
        Assert.Equal(["一二三", "四五"], Lines(TextLayout.Lay(spans, FixedTextMeasurer.Instance, 24, 72)));
        spans = [new TextSpan("ab cdef", null, null)];
        // Five letters would fit in 60, but "cdef" isn't split to fill the line. The space stays
        // at the end of the first line.
        Assert.Equal(["ab ", "cdef"], Lines(TextLayout.Lay(spans, FixedTextMeasurer.Instance, 24, 60)));
        spans = [new TextSpan("a\nb", null, null)];
        // The newline breaks the text and belongs to neither line.
        Assert.Equal(["a", "b"], Lines(TextLayout.Lay(spans, FixedTextMeasurer.Instance, 24, 0)));
    }

    private static string[] Lines(List<LaidLine> lines) => lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();

    /// <summary>
    /// Gives a solid colour as one value, so a tag with one colour and a tag with four can be told
    /// apart in the expected strings.
    /// </summary>
    private static string Describe(QuadColors? colors) => colors switch
    {
        null => "-",
        { IsSolid: true } c => c.TopLeft.ToString(),
        { } c => $"{c.TopLeft}/{c.TopRight}/{c.BottomLeft}/{c.BottomRight}",
    };
}
