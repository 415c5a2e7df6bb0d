using MeritPk.Engine.Audio;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace MeritPk.Desktop.Audio;

/// <summary>Turns an audio resource into a MonoGame sound: WAV read by MonoGame, OGG Vorbis decoded with NVorbis.</summary>
internal static class ClipDecoder
{
    public static SoundEffect Decode(AudioClip clip) => clip.Format switch
    {
        AudioFormat.Wav => SoundEffect.FromStream(new MemoryStream(clip.Data, writable: false)),
        AudioFormat.Ogg => FromPcm(DecodeOgg(clip.Data)),
        _ => throw new NotSupportedException($"audio format {clip.Format}"),
    };

    /// <summary>16-bit little-endian interleaved PCM of an Ogg Vorbis file, with its rate and channel count.</summary>
    public static (byte[] Pcm, int SampleRate, int Channels) DecodeOgg(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.Channels is < 1 or > 2) throw new NotSupportedException($"{reader.Channels} channels (only mono and stereo play)");
        var pcm = new MemoryStream();
        var samples = new float[4096 * reader.Channels];
        var bytes = new byte[samples.Length * 2];
        int read;
        while ((read = reader.ReadSamples(samples, 0, samples.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                short s = (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue);
                bytes[2 * i] = (byte)s;
                bytes[2 * i + 1] = (byte)(s >> 8);
            }
            pcm.Write(bytes, 0, read * 2);
        }
        if (pcm.Length == 0) throw new InvalidDataException("no audio in the file");
        return (pcm.ToArray(), reader.SampleRate, reader.Channels);
    }

    private static SoundEffect FromPcm((byte[] Pcm, int SampleRate, int Channels) sound) =>
        new(sound.Pcm, sound.SampleRate, sound.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
}
