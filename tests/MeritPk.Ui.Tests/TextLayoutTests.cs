using MeritPk.Ui.Rendering;
using MeritPk.Ui.Typography;

namespace MeritPk.Ui.Tests;

public class TextLayoutTests
{
    // 24-unit font: a CJK character or mark is 24 wide, a Latin letter 12, a line 30 high.
    private const float Font = 24;

    [Theory]
    // Width 72: three CJK characters a line. Lines joined by '/'.
    // An opening bracket or quote never ends a line: it moves to the next with what it opens.
    [InlineData("一二《三四》", 72, "一二/《三/四》")]
    [InlineData("一二“三四", 72, "一二/“三四")]
    [InlineData("一二（三）", 72, "一二/（三）")]
    [InlineData("一二「三」", 72, "一二/「三」")]
    // A closing bracket, quote or punctuation mark never starts a line: the character before it comes along.
    [InlineData("一二不同意”将退出", 120, "一二不同/意”将退出")]
    [InlineData("一二三。四", 72, "一二/三。四")]
    [InlineData("一二三，四", 72, "一二/三，四")]
    [InlineData("一二三、四", 72, "一二/三、四")]
    [InlineData("一二三；四", 72, "一二/三；四")]
    [InlineData("一二三：四", 72, "一二/三：四")]
    [InlineData("一二三？四", 72, "一二/三？四")]
    [InlineData("一二三！四", 72, "一二/三！四")]
    [InlineData("一二三》四", 72, "一二/三》四")]
    [InlineData("一二三」四", 72, "一二/三」四")]
    [InlineData("一二三）四", 72, "一二/三）四")]
    [InlineData("一二三】四", 72, "一二/三】四")]
    [InlineData("一二三’四", 72, "一二/三’四")]
    [InlineData("一二三…四", 72, "一二/三…四")]
    // Marks in a row move together; a character between an opening and a closing mark keeps both.
    [InlineData("一二三”。四五", 72, "一二/三”。/四五")]
    [InlineData("一二《三》。", 96, "一二/《三》。")]
    // Where the rules leave nowhere to break, the line breaks where it is full.
    [InlineData("《《《《", 72, "《《《/《")]
    [InlineData("一“《二》", 72, "一/“《二/》")]
    // Latin words still move whole, and a space that would pass the width is dropped at the break.
    [InlineData("ab cdef", 60, "ab /cdef")]
    [InlineData("abcdefgh", 60, "abcde/fgh")]
    [InlineData("一二三 四", 72, "一二三/四")]
    [InlineData("a\nb", 0, "a/b")]
    public void Wrapped_lines_follow_the_rules_for_chinese_text(string text, float width, string expected)
    {
        Assert.Equal(expected, Lines(TextLayout.Lay([new TextSpan(text, null, null)], FixedTextMeasurer.Instance, Font, width)));
    }

    [Fact]
    public void A_mark_moves_to_the_next_line_out_of_its_own_span_and_keeps_its_style()
    {
        // The consent text: a link whose opening bracket falls at the end of a line.
        List<TextSpan> spans = [new("阅读理解", null, null), new("《用户协议》", null, "link_href1"), new("和", null, null)];
        List<LaidLine> lines = TextLayout.Lay(spans, FixedTextMeasurer.Instance, Font, 120);

        Assert.Equal("阅读理解/《用户协/议》和", Lines(lines));
        Assert.Equal([("阅读理解", null)], lines[0].Runs.Select(r => (r.Text, r.Link)));
        Assert.Equal([("《用户协", "link_href1")], lines[1].Runs.Select(r => (r.Text, r.Link)));
        Assert.Equal([("议》", "link_href1"), ("和", null)], lines[2].Runs.Select(r => (r.Text, r.Link)));
        Assert.Equal([0f, 48f], lines[2].Runs.Select(r => r.X));
    }

    [Fact]
    public void At_any_width_no_line_of_the_consent_text_ends_in_an_opening_mark_or_starts_with_a_closing_one()
    {
        List<TextSpan> spans = Markup.Parse(
            "在使用本游戏前，请仔细阅读并充分理解[color=#C0392B][url=link_href1]《用户协议》[/url][/color]和[color=#C0392B][url=link_href2]《隐私政策》[/url][/color]。\n\n" +
            "点击“同意”即表示您已阅读并同意上述协议；点击“不同意”将退出游戏。", links: true);
        for (float width = 100; width <= 800; width += 4)
        {
            string[] lines = Lines(TextLayout.Lay(spans, FixedTextMeasurer.Instance, Font, width)).Split('/');
            Assert.All(lines.Where(l => l.Length > 0), l =>
            {
                Assert.False("《“（".Contains(l[^1]), $"at {width}: '{l}' ends in an opening mark");
                Assert.False("》”，。；".Contains(l[0]), $"at {width}: '{l}' starts with a closing mark");
            });
        }
    }

    [Theory]
    // Width, height (0: none), wrap width (0: one line) and what shows.
    [InlineData("一二三四五", 72, 0, 0, "一二…")]
    [InlineData("abcdefgh", 60, 0, 0, "abc…")]
    [InlineData("一二三", 72, 0, 0, "一二三")]
    [InlineData("一二三四\n五", 72, 0, 0, "一二…/五")]
    [InlineData("一二三四五六七八", 72, 60, 72, "一二三/四五…")]
    [InlineData("一二三四五六", 72, 60, 72, "一二三/四五六")]
    [InlineData("一\n二\n三", 72, 60, 0, "一/二…")]
    [InlineData("一二三四\n二\n三", 72, 30, 0, "一二…")]
    // The first line shows even in a box lower than a line.
    [InlineData("一二三四五", 72, 20, 72, "一二…")]
    public void Text_past_the_width_or_height_is_cut_off_and_ends_in_an_ellipsis(string text, float maxWidth, float maxHeight, float wrapWidth, string expected)
    {
        List<LaidLine> lines = TextLayout.Lay([new TextSpan(text, null, null)], FixedTextMeasurer.Instance, Font, wrapWidth, 0, maxWidth, maxHeight);
        Assert.Equal(expected, Lines(lines));
        Assert.All(lines, l => Assert.True(l.Width <= maxWidth, $"'{Lines([l])}' is {l.Width} wide"));
    }

    [Fact]
    public void The_ellipsis_takes_the_style_of_the_text_it_ends_and_a_long_text_is_laid_out_only_as_far_as_it_shows()
    {
        var colors = QuadColors.Solid(new Color32(255, 0, 0));
        var measurer = new CountingMeasurer();
        List<TextSpan> spans = [new("名", null, null), new(new string('长', 10_000), colors, null)];

        List<LaidLine> lines = TextLayout.Lay(spans, measurer, Font, 0, 0, 104, 28);

        Assert.Equal([("名", (QuadColors?)null), ("长长…", colors)], lines.Single().Runs.Select(r => (r.Text, r.Colors)));
        Assert.True(measurer.Characters < 100, $"{measurer.Characters} characters measured");
    }

    private static string Lines(List<LaidLine> lines) => string.Join('/', lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));

    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Characters { get; private set; }

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            Characters += text.Length;
            return FixedTextMeasurer.Instance.MeasureWidth(text, fontSize);
        }

        public float LineHeight(float fontSize) => FixedTextMeasurer.Instance.LineHeight(fontSize);
    }
}
