using System.Globalization;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;

namespace MeritPk.Game.Model.Config;

/// <summary>
/// The forbidden-word filter. Words are folded into per-character bit tables, so that nearly every position
/// of a text is rejected by one table test and the word set is asked only about a few candidates.
/// Detection shares one scratch buffer and the tables: main thread only.
/// </summary>
public sealed class IllegalWordDetection : Singleton<IllegalWordDetection>
{
    public const string ResourcePath = "Data/words";
    public const string ReadLogText = "读取成功";

    private const int CharCount = char.MaxValue + 1;

    /// <summary>Index from which a character's position counts as "7 or later".</summary>
    private const int LastPositionBit = 7;

    /// <summary>Where words are split in the list: ASCII, full-width and ideographic commas.</summary>
    private static readonly char[] ListSeparators = [',', '\uFF0C', '\u3001'];

    private static readonly HashSet<string> wordsSet = new(StringComparer.Ordinal);

    /// <summary>The same words, walked character by character as a candidate grows.</summary>
    private static readonly WordTrie wordsTrie = new();

    /// <summary>Bit j: the character stands at index j of some word (bit 7: at 7 or later).</summary>
    private static readonly byte[] fastCheck = new byte[CharCount];

    /// <summary>On a word's first character, bit min(L, 8) - 1 for its length L.</summary>
    private static readonly byte[] fastLength = new byte[CharCount];

    /// <summary>The longest word starting with the character, capped at 8; 0 = none.</summary>
    private static readonly byte[] startCache = new byte[CharCount];

    private static readonly CharBits SkipBitArray = new();

    /// <summary>Set for each character that ends some word.</summary>
    private static readonly CharBits endCache = new();

    /// <summary>Characters passed over inside a candidate (they are masked with the word around them).</summary>
    public static readonly string SkipList = SkipCharacters.Build();

    private IllegalWordDetection()
    {
    }

    /// <summary>The entries of the list last read, empty ones included.</summary>
    public string[] badWords { get; private set; } = [];

    /// <summary>Reads the word list; a missing resource changes nothing.</summary>
    public void ReadText(TextAsset? resource, IGameLog log)
    {
        if (resource is null) return;
        badWords = resource.Text.Split(ListSeparators);
        Init(badWords);
        log.Log(ReadLogText);
    }

    /// <summary>Adds the non-empty entries (lower-cased in place, ASCII only) to the tables and the set.</summary>
    public static void Init(string?[]? words)
    {
        if (words is null || words.Length == 0) return;
        for (int n = 0; n < words.Length; n++)
        {
            if (string.IsNullOrEmpty(words[n])) continue;
            string word = words[n] = OriginalToLower(words[n]!);
            int length = word.Length;
            for (int j = 0; j < length; j++)
                fastCheck[word[j]] |= (byte)(1 << Math.Min(j, LastPositionBit));
            int capped = Math.Min(length, 8);
            fastLength[word[0]] |= (byte)(1 << (capped - 1));
            if (startCache[word[0]] < capped) startCache[word[0]] = (byte)capped;
            endCache.Set(word[length - 1]);
            if (wordsSet.Add(word)) wordsTrie.Add(word);
        }
        foreach (char c in SkipList) SkipBitArray.Set(c);
    }

    /// <summary>Start position to length of every listed word found; the ranges never overlap.</summary>
    public static Dictionary<int, int> DetectIllegalWords(string? text)
    {
        var found = new Dictionary<int, int>();
        if (string.IsNullOrEmpty(text)) return found;
        // Lower-cased one character for one, so positions stay those of the caller's text.
        ReadOnlySpan<char> scan = EnsuranceLower(text) ? text.ToLower(CultureInfo.CurrentCulture) : text;

        int end = scan.Length;
        int p = (fastCheck[scan[0]] & 1) != 0 ? 0 : 1;
        while (p < end)
        {
            while ((fastCheck[scan[p]] & 1) == 0 && p < end - 1) p++;
            char begin = scan[p];
            if (startCache[begin] != 0 && (fastLength[begin] & 1) != 0) found[p] = 1;
            // The candidate is the path from the root: skipped characters leave it as it is. Once it is
            // no listed word's beginning, nothing later at this start can be found.
            int candidate = wordsTrie.Child(WordTrie.Root, begin);
            int skip = 0;
            for (int i = 1; candidate != WordTrie.None && p + i < end; i++)
            {
                char c = scan[p + i];
                if (SkipBitArray.Get(c))
                {
                    skip++;
                    continue;
                }
                int k = i - skip;
                if (fastCheck[c] >> Math.Min(k, LastPositionBit) == 0) break;
                candidate = wordsTrie.Child(candidate, c);
                if (candidate == WordTrie.None) break;
                if (fastLength[begin] >> Math.Min(k - 1, LastPositionBit) != 0 && endCache.Get(c))
                {
                    if (wordsTrie.IsWord(candidate))
                    {
                        found[p] = i + 1;
                        p += i;
                        break;
                    }
                    continue;
                }
                if (k > startCache[begin]) break;
            }
            p++;
        }
        return found;
    }

    /// <summary>The text with every character of each found word replaced by the mask's first character.</summary>
    public static string Filter(string text, string mask)
    {
        Dictionary<int, int> ranges = DetectIllegalWords(text);
        if (ranges.Count == 0) return text;
        char masking = mask[0];
        return string.Create(text.Length, (text, ranges, masking), static (copy, state) =>
        {
            state.text.CopyTo(copy);
            foreach ((int start, int length) in state.ranges) copy.Slice(start, length).Fill(state.masking);
        });
    }

    /// <summary>The text with its ASCII capitals made small; other characters stay as they are.</summary>
    public static string OriginalToLower(string text)
    {
        if (!EnsuranceLower(text)) return text;
        return string.Create(text.Length, text, static (copy, source) =>
        {
            for (int i = 0; i < source.Length; i++)
                copy[i] = source[i] is >= 'A' and <= 'Z' ? (char)(source[i] + 32) : source[i];
        });
    }

    /// <summary>True when the text holds an ASCII capital.</summary>
    public static bool EnsuranceLower(string text) => text.AsSpan().ContainsAnyInRange('A', 'Z');

    /// <summary>Forgets every word; the tables are otherwise only ever added to.</summary>
    internal static void ClearWords()
    {
        wordsSet.Clear();
        wordsTrie.Clear();
        Array.Clear(fastCheck);
        Array.Clear(fastLength);
        Array.Clear(startCache);
        endCache.Clear();
        SkipBitArray.Clear();
    }

    /// <summary>One bit per character value.</summary>
    private sealed class CharBits
    {
        private readonly ulong[] _words = new ulong[CharCount / 64];

        public void Set(char c) => _words[c >> 6] |= 1UL << c;

        public bool Get(char c) => (_words[c >> 6] & (1UL << c)) != 0;

        public void Clear() => Array.Clear(_words);
    }
}
