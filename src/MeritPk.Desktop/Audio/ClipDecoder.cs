using MeritPk.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace MeritPk.Desktop.Audio;

/// <summary>Turns a short audio resource into a MonoGame sound held whole; OGG tunes are streamed instead.</summary>
internal static class ClipDecoder
{
    public static SoundEffect Decode(AudioClip clip) => clip.Format switch
    {
        AudioFormat.Wav => SoundEffect.FromStream(new MemoryStream(clip.Data, writable: false)),
        _ => throw new NotSupportedException($"audio format {clip.Format}"),
    };
}
