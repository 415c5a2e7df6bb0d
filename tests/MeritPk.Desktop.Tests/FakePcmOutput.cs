using MeritPk.Desktop.Audio;

namespace MeritPk.Desktop.Tests;

/// <summary>
/// A streaming device voice that plays when told: each frame plays out buffers, then asks once for each
/// (and once after Play), at most three times a frame, as MonoGame's does.
/// </summary>
internal sealed class FakePcmOutput(int sampleRate, int channels) : IPcmOutput
{
    private readonly Queue<byte[]> _queue = new();
    private int _asks;

    public event EventHandler<EventArgs>? BufferNeeded;

    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public bool Playing { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Everything played out so far.</summary>
    public MemoryStream Heard { get; } = new();

    public int PendingBufferCount => _queue.Count;

    public void Submit(byte[] pcm, int count)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        _queue.Enqueue(pcm[..count]);
    }

    public void Play()
    {
        Playing = true;
        _asks = 1;
    }

    public void Stop()
    {
        Playing = false;
        _queue.Clear();
    }

    public void Dispose() => Disposed = true;

    public void Frame(int buffersPlayed = 1)
    {
        if (!Playing) return;
        for (int i = 0; i < buffersPlayed && _queue.Count > 0; i++)
        {
            Heard.Write(_queue.Dequeue());
            _asks++;
        }
        int asks = Math.Min(_asks, 3);
        _asks = 0;
        for (int i = 0; i < asks; i++) BufferNeeded?.Invoke(this, EventArgs.Empty);
    }
}
