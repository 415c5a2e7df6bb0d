using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;
using MeritPk.Game.Model.Config;

namespace MeritPk.Game.Tests.Model;

[Collection(ModelStatics.Name)]
public sealed class IllegalWordDetectionTests : IDisposable
{
    public IllegalWordDetectionTests() => IllegalWordDetection.ClearWords();

    public void Dispose() => IllegalWordDetection.ClearWords();

    [Theory]
    // At one start the first listed candidate wins, so the shorter word.
    [InlineData("ab,abc", "abcd", "**cd")]
    // A one-character word counts only when no longer word is found at that start.
    [InlineData("a,ab", "ab", "**")]
    [InlineData("a,ab", "ac", "*c")]
    // A skip character inside a match is masked with it; one behind it is not.
    [InlineData("ab", "a b", "***")]
    [InlineData("ab", "ab ", "** ")]
    [InlineData("ab", "a\u3001\u2500b", "****")]
    // A listed word holding a skip character after its first is never found.
    [InlineData("a-b", "a-b", "a-b")]
    [InlineData("a-b", "ab", "ab")]
    // After a hit the scan resumes behind it: ranges never overlap.
    [InlineData("ab,bc", "abc", "**c")]
    [InlineData("ab", "abab", "****")]
    // Case: ASCII capitals are folded, the rest of the text keeps its case.
    [InlineData("ab", "AB", "**")]
    [InlineData("ab", "xAbx", "x**x")]
    [InlineData("AB", "ab", "**")]
    [InlineData("AB", "aB", "**")]
    // Without an ASCII capital nothing is folded, not even Cyrillic capitals.
    [InlineData("\u0430\u0431", "\u0410\u0411", "\u0410\u0411")]
    [InlineData("\u0430\u0431", "\u0410\u0411Z", "**Z")]
    [InlineData("a", "a", "*")]
    [InlineData("ab", "", "")]
    [InlineData("ab", "\uFFFFab\uFFFF", "\uFFFF**\uFFFF")]
    [InlineData("傻瓜", "你是傻瓜吗", "你是**吗")]
    [InlineData("傻瓜,fuck", "傻 瓜 and FUCK!", "*** and ****!")]
    // A word at the very end, and a start character at the last position.
    [InlineData("ab", "xxab", "xx**")]
    [InlineData("ab", "xxa", "xxa")]
    // Up to ten characters a word is found wherever it starts.
    [InlineData("abcdefghij", "xxabcdefghijyy", "xx**********yy")]
    [InlineData("abcdefgh", "abcdefgh", "********")]
    // From the eleventh on, each character from the tenth to the last but one must end some listed word.
    [InlineData("abcdefghijk", "abcdefghijk", "abcdefghijk")]
    [InlineData("abcdefghijk,zj", "abcdefghijk", "***********")]
    public void Filter_masks_each_found_word(string words, string text, string expected)
    {
        IllegalWordDetection.Init(words.Split(','));
        Assert.Equal(expected, IllegalWordDetection.Filter(text, "*"));
    }

    [Fact]
    public void Ranges_map_start_to_length_and_the_mask_takes_its_first_character()
    {
        IllegalWordDetection.Init(["ab", "c"]);
        Assert.Equal(new Dictionary<int, int> { [0] = 3, [4] = 1 }, IllegalWordDetection.DetectIllegalWords("a bxc"));
        Assert.Equal("##", IllegalWordDetection.Filter("ab", "#$"));
    }

    [Fact]
    public void Without_words_nothing_is_found()
    {
        Assert.Empty(IllegalWordDetection.DetectIllegalWords("anything at all"));
        IllegalWordDetection.Init(["", null]);
        IllegalWordDetection.Init([]);
        IllegalWordDetection.Init(null);
        const string text = "a";
        Assert.Same(text, IllegalWordDetection.Filter(text, "*"));
        Assert.Empty(IllegalWordDetection.DetectIllegalWords(null));
    }

