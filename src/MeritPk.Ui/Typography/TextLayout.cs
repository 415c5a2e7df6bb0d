using System.Text;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Typography;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A laid-out piece of one line: its text, x from the line's left, width, style.</summary>
public readonly record struct LaidRun(string Text, float X, float Width, QuadColors? Colors, string? Link);

public sealed record LaidLine(float Y, float Width, float Height, IReadOnlyList<LaidRun> Runs);

/// <summary>
/// Lays styled spans out in lines: breaks at newlines and, when wrapping, before the character that would
/// pass the width (moving a word of Latin letters or digits whole when the line has room before it).
/// </summary>
public static class TextLayout
{
    public static List<LaidLine> Lay(IReadOnlyList<TextSpan> spans, ITextMeasurer measurer, float fontSize, float wrapWidth, float lineSpacing = 0)
    {
        var lines = new List<LaidLine>();
        var runs = new List<(StringBuilder Text, TextSpan Style)>();
        float lineHeight = measurer.LineHeight(fontSize);
        float lineWidth = 0;
        bool wrap = wrapWidth > 0;

        void EndLine()
        {
            var laid = new List<LaidRun>(runs.Count);
            float x = 0;
            foreach ((StringBuilder text, TextSpan style) in runs)
            {
                if (text.Length == 0) continue;
                string s = text.ToString();
                float width = measurer.MeasureWidth(s, fontSize);
                laid.Add(new LaidRun(s, x, width, style.Colors, style.Link));
                x += width;
            }
            lines.Add(new LaidLine(lines.Count * (lineHeight + lineSpacing), x, lineHeight, laid));
            runs.Clear();
            lineWidth = 0;
        }

        Span<char> buffer = stackalloc char[2];
        foreach (TextSpan span in spans)
        {
            runs.Add((new StringBuilder(), span));
            foreach (Rune rune in span.Text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    EndLine();
                    runs.Add((new StringBuilder(), span));
                    continue;
                }
                if (rune.Value == '\r') continue;
                int length = rune.EncodeToUtf16(buffer);
                float width = measurer.MeasureWidth(buffer[..length], fontSize);
                StringBuilder current = runs[^1].Text;
                if (wrap && lineWidth > 0 && lineWidth + width > wrapWidth)
                {
                    float carriedWidth = 0;
                    string carried = Rune.IsWhiteSpace(rune) ? "" : TakeTrailingWord(current, lineWidth, measurer, fontSize, out carriedWidth);
                    EndLine();
                    runs.Add((new StringBuilder(carried), span));
                    lineWidth = carried.Length > 0 ? carriedWidth : 0;
                    if (Rune.IsWhiteSpace(rune)) continue;
                    current = runs[^1].Text;
                }
                current.Append(buffer[..length]);
                lineWidth += width;
            }
        }
        EndLine();
        return lines;
    }

    // A Latin word cut by the wrap moves to the next line, unless it fills the whole line anyway.
    private static string TakeTrailingWord(StringBuilder run, float lineWidth, ITextMeasurer measurer, float fontSize, out float width)
    {
        width = 0;
        int start = run.Length;
        while (start > 0 && IsWordChar(run[start - 1])) start--;
        if (start == run.Length || start == 0) return "";
        string word = run.ToString(start, run.Length - start);
        width = measurer.MeasureWidth(word, fontSize);
        if (width >= lineWidth) return "";
        run.Length = start;
        return word;
    }

    private static bool IsWordChar(char c) => c < 128 && char.IsLetterOrDigit(c);
}
