using System.Buffers.Binary;
using System.Text;

namespace MeritPk.Game.Net;

/// <summary>
/// The encoder's growing buffer. Lengths are written after their content, so the writer reserves their
/// 4 bytes and patches them. A class, so every holder writes into the same buffer; each thread keeps one
/// idle writer for its next encode, so encoding allocates only its result.
/// </summary>
internal sealed class PayloadWriter
{
    public const int FirstCapacity = 1024;

    // A writer that grew beyond this for a rare large message goes back to the first capacity when released.
    private const int KeptCapacity = 64 * 1024;

    [ThreadStatic]
    private static PayloadWriter? t_idle;

    private byte[] _buffer = new byte[FirstCapacity];
    private int _length;

    private PayloadWriter()
    {
    }

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>An empty writer of this thread's own; <see cref="Release"/> hands it back when the encode is done.</summary>
    public static PayloadWriter Take()
    {
        // Taken out while in use, so an encode inside an encode would get a writer of its own.
        PayloadWriter writer = t_idle ?? new PayloadWriter();
        t_idle = null;
        writer._length = 0;
        return writer;
    }

    /// <summary>Keeps the writer for this thread's next encode. A writer never released costs only a new one.</summary>
    public void Release()
    {
        if (_buffer.Length > KeptCapacity) _buffer = new byte[FirstCapacity];
        t_idle = this;
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteUtf8(string text)
    {
        // One pass: room for the longest form, then the bytes themselves.
        Ensure(Encoding.UTF8.GetMaxByteCount(text.Length));
        _length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_length));
    }

    /// <summary>Keeps 4 bytes for a length or a count; returns where they are.</summary>
    public int Reserve4()
    {
        Ensure(4);
        int at = _length;
        _length += 4;
        return at;
    }

    /// <summary>Fills a reserved length with the number of bytes written since.</summary>
    public void PatchLengthSince(int reservedAt) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(reservedAt), _length - reservedAt - 4);

    public void PatchInt32(int reservedAt, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(reservedAt), value);

    private void Ensure(int more)
    {
        if (_buffer.Length - _length >= more) return;
        Grow(more);
    }

    private void Grow(int more)
    {
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + more);
        byte[] larger = new byte[(int)Math.Min(wanted, Array.MaxLength)];
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _buffer = larger;
    }
}
