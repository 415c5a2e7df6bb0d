using System.Buffers;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using MeritPk.Game.Model.Config;

namespace MeritPk.Benchmarks.Model;

/// <summary>
/// The forbidden-word scan over 1 MiB of chat-like text (1,048,576 UTF-16 characters, Chinese and ASCII mixed,
/// 1% of them inside listed words) with 5,000 listed words, beside two peers that find every listed word in
/// the same text: .NET's multi-string search and a compiled alternation.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private const int TextLength = 1 << 20;
    private const int WordCount = 5000;

    private string _text = "";
    private SearchValues<string> _searchValues = null!;
    private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _wordLookup;
    private int[] _wordLengths = [];
    private Regex _alternation = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(4);
        string[] words = WordFilterCorpus.Words(random, WordCount);
        _text = WordFilterCorpus.Text(random, words, TextLength, listedShare: 0.01);

        IllegalWordDetection.ClearWords();
        IllegalWordDetection.Init([.. words]);
        _searchValues = SearchValues.Create(words, StringComparison.Ordinal);
        _wordLookup = new HashSet<string>(words, StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        _wordLengths = [.. words.Select(w => w.Length).Distinct().Order()];
        // Shortest first, so that leftmost-first alternation picks the shortest word, as the filter does.
        _alternation = new Regex(string.Join('|', words.OrderBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Select(Regex.Escape)), RegexOptions.Compiled | RegexOptions.CultureInvariant);

        Console.WriteLine($"// words found: filter {Filter()}, SearchValues {SearchValuesIndexOfAny()}, Regex {CompiledRegex()}");
    }

    [Benchmark]
    public int Filter() => IllegalWordDetection.DetectIllegalWords(_text).Count;

    [Benchmark(Baseline = true)]
    public int SearchValuesIndexOfAny()
    {
        var found = new Dictionary<int, int>();
        ReadOnlySpan<char> text = _text;
        int position = 0;
        while (true)
        {
            int offset = text[position..].IndexOfAny(_searchValues);
            if (offset < 0) break;
            int start = position + offset;
            int length = ShortestWordAt(text, start);
            found[start] = length;
            position = start + length;
        }
        return found.Count;
    }

    [Benchmark]
    public int CompiledRegex()
    {
        var found = new Dictionary<int, int>();
        foreach (ValueMatch match in _alternation.EnumerateMatches(_text)) found[match.Index] = match.Length;
        return found.Count;
    }

    private int ShortestWordAt(ReadOnlySpan<char> text, int start)
    {
        foreach (int length in _wordLengths)
            if (start + length <= text.Length && _wordLookup.Contains(text.Slice(start, length))) return length;
        throw new InvalidOperationException("IndexOfAny stopped where no word starts");
    }
}

/// <summary>Deterministic words and text for the filter benchmark.</summary>
internal static class WordFilterCorpus
{
    private const string Punctuation = " ,.!?，。！？、";

    // A few thousand CJK ideographs, so that chance hits of listed words stay rare.
    private static readonly char[] Ideographs = [.. Enumerable.Range(0x4E00, 3000).Select(c => (char)c)];

    public static string[] Words(Random random, int count)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < count)
        {
            words.Add(random.NextDouble() < 0.8
                ? Run(random, Ideographs, random.Next(2, 5))
                : Run(random, "abcdefghijklmnopqrstuvwxyz", random.Next(3, 8)));
        }
        return [.. words];
    }

    public static string Text(Random random, string[] words, int length, double listedShare)
    {
        var text = new StringBuilder(length + 16);
        int listed = 0;
        while (text.Length < length)
        {
            if (listed < listedShare * text.Length)
            {
                string word = words[random.Next(words.Length)];
                text.Append(word);
                listed += word.Length;
            }
            else if (random.NextDouble() < 0.7)
            {
                text.Append(Run(random, Ideographs, random.Next(1, 12)));
            }
            else
            {
                text.Append(Run(random, "abcdefghijklmnopqrstuvwxyz0123456789", random.Next(2, 9)));
            }
            text.Append(Punctuation[random.Next(Punctuation.Length)]);
        }
        return text.ToString(0, length);
    }

    private static string Run(Random random, ReadOnlySpan<char> alphabet, int length)
    {
        Span<char> run = stackalloc char[length];
        for (int i = 0; i < length; i++) run[i] = alphabet[random.Next(alphabet.Length)];
        return new string(run);
    }
}
