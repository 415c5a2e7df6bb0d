/*
 * Expands a fixed table of character ranges into one string, which IllegalWordDetection keeps as
 * SkipList and turns into bits when words are added. The scan tests those bits before it walks the
 * trie, so a character covered here can match a word only as its first character. Adding one that
 * listed words hold further in makes those words impossible to find.
 */
using System.Text;

namespace MeritPk.Game.Model.Config;

/// <summary>The characters the word filter passes over inside a candidate: punctuation, symbols and a few letter sets.</summary>
internal static class SkipCharacters
{
    /// <summary>
    /// Both ends are inclusive, and a single character is a range with equal ends. Order and
    /// overlap do not affect the filter, since each character just sets its bit. ASCII comma,
    /// between '+' and '-', is left out.
    /// </summary>
    private static readonly (char From, char To)[] Ranges =
    [
        ('\t', '\n'), ('\r', '\r'), (' ', '+'), ('-', '-'), (':', ';'), ('=', '='), ('@', '@'), ('^', '_'), ('{', '~'),
        ('\u00A4', '\u00A4'), ('\u00A7', '\u00A8'), ('\u00B0', '\u00B1'), ('\u00B7', '\u00B7'), ('\u00D7', '\u00D7'), ('\u00F7', '\u00F7'),
        ('\u02C9', '\u02C9'),
        // Greek capitals and small letters, without the reserved U+03A2 and the final sigma.
        ('\u0391', '\u03A1'), ('\u03A3', '\u03A9'), ('\u03B1', '\u03C1'), ('\u03C3', '\u03C9'),
        ('\u2014', '\u2016'), ('\u2018', '\u2019'), ('\u201C', '\u201D'), ('\u2026', '\u2026'), ('\u2030', '\u2030'), ('\u203B', '\u203B'),
        ('\u20AC', '\u20AC'), ('\u2103', '\u2103'), ('\u2116', '\u2116'),
        ('\u2160', '\u216B'), ('\u2190', '\u2193'),
        ('\u2208', '\u2208'), ('\u220F', '\u220F'), ('\u2211', '\u2211'), ('\u221A', '\u221A'), ('\u221D', '\u221E'), ('\u2220', '\u2220'),
        ('\u2225', '\u2225'), ('\u2227', '\u222B'), ('\u222E', '\u222E'), ('\u2234', '\u2237'), ('\u223D', '\u223D'), ('\u2248', '\u2248'),
        ('\u224C', '\u224C'), ('\u2260', '\u2261'), ('\u2264', '\u2265'), ('\u226E', '\u226F'), ('\u2299', '\u2299'), ('\u22A5', '\u22A5'),
        ('\u2312', '\u2312'),
        ('\u2460', '\u2469'), ('\u2474', '\u249B'),
        ('\u2500', '\u250E'), ('\u2510', '\u254B'),
        ('\u25A0', '\u25A1'), ('\u25B2', '\u25B3'), ('\u25C6', '\u25C7'), ('\u25CB', '\u25CB'), ('\u25CE', '\u25CF'),
        ('\u2605', '\u2606'), ('\u2640', '\u2640'), ('\u2642', '\u2642'),
        ('\u3001', '\u3003'), ('\u3005', '\u3005'), ('\u3008', '\u3011'), ('\u3013', '\u3017'),
        ('\u3220', '\u3229'), ('\uFE3F', '\uFE3F'),
        ('\uFF01', '\uFF03'), ('\uFF06', '\uFF09'), ('\uFF0B', '\uFF0F'), ('\uFF1A', '\uFF20'), ('\uFF3B', '\uFF3D'), ('\uFF3F', '\uFF40'),
        ('\uFF5B', '\uFF5E'), ('\uFFE3', '\uFFE3'),
    ];

    /// <summary>
    /// A range such as (' ', '+') yields 12 characters, U+0020 to U+002B.
    /// </summary>
    public static string Build()
    {
        var list = new StringBuilder();
        // The counter is an int because a char would wrap to 0 after U+FFFF and never end a range
        // reaching that far.
        foreach ((char from, char to) in Ranges)
            for (int c = from; c <= to; c++) list.Append((char)c);
        return list.ToString();
    }
}
