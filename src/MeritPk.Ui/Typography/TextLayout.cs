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
/// pass the width, by the rules of <see cref="LineBreakRules"/> (a word of Latin letters or digits moves
/// whole, and so does a character with the closing mark after it or the opening mark before it, when the
/// line has room before them). With a maximum width or height (0: none),
/// what would pass them is cut off and the last line shown ends in an ellipsis.
/// </summary>
public static class TextLayout
{
    public static List<LaidLine> Lay(IReadOnlyList<TextSpan> spans, ITextMeasurer measurer, float fontSize, float wrapWidth, float lineSpacing = 0, float maxWidth = 0, float maxHeight = 0) =>
        new LineBuilder(spans, measurer, fontSize, wrapWidth, lineSpacing, maxWidth, maxHeight).Lay();
}
