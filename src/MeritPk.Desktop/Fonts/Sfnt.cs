using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace MeritPk.Desktop.Fonts;

/// <summary>One table of a face: where its bytes lie in the file.</summary>
internal readonly record struct SfntTable(uint Tag, uint CheckSum, uint Offset, uint Length);

/// <summary>
/// One face of a TrueType or OpenType file, or of a collection (.ttc) of them: its table directory, read and
/// checked against the file's length (each table inside it, and all of them together no longer than it, so
/// a copy of the face is never larger than its file). The rasteriser cannot read collections:
/// <see cref="Standalone"/> copies one face's tables out into a font of its own, and <see cref="Problem"/>
/// checks such a font throughout before the rasteriser may read it.
/// </summary>
internal sealed class SfntFace
{
    private const int HeaderSize = 12;
    private const int TableRecordSize = 16;
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueTypeVersion = 0x74727565; // "true"
    private const uint CffVersion = 0x4F54544F; // "OTTO"
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int MaxTables = 256;
    private const int MaxFaces = 1024;
    private const ushort EnglishUs = 0x409;
    private const int MaxNameBytes = 6 + 12 * 0xFFFF + 2 * 0xFFFF;
    private const long MaxFileBytes = 256L << 20;

    // Fonts already found safe, while they are in use: the font set checks what it is given, mostly what
    // a face's Load has just checked, and the trial drawing is worth doing once.
    private static readonly ConditionalWeakTable<byte[], object> Safe = [];

    // The tables the rasteriser looks up and reads.
    private static readonly uint[] RequiredTables = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp")];

    private SfntFace(uint version, SfntTable[] tables)
    {
        Version = version;
        Tables = tables;
    }

    public uint Version { get; }

    public IReadOnlyList<SfntTable> Tables { get; }

