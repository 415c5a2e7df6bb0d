using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace MeritPk.Game.Net;

/// <summary>
/// The encoder's growing buffer. Lengths are written after their content, so the writer reserves their
/// 4 bytes and patches them. The buffer comes from the shared pool; <see cref="Dispose"/> gives it back.
/// </summary>
internal struct PayloadWriter : IDisposable
{
    public const int FirstCapacity = 1024;

    private byte[] _buffer;
    private int _length;

    public PayloadWriter()
    {
        _buffer = ArrayPool<byte>.Shared.Rent(FirstCapacity);
        _length = 0;
    }

    public readonly int Length => _length;

    public readonly ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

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

    public void WriteNumber<TNumber>(TNumber value) where TNumber : struct, IBinaryInteger<TNumber>
    {
        int size = Unsafe.SizeOf<TNumber>();
        Ensure(size);
        // TryWrite is the number type's own method; the interface's Write would box the value.
        value.TryWriteLittleEndian(_buffer.AsSpan(_length, size), out _);
        _length += size;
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
    public readonly void PatchLengthSince(int reservedAt) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(reservedAt), _length - reservedAt - 4);

    public readonly void PatchInt32(int reservedAt, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(reservedAt), value);

    public void Dispose()
    {
        byte[] buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private void Ensure(int more)
    {
        if (_buffer.Length - _length >= more) return;
        Grow(more);
    }

    private void Grow(int more)
    {
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + more);
        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(wanted, Array.MaxLength));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
