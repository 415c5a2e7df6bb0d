using System.Globalization;
using System.Text;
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
    // A word is found whatever its length, also with skip characters in it.
    [InlineData("abcdefghij", "xxabcdefghijyy", "xx**********yy")]
    [InlineData("abcdefgh", "abcdefgh", "********")]
    [InlineData("sgkxbqrupdh", "say sgkxbqrupdh now", "say *********** now")]
    [InlineData("sgkxbqrupdhw", "SGKXBQRUPDHW", "************")]
    [InlineData("abcdefghijklmnop", "abcdefgh-ijklmnop!", "*****************!")]
    [InlineData("abcdefghijklmnopqrstuvwx", "xabcdefghijklmnopqrstuvwx", "x************************")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmn", "abcdefghijklmnopqrstuvwxyzabcdefghijklmn", "****************************************")]
    [InlineData("一二三四五六七八九十百千万", "说一二三四五六七八九十百千万了", "说*************了")]
    // A long word cut short, or broken by a character that is no skip character, is not found.
    [InlineData("abcdefghijkl", "abcdefghijk", "abcdefghijk")]
    [InlineData("abcdefghijkl", "abcdefghij.kl", "abcdefghij.kl")]
    [InlineData("abcdefghij-klmn", "abcdefghij-klmn", "abcdefghij-klmn")]
    // The first listed candidate at a start wins, long or short, and the scan goes on behind it.
    [InlineData("abcdefghijkl,abcdefghijklmnopq", "abcdefghijklmnopq", "************mnopq")]
    [InlineData("abcdefghijklmnopq,mnopq", "abcdefghijklmnopq mnopq", "***************** *****")]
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
        // length limits meet often. Long words (up to 48 characters) share a letter with the short ones,
        // but start with none of theirs, so that a short word found first does not hide them, and end with
        // z, so that their other letters mostly end no word.
        const string letters = "abcA\u4E00";
        const string longLetters = "cdeE\u4E8C";
        const string withSkips = letters + " -\u3001";
        const string noise = withSkips + "dez\u4E8C";
        var random = new Random(seed);
        string Run(string alphabet, int length) => new([.. Enumerable.Range(0, length).Select(_ => alphabet[random.Next(alphabet.Length)])]);
        string Word(int n) => (n % 4) switch
        {
            0 => Run(longLetters[1..], 1) + Run(longLetters, random.Next(9, 47)) + "z",
            2 => Run(letters, random.Next(1, 14)),
            _ => Run(withSkips, random.Next(1, 14)),
        };
        string[] words = [.. Enumerable.Range(0, wordCount).Select(Word)];
        string Listed() => words[random.Next(words.Length)];
        IllegalWordDetection.Init([.. words]);
        var reference = new WordScanReference(words);

        for (int n = 0; n < 400; n++)
        {
            // Listed words, some with a character dropped in, between runs of noise.
            string text = string.Concat(Enumerable.Range(0, random.Next(0, 6)).Select(_ => random.Next(3) switch
            {
                0 => Run(noise, random.Next(0, 8)),
                1 => Listed(),
                _ => Listed() is var word ? word.Insert(random.Next(word.Length + 1), Run(noise, 1)) : "",
            }));
            Dictionary<int, int> expected = reference.Detect(text);
            Assert.Equal(expected, IllegalWordDetection.DetectIllegalWords(text));
            char[] masked = text.ToCharArray();
            foreach ((int start, int length) in expected) masked.AsSpan(start, length).Fill('*');
            Assert.Equal(new string(masked), IllegalWordDetection.Filter(text, "*"));
        }
    }

    [Theory]
    // Capitals among skip characters.
    [InlineData("", "fuck", "F u-C*K!", "*******!")]
    [InlineData("", "\u50bb\u74dc", "A\u50bb \u3001\u74dcB", "A****B")]
    // Once a text holds an ASCII capital, its other letters are lower-cased too: a capital Roman numeral
    // (a skip character) becomes a small one (not a skip character), a Kelvin sign a k.
    [InlineData("", "ab", "A\u2160B", "A\u2160B")]
    [InlineData("", "ab", "a\u2160b", "***")]
    [InlineData("", "a\u2170b", "A\u2160B", "***")]
    [InlineData("", "ok", "O\u212A", "**")]
    [InlineData("", "\u00e9t\u00e9", "\u00c9T\u00c9", "***")]
    [InlineData("", "\u00e9t\u00e9", "\u00c9t\u00c9", "\u00c9t\u00c9")]
    [InlineData("", "\uff41\uff42", "\uff21\uff22X", "**X")]
    [InlineData("", "ab", "A\u03a3B", "***")]
    // A pair of surrogates is lower-cased as the one letter it is; an emoji or a lone surrogate is no letter.
    [InlineData("", "a\U00010428", "A\U00010400", "***")]
    [InlineData("", "a\U00010428", "a\U00010400", "a\U00010400")]
    [InlineData("", "ab", "A\U0001F600B", "A\U0001F600B")]
    [InlineData("", "ab", "A\ud801B", "A\ud801B")]
    // The device's language decides: Turkish lower-cases I to a dotless i.
    [InlineData("en-US", "shit", "SHIT", "****")]
    [InlineData("tr-TR", "shit", "SHIT", "SHIT")]
    [InlineData("tr-TR", "sh\u0131t", "SHIT", "****")]
    public void Case_is_folded_as_the_current_culture_lower_cases_the_whole_text(string culture, string words, string text, string expected)
    {
        IllegalWordDetection.Init(words.Split(','));
        using var _ = new CurrentCulture(culture);
        Assert.Equal(expected, IllegalWordDetection.Filter(text, "*"));
        Assert.Equal(new WordScanReference(words.Split(',')).Detect(text), IllegalWordDetection.DetectIllegalWords(text));
    }

    [Fact]
    public void Words_added_and_a_language_changed_after_a_scan_count_in_the_next_scan()
    {
        IllegalWordDetection.Init(["ab"]);
        using (new CurrentCulture("en-US")) Assert.Equal("** IX", IllegalWordDetection.Filter("AB IX", "*"));
        IllegalWordDetection.Init(["ix"]);
        using (new CurrentCulture("en-US")) Assert.Equal("** **", IllegalWordDetection.Filter("AB IX", "*"));
        using (new CurrentCulture("tr-TR")) Assert.Equal("** IX", IllegalWordDetection.Filter("AB IX", "*"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("en-US")]
    [InlineData("tr-TR")]
    [InlineData("az-Latn-AZ")]
    [InlineData("lt-LT")]
    [InlineData("el-GR")]
    public void Every_character_folds_as_in_the_lower_cased_whole_text(string culture)
    {
        var text = new StringBuilder("A");
        for (int c = 0; c <= char.MaxValue; c++)
            if (!char.IsSurrogate((char)c)) text.Append((char)c);
        // Pairs with and without a case, and surrogates that pair with nothing.
        foreach (int letter in new[] { 0x10400, 0x10427, 0x10428, 0x104B0, 0x10C80, 0x118A0, 0x16E40, 0x1E900, 0x1E921, 0x1F600, 0x20000, 0x10FFFF })
            text.Append(char.ConvertFromUtf32(letter));
        text.Append("\ud801\ud801\udc00\udc00a\udc00\ud801");
        string source = text.ToString();
        CultureInfo info = CultureInfo.GetCultureInfo(culture);
        string lowered = source.ToLower(info);
        LowerCaseTable table = LowerCaseTable.For(info);

        for (int i = 0; i < source.Length; i++)
            if (table.At(source, i) != lowered[i])
                Assert.Fail($"U+{(int)source[i]:X4} at {i} folds to U+{(int)table.At(source, i):X4}, the whole text to U+{(int)lowered[i]:X4}");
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

    private sealed class CurrentCulture : IDisposable
    {
        private readonly CultureInfo _before = CultureInfo.CurrentCulture;

        public CurrentCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _before;
    }
}
