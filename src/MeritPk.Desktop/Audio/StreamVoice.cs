using System.Collections.Concurrent;
using MeritPk.Engine.Audio;

namespace MeritPk.Desktop.Audio;

/// <summary>
/// One play of an OGG clip, decoded while it plays. The decoder is opened and run on a worker a few buffers
/// ahead, so the game's thread only hands finished buffers to the device when it asks for them. The voice
/// plays until its last buffer has played out or it is stopped; then the decoder is let go at once and the
/// device voice is stopped, to be disposed by <see cref="Release"/> outside the device's own event.
/// </summary>
internal sealed class StreamVoice : IAudioVoice
{
    /// <summary>Buffers kept queued on the device, and kept decoded ahead of it.</summary>
    public const int QueuedBuffers = 3;

    /// <summary>Length of a buffer.</summary>
    public const double BufferSeconds = 0.25;

    private readonly Func<OggStream> _open;
    private readonly IPcmOutput _output;
    private readonly Action<Action> _runInBackground;
    private readonly Action _decodeAhead;
    private readonly byte[] _gap;
    private readonly ConcurrentQueue<(byte[] Pcm, int Count)> _decoded = new();
    private readonly ConcurrentQueue<byte[]> _spare = new();

    // Written by the worker, read by the game's thread.
    private OggStream? _stream;
    private volatile bool _decodedAll;
    private volatile Exception? _failure;

    // 1 while the worker owns the decoder; stays 1 once the decoder is let go.
    private int _decoderBusy;
    private volatile bool _closing;
    private bool _ended;

    /// <param name="open">Opens the decoder; run on the worker, so a slow or failing open never holds up a frame.</param>
    /// <param name="runInBackground">Runs the decoding work off the game's thread.</param>
    /// <param name="ended">Told once, on the game's thread, when the voice ends, with the decoding error if that ended it.</param>
    public StreamVoice(Func<OggStream> open, IPcmOutput output, int sampleRate, int channels, Action<Action> runInBackground, Action<StreamVoice, Exception?> ended)
    {
        _open = open;
        _output = output;
        _runInBackground = runInBackground;
        _decodeAhead = DecodeAhead;
        Ended = ended;
        // A short silence keeps the device asking while the first buffers are still being decoded.
        _gap = new byte[sampleRate / 50 * channels * 2];
        _output.BufferNeeded += OnBufferNeeded;
        // Played first: if the device refuses, no decoding has started.
        _output.Play();
        StartDecoding();
    }

    private Action<StreamVoice, Exception?> Ended { get; }

    public bool IsPlaying => !_ended;

    public void Stop()
    {
        if (_ended) return;
        _output.Stop();
        End();
    }

    /// <summary>Disposes the device voice; for an ended voice, called outside the device's event.</summary>
    public void Release()
    {
        if (!_ended)
        {
            _output.Stop();
            End();
        }
        _output.Dispose();
    }

    private void OnBufferNeeded(object? sender, EventArgs e)
    {
        if (_ended) return;
        // Read before taking buffers: if the worker had decoded all by then, all it decoded is taken below.
        bool decodedAll = _decodedAll;
        while (_output.PendingBufferCount < QueuedBuffers && _decoded.TryDequeue(out (byte[] Pcm, int Count) buffer))
        {
            _output.Submit(buffer.Pcm, buffer.Count);
            _spare.Enqueue(buffer.Pcm);
        }
        StartDecoding();
        if (_output.PendingBufferCount > 0) return;
        // Nothing queued: the stream either played out or the decoder is behind.
        if (decodedAll)
        {
            _output.Stop();
            End();
        }
        else
        {
            _output.Submit(_gap, _gap.Length);
        }
    }

    private void End()
    {
        _ended = true;
        _closing = true;
        _output.BufferNeeded -= OnBufferNeeded;
        TryCloseDecoder();
        _decoded.Clear();
        _spare.Clear();
        Ended(this, _failure);
    }

    private void StartDecoding()
    {
        if (_decodedAll || _closing || _decoded.Count >= QueuedBuffers) return;
        if (Interlocked.CompareExchange(ref _decoderBusy, 1, 0) == 0) _runInBackground(_decodeAhead);
    }

    private void DecodeAhead()
    {
        try
        {
            if (_decodedAll) return;
            _stream ??= _open();
            while (!_closing && _decoded.Count < QueuedBuffers)
            {
                byte[] pcm = _spare.TryDequeue(out byte[]? spare) ? spare : new byte[_stream.BufferBytes];
                int count = _stream.Read(pcm);
                if (count == 0) break;
                _decoded.Enqueue((pcm, count));
            }
            if (_stream.Ended) _decodedAll = true;
        }
        catch (Exception e)
        {
            // Whatever a broken file makes the decoder throw ends this voice, not the game.
            _failure = e;
            _decodedAll = true;
        }
        finally
        {
            Volatile.Write(ref _decoderBusy, 0);
            if (_decodedAll || _closing) TryCloseDecoder();
            if (_closing) _decoded.Clear();
        }
    }

    // Whichever side finds the decoder idle lets it go; it is never taken again.
    private void TryCloseDecoder()
    {
        if (Interlocked.CompareExchange(ref _decoderBusy, 1, 0) != 0) return;
        _stream?.Dispose();
        _stream = null;
    }
}
