using System.Buffers;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MeritPk.Game.Model.Config;

namespace MeritPk.Benchmarks.Model;

/// <summary>What the chat-like text of the filter benchmarks holds beside Chinese and small ASCII letters.</summary>
public enum WordFilterText
{
    /// <summary>Small letters only; the peer searches ordinally.</summary>
    Lower,

    /// <summary>A third of the ASCII letters, listed words' included, are capitals; the peer ignores case.</summary>
    Capitals,

    /// <summary>Listed words have skip characters between their letters; the peer searches a copy without them.</summary>
    SkipsInWords,
}

/// <summary>
/// The forbidden-word scan over 1 MiB of chat-like text (1,048,576 UTF-16 characters, Chinese and ASCII mixed,
/// 1% of them inside listed words) with 5,000 listed words, beside .NET's multi-string search finding the
/// listed words in the same text with the same rule (the shortest word at the leftmost start, then on behind
/// it) and made to do the filter's work for that text: ignore case where it holds capitals, and pass over
/// skip characters where words hold them.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class WordFilterBenchmarks
{
    private const string Detect = nameof(IllegalWordDetection.DetectIllegalWords);
    private const string Mask = nameof(IllegalWordDetection.Filter);

    [Params(WordFilterText.Lower, WordFilterText.Capitals, WordFilterText.SkipsInWords)]
    public WordFilterText Text { get; set; }

    private string _text = "";
    private SearchValues<string> _searchValues = null!;
    private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _wordLookup;
    private int[] _wordLengths = [];
    private SearchValues<char> _skips = null!;

    [GlobalSetup]
    public void Setup()
    {
        string[] words = WordFilterCorpus.Setup(Text, out _text);
        StringComparison comparison = Text == WordFilterText.Capitals ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        _searchValues = SearchValues.Create(words, comparison);
        StringComparer comparer = Text == WordFilterText.Capitals ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        _wordLookup = new HashSet<string>(words, comparer).GetAlternateLookup<ReadOnlySpan<char>>();
        _wordLengths = [.. words.Select(w => w.Length).Distinct().Order()];
        _skips = SearchValues.Create(IllegalWordDetection.SkipList);
        Console.WriteLine($"// {Text}: words found by DetectIllegalWords {DetectIllegalWords()}, by SearchValues {SearchValuesIndexOfAny()}");
    }

    [Benchmark, BenchmarkCategory(Detect)]
    public int DetectIllegalWords() => IllegalWordDetection.DetectIllegalWords(_text).Count;

    [Benchmark(Baseline = true), BenchmarkCategory(Detect)]
    public int SearchValuesIndexOfAny() => Find(_text).Count;

    [Benchmark, BenchmarkCategory(Mask)]
    public string Filter() => IllegalWordDetection.Filter(_text, "*");

    /// <summary>The peer of <see cref="Filter"/>: the ranges found by the peer, masked in a copy.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory(Mask)]
    public string SearchValuesMasked()
    {
        Dictionary<int, int> ranges = Find(_text);
        return string.Create(_text.Length, (_text, ranges), static (copy, state) =>
        {
            state._text.CopyTo(copy);
            foreach ((int start, int length) in state.ranges) copy.Slice(start, length).Fill('*');
        });
    }

    private Dictionary<int, int> Find(string text)
    {
        var found = new Dictionary<int, int>();
        if (Text == WordFilterText.SkipsInWords) FindPassingOverSkips(text, found);
        else FindIn(text, found, positions: null);
        return found;
    }

    /// <summary>Searches a copy of the text without its skip characters, mapping each found range back.</summary>
    private void FindPassingOverSkips(string text, Dictionary<int, int> found)
    {
        char[] kept = ArrayPool<char>.Shared.Rent(text.Length);
        int[] positions = ArrayPool<int>.Shared.Rent(text.Length);
        int count = 0;
        ReadOnlySpan<char> rest = text;
        int offset = 0;
        while (rest.Length > 0)
        {
            int run = rest.IndexOfAny(_skips);
            if (run < 0) run = rest.Length;
            rest[..run].CopyTo(kept.AsSpan(count));
            for (int i = 0; i < run; i++) positions[count + i] = offset + i;
            count += run;
            int skipped = rest[run..].IndexOfAnyExcept(_skips);
            if (skipped < 0) break;
            offset += run + skipped;
            rest = rest[(run + skipped)..];
        }
        FindIn(kept.AsSpan(0, count), found, positions);
        ArrayPool<char>.Shared.Return(kept);
        ArrayPool<int>.Shared.Return(positions);
    }

    private void FindIn(ReadOnlySpan<char> text, Dictionary<int, int> found, int[]? positions)
    {
        int position = 0;
        while (true)
        {
            int offset = text[position..].IndexOfAny(_searchValues);
            if (offset < 0) break;
            int start = position + offset;
            int length = ShortestWordAt(text, start);
            if (positions is null) found[start] = length;
            else found[positions[start]] = positions[start + length - 1] - positions[start] + 1;
            position = start + length;
        }
    }

    private int ShortestWordAt(ReadOnlySpan<char> text, int start)
    {
        foreach (int length in _wordLengths)
            if (start + length <= text.Length && _wordLookup.Contains(text.Slice(start, length))) return length;
        throw new InvalidOperationException("IndexOfAny stopped where no word starts");
    }
}

