using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>A class's wire table seen without its type: what the codec's registry holds.</summary>
internal interface IRecordTable
{
    Type RecordClass { get; }

    object ReadBoxed(ReadOnlySpan<byte> content);

    void WriteBoxed(object record, PayloadWriter writer);
}

/// <summary>
/// The ordered members of one message or record class, built once for the run and read-only after.
/// The encoder walks them in order; the decoder looks names up byte for byte.
/// </summary>
internal sealed class RecordTable<T> : IRecordTable where T : class, new()
{
    public const int MaxNameBytes = 255;

    private readonly WireMember<T>[] _members;

    public RecordTable(WireMember<T>[] members) => _members = members;

    public Type RecordClass => typeof(T);

    public IReadOnlyList<WireMember<T>> Members => _members;

    public static TableBuilder<T> Describe() => new();

    /// <summary>Writes a record value: its length, then its members; a missing record is an absent value.</summary>
    public void WriteValue(T? record, PayloadWriter writer)
    {
        if (record is null)
        {
            writer.WriteInt32(0);
            return;
        }
        int lengthAt = writer.Reserve4();
        WriteContent(record, writer);
        writer.PatchLengthSince(lengthAt);
    }

    public void WriteContent(T record, PayloadWriter writer)
    {
        foreach (WireMember<T> member in _members)
        {
            byte[] name = member.NameBytes;
            if (name.Length > MaxNameBytes) throw new MessageCodecException($"属性名：{member.Name}超长");
            writer.WriteByte((byte)name.Length);
            writer.WriteBytes(name);
            member.WriteValue(record, writer);
        }
    }

    /// <summary>Reads record content: a new record with its creation values, then every member the content carries.</summary>
    public T ReadContent(ReadOnlySpan<byte> content)
    {
        var record = new T();
        // Content under 4 bytes cannot hold a member: it is skipped.
        if (content.Length < 4) return record;
        int position = 0;
        int expected = 0;
        do
        {
            if (position >= content.Length) WireRead.Fail.PastEnd("name length");
            int nameLength = content[position++];
            if (nameLength > content.Length - position) WireRead.Fail.PastEnd("name");
            ReadOnlySpan<byte> name = content.Slice(position, nameLength);
            position += nameLength;
            WireMember<T>? member = Find(name, ref expected);
            ReadOnlySpan<byte> value = WireRead.Value(content, ref position);
            // An unknown name is skipped by its length; a repeated one replaces the earlier value.
            member?.ReadValue(record, value);
        }
        while (position < content.Length);
        return record;
    }

    public object ReadBoxed(ReadOnlySpan<byte> content) => ReadContent(content);

    public void WriteBoxed(object record, PayloadWriter writer) => WriteContent((T)record, writer);

    // Senders write members in table order, so the member after the last one found is tried first.
    private WireMember<T>? Find(ReadOnlySpan<byte> name, ref int expected)
    {
        WireMember<T>[] members = _members;
        int next = expected;
        if ((uint)next < (uint)members.Length && name.SequenceEqual(members[next].NameBytes))
        {
            expected = next + 1;
            return members[next];
        }
        for (int i = 0; i < members.Length; i++)
        {
            if (!name.SequenceEqual(members[i].NameBytes)) continue;
            expected = i + 1;
            return members[i];
        }
        return null;
    }
}

/// <summary>Lists a class's members in wire order.</summary>
internal sealed class TableBuilder<T> where T : class, new()
{
    private readonly List<WireMember<T>> _members = [];

    public TableBuilder<T> Int32(string name, Func<T, int> get, Action<T, int> set) =>
        Add(new Int32Member<T>(name, get, set));

    public TableBuilder<T> Int64(string name, Func<T, long> get, Action<T, long> set) =>
        Add(new Int64Member<T>(name, get, set));

    public TableBuilder<T> Text(string name, Func<T, string?> get, Action<T, string> set) =>
        Add(new TextMember<T>(name, get, set));

    public TableBuilder<T> Record<TRecord>(string name, RecordTable<TRecord> table, Func<T, TRecord?> get, Action<T, TRecord> set)
        where TRecord : class, new() =>
        Add(new RecordMember<T, TRecord>(name, table, get, set));

    public TableBuilder<T> List<TElement>(
        string name, RecordTable<TElement> elements, Func<T, List<TElement>?> get, Action<T, List<TElement>> set)
        where TElement : class, new() =>
        Add(new ListMember<T, TElement>(name, elements, get, set));

    public RecordTable<T> Build() => new([.. _members]);

    private TableBuilder<T> Add(WireMember<T> member)
    {
        _members.Add(member);
        return this;
    }
}

internal static class MessageTableBuilder
{
    /// <summary>A message's table: its own members, then its base's only member, MsgID.</summary>
    public static RecordTable<T> Message<T>(this TableBuilder<T> builder) where T : BaseProto, new() =>
        builder.Int32("MsgID", m => m.MsgID, (m, v) => m.MsgID = v).Build();
}
