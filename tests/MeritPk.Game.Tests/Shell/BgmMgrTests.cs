/*
 * Tests the music player against a clock the test moves by hand. Every ten seconds a check tries
 * to add the next numbered resource to the list, up to 18 entries, and counts whether the source
 * is silent; the third silent check moves on to the next entry. A test first writes its clips with
 * Clip, then calls Start, which builds the rig and runs the start step, and then advances the
 * clock. Played lists the clips the audio backend was given, and _clip_idx and _Sec show the
 * position between changes.
 */
using System.Buffers.Binary;
using MeritPk.Engine;
using MeritPk.Engine.Audio;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using Xunit.Abstractions;

namespace MeritPk.Game.Tests.Shell;

[Collection(ModelStatics.Name)]
public sealed class BgmMgrTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempAssets _assets = new();
    private ShellRig? _rig;

    /// <summary>
    /// The rig goes first because its resources come from the asset folder that is deleted after
    /// it. It is null when a test failed before it started a player.
    /// </summary>
    public void Dispose()
    {
        _rig?.Dispose();
        _assets.Dispose();
    }

    /// <summary>A WAV resource that lasts <paramref name="seconds"/>: silence at 100 bytes a second, which is all the silent backend reads.</summary>
    private void Clip(string name, int seconds)
    {
        // A plain 44-byte WAV header for mono, 8-bit samples at 100 a second, so one second is 100
        // bytes. A clip of 5 seconds has 500 data bytes and is 544 bytes long, with 536 in the
        // RIFF size field, which leaves out the first 8 bytes.
        const int byteRate = 100;
        var wav = new byte[44 + seconds * byteRate];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), byteRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), byteRate);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 8);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), seconds * byteRate);
        string file = Path.Combine(_assets.Root, name + ".wav");
        // Names such as Sound/bgm1 contain a folder, which has to exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, wav);
    }

    /// <summary>Starts a music player whose scene list holds the named resources; the clock then stands at its start step.</summary>
    private BgmMgr Start(params string[] sceneClips) => StartIn(_assets.Root, sceneClips);

    /// <param name="assetsRoot">The resource folder; null for the game's own assets.</param>
    private BgmMgr StartIn(string? assetsRoot, params string[] sceneClips)
    {
        _rig = new ShellRig(assetsRoot);
        GameObject game = _rig.Scene.CreateObject("gameMain");
        BgmMgr music = game.AddComponent<BgmMgr>();
        // The list must be filled before the object is activated, since the start step plays from
        // it.
        foreach (string clip in sceneClips) music.clips.Add(_rig.Host.Services.Resources.LoadAudio(clip));
        game.Activate();
        _rig.Frame();
        return music;
    }

    private List<AudioClip> Played => _rig!.Host.Audio.Played;

    private void Advance(double seconds) => _rig!.Host.Clock.Advance(seconds);

    [Fact]
    public void The_list_grows_by_one_resource_a_check_up_to_eighteen_entries_absent_ones_included()
    {
        Clip("Sound/bgm1", 5);
        Clip("Sound/bgm3", 5);
        BgmMgr music = Start("Sound/bgm1");
        Assert.Same(music.GetComponent<AudioSource>(), music.mAudioSource);

        // These steps stop just short of a check and then reach it. The first check comes at 10
        // seconds; 160 more seconds bring 16 checks, which makes 1 + 1 + 16 = 18 entries, and the
        // last 100 seconds add none.
        Advance(9.9);
        Assert.Single(music.clips);
        Advance(0.1);
        Assert.Equal(2, music.clips.Count);
        Advance(160);
        Assert.Equal(18, music.clips.Count);
        Advance(100);
        Assert.Equal(18, music.clips.Count);

        // Absent resources are null entries that OfType leaves out. They keep their place, so bgm3
        // sits at index 2 behind the missing bgm2.
        Assert.Equal(["Sound/bgm1", "Sound/bgm3"], music.clips.OfType<AudioClip>().Select(c => c.Name));
        Assert.Same(music.clips[2], music.clips.Single(c => c?.Name == "Sound/bgm3"));
    }

    [Fact]
    public void Three_silent_checks_move_on_and_an_absent_clip_plays_nothing_so_the_scene_clip_comes_back_every_eighteenth_change()
    {
        Clip("Sound/bgm1", 5);
        BgmMgr music = Start("Sound/bgm1");
        Assert.Single(Played);

        Advance(29.9);
        // _Sec counts silent checks and not seconds: the clip ended at 5 seconds, and the checks
        // at 10 and 20 found silence.
        Assert.Equal((0, 2), (music._clip_idx, music._Sec));
        Advance(0.1);
        // Third silent check: the next entry (absent) "plays", and the count starts again.
        Assert.Equal((1, 0), (music._clip_idx, music._Sec));
        Assert.Single(Played);

        Advance(30);
        Assert.Equal((2, 0), (music._clip_idx, music._Sec));

        // Change n comes at 30 n seconds; the 18th wraps round to the scene clip.
        Advance(540 - 60 - 0.1);
        Assert.Single(Played);
        Advance(0.1);
        Assert.Equal(0, music._clip_idx);
        Assert.Equal(2, Played.Count);
        Assert.Same(music.clips[0], Played[1]);
    }

    [Fact]
    public void A_clip_still_playing_at_a_check_does_not_count_towards_a_change()
    {
        Clip("Sound/bgm1", 45);
        Clip("Sound/bgm2", 5);
        BgmMgr music = Start("Sound/bgm1");

        Advance(40);
        // The clip lasts 45 seconds, so the checks at 10, 20, 30 and 40 found it playing and
        // counted nothing.
        Assert.Equal(0, music._Sec);
        // Silent from 45 s: checks at 50, 60 and 70 count, and the third changes.
        Advance(29.9);
        Assert.Equal((0, 2), (music._clip_idx, music._Sec));
        Advance(0.1);
        Assert.Equal(["Sound/bgm1", "Sound/bgm2"], Played.Select(c => c.Name));
    }

    [Fact]
    public void An_empty_scene_list_plays_nothing_and_never_checks()
    {
        Clip("Sound/bgm1", 5);
        BgmMgr music = Start();
        Advance(60);
        Assert.Empty(Played);
        Assert.Empty(music.clips);
        // No timer was started at all, so the list does not grow either, although bgm1 is there to
        // be found.
        Assert.Equal(0, _rig!.Scene.Timers.Count);
    }

    [Fact]
    public void The_shipped_tunes_play_most_of_two_matches_and_none_comes_twice()
    {
        const double twoMatches = 1230;
        // The desktop scene gives the first tune; the rest are found as the list grows.
        BgmMgr music = StartIn(assetsRoot: null, "Sound/bgm1");
        int frames = 0, playing = 0;
        // Time moves frame by frame here because the share of music is measured by asking the
        // source once a frame.
        for (double start = _rig!.Host.Clock.Now; _rig.Host.Clock.Now - start < twoMatches; frames++)
        {
            if (music.mAudioSource!.IsPlaying) playing++;
            _rig.Frame();
        }

        Assert.All(music.clips, clip => Assert.True(clip?.LengthSeconds > 0, "every number up to 18 is a tune that says its length"));
        double share = playing / (double)frames;
        output.WriteLine($"music plays {share:P1} of {twoMatches} s; {Played.Count} tunes started");
        // The share cannot reach 1 when tunes change, because the third silent check comes 20 to
        // 30 seconds after a tune ends. The lower bound therefore depends on the tunes being long
        // compared with that gap.
        Assert.InRange(share, 0.70, 1.0);
        // Within this time the player must not get back to a tune it has already started, so the
        // two counts are equal.
        Assert.Equal(Played.Count, Played.Distinct().Count());
    }
}
