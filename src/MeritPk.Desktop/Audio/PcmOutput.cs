using Microsoft.Xna.Framework.Audio;

namespace MeritPk.Desktop.Audio;

/// <summary>A device voice fed with PCM buffers as it asks for them.</summary>
internal interface IPcmOutput : IDisposable
{
    /// <summary>Raised on the game's thread when a queued buffer has played out (and once after <see cref="Play"/>).</summary>
    event EventHandler<EventArgs>? BufferNeeded;

    /// <summary>Buffers queued and not yet played out.</summary>
    int PendingBufferCount { get; }

    /// <summary>Queues a copy of the first <paramref name="count"/> bytes.</summary>
    void Submit(byte[] pcm, int count);

    void Play();

    void Stop();
}

/// <summary>
/// MonoGame's streaming voice. DesktopGL raises its BufferNeeded from FrameworkDispatcher.Update, on the game's
/// thread at the start of each frame; it must not be disposed from inside that event, only stopped.
/// </summary>
internal sealed class DevicePcmOutput(int sampleRate, int channels) : IPcmOutput
{
    private readonly DynamicSoundEffectInstance _instance = new(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);

    public event EventHandler<EventArgs>? BufferNeeded
    {
        add => _instance.BufferNeeded += value;
        remove => _instance.BufferNeeded -= value;
    }

    public int PendingBufferCount => _instance.PendingBufferCount;

    public void Submit(byte[] pcm, int count) => _instance.SubmitBuffer(pcm, 0, count);

    public void Play() => _instance.Play();

    public void Stop() => _instance.Stop();

    public void Dispose() => _instance.Dispose();
}
