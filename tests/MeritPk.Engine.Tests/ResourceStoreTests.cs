/*
 * Checks how ResourceStore maps a resource path to a file below one assets folder: LoadText and
 * LoadAudio take a path without extension, FindFile one with it. The constructor writes a small
 * tree into a fresh temp folder and opens the store on its assets subfolder. xunit makes a new
 * instance for each test case, so no case sees another's files or log lines. The tree also holds
 * decoys beside the assets folder, so that a null for those paths means the store refused them and
 * not that nothing was there.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;

namespace MeritPk.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        _folder.Write("assets/Data/item.json", "[{\"Id\":10001}]");
        _folder.Write("assets/Data/words.txt", "坏词,bad");
        _folder.Write("assets/Data/both.json", "json");
        _folder.Write("assets/Data/both.txt", "txt");
        // The first three bytes are the UTF-8 byte order mark. The expected text is the two
        // characters alone, so the mark must not end up in TextAsset.Text.
        _folder.Write("assets/Data/marked.txt", [0xEF, 0xBB, 0xBF, .. "功德"u8]);
        // Both good clips last two seconds: 8000 samples of 2 bytes make 16000 bytes a second, and
        // 32000 / 16000 = 2; for the Ogg file 88200 / 44100 = 2.
        _folder.Write("assets/Sound/bgm1.wav", AudioFiles.Wav(8000, 1, 16, 32000));
        _folder.Write("assets/Sound/bgm2.ogg", AudioFiles.Ogg(44100, 88200));
        _folder.Write("assets/Sound/broken.wav", "not a wave file");
        // A directory that bears a resource's name: a check for mere existence would find it, but
        // both LoadText and FindFile must give null.
        Directory.CreateDirectory(_folder.Combine("assets/Data/folder.json"));
        _folder.Write("outside.txt", "secret");
        // The name assets2 begins with assets, so comparing the full path with the root as plain
        // text, without a separator after it, would let this file through.
        _folder.Write("assets2/secret.txt", "secret");
        _store = new ResourceStore(_folder.Combine("assets"), _log);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("Data/item", "[{\"Id\":10001}]")]
    [InlineData("Data/words", "坏词,bad")]
    [InlineData("Data/both", "json")]
    [InlineData("Data/marked", "功德")]
    [InlineData("Data/./item", "[{\"Id\":10001}]")]
    [InlineData("Data/missing", null)]
    [InlineData("Data/item.json", null)]
    [InlineData("Data/folder", null)]
    [InlineData("Sound/bgm1", null)]
    [InlineData("", null)]
    [InlineData("../outside", null)]
    [InlineData("Data/../../outside", null)]
    [InlineData("../assets2/secret", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("Data/item\0", null)]
    public void Text_is_found_by_path_without_extension_and_never_outside_the_folder(string path, string? expected)
    {
        TextAsset? text = _store.LoadText(path);
        Assert.Equal(expected, text?.Text);
        // The asset keeps the path as it was asked for: "Data/./item" finds item.json but is not
        // shortened to "Data/item".
        if (text is not null) Assert.Equal(path, text.Path);
    }

    [Theory]
    [InlineData("Sound/bgm1", 2.0)]
    [InlineData("Sound/bgm2", 2.0)]
    [InlineData("Sound/bgm3", null)]
    [InlineData("Data/words", null)]
    [InlineData("../outside", null)]
    public void Audio_is_found_by_path_without_extension(string path, double? seconds)
    {
        Assert.Equal(seconds, _store.LoadAudio(path)?.LengthSeconds);
        // A path that leads to no audio gives null without a log line; just a file that is found
        // but cannot be measured is reported, as the next test shows.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_broken_audio_file_is_reported_and_still_a_clip_that_plays_for_no_time()
    {
        Assert.Equal(0, _store.LoadAudio("Sound/broken")?.LengthSeconds);
        Assert.Equal(["audio resource Sound/broken: its header gives no length"], _log.Lines);
    }

    [Fact]
    public void A_file_given_with_its_extension_is_found_inside_the_folder_only()
    {
        Assert.Equal(_folder.Combine("assets/Sound/bgm1.wav"), _store.FindFile("Sound/bgm1.wav"));
        Assert.Null(_store.FindFile("Sound/none.wav"));
        Assert.Null(_store.FindFile("../outside.txt"));
        Assert.Null(_store.FindFile("Data/folder.json"));
    }
}
