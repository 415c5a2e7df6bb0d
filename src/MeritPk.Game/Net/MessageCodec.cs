using System.Collections.Frozen;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>
/// The payload encoding: the marker byte 0x01, then the message as a record value (a 4-byte length and
/// its members, each a 1-byte name length, the name and a length-prefixed value). Little-endian throughout.
/// </summary>
public static class MessageCodec
{
    public const byte PayloadMarker = 0x01;

    private static readonly IRecordTable[] MessageTables =
    [
        BaseProto.Wire, LoginProto.Wire, Login_SProto.Wire, Create_SProto.Wire, AddTeamProto.Wire,
        BuilderProto.Wire, RewardVideoProto.Wire, UsePropProto.Wire, ShoutingProto.Wire, RankProto.Wire,
        SelfStateProto.Wire, WorldStateProto.Wire, WorldStartProto.Wire, WorldEndProto.Wire,
        WorldOrderProto.Wire, WorldAddProto.Wire, TeamStateProto.Wire, Rank_SProto.Wire,
    ];

    private static readonly FrozenDictionary<Type, IRecordTable> Tables = MessageTables.ToFrozenDictionary(table => table.RecordClass);

    /// <summary>Every message class the codec knows, <see cref="BaseProto"/> first, in a fixed order.</summary>
    public static readonly IReadOnlyList<Type> MessageClasses = Array.AsReadOnly(MessageTables.Select(t => t.RecordClass).ToArray());

    /// <summary>The payload of <paramref name="message"/>.</summary>
    /// <exception cref="MessageCodecException">A member name of 256 bytes or more.</exception>
    public static byte[] Encode(BaseProto message) => Encode(message, TableOf(message.GetType()));

    /// <summary>Decodes a payload as <typeparamref name="T"/>; members the payload lacks keep their creation values.</summary>
    /// <exception cref="MessageCodecException">The payload is malformed.</exception>
    public static T Decode<T>(ReadOnlySpan<byte> payload) where T : BaseProto, new() =>
        Typed<T>.Table.ReadContent(MessageContent(payload));

    /// <summary>Decodes a payload as <paramref name="messageClass"/>, a message class of the protocol.</summary>
    /// <exception cref="MessageCodecException">The payload is malformed.</exception>
    public static BaseProto Decode(ReadOnlySpan<byte> payload, Type messageClass) =>
        (BaseProto)TableOf(messageClass).ReadBoxed(MessageContent(payload));

    internal static byte[] Encode(object message, IRecordTable table)
    {
        PayloadWriter writer = PayloadWriter.Take();
        WriteMessage(message, table, writer);
        byte[] payload = writer.WrittenSpan.ToArray();
        writer.Release();
        return payload;
    }

    private static void WriteMessage(object message, IRecordTable table, PayloadWriter writer)
    {
        writer.WriteByte(PayloadMarker);
        int lengthAt = writer.Reserve4();
        table.WriteBoxed(message, writer);
        writer.PatchLengthSince(lengthAt);
    }

    // The message's content; bytes after its value are ignored.
    private static ReadOnlySpan<byte> MessageContent(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty || payload[0] != PayloadMarker) WireRead.Fail.Stream();
        int position = 1;
        ReadOnlySpan<byte> content = WireRead.Value(payload, ref position);
        if (content.IsEmpty) WireRead.Fail.NoMessage();
        return content;
    }

    private static IRecordTable TableOf(Type messageClass) =>
        Tables.TryGetValue(messageClass, out IRecordTable? table)
            ? table
            : throw new ArgumentException($"{messageClass.Name} is not a message class of the protocol", nameof(messageClass));

    private static class Typed<T> where T : BaseProto, new()
    {
        public static readonly RecordTable<T> Table = (RecordTable<T>)TableOf(typeof(T));
    }
}
