using System.Text;

namespace MeritPk.Game.Net;

/// <summary>One member of a class's wire table: its name, and how its value is written and read.</summary>
internal abstract class WireMember<TOwner>(string name) where TOwner : class
{
    public string Name { get; } = name;

    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(name);

    /// <summary>Writes the value, its length first.</summary>
    public abstract void WriteValue(TOwner owner, PayloadWriter writer);

    /// <summary>Sets the member from a value's content; empty content is an absent value.</summary>
    public abstract void ReadValue(TOwner owner, ReadOnlySpan<byte> content);
}

/// <summary>An int32 member: 4 bytes, little-endian.</summary>
internal sealed class Int32Member<TOwner>(string name, Func<TOwner, int> get, Action<TOwner, int> set)
    : WireMember<TOwner>(name) where TOwner : class
{
    public override void WriteValue(TOwner owner, PayloadWriter writer)
    {
        writer.WriteInt32(sizeof(int));
        writer.WriteInt32(get(owner));
    }

    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) => set(owner, WireRead.Int32(content));
}

/// <summary>An int64 member: 8 bytes, little-endian.</summary>
internal sealed class Int64Member<TOwner>(string name, Func<TOwner, long> get, Action<TOwner, long> set)
    : WireMember<TOwner>(name) where TOwner : class
{
    public override void WriteValue(TOwner owner, PayloadWriter writer)
    {
        writer.WriteInt32(sizeof(long));
        writer.WriteInt64(get(owner));
    }

    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) => set(owner, WireRead.Int64(content));
}

internal sealed class TextMember<TOwner>(string name, Func<TOwner, string?> get, Action<TOwner, string> set)
    : WireMember<TOwner>(name) where TOwner : class
{
    public override void WriteValue(TOwner owner, PayloadWriter writer)
    {
        int lengthAt = writer.Reserve4();
        if (get(owner) is { Length: > 0 } text) writer.WriteUtf8(text);
        writer.PatchLengthSince(lengthAt);
    }

    // Malformed UTF-8 becomes U+FFFD rather than failing.
    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) =>
        set(owner, content.IsEmpty ? "" : Encoding.UTF8.GetString(content));
}

internal sealed class RecordMember<TOwner, TRecord>(
    string name, RecordTable<TRecord> table, Func<TOwner, TRecord?> get, Action<TOwner, TRecord> set)
    : WireMember<TOwner>(name) where TOwner : class where TRecord : class, new()
{
    public override void WriteValue(TOwner owner, PayloadWriter writer) => table.WriteValue(get(owner), writer);

    // An absent record reads as one with its creation values, like a record of 1 to 3 bytes.
    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) => set(owner, table.ReadContent(content));
}

internal sealed class ListMember<TOwner, TElement>(
    string name, RecordTable<TElement> elements, Func<TOwner, List<TElement>?> get, Action<TOwner, List<TElement>> set)
    : WireMember<TOwner>(name) where TOwner : class where TElement : class, new()
{
    public override void WriteValue(TOwner owner, PayloadWriter writer)
    {
        if (get(owner) is not { } list)
        {
            writer.WriteInt32(0);
            return;
        }
        int lengthAt = writer.Reserve4();
        int countAt = writer.Reserve4();
        foreach (TElement? element in list) elements.WriteValue(element, writer);
        writer.PatchInt32(countAt, list.Count);
        writer.PatchLengthSince(lengthAt);
    }

    // Fills the list the owner was created with (a repeated member starts it afresh), so decoding
    // allocates no list that it then throws away. Elements are added as they are read, never reserved
    // from the count: a false count fails on the first missing element before anything is allocated for it.
    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content)
    {
        List<TElement> list = OwnList(owner);
        if (content.IsEmpty) return;
        uint count = WireRead.ListCount(content);
        int position = 4;
        for (uint i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> element = WireRead.Value(content, ref position);
            if (!element.IsEmpty) list.Add(elements.ReadContent(element));
        }
    }

    private List<TElement> OwnList(TOwner owner)
    {
        if (get(owner) is { } list)
        {
            list.Clear();
            return list;
        }
        list = [];
        set(owner, list);
        return list;
    }
}
