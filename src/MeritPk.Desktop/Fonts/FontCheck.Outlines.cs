namespace MeritPk.Desktop.Fonts;

internal static partial class FontCheck
{
    private readonly ref partial struct Face
    {
        public void CheckTrueTypeOutlines()
        {
            Table loca = Get("loca"), glyf = Get("glyf");
            bool longOffsets = Get("head").U16(50) == 1;
            loca.Need(0, (GlyphCount + 1L) * (longOffsets ? 4 : 2));
            // Per glyph: 0 not yet seen, -1 being followed (a composite that reaches it again contains itself), else its point count + 1;
            // and how deep its parts nest, as deep as the rasteriser recurses to draw it.
            var points = new int[GlyphCount];
            var nesting = new int[GlyphCount];
            for (int glyph = 0; glyph < GlyphCount; glyph++) GlyphPoints(loca, glyf, longOffsets, points, nesting, glyph, 0);
        }

        // Depth is this walk's own, bounded too: parts met first from the top of a long chain.
        private int GlyphPoints(Table loca, Table glyf, bool longOffsets, int[] points, int[] nesting, int glyph, int depth)
        {
            if (points[glyph] > 0) return points[glyph] - 1;
            if (points[glyph] < 0) throw glyf.Fault($"has a composite glyph {glyph} that contains itself");
            if (depth > MaxCompositeDepth) throw glyf.Fault("nests the parts of composite glyphs too deep");
            long start = longOffsets ? loca.U32(4L * glyph) : 2L * loca.U16(2L * glyph);
            long end = longOffsets ? loca.U32(4L * glyph + 4) : 2L * loca.U16(2L * glyph + 2);
            int count = 0;
            if (start != end)
            {
                if (start > glyf.Length) throw loca.Fault($"puts glyph {glyph} past the glyph table");
                points[glyph] = -1;
                count = Outline(loca, glyf, longOffsets, points, nesting, glyph, start, depth);
            }
            points[glyph] = count + 1;
            return count;
        }

        // Follows one glyph's outline as the rasteriser reads it; how many points it draws.
        private int Outline(Table loca, Table glyf, bool longOffsets, int[] points, int[] nesting, int glyph, long at, int depth)
        {
            int contours = glyf.S16(at);
            int x0 = glyf.S16(at + 2), y0 = glyf.S16(at + 4), x1 = glyf.S16(at + 6), y1 = glyf.S16(at + 8);
            // The box sizes the glyph's bitmap; a glyph of outlines read from other bytes shows here first.
            bool fits = x1 >= x0 && y1 >= y0 && x1 - x0 <= MaxGlyphLines * LineHeight && y1 - y0 <= MaxGlyphLines * LineHeight;
            if (!fits && contours != 0) throw glyf.Fault($"gives glyph {glyph} a box of {x0},{y0} to {x1},{y1}");
            if (contours > 0)
            {
                long ends = at + 10;
                int count = glyf.U16(ends + 2L * (contours - 1)) + 1;
                long flags = ends + 2L * contours + 2 + glyf.U16(ends + 2L * contours);
                long coordinates = 0;
                for (int i = 0, repeat = 0, flag = 0; i < count; i++)
                {
                    if (repeat == 0)
                    {
                        flag = glyf.U8(flags++);
                        if ((flag & 8) != 0) repeat = glyf.U8(flags++);
                    }
                    else repeat--;
                    coordinates += ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2) + ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                }
                glyf.Need(flags, coordinates);
                return count + 2 * contours;
            }
            if (contours == 0) return 0;
            long total = 0;
            for (long component = at + 10; ;)
            {
                ushort flag = glyf.U16(component);
                int part = glyf.U16(component + 2);
                component += 4;
                // The rasteriser reads offsets only, and moves past nothing for the (unsupported) point matching.
                if ((flag & 2) != 0) component += (flag & 1) != 0 ? 4 : 2;
                component += (flag & 8) != 0 ? 2 : (flag & 0x40) != 0 ? 4 : (flag & 0x80) != 0 ? 8 : 0;
                glyf.Need(component, 0);
                // A part past the count draws nothing.
                if (part < GlyphCount)
                {
                    total += GlyphPoints(loca, glyf, longOffsets, points, nesting, part, depth + 1);
                    nesting[glyph] = Math.Max(nesting[glyph], nesting[part] + 1);
                }
                if (total > MaxGlyphPoints) throw glyf.Fault($"has a composite glyph {glyph} of too many points");
                if (nesting[glyph] > MaxCompositeDepth) throw glyf.Fault($"nests the parts of composite glyph {glyph} too deep");
                if ((flag & 0x20) == 0) return (int)total;
            }
        }

        public CffLayout CheckCffOutlines() => new Cff(Get("CFF "), GlyphCount).Check();
    }
}
