using System.Globalization;

namespace MeritPk.Game.Model.Config;

/// <summary>
/// Each character as <see cref="string.ToLower(CultureInfo)"/> lower-cases it in a whole text for one
/// culture: that maps one code point at a time, context-free and keeping the length, so a table by
/// character gives the same, with a surrogate pair mapped as the one code point it is.
/// </summary>
internal sealed class LowerCaseTable
{
    private const int CharCount = char.MaxValue + 1;
    private const int SurrogateCount = 0x800;
    private const int SurrogateHalf = 0x400;
    private const char HighSurrogateStart = '\uD800';
    private const char LowSurrogateStart = '\uDC00';

    /// <summary>The table of the culture last asked for; a culture change builds a new one.</summary>
    private static LowerCaseTable? last;

    /// <summary>Lowered pairs of a high surrogate none of whose pairs change.</summary>
    private static readonly char[] Caseless = [];

    private readonly CultureInfo _culture;
    private readonly char[] _lower = new char[CharCount];

    /// <summary>By high surrogate, its 1,024 pairs lowered, looked at on first use.</summary>
    private readonly char[]?[] _pairs = new char[SurrogateHalf][];

    private LowerCaseTable(CultureInfo culture)
    {
        _culture = culture;
        var every = new char[CharCount];
        for (int c = 0; c < CharCount; c++) every[c] = (char)c;
        // Surrogates side by side would pair up; alone, they stay as they are.
        every.AsSpan(HighSurrogateStart, SurrogateCount).Fill(' ');
        every.AsSpan().ToLower(_lower, culture);
        for (int c = HighSurrogateStart; c < HighSurrogateStart + SurrogateCount; c++) _lower[c] = (char)c;
    }

    public static LowerCaseTable For(CultureInfo culture)
    {
        LowerCaseTable? table = last;
        if (table is not null && table._culture.TextInfo.CultureName == culture.TextInfo.CultureName) return table;
        return last = new LowerCaseTable(culture);
    }

    /// <summary>The lower case of a character that is no surrogate.</summary>
    public char At(char c) => _lower[c];

    public char At(ReadOnlySpan<char> text, int index)
    {
        char c = text[index];
        if (!char.IsSurrogate(c)) return _lower[c];
        if (char.IsHighSurrogate(c))
            return index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? InPair(c, text[index + 1], 0) : c;
        return index > 0 && char.IsHighSurrogate(text[index - 1]) ? InPair(text[index - 1], c, 1) : c;
    }

    /// <summary>Half <paramref name="half"/> (0 high, 1 low) of the lowered pair.</summary>
    private char InPair(char high, char low, int half)
    {
        char[] lowered = _pairs[high - HighSurrogateStart] ??= LowerPairs(high);
        if (lowered.Length == 0) return half == 0 ? high : low;
        return lowered[2 * (low - LowSurrogateStart) + half];
    }

    private char[] LowerPairs(char high)
    {
        var pairs = new char[2 * SurrogateHalf];
        for (int n = 0; n < SurrogateHalf; n++)
        {
            pairs[2 * n] = high;
            pairs[2 * n + 1] = (char)(LowSurrogateStart + n);
        }
        var lowered = new char[pairs.Length];
        pairs.AsSpan().ToLower(lowered, _culture);
        return lowered.AsSpan().SequenceEqual(pairs) ? Caseless : lowered;
    }
}
