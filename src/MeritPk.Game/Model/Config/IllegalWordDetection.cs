using System.Buffers;
using System.Globalization;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;

namespace MeritPk.Game.Model.Config;

/// <summary>
/// The forbidden-word filter. Words are folded into per-character bit tables, so that nearly every position
/// of a text is rejected by one table test and the words are walked only from a few candidates.
/// Detection shares the tables and the lower-case table of the last culture: main thread only.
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

    /// <summary>The words, walked character by character as a candidate grows.</summary>
    private static readonly WordTrie wordsTrie = new();

    /// <summary>Bit j: the character stands at index j of some word (bit 7: at 7 or later).</summary>
    private static readonly byte[] fastCheck = new byte[CharCount];

    /// <summary>On a word's first character, bit min(L, 8) - 1 for its length L.</summary>
    private static readonly byte[] fastLength = new byte[CharCount];

    private static readonly CharBits SkipBitArray = new();

    /// <summary>Set for each character that ends some word.</summary>
    private static readonly CharBits endCache = new();

    /// <summary>Counts changes to the words, so that tables derived from them know when to be rebuilt.</summary>
    private static int wordsVersion;

    /// <summary>Which characters may start a word once lower-cased, for <see cref="lowerStartsTable"/>.</summary>
    private static readonly CharBits lowerStarts = new();
    private static LowerCaseTable? lowerStartsTable;
    private static int lowerStartsVersion;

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

    /// <summary>Adds the non-empty entries (lower-cased in place, ASCII only) to the tables and the trie.</summary>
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
            endCache.Set(word[length - 1]);
            wordsTrie.Add(word);
            wordsVersion++;
        }
        foreach (char c in SkipList) SkipBitArray.Set(c);
    }

    /// <summary>Start position to length of every listed word found; the ranges never overlap.</summary>
    public static Dictionary<int, int> DetectIllegalWords(string? text)
    {
        var found = new RangeMap(new Dictionary<int, int>());
        if (!string.IsNullOrEmpty(text)) Scan(text, ref found);
        return found.Ranges;
    }

    /// <summary>The text with every character of each found word replaced by the mask's first character.</summary>
    public static string Filter(string text, string mask)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var masked = new MaskedCopy(text, mask);
        Scan(text, ref masked);
        return masked.Result();
    }

    private static void Scan<THits>(string text, ref THits hits)
        where THits : struct, IHits
    {
        // A text with an ASCII capital is scanned as the current culture lower-cases it, one character for
        // one, so positions stay those of the caller's text; folding as it scans copies nothing.
        if (EnsuranceLower(text)) Scan(text, LowerCasedView(), ref hits);
        else Scan(text, new AsWritten(), ref hits);
    }

    private static void Scan<TView, THits>(ReadOnlySpan<char> text, TView view, ref THits hits)
        where TView : struct, ICharView
        where THits : struct, IHits
    {
        int end = text.Length;
        int p = view.MayStart(text, 0) ? 0 : 1;
        while (p < end)
        {
            while (!view.MayStart(text, p) && p < end - 1) p++;
            char begin = view.At(text, p);
            // A longer word found at this start replaces it (and covers it).
            if ((fastLength[begin] & 1) != 0) hits.Add(p, 1);
            // The candidate is the path from the root: skipped characters leave it as it is. Once it is
            // no listed word's beginning, nothing later at this start can be found; that alone ends a start,
            // so a word is found whatever its length.
            int candidate = wordsTrie.Child(WordTrie.Root, begin);
            int skip = 0;
            for (int i = 1; candidate != WordTrie.None && p + i < end; i++)
            {
                char c = view.At(text, p + i);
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
                        hits.Add(p, i + 1);
                        p += i;
                        break;
                    }
                }
            }
            p++;
        }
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
        wordsTrie.Clear();
        Array.Clear(fastCheck);
        Array.Clear(fastLength);
        endCache.Clear();
        wordsVersion++;
        SkipBitArray.Clear();
    }

    /// <summary>One bit per character value.</summary>
    private sealed class CharBits
    {
        private readonly ulong[] _words = new ulong[CharCount / 64];

        public void Set(char c) => _words[c >> 6] |= 1UL << (c & 63);

        public bool Get(char c) => (_words[c >> 6] & (1UL << (c & 63))) != 0;

        public void Clear() => Array.Clear(_words);
    }

    /// <summary>Where the scan puts each word it finds.</summary>
    private interface IHits
    {
        void Add(int start, int length);
    }

    private readonly struct RangeMap(Dictionary<int, int> ranges) : IHits
    {
        public Dictionary<int, int> Ranges => ranges;

        public void Add(int start, int length) => ranges[start] = length;
    }

    /// <summary>
    /// Masks each found word in a pooled copy of the text, taken at the first word, so that only the result is
    /// allocated; a text without a word comes back as it is.
    /// </summary>
    private struct MaskedCopy(string text, string mask) : IHits
    {
        private char[]? _copy;

        public void Add(int start, int length)
        {
            if (_copy is null)
            {
                _copy = ArrayPool<char>.Shared.Rent(text.Length);
                text.CopyTo(_copy);
            }
            _copy.AsSpan(start, length).Fill(mask[0]);
        }

        public readonly string Result()
        {
            if (_copy is null) return text;
            var result = new string(_copy, 0, text.Length);
            ArrayPool<char>.Shared.Return(_copy);
            return result;
        }
    }

    /// <summary>How the scan sees the character at an index of the text.</summary>
    private interface ICharView
    {
        /// <summary>False only where no word can start; the scan looks closer where it is true.</summary>
        bool MayStart(ReadOnlySpan<char> text, int index);

        /// <summary>The character as the scan compares it with the words.</summary>
        char At(ReadOnlySpan<char> text, int index);
    }

    private readonly struct AsWritten : ICharView
    {
        public bool MayStart(ReadOnlySpan<char> text, int index) => (fastCheck[text[index]] & 1) != 0;

        public char At(ReadOnlySpan<char> text, int index) => text[index];
    }

    private readonly struct LowerCased(LowerCaseTable table, CharBits mayStart) : ICharView
    {
        public bool MayStart(ReadOnlySpan<char> text, int index) => mayStart.Get(text[index]);

        public char At(ReadOnlySpan<char> text, int index) => table.At(text, index);
    }

    /// <summary>
    /// The lower-cased view of a text for the current culture. Which characters may start a word once
    /// lower-cased is kept by the character as written, so passing over the rest costs what it costs in a
    /// text without capitals; a surrogate may always start one, since its lower case depends on its pair.
    /// </summary>
    private static LowerCased LowerCasedView()
    {
        LowerCaseTable table = LowerCaseTable.For(CultureInfo.CurrentCulture);
        if (lowerStartsTable != table || lowerStartsVersion != wordsVersion)
        {
            lowerStarts.Clear();
            for (int c = 0; c < CharCount; c++)
                if (char.IsSurrogate((char)c) || (fastCheck[table.At((char)c)] & 1) != 0) lowerStarts.Set((char)c);
            lowerStartsTable = table;
            lowerStartsVersion = wordsVersion;
        }
        return new LowerCased(table, lowerStarts);
    }
}