    [Fact]
    public void A_word_at_the_end_of_a_long_text_is_found()
    {
        IllegalWordDetection.Init(["ab"]);
        string text = new string('a', 5000) + "b";
        Assert.Equal(new Dictionary<int, int> { [4999] = 2 }, IllegalWordDetection.DetectIllegalWords(text));
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    // A list long enough that the filter's word table has to grow several times.
    [InlineData(4, 3000)]
    public void Finds_exactly_what_a_plain_candidate_lookup_finds(int seed, int wordCount)
    {
        // A small alphabet with a capital, skip characters and long words makes starts, skips and the
        // length limits meet often.
        const string letters = "abcA\u4E00";
        const string withSkips = letters + " -\u3001";
        var random = new Random(seed);
        string Run(string alphabet, int length) => new([.. Enumerable.Range(0, length).Select(_ => alphabet[random.Next(alphabet.Length)])]);
        string[] words = [.. Enumerable.Range(0, wordCount).Select(n => Run(n % 2 == 0 ? letters : withSkips, random.Next(1, 14)))];
        string Listed() => words[random.Next(words.Length)];
        IllegalWordDetection.Init([.. words]);
        var reference = new WordScanReference(words);

        for (int n = 0; n < 400; n++)
        {
            // Listed words, some with a character dropped in, between runs of noise.
            string text = string.Concat(Enumerable.Range(0, random.Next(0, 6)).Select(_ => random.Next(3) switch
            {
                0 => Run(withSkips, random.Next(0, 8)),
                1 => Listed(),
                _ => Listed() is var word ? word.Insert(random.Next(word.Length + 1), Run(withSkips, 1)) : "",
            }));
            Assert.Equal(reference.Detect(text), IllegalWordDetection.DetectIllegalWords(text));
        }
    }

    [Fact]
    public void ReadText_splits_at_the_three_commas_and_keeps_every_piece_untrimmed()
    {
        var log = new MemoryLog();
        IllegalWordDetection filter = IllegalWordDetection.Instance;

        filter.ReadText(new TextAsset("Data/words", "a, b\uFF0CCd\u3001\u3001e\nf"), log);

        Assert.Equal(["a", " b", "cd", "", "e\nf"], filter.badWords);
        Assert.Equal(["读取成功"], log.Lines);
        Assert.Equal(("x**", "xb"), (IllegalWordDetection.Filter("x b", "*"), IllegalWordDetection.Filter("xb", "*")));
        Assert.Equal("**", IllegalWordDetection.Filter("CD", "*"));
        Assert.Equal("e f", IllegalWordDetection.Filter("e f", "*"));
    }

    [Fact]
    public void A_missing_list_changes_nothing_and_logs_nothing()
    {
        var log = new MemoryLog();
        IllegalWordDetection.Instance.ReadText(new TextAsset("Data/words", "ab"), log);
        IllegalWordDetection.Instance.ReadText(null, log);
        Assert.Equal(["ab"], IllegalWordDetection.Instance.badWords);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_shipped_list_holds_clean_words_that_the_filter_finds()
    {
        TextAsset? list = new ResourceStore(ResourceStore.FindAssetsFolder()).LoadText(IllegalWordDetection.ResourcePath);
        Assert.NotNull(list);
        IllegalWordDetection.Instance.ReadText(list, new MemoryLog());

        // A line break or space would become part of a word, and an empty piece is no word.
        Assert.All(IllegalWordDetection.Instance.badWords, w => Assert.True(w.Length > 0 && w.Trim() == w && !w.Any(char.IsControl), $"entry '{w}'"));
        Assert.All(IllegalWordDetection.Instance.badWords, w => Assert.Equal(new string('*', w.Length), IllegalWordDetection.Filter(w, "*")));
        Assert.Equal("merit 功德 team", IllegalWordDetection.Filter("merit 功德 team", "*"));
    }

    [Fact]
    public void The_skip_set_is_the_punctuation_table()
    {
        HashSet<char> skip = [.. IllegalWordDetection.SkipList];
        Assert.Equal(339, skip.Count);
        Assert.Subset(skip, new HashSet<char> { '\t', '\n', '\r', ' ', '!', '+', '-', '~', '\u00F7', '\u0391', '\u03C9', '\u2500', '\u254B', '\u3001', '\uFF01', '\uFFE3' });
        char[] notSkipped = [',', '.', '/', '<', '>', '?', '[', '\\', ']', '`', '\u03A2', '\u03C2', '\u250F', '\u3004', '\uFF04', 'a', 'Z', '0', '9'];
        Assert.All(notSkipped, c => Assert.DoesNotContain(c, skip));
    }

    [Fact]
    public void Lowering_touches_ASCII_capitals_only()
    {
        Assert.Equal("abz\u0410", IllegalWordDetection.OriginalToLower("AbZ\u0410"));
        Assert.True(IllegalWordDetection.EnsuranceLower("x\u0410Q"));
        Assert.False(IllegalWordDetection.EnsuranceLower("x\u0410\u00C9"));
    }
}
