using System.Buffers.Binary;
using NVorbis;

namespace MeritPk.Desktop.Audio;

/// <summary>
/// Decodes an Ogg Vorbis file held in memory a buffer at a time, to 16-bit little-endian interleaved PCM,
/// so a long tune never exists decoded as a whole.
/// </summary>
internal sealed class OggStream : IDisposable
{
    private readonly VorbisReader _reader;
    private readonly float[] _samples;
    private bool _gaveAudio;

    /// <param name="bufferFrames">Sample frames (one sample per channel) a read hands out at most.</param>
    public OggStream(byte[] data, int bufferFrames)
    {
        (SampleRate, Channels) = ReadFormat(data);
        _reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (_reader.SampleRate != SampleRate || _reader.Channels != Channels)
        {
            _reader.Dispose();
            throw new InvalidDataException("the stream's format differs from its first header");
        }
        _samples = new float[bufferFrames * Channels];
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The size of the byte buffer a read fills.</summary>
    public int BufferBytes => _samples.Length * 2;

    /// <summary>True once a read found nothing more to decode.</summary>
    public bool Ended { get; private set; }

    /// <summary>Decodes the next samples into <paramref name="pcm"/>, of <see cref="BufferBytes"/> at least; returns the bytes written, 0 from the end on.</summary>
    /// <exception cref="InvalidDataException">The file ended before it held any audio.</exception>
    public int Read(byte[] pcm)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pcm.Length, BufferBytes);
        if (Ended) return 0;
        int read = _reader.ReadSamples(_samples, 0, _samples.Length);
        if (read == 0)
        {
            Ended = true;
            if (!_gaveAudio) throw new InvalidDataException("no audio in the file");
            return 0;
        }
        _gaveAudio = true;
        for (int i = 0; i < read; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), (short)Math.Clamp(_samples[i] * 32767f, short.MinValue, short.MaxValue));
        return read * 2;
    }

    /// <summary>
    /// The sample rate and channel count from the identification header at the start of the file: cheap, so
    /// the sound device can be readied before the decoder is opened.
    /// </summary>
    public static (int SampleRate, int Channels) ReadFormat(ReadOnlySpan<byte> data)
    {
        // First page: "OggS", 27-byte header, segment table; its packet: type 1, "vorbis", version (4), channels (1), rate (4).
        const int headerLength = 27, segmentCountAt = 26, packetLength = 30;
        if (data.Length < headerLength || !data[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        int packet = headerLength + data[segmentCountAt];
        if (data.Length < packet + packetLength || !data.Slice(packet, 7).SequenceEqual("\u0001vorbis"u8))
            throw new InvalidDataException("not an Ogg Vorbis file");
        int channels = data[packet + 11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (channels is < 1 or > 2) throw new NotSupportedException($"{channels} channels (only mono and stereo play)");
        if (rate is < 8000 or > 48000) throw new NotSupportedException($"sample rate {rate} (8000 to 48000 Hz play)");
        return ((int)rate, channels);
    }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        _reader.Dispose();
    }
}
