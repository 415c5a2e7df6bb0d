/*
 * Tests the desktop audio backend with no device, with damaged clips and with the tunes in the
 * assets folder. The first test passes in factories that throw and moves a manual clock by hand;
 * the second steps a rig from StreamingAudioTests frame by frame; the third decodes files straight
 * to PCM. The first two share one valid tone, and the damaged versions are built as copies so that
 * it stays intact.
 */
using MeritPk.Desktop.Audio;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Time;
using Microsoft.Xna.Framework.Audio;

namespace MeritPk.Desktop.Tests;

public sealed class AudioTests
{
    private static readonly byte[] Tone = StreamingAudioTests.Fixture("tone.ogg");

    private static AudioClip Clip(string name, byte[] data, string extension = ".ogg") => AudioClip.FromFile(name, extension, data);

    [Fact]
    public void Without_a_device_the_first_play_turns_sound_off_once_and_clips_still_keep_their_time()
    {
        var clock = new ManualClock();
        var log = new MemoryLog();
        int decodes = 0;
        // Both factories add to the same counter, so it covers whichever one a clip goes through.
        // The last argument runs work inline, so nothing has to be awaited before the asserts.
        using var audio = new DeviceAudioBackend(clock, log, _ =>
        {
            decodes++;
            throw new NoAudioHardwareException("no device");
        }, (_, _) =>
        {
            decodes++;
            throw new NoAudioHardwareException("no device");
        }, work => work());
        AudioClip tone = Clip("Sound/bgm1", Tone);

        IAudioVoice first = audio.Play(tone);
        IAudioVoice second = audio.Play(tone);
        Assert.True(audio.IsSilent);
        Assert.Equal(1, decodes);
        Assert.Equal(1, log.Count(DeviceAudioBackend.NoDeviceMessage));
        Assert.True(first.IsPlaying && second.IsPlaying);
        // Only the clock can end a voice here, so the tone must last no more than 0.3 s.
        clock.Advance(0.3);
        Assert.False(second.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-1)]
    [InlineData(-2)]
    public void An_ogg_clip_that_will_not_decode_is_reported_once_and_leaves_sound_on(int keep)
    {
        // Garbage, the first bytes of a real file, the file with its headers after the first overwritten, or its headers alone.
        byte[] data = keep switch
        {
            0 => "not a sound file at all"u8.ToArray(),
            -1 => Tone.Select((b, i) => i is > 200 and < 2600 ? (byte)0x5A : b).ToArray(),
            -2 => HeaderPages(Tone),
            _ => Tone[..keep],
        };
        using var rig = new StreamingAudioTests.Rig();
        AudioClip broken = Clip("Sound/broken", data);

        IAudioVoice first = rig.Audio.Play(broken);
        rig.Frames(3);
        Assert.False(first.IsPlaying);
        IAudioVoice second = rig.Audio.Play(broken);
        rig.Frames(3);
        Assert.Single(rig.Log.Lines);
        Assert.StartsWith("sound Sound/broken cannot be played: ", rig.Log.Lines[0]);
        if (keep == -2) Assert.EndsWith("no audio in the file", rig.Log.Lines[0]);
        // Once known broken it does not reach the device again, and keeps its time like a silent clip.
        Assert.True(rig.Outputs.Count <= 1);
        // A damaged clip whose length could still be read plays on silently for that time; one
        // with length 0 has already ended.
        Assert.Equal(broken.LengthSeconds > 0, second.IsPlaying);

        IAudioVoice good = rig.Audio.Play(Clip("Sound/bgm1", Tone));
        rig.Frames(1);
        Assert.True(good.IsPlaying);
        // Queued buffers show that the good clip reached an output and is not merely keeping time.
        Assert.True(rig.Outputs[^1].PendingBufferCount > 0);
        Assert.False(rig.Audio.IsSilent);
        Assert.Single(rig.Log.Lines);
    }

    // The pages before the first that carries audio (those at granule position 0).
    private static byte[] HeaderPages(byte[] ogg)
    {
        int pos = 0;
        // pos stays on the start of an Ogg page. Byte 26 counts the segments and the table from
        // byte 27 holds their sizes, so one segment of 30 bytes moves pos by 27 + 1 + 30 = 58. The
        // data must hold a page with a non-zero position, or the read runs past the end.
        while (BitConverter.ToInt64(ogg, pos + 6) == 0)
        {
            int segments = ogg[pos + 26];
            pos += 27 + segments + ogg.AsSpan(pos + 27, segments).ToArray().Sum(b => b);
        }
        return ogg[..pos];
    }

    [Fact]
    public void Every_shipped_tune_decodes_to_its_stated_length_without_clipping()
    {
        var store = new ResourceStore(ResourceStore.FindAssetsFolder());
        string[] files = Directory.GetFiles(Path.Combine(store.Root, "Sound"), "bgm*.*");
        // Without this, an empty folder would pass with nothing checked.
        Assert.NotEmpty(files);
        Parallel.ForEach(files, file =>
        {
            string path = "Sound/" + Path.GetFileNameWithoutExtension(file);
            AudioClip clip = store.LoadAudio(path)!;
            Assert.Equal(AudioFormat.Ogg, clip.Format);
            (byte[] pcm, int rate, int channels) = StreamingAudioTests.ReadStream(clip.Data, (int)(OggStream.ReadFormat(clip.Data).SampleRate * StreamVoice.BufferSeconds));
            // Samples are 16-bit: 176400 bytes in stereo at 44100 Hz is 1 s.
            Assert.Equal(clip.LengthSeconds, pcm.Length / 2.0 / channels / rate, 0.01);
            int peak = 0;
            // Widened to int first because Math.Abs throws on the lowest short, -32768.
            for (int i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(pcm, i)));
            Assert.True(peak is > 3000 and < 32000, $"{path}: peak {peak}");
        });
    }
}