/// <summary>
/// A compiled alternation of the 5,000 words over the small-letter text: a peer far behind the others, so
/// measured on its own in a short job.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WordFilterRegexBenchmarks
{
    private string _text = "";
    private Regex _alternation = null!;

    [GlobalSetup]
    public void Setup()
    {
        string[] words = WordFilterCorpus.Setup(WordFilterText.Lower, out _text);
        // Shortest first, so that leftmost-first alternation picks the shortest word, as the filter does.
        _alternation = new Regex(string.Join('|', words.OrderBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Select(Regex.Escape)), RegexOptions.Compiled | RegexOptions.CultureInvariant);
    }

    [Benchmark]
    public int CompiledRegex()
    {
        var found = new Dictionary<int, int>();
        foreach (ValueMatch match in _alternation.EnumerateMatches(_text)) found[match.Index] = match.Length;
        return found.Count;
    }
}

/// <summary>Deterministic words and text for the filter benchmarks.</summary>
internal static class WordFilterCorpus
{
    private const int TextLength = 1 << 20;
    private const int WordCount = 5000;
    private const string Punctuation = " ,.!?，。！？、";
    private const string SmallLetters = "abcdefghijklmnopqrstuvwxyz";
    /// <summary>Skip characters that chat puts between the letters of a word to slip it past a filter.</summary>
    private const string SkipsInWords = " -*_~、…";

    // A few thousand CJK ideographs, so that chance hits of listed words stay rare.
    private static readonly char[] Ideographs = [.. Enumerable.Range(0x4E00, 3000).Select(c => (char)c)];

    /// <summary>Fills the filter with the words and makes the text; returns the words.</summary>
    public static string[] Setup(WordFilterText kind, out string text)
    {
        var random = new Random(4);
        string[] words = Words(random, WordCount);
        text = Text(random, words, kind);
        IllegalWordDetection.ClearWords();
        IllegalWordDetection.Init([.. words]);
        return words;
    }

    private static string[] Words(Random random, int count)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < count)
        {
            words.Add(random.NextDouble() < 0.8
                ? Run(random, Ideographs, random.Next(2, 5))
                : Run(random, SmallLetters, random.Next(3, 8)));
        }
        return [.. words];
    }

    private static string Text(Random random, string[] words, WordFilterText kind)
    {
        const double listedShare = 0.01;
        var text = new StringBuilder(TextLength + 64);
        int listed = 0;
        while (text.Length < TextLength)
        {
            int from = text.Length;
            if (listed < listedShare * text.Length)
            {
                string word = words[random.Next(words.Length)];
                listed += word.Length;
                if (kind == WordFilterText.SkipsInWords) AppendWithSkips(random, text, word);
                else text.Append(word);
            }
            else if (random.NextDouble() < 0.7)
            {
                text.Append(Run(random, Ideographs, random.Next(1, 12)));
            }
            else
            {
                text.Append(Run(random, "abcdefghijklmnopqrstuvwxyz0123456789", random.Next(2, 9)));
            }
            if (kind == WordFilterText.Capitals) Capitalise(random, text, from);
            text.Append(Punctuation[random.Next(Punctuation.Length)]);
        }
        return text.ToString(0, TextLength);
    }

    /// <summary>The word with one skip character between two of its letters half of the time.</summary>
    private static void AppendWithSkips(Random random, StringBuilder text, string word)
    {
        text.Append(word[0]);
        for (int i = 1; i < word.Length; i++)
        {
            if (random.Next(2) == 0) text.Append(SkipsInWords[random.Next(SkipsInWords.Length)]);
            text.Append(word[i]);
        }
    }

    private static void Capitalise(Random random, StringBuilder text, int from)
    {
        for (int i = from; i < text.Length; i++)
            if (text[i] is >= 'a' and <= 'z' && random.Next(3) == 0) text[i] = (char)(text[i] - 32);
    }

    private static string Run(Random random, ReadOnlySpan<char> alphabet, int length)
    {
        Span<char> run = stackalloc char[length];
        for (int i = 0; i < length; i++) run[i] = alphabet[random.Next(alphabet.Length)];
        return new string(run);
    }
}