    /// <summary>How many faces the file holds (one unless it is a collection), or why it is no font file.</summary>
    public static string? CountFaces(Stream file, out int faces, out bool collection)
    {
        faces = 0;
        collection = false;
        Span<byte> header = stackalloc byte[HeaderSize];
        if (!ReadAt(file, 0, header)) return "too short to be a font";
        // A face is read into memory whole; the largest CJK collections are a tenth of this.
        if (file.Length > MaxFileBytes) return "too large to be a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (tag == CollectionTag)
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            if (count is 0 or > MaxFaces) return "a font collection with no readable faces";
            faces = (int)count;
            collection = true;
            return null;
        }
        if (!IsFontVersion(tag)) return "not a TrueType or OpenType font";
        faces = 1;
        return null;
    }

    /// <summary>Reads face <paramref name="index"/> of a font or collection file; null and why, when it cannot be used.</summary>
    public static SfntFace? Read(Stream file, int index, out string? problem)
    {
        problem = CountFaces(file, out int faces, out bool collection);
        if (problem is not null) return null;
        if (index < 0 || index >= faces)
        {
            problem = $"has no face {index}";
            return null;
        }
        long start = 0;
        if (collection)
        {
            Span<byte> offset = stackalloc byte[4];
            if (!ReadAt(file, HeaderSize + 4L * index, offset))
            {
                problem = "cut short in its collection header";
                return null;
            }
            start = BinaryPrimitives.ReadUInt32BigEndian(offset);
        }
        return ReadDirectory(file, start, out problem);
    }

    /// <summary>
    /// Null for bytes the rasteriser can read safely (a single font, whole, whose every offset and count it
    /// follows stays inside, and which it draws a few letters of without failing), else why not.
    /// </summary>
    public static string? Problem(byte[] data)
    {
        if (Safe.TryGetValue(data, out _)) return null;
        using var stream = new MemoryStream(data, writable: false);
        string? problem = CountFaces(stream, out _, out bool collection);
        if (problem is not null) return problem;
        if (collection) return "a font collection (.ttc): one face of it must be taken out first";
        if (ReadDirectory(stream, 0, out problem) is not SfntFace face) return problem;
        problem = FontCheck.Problem(data, face.Tables) ?? FontCheck.TrialProblem(data);
        if (problem is null) Safe.AddOrUpdate(data, Safe);
        return problem;
    }

    /// <summary>
    /// How much of a font size the em square takes, for a whole single font (checked by <see cref="Problem"/>):
    /// the rasteriser fits ascent to descent into the size, so faces with tall ascenders draw smaller letters.
    /// Null when the tables do not say.
    /// </summary>
    public static float? EmShare(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        if (ReadDirectory(stream, 0, out _) is not SfntFace face) return null;
        Span<byte> units = stackalloc byte[2];
        Span<byte> extent = stackalloc byte[4];
        // head: unitsPerEm at 18; hhea: ascender and descender at 4 and 6.
        if (face.Find(Tag("head")) is not { } head || !ReadAt(stream, head.Offset + 18, units)) return null;
        if (face.Find(Tag("hhea")) is not { } hhea || !ReadAt(stream, hhea.Offset + 4, extent)) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(units);
        int height = BinaryPrimitives.ReadInt16BigEndian(extent) - BinaryPrimitives.ReadInt16BigEndian(extent[2..]);
        return unitsPerEm > 0 && height > 0 ? unitsPerEm / (float)height : null;
    }

    /// <summary>
    /// The face's family and full names, in every language the file gives them, and whether it is the regular
    /// style of its family (a collection often holds the bold or light faces of one family too).
    /// </summary>
    public (IReadOnlyList<string> Names, bool Regular) Naming(Stream file)
    {
        const ushort familyName = 1, subfamilyName = 2, fullName = 4, typographicFamily = 16;
        var names = new List<string>();
        bool regular = true;
        if (Find(Tag("name")) is not SfntTable table || table.Length < 6) return (names, regular);
        // Records and strings lie within 16-bit counts and offsets of the table's start; a longer table is not read whole.
        byte[] data = new byte[Math.Min(table.Length, MaxNameBytes)];
        if (!ReadAt(file, table.Offset, data)) return (names, regular);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(2));
        int storage = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count && 6 + (i + 1) * 12 <= data.Length; i++)
        {
            ReadOnlySpan<byte> record = data.AsSpan(6 + i * 12, 12);
            ushort platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            ushort nameId = BinaryPrimitives.ReadUInt16BigEndian(record[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(record[8..]);
            int offset = storage + BinaryPrimitives.ReadUInt16BigEndian(record[10..]);
            if (nameId is not (familyName or subfamilyName or fullName or typographicFamily) || offset + length > data.Length) continue;
            ReadOnlySpan<byte> text = data.AsSpan(offset, length);
            // Unicode and Windows names are UTF-16; the old Macintosh ones are single bytes, ASCII for the names looked for.
            string name = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(text) : Encoding.Latin1.GetString(text);
            if (nameId == subfamilyName)
            {
                // Judged by the English style name (Windows US English, or the Unicode and Macintosh records);
                // other languages name the same style in their own words.
                bool english = platform != 3 || BinaryPrimitives.ReadUInt16BigEndian(record[4..]) == EnglishUs;
                if (english && !name.Equals("Regular", StringComparison.OrdinalIgnoreCase)) regular = false;
            }
            else if (!names.Contains(name)) names.Add(name);
        }
        return (names, regular);
    }

    /// <summary>The face as a font file of its own: its tables copied out of the (collection) file behind a new directory.</summary>
    public byte[] Standalone(Stream file)
    {
        int count = Tables.Count;
        long size = HeaderSize + (long)count * TableRecordSize;
        foreach (SfntTable table in Tables) size += Padded(table.Length);
        byte[] font = new byte[size];
        Span<byte> span = font;
        BinaryPrimitives.WriteUInt32BigEndian(span, Version);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)count);
        int log2 = count == 0 ? 0 : (int)Math.Log2(count);
        int searchRange = (1 << log2) * TableRecordSize;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log2);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(count * TableRecordSize - searchRange));
        long at = HeaderSize + (long)count * TableRecordSize;
        for (int i = 0; i < count; i++)
        {
            SfntTable table = Tables[i];
            Span<byte> record = span.Slice(HeaderSize + i * TableRecordSize, TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(record, table.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], table.CheckSum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], table.Length);
            if (!ReadAt(file, table.Offset, span.Slice((int)at, (int)table.Length)))
                throw new IOException("the font file changed while it was read");
            at += Padded(table.Length);
        }
        return font;
    }

    private static SfntFace? ReadDirectory(Stream file, long start, out string? problem)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        if (!ReadAt(file, start, header))
        {
            problem = "cut short before a face's table directory";
            return null;
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(header);
        int count = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        if (!IsFontVersion(version) || count > MaxTables)
        {
            problem = "not a TrueType or OpenType font";
            return null;
        }
        byte[] directory = new byte[count * TableRecordSize];
        if (!ReadAt(file, start + HeaderSize, directory))
        {
            problem = "cut short in its table directory";
            return null;
        }
        var tables = new SfntTable[count];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> record = directory.AsSpan(i * TableRecordSize, TableRecordSize);
            tables[i] = new SfntTable(
                BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]),
                BinaryPrimitives.ReadUInt32BigEndian(record[8..]), BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            if ((long)tables[i].Offset + tables[i].Length > file.Length)
            {
                problem = "cut short: a table lies past the end of the file";
                return null;
            }
            total += tables[i].Length;
        }
        if (total > file.Length)
        {
            problem = "its tables overlap: together they are longer than the file";
            return null;
        }
        var face = new SfntFace(version, tables);
        problem = face.Lack();
        return problem is null ? face : null;
    }

    private string? Lack()
    {
        foreach (uint tag in RequiredTables)
            if (Find(tag) is null) return "lacks the tables a font needs";
        if (Find(Tag("glyf")) is null && Find(Tag("CFF ")) is null) return "has no glyphs";
        return null;
    }

    private SfntTable? Find(uint tag) => Find(Tables, tag);

    /// <summary>The table of <paramref name="tag"/> among <paramref name="tables"/>, or null.</summary>
    internal static SfntTable? Find(IReadOnlyList<SfntTable> tables, uint tag)
    {
        foreach (SfntTable table in tables)
            if (table.Tag == tag) return table;
        return null;
    }

    private static bool IsFontVersion(uint version) => version is TrueTypeVersion or AppleTrueTypeVersion or CffVersion;

    private static long Padded(uint length) => (length + 3L) & ~3L;

    private static bool ReadAt(Stream file, long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset + buffer.Length > file.Length) return false;
        file.Position = offset;
        file.ReadExactly(buffer);
        return true;
    }

    /// <summary>A four-letter table tag as the table directory holds it.</summary>
    internal static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
