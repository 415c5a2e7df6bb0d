/*
 * Builds per-character tables from the lower-cased words, then scans a text with them and returns
 * each match as its start index and length. In Detect the tables only rule candidates out early;
 * the set lookup decides every match longer than one character.
 */
using MeritPk.Game.Model.Config;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// The scan in its plainest form: the candidate built as a string and looked up in a set at every point the
/// bit tables allow, until it is longer than the longest word. The filter must find exactly what this finds.
/// </summary>
internal sealed class WordScanReference
{
    private readonly HashSet<string> _words = new(StringComparer.Ordinal);
    /// <summary>
    /// Bit j is set for a character that stands at position j of some word; bit 7 covers position 7
    /// and beyond.
    /// </summary>
    private readonly byte[] _fastCheck = new byte[65536];
    /// <summary>
    /// Indexed by a word's first character: bit m - 1 marks a word of length m, bit 7 one of 8 or
    /// more.
    /// </summary>
    private readonly byte[] _fastLength = new byte[65536];
    private readonly bool[] _endCache = new bool[65536];
    private readonly HashSet<char> _skip = [.. IllegalWordDetection.SkipList];
    private readonly int _longest;

    public WordScanReference(IEnumerable<string> words)
    {
        foreach (string listed in words)
        {
            if (listed.Length == 0) continue;
            string w = IllegalWordDetection.OriginalToLower(listed);
            for (int j = 0; j < w.Length; j++) _fastCheck[w[j]] |= (byte)(1 << Math.Min(j, 7));
            int m = Math.Min(w.Length, 8);
            _fastLength[w[0]] |= (byte)(1 << (m - 1));
            _endCache[w[^1]] = true;
            _words.Add(w);
            _longest = Math.Max(_longest, w.Length);
        }
    }

    public Dictionary<int, int> Detect(string text)
    {
        var found = new Dictionary<int, int>();
        if (text.Length == 0) return found;
        string scan = IllegalWordDetection.EnsuranceLower(text) ? text.ToLower(System.Globalization.CultureInfo.CurrentCulture) : text;
        int p = (_fastCheck[scan[0]] & 1) != 0 ? 0 : 1;
        while (p < scan.Length)
        {
            while ((_fastCheck[scan[p]] & 1) == 0 && p < scan.Length - 1) p++;
            char begin = scan[p];
            // A longer match from the same start overwrites this entry below.
            if ((_fastLength[begin] & 1) != 0) found[p] = 1;
            string candidate = begin.ToString();
            int skip = 0;
            for (int i = 1; p + i < scan.Length && candidate.Length < _longest; i++)
            {
                char c = scan[p + i];
                if (_skip.Contains(c))
                {
                    skip++;
                    continue;
                }
                // Position within the word, leaving out skipped characters: in "a*b", if * is on
                // the skip list, b has i = 2 but k = 1.
                int k = i - skip;
                if (_fastCheck[c] >> Math.Min(k, 7) == 0) break;
                candidate += c;
                if (_fastLength[begin] >> Math.Min(k - 1, 7) != 0 && _endCache[c])
                {
                    if (_words.Contains(candidate))
                    {
                        // The length includes skipped characters. The first longer match ends the
                        // search from this start: with "ab" and "abc" listed, the text "abc" gives
                        // length 2 at index 0.
                        found[p] = i + 1;
                        p += i;
                        break;
                    }
                }
            }
            p++;
        }
        return found;
    }
}
