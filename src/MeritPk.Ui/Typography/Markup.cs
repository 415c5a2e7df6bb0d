using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Typography;

/// <summary>A piece of text in one style: its colours (null: the field's own colour) and the link it belongs to.</summary>
public readonly record struct TextSpan(string Text, QuadColors? Colors, string? Link);

/// <summary>
/// The text fields' markup: <c>[color=#RRGGBB]…[/color]</c>, the gradient <c>[color=#A,#B,#C,#D]…[/color]</c>
/// (top left, top right, bottom left, bottom right of every glyph) and, in rich text,
/// <c>[url=id]…[/url]</c>. Tags nest; a tag left open runs to the end of the text. Anything that is not a
/// well-formed tag (an unknown tag, a bad colour, a closing tag with nothing open) stays in the text as written.
/// </summary>
public static class Markup
{
    public static List<TextSpan> Parse(string text, bool links = false)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<QuadColors>();
        var urls = new Stack<string>();
        var pending = new System.Text.StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            spans.Add(new TextSpan(pending.ToString(), colors.Count > 0 ? colors.Peek() : null, urls.Count > 0 ? urls.Peek() : null));
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '[' ? text.IndexOf(']', i + 1) : -1;
            if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), links, colors.Count, urls.Count, out Tag tag))
            {
                Flush();
                switch (tag.Kind)
                {
                    case TagKind.Color: colors.Push(tag.Colors); break;
                    case TagKind.EndColor: colors.Pop(); break;
                    case TagKind.Url: urls.Push(tag.Link); break;
                    case TagKind.EndUrl: urls.Pop(); break;
                }
                i = close + 1;
                continue;
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without its well-formed tags: what a reader sees.</summary>
    public static string PlainText(string text)
    {
        var plain = new System.Text.StringBuilder(text.Length);
        foreach (TextSpan span in Parse(text, links: true)) plain.Append(span.Text);
        return plain.ToString();
    }

    private enum TagKind
    {
        Color,
        EndColor,
        Url,
        EndUrl,
    }

    private readonly record struct Tag(TagKind Kind, QuadColors Colors, string Link);

    private static bool TryTag(ReadOnlySpan<char> body, bool links, int openColors, int openUrls, out Tag tag)
    {
        tag = default;
        if (body.SequenceEqual("/color"))
        {
            tag = new Tag(TagKind.EndColor, default, "");
            return openColors > 0;
        }
        if (links && body.SequenceEqual("/url"))
        {
            tag = new Tag(TagKind.EndUrl, default, "");
            return openUrls > 0;
        }
        if (body.StartsWith("color="))
        {
            if (!TryColors(body["color=".Length..], out QuadColors colors)) return false;
            tag = new Tag(TagKind.Color, colors, "");
            return true;
        }
        if (links && body.StartsWith("url="))
        {
            ReadOnlySpan<char> id = body["url=".Length..].Trim();
            if (id.Length == 0) return false;
            tag = new Tag(TagKind.Url, default, id.ToString());
            return true;
        }
        return false;
    }

    // One colour, or four separated by commas.
    private static bool TryColors(ReadOnlySpan<char> value, out QuadColors colors)
    {
        colors = default;
        Span<Color32> parsed = stackalloc Color32[4];
        int count = 0;
        foreach (Range part in value.Split(','))
        {
            if (count == 4 || !Color32.TryParse(value[part], out parsed[count])) return false;
            count++;
        }
        if (count == 1) colors = QuadColors.Solid(parsed[0]);
        else if (count == 4) colors = new QuadColors(parsed[0], parsed[1], parsed[2], parsed[3]);
        else return false;
        return true;
    }
}
