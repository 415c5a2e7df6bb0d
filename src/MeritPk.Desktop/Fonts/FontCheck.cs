using System.Buffers.Binary;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// Checks every place the rasteriser will read in a single font before the font is handed over. The
/// rasteriser follows the offsets and counts it finds through raw pointers, never asking where its table
/// ends: an offset that points elsewhere ends the process, which no handler can catch. So each read it makes
/// in the character map, the metrics, the glyph outlines (TrueType or CFF) and the kerning is followed here
/// the same way, bounded by its table, and glyph numbers are kept below the face's glyph count.
/// </summary>
internal static partial class FontCheck
{
    // A composite glyph deeper than this, or drawing more points in all, is no real glyph.
    private const int MaxCompositeDepth = 16;
    private const int MaxGlyphPoints = 1 << 17;

    // A glyph's box spans at most this many line heights, so its bitmap fits the atlas at the largest size.
    private const int MaxGlyphLines = 8;

    /// <summary>Null when the rasteriser can read <paramref name="font"/> safely, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font, IReadOnlyList<SfntTable> tables)
    {
        try
        {
            var face = new Face(font, tables);
            face.CheckMetrics();
            face.CheckCharacterMap();
            if (face.Has("glyf")) face.CheckTrueTypeOutlines();
            else face.CheckCffOutlines();
            face.CheckKerning();
            face.CheckPositioning();
            return null;
        }
        catch (FontFault fault)
        {
            return fault.Message;
        }
    }

    // Drawn once before a font is taken: letters, digits and Chinese, each beside the one before for kerning.
    private const string TrialText = "A0?功德";
    private const int TrialSize = 48;

    /// <summary>
    /// Null when the rasteriser draws a few letters of <paramref name="font"/> (checked by <see cref="Problem"/>)
    /// without failing, else what failed: a fault it still meets shows here, before the font is taken, not in a frame.
    /// </summary>
    public static string? TrialProblem(byte[] font)
    {
        GuardedFontSource? source = null;
        try
        {
            source = GuardedFontSource.Over(font, TrialSize * MaxGlyphLines * 2, "", _ => { });
            source.GetMetricsForSize(TrialSize, out _, out _, out _);
            int? previous = null;
            foreach (char c in TrialText)
            {
                if (source.GetGlyphId(c) is not int glyph) continue;
                source.GetGlyphMetrics(glyph, TrialSize, out _, out int x0, out int y0, out int x1, out int y1);
                source.RasterizeGlyphBitmap(glyph, TrialSize, new byte[Math.Max(1, (x1 - x0) * (y1 - y0))], 0, x1 - x0, y1 - y0, x1 - x0);
                if (previous is int before) source.GetGlyphKernAdvance(before, glyph, TrialSize);
                previous = glyph;
                if (source.FirstFailure is string failure) return $"the rasteriser cannot draw '{c}', {failure}";
            }
            return null;
        }
        catch (Exception e)
        {
            return $"the rasteriser fails on it: {e.Message}";
        }
        finally
        {
            source?.Dispose();
        }
    }

    private sealed class FontFault(string message) : Exception(message);

    /// <summary>The bytes of one table; every read past its end is a fault naming the table.</summary>
    private readonly ref struct Table(ReadOnlySpan<byte> bytes, string name)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;

        public int Length => _bytes.Length;

        public string Name { get; } = name;

        public byte U8(long at) => _bytes[Index(at, 1)];

        public ushort U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(_bytes[Index(at, 2)..]);

        public short S16(long at) => BinaryPrimitives.ReadInt16BigEndian(_bytes[Index(at, 2)..]);

        public uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(_bytes[Index(at, 4)..]);

        /// <summary>A fault unless <paramref name="length"/> bytes from <paramref name="at"/> lie in the table.</summary>
        public void Need(long at, long length)
        {
            if (at < 0 || length < 0 || at + length > _bytes.Length) throw Fault("points past its end");
        }

        public Table Slice(long at, long length)
        {
            Need(at, length);
            return new Table(_bytes.Slice((int)at, (int)length), Name);
        }

        public FontFault Fault(string what) => new($"its {Name.TrimEnd()} table {what}");

