using System.Buffers.Binary;
using System.Text;

namespace MeritPk.Game.Tests.Net;

/// <summary>Builds payload bytes piece by piece, so a test shows the shape of the bytes it feeds.</summary>
internal static class WireBytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static byte[] Le32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] Le64(long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>A value: its 4-byte length, then its content.</summary>
    public static byte[] Value(params byte[][] content)
    {
        byte[] joined = Join(content);
        return [.. Le32(joined.Length), .. joined];
    }

    /// <summary>A value whose length field says <paramref name="length"/>, whatever follows.</summary>
    public static byte[] Lying(int length, params byte[] content) => [.. Le32(length), .. content];

    public static byte[] I32(int value) => Value(Le32(value));

    public static byte[] I64(long value) => Value(Le64(value));

    public static byte[] Text(string text) => Value(Encoding.UTF8.GetBytes(text));

    public static readonly byte[] Absent = Le32(0);

    /// <summary>A record member: 1-byte name length, the name, the value.</summary>
    public static byte[] Member(string name, byte[] value)
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        return [(byte)nameBytes.Length, .. nameBytes, .. value];
    }

    public static byte[] Record(params byte[][] members) => Value(members);

    public static byte[] List(params byte[][] elements) => Value([Le32(elements.Length), .. elements]);

    /// <summary>A whole payload: the marker, then the message as a record value.</summary>
    public static byte[] Payload(params byte[][] members) => [0x01, .. Record(members)];

    public static byte[] MsgId(int id) => Member("MsgID", I32(id));

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
