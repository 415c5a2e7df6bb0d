using System.Buffers;
using System.Buffers.Binary;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.Game.Net;

/// <summary>Takes one received payload; the view is valid only until the call returns.</summary>
public delegate void PayloadReceiver(ReadOnlySpan<byte> payload);

/// <summary>
/// The TCP framing: a 4-byte little-endian payload length, then the payload. One codec per connection;
/// <see cref="Feed"/> runs on the connection's receive path only, one chunk at a time.
/// </summary>
public sealed class FrameCodec(PayloadReceiver receiver, IDiagnosticLog log, IClock clock)
{
    public const int HeaderSize = 4;
    public const int MaxFramePayload = 10 * 1024 * 1024;

    /// <summary>Seconds a partial frame may wait between two stored pieces.</summary>
    public const double PartialFrameTimeout = 1.0;

    public const string SendTooLarge = "发送数据大于设定值，相同解析器可能无法收到有效数据，已终止发送";
    public const string NegativeLength = "接收数据长度错误，已放弃接收";
    public const string LengthTooLarge = "接收数据长度大于设定值，已放弃接收";

    // Partial header: the 1 to 4 bytes that ended the last chunk.
    private readonly byte[] _header = new byte[HeaderSize];
    private int _headerCount;

    // Partial body: a buffer of the frame's full length, filled in place.
    private byte[]? _body;
    private int _bodyLength;
    private int _bodyFilled;

    // Before anything was stored the first check finds the cache expired.
    private double _cacheTime = double.NegativeInfinity;

    /// <summary>The frame of <paramref name="payload"/>: its header, then the payload.</summary>
    /// <exception cref="ArgumentException">The payload is longer than <see cref="MaxFramePayload"/>.</exception>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxFramePayload) throw new ArgumentException(SendTooLarge);
        var frame = new byte[HeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>Takes one socket read and delivers every payload it completes, in stream order. Framing errors are logged here.</summary>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        if (clock.Now - _cacheTime > PartialFrameTimeout) Reset();
        if (chunk.IsEmpty) return;
        if (_headerCount > 0) FeedAfterHeader(chunk);
        else if (_body is not null) FeedBody(chunk);
        else Parse(chunk);
    }

    /// <summary>Drops the partial header and the partial body with its buffer.</summary>
    public void Reset()
    {
        _headerCount = 0;
        ReleaseBody();
    }

    // The held bytes and the chunk parse as one buffer; only the header's bytes are joined.
    private void FeedAfterHeader(ReadOnlySpan<byte> chunk)
    {
        int missing = HeaderSize - _headerCount;
        if (chunk.Length <= missing)
        {
            // A header is parsed only once a byte follows it, so even a completed one waits here.
            Hold(chunk);
            return;
        }
        chunk[..missing].CopyTo(_header.AsSpan(_headerCount));
        _headerCount = 0;
        ReadOnlySpan<byte> rest = chunk[missing..];
        if (TakeFrame(BinaryPrimitives.ReadInt32LittleEndian(_header), rest, out int used)) Parse(rest[used..]);
    }

    private void FeedBody(ReadOnlySpan<byte> chunk)
    {
        byte[] body = _body!;
        int missing = _bodyLength - _bodyFilled;
        if (chunk.Length < missing)
        {
            chunk.CopyTo(body.AsSpan(_bodyFilled));
            _bodyFilled += chunk.Length;
            _cacheTime = clock.Now;
            return;
        }
        chunk[..missing].CopyTo(body.AsSpan(_bodyFilled));
        int length = _bodyLength;
        _body = null;
        try
        {
            receiver(body.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
        Parse(chunk[missing..]);
    }

    private void Parse(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > HeaderSize)
        {
            ReadOnlySpan<byte> rest = buffer[HeaderSize..];
            if (!TakeFrame(BinaryPrimitives.ReadInt32LittleEndian(buffer), rest, out int used)) return;
            buffer = rest[used..];
        }
        if (!buffer.IsEmpty) Hold(buffer);
    }

    /// <summary>
    /// Handles a frame of <paramref name="length"/> whose payload starts <paramref name="present"/>: delivers it whole,
    /// or stores it as the partial body, or logs a framing error. True when parsing goes on after <paramref name="used"/> bytes.
    /// </summary>
    private bool TakeFrame(int length, ReadOnlySpan<byte> present, out int used)
    {
        used = 0;
        if (length < 0 || length > MaxFramePayload)
        {
            // The rest of the chunk is dropped; the next chunk is parsed as if it began a frame.
            Reset();
            log.Error(length < 0 ? NegativeLength : LengthTooLarge);
            return false;
        }
        if (present.Length < length)
        {
            StartBody(length, present);
            return false;
        }
        used = length;
        receiver(present[..length]);
        return true;
    }

    private void StartBody(int length, ReadOnlySpan<byte> present)
    {
        byte[] body = ArrayPool<byte>.Shared.Rent(length);
        present.CopyTo(body);
        _body = body;
        _bodyLength = length;
        _bodyFilled = present.Length;
        _cacheTime = clock.Now;
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_header.AsSpan(_headerCount));
        _headerCount += bytes.Length;
        _cacheTime = clock.Now;
    }

    private void ReleaseBody()
    {
        if (_body is null) return;
        ArrayPool<byte>.Shared.Return(_body);
        _body = null;
    }
}
