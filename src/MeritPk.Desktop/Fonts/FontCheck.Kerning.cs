/*
 * Bounds what is read for kerning, from the old kern table and from GPOS pair positioning. Problem
 * calls the two checks last, and a FontFault thrown at any depth here becomes its message. A font
 * without these tables passes, as does one whose tables have a form these checks skip.
 * CheckPositioning walks from the lookup list down to CheckPairs, which takes its array lengths
 * from the coverage table and the counts in the subtable.
 */
namespace MeritPk.Desktop.Fonts;

internal static partial class FontCheck
{
    private readonly ref partial struct Face
    {
        // The old kerning table: the rasteriser searches the pairs of its first subtable, when horizontal.
        public void CheckKerning()
        {
            // Kerning is optional, and Get would throw for a missing table.
            if (Find("kern") is null) return;
            Table kern = Get("kern");
            if (kern.U16(2) == 0 || kern.U16(8) != 1) return;
            // Pairs start at byte 18 and take six bytes each, so 100 pairs need the table to reach
            // byte 618.
            kern.Need(18, 6L * kern.U16(10));
        }

        /// <summary>Pair positioning, the only kind the rasteriser reads, of GPOS version 1.0.</summary>
        public void CheckPositioning()
        {
            if (Find("GPOS") is null) return;
            Table gpos = Get("GPOS");
            if (gpos.U16(0) != 1 || gpos.U16(2) != 0) return;
            long list = gpos.U16(8);
            int lookups = gpos.U16(list);
            for (int i = 0; i < lookups; i++)
            {
                // Offsets count from the structure that holds them: a lookup's from the list, a
                // subtable's from its lookup.
                long lookup = list + gpos.U16(list + 2 + 2L * i);
                int type = gpos.U16(lookup), subtables = gpos.U16(lookup + 4);
                if (type != 2) continue;
                for (int s = 0; s < subtables; s++) CheckPairs(gpos, lookup + gpos.U16(lookup + 6 + 2L * s));
            }
        }

        private static void CheckPairs(Table gpos, long pairs)
        {
            int format = gpos.U16(pairs);
            long covered = CoverageCount(gpos, pairs + gpos.U16(pairs + 2));
            if (covered == 0 || format is not (1 or 2)) return;
            // Only a lone two-byte horizontal advance for the first glyph goes on; the record
            // sizes of 4 and 2 bytes below depend on it.
            if (gpos.U16(pairs + 4) != 4 || gpos.U16(pairs + 6) != 0) return;
            if (format == 1)
            {
                // Each glyph the coverage gives reads its pair set before the rasteriser compares it with the count.
                if (covered > gpos.U16(pairs + 8)) throw gpos.Fault("covers more glyphs than it has pair sets");
                for (long i = 0; i < covered; i++)
                {
                    long set = pairs + gpos.U16(pairs + 10 + 2 * i);
                    gpos.Need(set + 2, 4L * gpos.U16(set));
                }
                return;
            }
            CheckClasses(gpos, pairs + gpos.U16(pairs + 8));
            CheckClasses(gpos, pairs + gpos.U16(pairs + 10));
            // One two-byte advance for each pair of classes; the leading 2L keeps the product in
            // long, as two 16-bit counts can overflow an int.
            gpos.Need(pairs + 16, 2L * gpos.U16(pairs + 12) * gpos.U16(pairs + 14));
        }

        // One past the largest index the coverage table can give, checking its records.
        private static long CoverageCount(Table gpos, long coverage)
        {
            switch (gpos.U16(coverage))
            {
                case 1:
                    int glyphs = gpos.U16(coverage + 2);
                    gpos.Need(coverage + 4, 2L * glyphs);
                    return glyphs;
                case 2:
                    int ranges = gpos.U16(coverage + 2);
                    gpos.Need(coverage + 4, 6L * ranges);
                    long count = 0;
                    for (long i = 0; i < ranges; i++)
                    {
                        long range = coverage + 4 + 6 * i;
                        int first = gpos.U16(range), last = gpos.U16(range + 2);
                        // Ranges carry their own starting index, so the largest end counts, not
                        // the sum: glyphs 10 to 14 starting at index 3 give 3 + 4 + 1 = 8. A
                        // reversed range adds nothing.
                        if (first <= last) count = Math.Max(count, gpos.U16(range + 4) + (long)(last - first) + 1);
                    }
                    return count;
                default:
                    return 0;
            }
        }

        private static void CheckClasses(Table gpos, long classes)
        {
            switch (gpos.U16(classes))
            {
                case 1:
                    gpos.Need(classes + 6, 2L * gpos.U16(classes + 4));
                    break;
                case 2:
                    gpos.Need(classes + 4, 6L * gpos.U16(classes + 2));
                    break;
            }
        }
    }
}
