/*
 * Checks the length AudioClip reads from file bytes and how long an AudioSource plays. Files
 * supplies a description, bytes mostly made by AudioFiles and the seconds expected; the playing
 * test advances a HeadlessHost clock and reads IsPlaying, so it needs no real waiting.
 */
using MeritPk.Engine.Audio;

namespace MeritPk.Engine.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// The seconds are sample bytes over byte rate, or the last usable granule position over sample
    /// rate: 120000 / 48000 = 2.5. When a WAV header claims more than is there, the real bytes
    /// count: 2000 / 8000 = 0.25. A granule of -1 or a page cut short falls back to the page before
    /// it, and a page mark inside a body must not count as a page. Unreadable files give 0.
    /// </summary>
    public static TheoryData<string, byte[], double> Files() => new()
    {
        { "16-bit stereo wav", AudioFiles.Wav(44100, 2, 16, 44100 * 4 * 3), 3.0 },
        { "8-bit mono wav", AudioFiles.Wav(8000, 1, 8, 4000), 0.5 },
        { "wav with an odd-sized chunk before its data", AudioFiles.Wav(8000, 1, 8, 8000, chunkBeforeData: new byte[7]), 1.0 },
        { "wav cut short of what its data chunk claims", AudioFiles.Wav(8000, 1, 8, 2000, declaredDataBytes: 8000), 0.25 },
        { "wav streamed with an unknown data size", AudioFiles.Wav(8000, 1, 8, 4000, declaredDataBytes: -1), 0.5 },
        { "not a riff file", "ID3\u0004 not audio"u8.ToArray(), 0 },
        { "riff without a data chunk", AudioFiles.Wav(8000, 1, 8, 0)[..36], 0 },
        { "ogg", AudioFiles.Ogg(48000, 48000, 96000, 120000), 2.5 },
        { "ogg whose last page has no packet end", AudioFiles.Ogg(48000, 96000, -1), 2.0 },
        { "ogg with page marks inside its audio data", AudioFiles.Ogg(44100, [44100], [.. "OggS"u8, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, .. new byte[40]]), 1.0 },
        { "ogg cut inside its last page", AudioFiles.Ogg(44100, 44100, 88200)[..^100], 1.0 },
        { "ogg without a vorbis header", "OggS"u8.ToArray(), 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_clip_takes_its_length_from_its_header(string file, byte[] data, double seconds)
    {
        // The description picks the extension, so an Ogg row's text has to begin with ogg.
        string extension = file.StartsWith("ogg", StringComparison.Ordinal) ? ".ogg" : ".wav";
        Assert.Equal(seconds, AudioClip.FromFile("Sound/bgm1", extension, data).LengthSeconds, precision: 9);
    }

    [Fact]
    public void A_source_plays_a_clip_once_for_its_length_and_a_new_clip_replaces_the_old_one()
    {
        HeadlessHost host = TestHosts.Create();
        GameObject obj = host.Scene.CreateObject("knok");
        var source = obj.AddComponent<AudioSource>();
        obj.Activate();
        var twoSeconds = new AudioClip("Sound/bgm1", AudioFormat.Wav, [], 2);
        var oneSecond = new AudioClip("Sound/bgm2", AudioFormat.Wav, [], 1);

        // Plays on until just before its end, and not a moment after.
        void AssertPlaysFor(double seconds)
        {
            host.Clock.Advance(seconds - 0.1);
            Assert.True(source.IsPlaying);
            host.Clock.Advance(0.1);
            Assert.False(source.IsPlaying);
        }

        Assert.False(source.IsPlaying);
        source.Play(twoSeconds);
        AssertPlaysFor(2);

        source.Play(twoSeconds);
        host.Clock.Advance(0.5);
        // The new clip gets its full second from here; if the old clip's end still counted, the
        // source would play on for 1.5 seconds.
        source.Play(oneSecond);
        AssertPlaysFor(1);

        source.Play(twoSeconds);
        source.Play(null);
        Assert.False(source.IsPlaying);
        source.Play(twoSeconds);
        source.Stop();
        Assert.False(source.IsPlaying);

        // Play(null) and Stop end playback but add no entry, so five of the six Play calls appear.
        Assert.Equal([twoSeconds, twoSeconds, oneSecond, twoSeconds, twoSeconds], host.Audio.Played);
    }
}
