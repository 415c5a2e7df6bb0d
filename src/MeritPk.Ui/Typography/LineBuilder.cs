using System.Text;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Typography;

/// <summary>
/// Lays spans out line by line. The line being filled is a list of characters (with their span and width), so
/// that a break can move its last few characters, of any span, to the next line. Text past the limits is
/// never laid out: a line that would pass the width ends in an ellipsis and the rest of it up to the next
/// newline is passed over; a line that would pass the height is not started, and the last line shown ends
/// in an ellipsis.
/// </summary>
internal sealed class LineBuilder(IReadOnlyList<TextSpan> spans, ITextMeasurer measurer, float fontSize, float wrapWidth, float lineSpacing, float maxWidth, float maxHeight)
{
    public const string Ellipsis = "…";

    private const int EllipsisStart = -1;

    private readonly List<LaidLine> _lines = [];
    private readonly List<Unit> _line = [];
    private readonly float _lineHeight = measurer.LineHeight(fontSize);
    private float _lineWidth;

    /// <summary>One character (a UTF-16 unit or a pair) of a span, or the ellipsis.</summary>
    private readonly record struct Unit(int Span, int Start, int Length, float Width);

    public List<LaidLine> Lay()
    {
        bool wrap = wrapWidth > 0;
        bool passingOver = false;
        for (int s = 0; s < spans.Count; s++)
        {
            string text = spans[s].Text;
            for (int i = 0; i < text.Length;)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int length);
                int start = i;
                i += length;
                if (rune.Value == '\n')
                {
                    // A line passed over has ended in its ellipsis already.
                    if (passingOver ? !LineFits(_lines.Count) : !NewLine(_line.Count)) return _lines;
                    passingOver = false;
                    continue;
                }
                if (passingOver || rune.Value == '\r') continue;
                float width = measurer.MeasureWidth(text.AsSpan(start, length), fontSize);
                if (wrap && _lineWidth > 0 && _lineWidth + width > wrapWidth)
                {
                    bool space = Rune.IsWhiteSpace(rune);
                    if (!NewLine(space ? _line.Count : BreakBefore(rune, width))) return _lines;
                    if (space) continue;
                }
                if (!wrap && maxWidth > 0 && _lineWidth + width > maxWidth)
                {
                    EndInEllipsis(s);
                    passingOver = true;
                    continue;
                }
                _line.Add(new Unit(s, start, length, width));
                _lineWidth += width;
            }
        }
        if (!passingOver) EmitLine(_line.Count);
        return _lines;
    }

    /// <summary>How many characters of the line stay on it when <paramref name="next"/> does not fit.</summary>
    private int BreakBefore(Rune next, float nextWidth)
    {
        int keep = _line.Count;
        float carried = nextWidth;
        while (keep > 0 && !LineBreakRules.MayBreakBetween(RuneOf(_line[keep - 1]), keep == _line.Count ? next : RuneOf(_line[keep])))
        {
            keep--;
            carried += _line[keep].Width;
        }
        // Nowhere to break by the rules (one long word, a run of marks), or what moves would not fit the next
        // line: break where the line is full.
        return keep == 0 || carried > wrapWidth ? _line.Count : keep;
    }

    private bool LineFits(int index) => maxHeight <= 0 || index * (_lineHeight + lineSpacing) + _lineHeight <= maxHeight;

    /// <summary>Ends the line after its first <paramref name="keep"/> characters; false when no next line fits.</summary>
    private bool NewLine(int keep)
    {
        if (!LineFits(_lines.Count + 1))
        {
            _line.RemoveRange(keep, _line.Count - keep);
            RecountWidth();
            EndInEllipsis(_line.Count > 0 ? _line[^1].Span : 0);
            return false;
        }
        EmitLine(keep);
        return true;
    }

    /// <summary>Ends the line in an ellipsis, taking off characters until it fits.</summary>
    private void EndInEllipsis(int span)
    {
        float width = measurer.MeasureWidth(Ellipsis, fontSize);
        float limit = maxWidth > 0 ? maxWidth : wrapWidth > 0 ? wrapWidth : float.MaxValue;
        while (_line.Count > 0 && _lineWidth + width > limit)
        {
            _lineWidth -= _line[^1].Width;
            _line.RemoveAt(_line.Count - 1);
        }
        _line.Add(new Unit(_line.Count > 0 ? _line[^1].Span : span, EllipsisStart, Ellipsis.Length, width));
        EmitLine(_line.Count);
    }

    /// <summary>Lays the first <paramref name="count"/> characters out as a line of runs; the rest start the next.</summary>
    private void EmitLine(int count)
    {
        var runs = new List<LaidRun>();
        float x = 0;
        for (int first = 0; first < count;)
        {
            int last = first;
            while (last + 1 < count && Continues(_line[last], _line[last + 1])) last++;
            string text = RunText(first, last);
            TextSpan style = spans[_line[first].Span];
            float width = measurer.MeasureWidth(text, fontSize);
            runs.Add(new LaidRun(text, x, width, style.Colors, style.Link));
            x += width;
            first = last + 1;
        }
        _lines.Add(new LaidLine(_lines.Count * (_lineHeight + lineSpacing), x, _lineHeight, runs));
        _line.RemoveRange(0, count);
        RecountWidth();
    }

    private void RecountWidth()
    {
        _lineWidth = 0;
        foreach (Unit unit in _line) _lineWidth += unit.Width;
    }

    // One run: characters of one span that follow each other in its text, and an ellipsis after them.
    private static bool Continues(Unit previous, Unit next) =>
        next.Span == previous.Span && (next.Start == EllipsisStart || next.Start == previous.Start + previous.Length);

    private string RunText(int first, int last)
    {
        Unit from = _line[first], to = _line[last];
        if (from.Start == EllipsisStart) return Ellipsis;
        string text = spans[from.Span].Text;
        if (to.Start != EllipsisStart) return text.Substring(from.Start, to.Start + to.Length - from.Start);
        Unit before = _line[last - 1];
        return string.Concat(text.AsSpan(from.Start, before.Start + before.Length - from.Start), Ellipsis);
    }

    private Rune RuneOf(Unit unit)
    {
        Rune.DecodeFromUtf16(spans[unit.Span].Text.AsSpan(unit.Start, unit.Length), out Rune rune, out _);
        return rune;
    }
}
