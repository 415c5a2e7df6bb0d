namespace MeritPk.Desktop.Fonts;

internal static partial class FontCheck
{
    /// <summary>
    /// The glyphs of a checked CFF font, each walked as the rasteriser would draw it; null for a TrueType font.
    /// The walks read <paramref name="walked"/> when given (the same bytes held elsewhere, e.g. the rasteriser's
    /// own copy), so the file's array need not stay alive for them.
    /// </summary>
    public static CffGlyphs? CffGlyphsOf(byte[] font, ReadOnlyMemory<byte> walked = default)
    {
        if (!walked.IsEmpty && walked.Length != font.Length) throw new ArgumentException("the walked bytes are not the font's", nameof(walked));
        using var stream = new MemoryStream(font, writable: false);
        if (SfntFace.Read(stream, 0, out _) is not SfntFace face) return null;
        try
        {
            var checkedFace = new Face(font, face.Tables);
            if (checkedFace.Has("glyf") || !checkedFace.Has("CFF ")) return null;
            CffLayout layout = checkedFace.CheckCffOutlines();
            SfntTable table = SfntFace.Find(face.Tables, SfntFace.Tag("CFF ")) ?? throw new FontFault("lacks its CFF table");
            return new CffGlyphs((walked.IsEmpty ? font : walked).Slice((int)table.Offset, (int)table.Length), layout);
        }
        catch (FontFault)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks a CFF glyph's charstring with its subroutines as the rasteriser runs it, without drawing. Each
    /// subroutine may call others, ten deep, so a few hundred bytes can make the rasteriser run for ever or
    /// build an outline of millions of points; such a glyph is not drawn. Each glyph is walked once, when
    /// first drawn, so a font of 65,535 glyphs costs nothing at start.
    /// </summary>
    internal sealed class CffGlyphs(ReadOnlyMemory<byte> cffTable, CffLayout layout)
    {
        private const int MaxSteps = 1 << 16;
        private const int MaxNesting = 10;
        private const int StackSize = 48;

        private readonly Dictionary<int, bool> _walked = [];

        /// <summary>Whether the rasteriser draws <paramref name="glyph"/> within bounds of time and points.</summary>
        public bool Drawable(int glyph)
        {
            if (_walked.TryGetValue(glyph, out bool drawable)) return drawable;
            try
            {
                drawable = Walk(glyph);
            }
            catch (FontFault)
            {
                drawable = false;
            }
            _walked[glyph] = drawable;
            return drawable;
        }

        // Steps through the charstring as the rasteriser does; any error stops the rasteriser too, drawing nothing.
        private bool Walk(int glyph)
        {
            Table table = new(cffTable.Span, "CFF ");
            var cff = new Cff(table, 0);
            (long at, long end) = cff.ItemPlace(layout.CharStrings, glyph);
            end += at;
            Span<(long At, long End)> returns = stackalloc (long, long)[MaxNesting];
            Span<float> stack = stackalloc float[StackSize];
            int depth = 0, sp = 0, maskBits = 0;
            bool inHeader = true;
            long localSubrs = -2, points = 0;
            for (int steps = 0; at < end; steps++)
            {
                if (steps > MaxSteps || points > MaxGlyphPoints) return false;
                int b0 = table.U8(at++);
                bool clear = true;
                switch (b0)
                {
                    case 0x01 or 0x03 or 0x12 or 0x17: // stems
                        maskBits += sp / 2;
                        break;
                    case 0x13 or 0x14: // hintmask, cntrmask
                        if (inHeader) maskBits += sp / 2;
                        inHeader = false;
                        at += (maskBits + 7) / 8;
                        break;
                    case 0x04 or 0x15 or 0x16: // moves
                        inHeader = false;
                        points += 2;
                        break;
                    case 0x05 or 0x06 or 0x07 or 0x08 or 0x18 or 0x19 or 0x1A or 0x1B or 0x1E or 0x1F: // lines and curves
                        points += sp + 1;
                        break;
                    case 0x0A or 0x1D: // callsubr, callgsubr
                        if (b0 == 0x0A && localSubrs == -2) localSubrs = LocalSubrs(table, glyph);
                        if (sp < 1 || depth >= MaxNesting) return true;
                        int number = (int)stack[--sp];
                        long subrs = b0 == 0x0A ? localSubrs : layout.GlobalSubrs;
                        if (subrs < 0 || Subroutine(cff, table, subrs, number) is not (long subr, long size) || size == 0) return true;
                        returns[depth++] = (at, end);
                        (at, end) = (subr, subr + size);
                        clear = false;
                        break;
                    case 0x0B: // return
                        if (depth == 0) return true;
                        (at, end) = returns[--depth];
                        clear = false;
                        break;
                    case 0x0E: // endchar
                        return true;
                    case 0x0C: // flex, the only two-byte operators the rasteriser knows
                        int b1 = at < end ? table.U8(at++) : 0;
                        if (b1 is < 0x22 or > 0x25) return true;
                        points += 2;
                        break;
                    default:
                        if (b0 is < 32 and not 28) return true;
                        if (sp >= StackSize) return true;
                        stack[sp++] = Number(table, b0, ref at, end);
                        clear = false;
                        break;
                }
                if (clear) sp = 0;
            }
            return true;
        }

        private long LocalSubrs(Table table, int glyph)
        {
            if (layout.FdSelect < 0) return layout.LocalSubrs;
            long at = layout.FdSelect;
            int dictionary = -1;
            switch (table.U8(at))
            {
                case 0:
                    dictionary = table.U8(at + 1 + glyph);
                    break;
                case 3:
                    int ranges = table.U16(at + 1), first = table.U16(at + 3);
                    for (int i = 0; i < ranges; i++)
                    {
                        int next = table.U16(at + 6 + 3L * i);
                        if (glyph >= first && glyph < next)
                        {
                            dictionary = table.U8(at + 5 + 3L * i);
                            break;
                        }
                        first = next;
                    }
                    break;
            }
            return dictionary < 0 ? -1 : layout.FdLocalSubrs[dictionary];
        }

        private static (long, long)? Subroutine(Cff cff, Table table, long subrs, int number)
        {
            int count = table.U16(subrs);
            int bias = count >= 33900 ? 32768 : count >= 1240 ? 1131 : 107;
            long index = (long)number + bias;
            return index < 0 || index >= count ? null : cff.ItemPlace(subrs, (int)index);
        }

        // A number as the rasteriser reads it: past the end of its charstring, bytes read as 0.
        private static float Number(Table table, int b0, ref long at, long end)
        {
            switch (b0)
            {
                case 255:
                    int fixedPoint = Next(table, ref at, end) << 24 | Next(table, ref at, end) << 16 | Next(table, ref at, end) << 8 | Next(table, ref at, end);
                    return fixedPoint / 65536f;
                case 28:
                    return (short)(Next(table, ref at, end) << 8 | Next(table, ref at, end));
                case <= 246:
                    return b0 - 139;
                case <= 250:
                    return (b0 - 247) * 256 + Next(table, ref at, end) + 108;
                default:
                    return -(b0 - 251) * 256 - Next(table, ref at, end) - 108;
            }
        }

        private static int Next(Table table, ref long at, long end) => at < end ? table.U8(at++) : 0;
    }
}
