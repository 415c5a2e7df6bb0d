/*
 * Checks that settings written through SettingsStore are on disk as soon as a call returns, and
 * that a damaged file costs as little as possible. Each test works on one settings.json in its own
 * temp folder, either written by a store or planted as raw bytes. It then opens a store on that
 * path, reads or changes values, and often opens another to see what a restart would find. All
 * stores of a test share one in-memory log, so an empty log shows that nothing was reported along
 * the way.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Settings;

namespace MeritPk.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    private string SettingsFile => _folder.Combine(Path.Combine("merit-pk", "settings.json"));

    /// <summary>
    /// Builds a new store on the same path and log each time. Earlier stores are never closed or
    /// flushed, so whatever a later one reads must have reached the file within the SetString,
    /// DeleteKey or Discard call itself.
    /// </summary>
    private SettingsStore Open() => new(SettingsFile, _log);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Settings_survive_a_restart_and_a_deleted_one_stays_deleted()
    {
        SettingsStore first = Open();
        Assert.Equal("", first.GetString("userid"));
        first.SetString("userid", "u-1");
        first.SetString("policy", "angle");
        first.SetString("antiid", "1767225600");
        first.SetString("userid", "u-2");
        first.DeleteKey("antiid");

        SettingsStore second = Open();
        Assert.Equal("u-2", second.GetString("userid"));
        Assert.Equal("angle", second.GetString("policy"));
        // GetString returns an empty text for a missing key, so only HasKey can tell a deleted
        // setting from one stored as empty.
        Assert.False(second.HasKey("antiid"));
        Assert.Equal("", second.GetString("antiid"));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("登录 \"quoted\" \\ back")]
    [InlineData("")]
    [InlineData("line\nbreak\t\u0001")]
    public void Any_text_round_trips_through_the_file(string value)
    {
        Open().SetString("key", value);
        SettingsStore reopened = Open();
        // Without this check the empty-text case would pass even if nothing had been written,
        // since a missing key also reads as empty.
        Assert.True(reopened.HasKey("key"));
        Assert.Equal(value, reopened.GetString("key"));
    }

    [Fact]
    public void A_file_an_editor_saved_with_a_byte_order_mark_is_read()
    {
        _folder.Write(Path.Combine("merit-pk", "settings.json"), [0xEF, 0xBB, 0xBF, .. "{\"policy\":\"angle\"}"u8]);
        Assert.Equal("angle", Open().GetString("policy"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>Writes the first half of what it is given, then fails, as a crash or a full disk would.</summary>
    private sealed class HalfWriteStream(string path) : FileStream(path, FileMode.Create, FileAccess.Write)
    {
        /// <summary>
        /// Integer division sets the cut: of 41 bytes, 20 are written. The flush puts them in the
        /// file before the exception, so a real partial file is left behind rather than an empty
        /// one.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..(buffer.Length / 2)]);
            base.Flush();
            throw new IOException("no space left on device");
        }
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_last_whole_file_and_keeps_the_value_for_the_run()
    {
        SettingsStore store = Open();
        store.SetString("policy", "angle");
        byte[] before = File.ReadAllBytes(SettingsFile);

        // The stream is swapped only after one write has succeeded, so there is a whole file that
        // the failing write could damage.
        store.OpenTemp = path => new HalfWriteStream(path);
        store.SetString("userid", "u-1");

        // SetString swallows the IOException and logs it. The file keeps its old bytes while the
        // running store already answers with the new value, so memory and disk differ until a
        // later write succeeds.
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal("u-1", store.GetString("userid"));
        Assert.Contains(_log.Lines, line => line.StartsWith("settings not saved") && line.Contains("no space left on device"));
        SettingsStore afterCrash = Open();
        Assert.Equal("angle", afterCrash.GetString("policy"));
        Assert.False(afterCrash.HasKey("userid"));

        // The next write that succeeds replaces the half-written temp file and saves the value it lost.
        store.OpenTemp = path => new FileStream(path, FileMode.Create, FileAccess.Write);
        // A write saves the whole set of values, not just the changed one, which is how the userid
        // that failed earlier reaches the file together with antiid.
        store.SetString("antiid", "42");
        SettingsStore later = Open();
        Assert.Equal(("angle", "u-1", "42"), (later.GetString("policy"), later.GetString("userid"), later.GetString("antiid")));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_at_start_and_replaced_by_the_next_write()
    {
        Open().SetString("policy", "angle");
        // This text is cut inside a string, so reading it as settings would lose policy or log a
        // complaint. The checks below rule out both.
        _folder.Write(Path.Combine("merit-pk", "settings.json.tmp"), "{\"policy\":\"half");

        SettingsStore store = Open();
        Assert.Equal("angle", store.GetString("policy"));
        store.SetString("userid", "u-1");

        SettingsStore reopened = Open();
        Assert.Equal(("angle", "u-1"), (reopened.GetString("policy"), reopened.GetString("userid")));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// None of these is one complete JSON object. The array and the null are valid JSON of the
    /// wrong kind, and the last is a good object spoilt by the text after it.
    /// </summary>
    public static TheoryData<byte[]> UnreadableFiles() =>
    [
        [],
        "{"u8.ToArray(),
        "not json at all"u8.ToArray(),
        "[\"policy\",\"angle\"]"u8.ToArray(),
        "null"u8.ToArray(),
        "{\"policy\":\"angle\"} trailing"u8.ToArray(),
    ];

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_logged_treated_as_empty_and_kept_aside_before_the_next_write(byte[] content)
    {
        _folder.Write(Path.Combine("merit-pk", "settings.json"), content);

        SettingsStore store = Open();
        Assert.Equal("", store.GetString("policy"));
        Assert.Contains(_log.Lines, line => line.StartsWith("settings file") && line.Contains("starting empty"));
        // Reading alone never touches the file.
        Assert.Equal(content, File.ReadAllBytes(SettingsFile));
        Assert.False(File.Exists(SettingsFile + ".corrupt"));

        // Two writes are needed here. The first sets the unreadable file aside; if the second did
        // so again, the .corrupt file would hold the new settings instead of the original content.
        store.SetString("userid", "u-1");
        store.SetString("policy", "angle");

        Assert.Equal(content, File.ReadAllBytes(SettingsFile + ".corrupt"));
        Assert.Contains(_log.Lines, line => line == $"settings file kept aside as {SettingsFile}.corrupt");
        SettingsStore reopened = Open();
        Assert.Equal(("u-1", "angle"), (reopened.GetString("userid"), reopened.GetString("policy")));
    }

    public static TheoryData<string, string> NotTexts() => new()
    {
        { "policy", "null" }, { "policy", "7" }, { "policy", "{\"nested\":\"x\"}" }, { "policy", "[\"angle\"]" }, { "policy", "true" },
        { "antiid", "null" }, { "antiid", "7" }, { "antiid", "{}" },
        { "userid", "null" }, { "userid", "-1.5e3" }, { "userid", "false" },
    };

    [Theory]
    [MemberData(nameof(NotTexts))]
    public void A_setting_stored_as_no_text_reads_as_never_written_and_costs_the_others_nothing(string key, string json)
    {
        // Values are held as raw JSON, quotes included, so that a replacement can go in without
        // them. With policy replaced by 7 the file holds "policy":7 beside two ordinary texts, and
        // the loop below trims the quotes to get the expected values.
        var stored = new Dictionary<string, string> { ["policy"] = "\"angle\"", ["antiid"] = "\"1767225600\"", ["userid"] = "\"u-1\"" };
        stored[key] = json;
        string content = "{" + string.Join(",", stored.Select(pair => $"\"{pair.Key}\":{pair.Value}")) + "}";
        _folder.Write(Path.Combine("merit-pk", "settings.json"), content);

        SettingsStore store = Open();
        Assert.Equal("", store.GetString(key));
        Assert.False(store.HasKey(key));
        foreach ((string other, string value) in stored.Where(pair => pair.Key != key))
            Assert.Equal(value.Trim('"'), store.GetString(other));
        Assert.Contains(_log.Lines, line => line.Contains($"\"{key}\" holds") && line.EndsWith("read as never written"));

        // The value it could not read is not lost: the file is kept aside before the next write replaces it.
        store.SetString(key, "new");
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".corrupt"));
        Assert.Equal("new", Open().GetString(key));
    }

    /// <summary>
    /// Each entry is a whole name and value pair as raw bytes, without commas around it. In the
    /// last row the name itself is broken, so its first column is only a label that matches no key
    /// in the file.
    /// </summary>
    public static TheoryData<string, byte[]> NotUtf8() => new()
    {
        // A cut-short two-byte sequence, a lone continuation byte, bytes that are never UTF-8, an encoded surrogate.
        { "policy", [.. "\"policy\":\""u8, 0xC3, (byte)'"'] },
        { "antiid", [.. "\"antiid\":\"17"u8, 0x80, .. "67\""u8] },
        { "userid", [.. "\"userid\":\"u"u8, 0xFF, 0xFE, (byte)'"'] },
        { "userid", [.. "\"userid\":\""u8, 0xED, 0xA0, 0x80, (byte)'"'] },
        { "a name", [(byte)'"', 0xFF, 0xFE, .. "\":\"x\""u8] },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void A_name_or_text_that_is_not_utf8_costs_only_its_own_setting(string bad, byte[] entry)
    {
        // The bad entry sits between good ones, so the settings read before it and those after it both count.
        var good = new Dictionary<string, string> { ["policy"] = "angle", ["antiid"] = "1767225600", ["userid"] = "u-1" };
        // Drops the valid entry of the same name, which would otherwise supply a readable value
        // for the key under test. For "a name" nothing is removed and all three stay.
        good.Remove(bad);
        // Every good entry brings its own leading comma, so the object stays well formed whether
        // two or three of them follow.
        byte[] content = [.. "{\"first\":\"1\","u8, .. entry, .. ",\"last\":\"2\""u8,
            .. good.SelectMany(pair => System.Text.Encoding.UTF8.GetBytes($",\"{pair.Key}\":\"{pair.Value}\"")), (byte)'}'];
        _folder.Write(Path.Combine("merit-pk", "settings.json"), content);

        SettingsStore store = Open();
        Assert.False(store.HasKey(bad));
        Assert.Equal(("1", "2"), (store.GetString("first"), store.GetString("last")));
        foreach ((string key, string value) in good) Assert.Equal(value, store.GetString(key));
        Assert.Contains(_log.Lines, line => line.Contains("not UTF-8") && line.EndsWith("read as never written"));
        // A "starting empty" line would mean the whole file had been given up instead of one
        // entry.
        Assert.DoesNotContain(_log.Lines, line => line.Contains("starting empty"));

        store.SetString("written", "now");
        Assert.Equal(content, File.ReadAllBytes(SettingsFile + ".corrupt"));
        SettingsStore reopened = Open();
        Assert.Equal(("1", "2", "now"), (reopened.GetString("first"), reopened.GetString("last"), reopened.GetString("written")));
    }

    [Fact]
    public void A_discarded_setting_reads_as_never_written_and_its_file_is_kept_aside_at_once()
    {
        _folder.Write(Path.Combine("merit-pk", "settings.json"), "{\"userid\":\"far too long\",\"policy\":\"angle\"}");
        // Taken before the store opens, because Discard replaces settings.json and only the
        // .corrupt copy can then be compared with the original bytes.
        byte[] before = File.ReadAllBytes(SettingsFile);
        SettingsStore store = Open();

        store.Discard("userid", "is too long for a login");
        // Discarding a name that is not stored does nothing and logs nothing, as the
        // DoesNotContain check below confirms.
        store.Discard("never stored", "is not there");

        Assert.Equal(before, File.ReadAllBytes(SettingsFile + ".corrupt"));
        Assert.Contains(_log.Lines, line => line == $"settings file {SettingsFile}: \"userid\" is too long for a login; read as never written");
        Assert.DoesNotContain(_log.Lines, line => line.Contains("never stored"));
        // No SetString has run, so userid can be missing here only if Discard itself saved the
        // remaining settings.
        SettingsStore reopened = Open();
        Assert.False(reopened.HasKey("userid"));
        Assert.Equal("angle", reopened.GetString("policy"));
    }

    [Fact]
    public void An_unreadable_file_removed_while_the_game_runs_does_not_stop_later_writes()
    {
        _folder.Write(Path.Combine("merit-pk", "settings.json"), "{");
        SettingsStore store = Open();
        // The store has already marked the file as one to keep aside, but by the next write there
        // is nothing to move. That write must still succeed, and no .corrupt file appears.
        File.Delete(SettingsFile);

        store.SetString("userid", "u-1");

        Assert.Equal("u-1", Open().GetString("userid"));
        Assert.False(File.Exists(SettingsFile + ".corrupt"));
    }
}
