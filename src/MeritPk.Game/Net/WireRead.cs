using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace MeritPk.Game.Net;

/// <summary>
/// Reading the decoder's values. Every value lies within an enclosing range (a span): its 4-byte length
/// and its content must both fit there, so a false length can never reach outside the payload.
/// </summary>
internal static class WireRead
{
    /// <summary>Reads the value at <paramref name="position"/> and moves past it; returns its content (empty when absent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> Value(ReadOnlySpan<byte> range, scoped ref int position)
    {
        int at = position;
        if (range.Length - at < 4) Fail.PastEnd("length field");
        int length = BinaryPrimitives.ReadInt32LittleEndian(range[at..]);
        if (length < 0) Fail.NegativeLength(length);
        if (length > range.Length - at - 4) Fail.PastEnd("value");
        position = at + 4 + length;
        return range.Slice(at + 4, length);
    }

    /// <summary>An int32 value: absent is 0, bytes past the first 4 are ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(ReadOnlySpan<byte> content)
    {
        if (content.IsEmpty) return 0;
        if (content.Length < sizeof(int)) Fail.Short("int32", sizeof(int), content.Length);
        return BinaryPrimitives.ReadInt32LittleEndian(content);
    }

    /// <summary>An int64 value: absent is 0, bytes past the first 8 are ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(ReadOnlySpan<byte> content)
    {
        if (content.IsEmpty) return 0;
        if (content.Length < sizeof(long)) Fail.Short("int64", sizeof(long), content.Length);
        return BinaryPrimitives.ReadInt64LittleEndian(content);
    }

    /// <summary>The element count of a present list value.</summary>
    public static uint ListCount(ReadOnlySpan<byte> content)
    {
        if (content.Length < 4) Fail.Short("list", 4, content.Length);
        return BinaryPrimitives.ReadUInt32LittleEndian(content);
    }

    /// <summary>The throwing side, kept out of the readers so they stay small.</summary>
    public static class Fail
    {
        [DoesNotReturn]
        public static void Stream() => throw new MessageCodecException(MessageCodecException.StreamError);

        [DoesNotReturn]
        public static void NoMessage() => throw new MessageCodecException("数据流中没有消息");

        [DoesNotReturn]
        public static void PastEnd(string what) =>
            throw new MessageCodecException($"数据越界：{what} passes the end of its range");

        [DoesNotReturn]
        public static void NegativeLength(int length) =>
            throw new MessageCodecException($"数据长度错误：{length}");

        [DoesNotReturn]
        public static void Short(string kind, int needed, int length) =>
            throw new MessageCodecException($"{kind} 值长度不足：{length} < {needed}");
    }
}