        private int Index(long at, int size)
        {
            Need(at, size);
            return (int)at;
        }
    }

    private readonly ref partial struct Face
    {
        private readonly ReadOnlySpan<byte> _font;
        private readonly IReadOnlyList<SfntTable> _tables;

        public Face(ReadOnlySpan<byte> font, IReadOnlyList<SfntTable> tables)
        {
            _font = font;
            _tables = tables;
            Table maxp = Get("maxp");
            GlyphCount = maxp.U16(4);
            if (GlyphCount == 0) throw maxp.Fault("counts no glyphs");
            Table hhea = Get("hhea");
            LineHeight = hhea.S16(4) - hhea.S16(6);
            if (LineHeight <= 0) throw hhea.Fault("gives no line height");
        }

        private int GlyphCount { get; }

        // In font units, from ascent to descent.
        private int LineHeight { get; }

        public bool Has(string tag) => Find(tag) is not null;

        public void CheckMetrics()
        {
            Table head = Get("head");
            int unitsPerEm = head.U16(18);
            if (unitsPerEm is < 16 or > 16384) throw head.Fault($"gives {unitsPerEm} units an em");
            if (head.U16(50) > 1) throw head.Fault("names an unknown glyph offset format");
            int longMetrics = Get("hhea").U16(34);
            if (longMetrics == 0 || longMetrics > GlyphCount) throw Get("hhea").Fault($"counts {longMetrics} metrics for {GlyphCount} glyphs");
            Get("hmtx").Need(0, 4L * longMetrics + 2L * (GlyphCount - longMetrics));
        }

        /// <summary>The map the rasteriser picks (the last Unicode one), and every glyph number it can give.</summary>
        public void CheckCharacterMap()
        {
            Table cmap = Get("cmap");
            int records = cmap.U16(2);
            long map = -1;
            for (int i = 0; i < records; i++)
            {
                long record = 4 + 8L * i;
                ushort platform = cmap.U16(record), encoding = cmap.U16(record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = cmap.U32(record + 4);
            }
            if (map < 0) throw cmap.Fault("has no Unicode map");
            switch (cmap.U16(map))
            {
                case 0:
                    int bytes = cmap.U16(map + 2);
                    for (long at = map + 6; at < map + bytes; at++) Glyph(cmap, cmap.U8(at));
                    break;
                case 4:
                    CheckSegmentMap(cmap, map);
                    break;
                case 6:
                    int count = cmap.U16(map + 8);
                    for (int i = 0; i < count; i++) Glyph(cmap, cmap.U16(map + 10 + 2L * i));
                    break;
                case 12 or 13:
                    bool ranges = cmap.U16(map) == 12;
                    uint groups = cmap.U32(map + 12);
                    cmap.Need(map + 16, 12L * groups);
                    for (long i = 0; i < groups; i++)
                    {
                        long group = map + 16 + 12 * i;
                        uint first = cmap.U32(group), last = cmap.U32(group + 4), glyph = cmap.U32(group + 8);
                        if (first <= last) Glyph(cmap, glyph + (ranges ? (long)last - first : 0));
                    }
                    break;
                // Other formats map nothing in the rasteriser.
            }
        }

        // The rasteriser's binary search is steered by the map's own search fields, so they must keep it
        // among the segments; segments in order (as the format requires) bound the glyph numbers to check.
        private void CheckSegmentMap(Table cmap, long map)
        {
            int segments = cmap.U16(map + 6) >> 1;
            if (segments == 0) throw cmap.Fault("has a map of no segments");
            int searchRange = cmap.U16(map + 8) >> 1, entrySelector = cmap.U16(map + 10), rangeShift = cmap.U16(map + 12) >> 1;
            long reach = rangeShift;
            for (int k = 1; k <= Math.Min(entrySelector, 16); k++) reach += searchRange >> k;
            if (reach >= segments) throw cmap.Fault("steers its search past its segments");
            long ends = map + 14, starts = ends + 2L * segments + 2, deltas = starts + 2L * segments, rangeOffsets = deltas + 2L * segments;
            cmap.Need(ends, rangeOffsets + 2L * segments - ends);
            int previousEnd = -1;
            for (int i = 0; i < segments; i++)
            {
                int start = cmap.U16(starts + 2L * i), end = cmap.U16(ends + 2L * i);
                if (start > end) continue;
                if (start <= previousEnd) throw cmap.Fault("has segments out of order");
                previousEnd = end;
                int rangeOffset = cmap.U16(rangeOffsets + 2L * i);
                if (rangeOffset == 0)
                {
                    // Glyph numbers run on from start + delta, modulo 65536: one that wraps passes the count.
                    int first = (start + cmap.U16(deltas + 2L * i)) & 0xFFFF;
                    Glyph(cmap, first + (long)(end - start));
                }
                else
                {
                    long at = rangeOffsets + 2L * i + rangeOffset;
                    for (int code = 0; code <= end - start; code++) Glyph(cmap, cmap.U16(at + 2L * code));
                }
            }
        }

        private void Glyph(Table table, long glyph)
        {
            if (glyph >= GlyphCount) throw table.Fault($"maps a character to glyph {glyph}, past the count of {GlyphCount}");
        }

        private Table Get(string tag) =>
            Find(tag) is SfntTable table
                ? new Table(_font.Slice((int)table.Offset, (int)table.Length), tag)
                : throw new FontFault($"lacks its {tag.TrimEnd()} table");

        private SfntTable? Find(string tag) => SfntFace.Find(_tables, SfntFace.Tag(tag));
    }
}
