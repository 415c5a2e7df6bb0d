using System.Buffers.Binary;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// Checks that a file is a whole TrueType or OpenType font before the rasteriser reads it: the rasteriser
/// trusts the file's table directory and reads past the end of a short or cut file, which ends the
/// process rather than raising an error.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12;
    private const int TableRecordSize = 16;

    // The tables the rasteriser looks up and reads.
    private static readonly uint[] RequiredTables = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx")];

    /// <summary>Null for a font the rasteriser can read safely, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize) return "too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == Tag("ttcf")) return "a font collection (.ttc), which cannot be read";
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */)) return "not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (HeaderSize + (long)tables * TableRecordSize > data.Length) return "cut short in its table directory";
        var found = new HashSet<uint>();
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> record = data.Slice(HeaderSize + i * TableRecordSize, TableRecordSize);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return "cut short: a table lies past the end of the file";
            found.Add(tag);
        }
        foreach (uint tag in RequiredTables)
            if (!found.Contains(tag)) return "lacks the tables a font needs";
        if (!found.Contains(Tag("glyf")) && !found.Contains(Tag("CFF "))) return "has no glyphs";
        return null;
    }

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
}
