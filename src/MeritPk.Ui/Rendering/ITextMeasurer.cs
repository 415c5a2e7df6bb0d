namespace MeritPk.Ui.Rendering;

/// <summary>Text metrics for layout, so the tree lays out text without a renderer. Font sizes are in design units.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Metrics without fonts, for tests and headless runs: a character below U+0800 is half the font size
/// wide, any other (CJK and the like) the whole font size; a line is 1.25 font sizes high.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            width += c < '\u0800' ? fontSize * 0.5f : fontSize;
        }
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
