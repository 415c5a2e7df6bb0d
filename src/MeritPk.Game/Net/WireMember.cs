using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace MeritPk.Game.Net;

/// <summary>One member of a class's wire table: its name, and how its value is written and read.</summary>
internal abstract class WireMember<TOwner>(string name) where TOwner : class
{
    public string Name { get; } = name;

    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(name);

    /// <summary>Writes the value, its length first.</summary>
    public abstract void WriteValue(TOwner owner, ref PayloadWriter writer);

    /// <summary>Sets the member from a value's content; empty content is an absent value.</summary>
    public abstract void ReadValue(TOwner owner, ReadOnlySpan<byte> content);
}

/// <summary>An int32 or int64 member: a fixed-size little-endian number.</summary>
internal sealed class NumberMember<TOwner, TNumber>(string name, Func<TOwner, TNumber> get, Action<TOwner, TNumber> set)
    : WireMember<TOwner>(name) where TOwner : class where TNumber : struct, IBinaryInteger<TNumber>
{
    public override void WriteValue(TOwner owner, ref PayloadWriter writer)
    {
        writer.WriteInt32(Unsafe.SizeOf<TNumber>());
        writer.WriteNumber(get(owner));
    }

    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) => set(owner, WireRead.Number<TNumber>(content));
}

internal sealed class TextMember<TOwner>(string name, Func<TOwner, string?> get, Action<TOwner, string> set)
    : WireMember<TOwner>(name) where TOwner : class
{
    public override void WriteValue(TOwner owner, ref PayloadWriter writer)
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
    public override void WriteValue(TOwner owner, ref PayloadWriter writer) => table.WriteValue(get(owner), ref writer);

    // An absent record reads as one with its creation values, like a record of 1 to 3 bytes.
    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content) => set(owner, table.ReadContent(content));
}

internal sealed class ListMember<TOwner, TElement>(
    string name, RecordTable<TElement> elements, Func<TOwner, List<TElement>?> get, Action<TOwner, List<TElement>> set)
    : WireMember<TOwner>(name) where TOwner : class where TElement : class, new()
{
    public override void WriteValue(TOwner owner, ref PayloadWriter writer)
    {
        if (get(owner) is not { } list)
        {
            writer.WriteInt32(0);
            return;
        }
        int lengthAt = writer.Reserve4();
        int countAt = writer.Reserve4();
        foreach (TElement? element in list) elements.WriteValue(element, ref writer);
        writer.PatchInt32(countAt, list.Count);
        writer.PatchLengthSince(lengthAt);
    }

    // Fills the list the owner was created with (a repeated member starts it afresh), so decoding
    // allocates no list that it then throws away.
    public override void ReadValue(TOwner owner, ReadOnlySpan<byte> content)
    {
        List<TElement> list = OwnList(owner);
        if (content.IsEmpty) return;
        uint count = WireRead.ListCount(content);
        // The capacity comes from the elements that are really there, never from the count alone:
        // a false count fails on the first missing element before anything is allocated for it.
        list.EnsureCapacity(CountPresent(content, count));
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

    private static int CountPresent(ReadOnlySpan<byte> content, uint count)
    {
        int present = 0;
        int position = 4;
        for (uint i = 0; i < count; i++)
        {
            if (!WireRead.Value(content, ref position).IsEmpty) present++;
        }
        return present;
    }
}
