using MeritPk.Desktop.Audio;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Time;
using Microsoft.Xna.Framework.Audio;

namespace MeritPk.Desktop.Tests;

public sealed class AudioTests
{
    private static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));

    private static AudioClip Clip(string name, byte[] data, string extension = ".ogg") => AudioClip.FromFile(name, extension, data);

    [Fact]
    public void Ogg_vorbis_decodes_to_16_bit_pcm_of_its_length()
    {
        (byte[] pcm, int rate, int channels) = ClipDecoder.DecodeOgg(Tone);
        Assert.Equal((8000, 1), (rate, channels));
        // A quarter second of a 440 Hz tone at about a quarter of full scale.
        Assert.Equal(2000 * 2, pcm.Length);
        short peak = 0;
        for (int i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(pcm, i)));
        Assert.InRange(peak, 6000, 10000);
    }

    [Fact]
    public void Without_a_device_the_first_play_turns_sound_off_once_and_clips_still_keep_their_time()
    {
        var clock = new ManualClock();
        var log = new MemoryLog();
        int decodes = 0;
        using var audio = new DeviceAudioBackend(clock, log, _ =>
        {
            decodes++;
            throw new NoAudioHardwareException("no device");
        });
        AudioClip tone = Clip("Sound/bgm1", Tone);

        IAudioVoice first = audio.Play(tone);
        IAudioVoice second = audio.Play(tone);
        Assert.True(audio.IsSilent);
        Assert.Equal(1, decodes);
        Assert.Equal(1, log.Count(DeviceAudioBackend.NoDeviceMessage));
        Assert.True(first.IsPlaying && second.IsPlaying);
        clock.Advance(0.3);
        Assert.False(second.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-1)]
    public void An_ogg_clip_that_will_not_decode_is_reported_once_and_leaves_sound_on(int keep)
    {
        // Garbage, the first bytes of a real file, or the file with its headers overwritten.
        byte[] data = keep switch
        {
            0 => "not a sound file at all"u8.ToArray(),
            -1 => Tone.Select((b, i) => i is > 200 and < 2600 ? (byte)0x5A : b).ToArray(),
            _ => Tone[..keep],
        };
        var log = new MemoryLog();
        using var audio = new DeviceAudioBackend(new ManualClock(), log);
        AudioClip broken = Clip("Sound/broken", data);

        audio.Play(broken);
        audio.Play(broken);
        Assert.Single(log.Lines);
        Assert.StartsWith("sound Sound/broken cannot be played: ", log.Lines[0]);
        Assert.False(audio.IsSilent);
    }

    [Fact]
    public void Every_shipped_tune_decodes_to_its_stated_length_without_clipping()
    {
        var store = new ResourceStore(ResourceStore.FindAssetsFolder());
        string[] files = Directory.GetFiles(Path.Combine(store.Root, "Sound"), "bgm*.*");
        Assert.NotEmpty(files);
        Parallel.ForEach(files, file =>
        {
            string path = "Sound/" + Path.GetFileNameWithoutExtension(file);
            AudioClip clip = store.LoadAudio(path)!;
            Assert.Equal(AudioFormat.Ogg, clip.Format);
            (byte[] pcm, int rate, int channels) = ClipDecoder.DecodeOgg(clip.Data);
            Assert.Equal(clip.LengthSeconds, pcm.Length / 2.0 / channels / rate, 0.01);
            int peak = 0;
            for (int i = 0; i < pcm.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(pcm, i)));
            Assert.True(peak is > 3000 and < 32000, $"{path}: peak {peak}");
        });
    }
}
