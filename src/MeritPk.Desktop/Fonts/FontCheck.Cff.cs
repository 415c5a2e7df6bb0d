namespace MeritPk.Desktop.Fonts;

internal static partial class FontCheck
{
    /// <summary>Where a checked CFF table's glyphs and subroutines lie; -1 for none, and per font dictionary for a CID font.</summary>
    internal sealed record CffLayout(long CharStrings, long GlobalSubrs, long LocalSubrs, long[] FdLocalSubrs, long FdSelect);

    /// <summary>
    /// The parts of a CFF table the rasteriser finds by offset: its indexes, the top and private dictionaries,
    /// the subroutines and, for a CID font, each font dictionary and the glyphs' choice among them. It reads
    /// these as if the table were 512 MB long, so each must end inside the table; within them it stays put.
    /// </summary>
    private readonly ref struct Cff(Table cff, int glyphCount)
    {
        private const int CharStrings = 17, Private = 18, Subrs = 19;
        private const int CharstringType = 0x100 | 6, FdArray = 0x100 | 36, FdSelect = 0x100 | 37;

        private readonly Table _cff = cff;

        /// <summary>Checks the table; where the glyphs and subroutines lie in it.</summary>
        public CffLayout Check()
        {
            long names = _cff.U8(2);
            long topDicts = IndexEnd(names);
            long strings = IndexEnd(topDicts);
            long globalSubrs = IndexEnd(strings);
            IndexEnd(globalSubrs);
            if (_cff.U16(topDicts) == 0) throw _cff.Fault("has no top dictionary");
            Table top = Item(topDicts, 0);
            if (Number(top, CharstringType, 2) != 2) throw _cff.Fault("has glyphs of an unknown charstring type");
            long charStrings = Number(top, CharStrings, 0);
            if (charStrings == 0) throw _cff.Fault("has no glyphs");
            IndexEnd(charStrings);
            // A glyph past the index would be drawn from whatever bytes its offsets then point at.
            if (_cff.U16(charStrings) < glyphCount) throw _cff.Fault("has fewer glyphs than the face counts");
            long localSubrs = CheckPrivate(top);
            long fdArray = Number(top, FdArray, 0);
            if (fdArray == 0) return new CffLayout(charStrings, globalSubrs, localSubrs, [], -1);
            long fdSelect = Number(top, FdSelect, 0);
            if (fdSelect == 0) throw _cff.Fault("has font dictionaries but no choice among them");
            IndexEnd(fdArray);
            var fdSubrs = new long[_cff.U16(fdArray)];
            for (int i = 0; i < fdSubrs.Length; i++) fdSubrs[i] = CheckPrivate(Item(fdArray, i));
            CheckFdSelect(fdSelect, fdSubrs.Length);
            return new CffLayout(charStrings, globalSubrs, localSubrs, fdSubrs, fdSelect);
        }

        // Where the dictionary's local subroutines start, or -1.
        private long CheckPrivate(Table dictionary)
        {
            long[] place = Numbers(dictionary, Private, 2);
            long size = place[0], offset = place[1];
            if (size == 0 || offset == 0) return -1;
            Table dictionaryOfPrivate = _cff.Slice(offset, size);
            long subrs = Number(dictionaryOfPrivate, Subrs, 0);
            if (subrs == 0) return -1;
            IndexEnd(offset + subrs);
            return offset + subrs;
        }

        // Each glyph's font dictionary must be one of the index, or the rasteriser reads one made of other bytes.
        private void CheckFdSelect(long at, int dictionaries)
        {
            switch (_cff.U8(at))
            {
                case 0:
                    for (int glyph = 0; glyph < glyphCount; glyph++)
                        if (_cff.U8(at + 1 + glyph) >= dictionaries) throw _cff.Fault("chooses a font dictionary it lacks");
                    break;
                case 3:
                    int ranges = _cff.U16(at + 1);
                    _cff.Need(at + 5, 3L * ranges);
                    for (int i = 0; i < ranges; i++)
                        if (_cff.U8(at + 5 + 3L * i) >= dictionaries) throw _cff.Fault("chooses a font dictionary it lacks");
                    break;
            }
        }

        // Where an index starting at at ends, checked to lie in the table.
        private long IndexEnd(long at)
        {
            int count = _cff.U16(at);
            if (count == 0) return at + 2;
            int offsetSize = _cff.U8(at + 2);
            if (offsetSize is < 1 or > 4) throw _cff.Fault("has an index of unknown offset size");
            long last = Offset(at + 3 + (long)count * offsetSize, offsetSize);
            long end = at + 3 + (count + 1L) * offsetSize + last - 1;
            _cff.Need(at, end - at);
            return end;
        }

        private Table Item(long index, int item)
        {
            (long start, long length) = ItemPlace(index, item);
            return _cff.Slice(start, length);
        }

        /// <summary>Where item <paramref name="item"/> of the index at <paramref name="index"/> lies in the table.</summary>
        public (long Start, long Length) ItemPlace(long index, int item)
        {
            int offsetSize = _cff.U8(index + 2);
            long offsets = index + 3, data = offsets + (_cff.U16(index) + 1L) * offsetSize - 1;
            long start = Offset(offsets + (long)item * offsetSize, offsetSize);
            long end = Offset(offsets + (item + 1L) * offsetSize, offsetSize);
            if (end < start) throw _cff.Fault("has an index item that ends before it starts");
            _cff.Need(data + start, end - start);
            return (data + start, end - start);
        }

        private long Offset(long at, int size)
        {
            long value = 0;
            for (int i = 0; i < size; i++) value = value << 8 | _cff.U8(at + i);
            return value;
        }

        private static long Number(Table dictionary, int op, long otherwise) => Numbers(dictionary, op, 1, otherwise)[0];

        /// <summary>
        /// The first <paramref name="count"/> operands of <paramref name="op"/> in a dictionary, read as the
        /// rasteriser does (a real as 0 and its digits as more numbers, a negative as a large unsigned offset);
        /// <paramref name="otherwise"/> when absent.
        /// </summary>
        private static long[] Numbers(Table dictionary, int op, int count, long otherwise = 0)
        {
            for (long at = 0; at < dictionary.Length;)
            {
                long operands = at;
                while (at < dictionary.Length && dictionary.U8(at) >= 28)
                {
                    if (dictionary.U8(at) != 30) Operand(dictionary, ref at);
                    else
                        for (at++; at < dictionary.Length;)
                            if (dictionary.U8(at++) is var digits && ((digits & 0x0F) == 0x0F || digits >> 4 == 0x0F)) break;
                }
                long end = at;
                int code = at < dictionary.Length ? dictionary.U8(at++) : -1;
                if (code == 12) code = 0x100 | dictionary.U8(at++);
                if (code != op) continue;
                var values = new long[count];
                for (int i = 0; i < count && operands < end; i++) values[i] = (uint)Operand(dictionary, ref operands);
                return values;
            }
            return Enumerable.Repeat(otherwise, count).ToArray();
        }

        private static int Operand(Table dictionary, ref long at)
        {
            int b0 = dictionary.U8(at++);
            switch (b0)
            {
                case >= 32 and <= 246: return b0 - 139;
                case >= 247 and <= 250: return (b0 - 247) * 256 + dictionary.U8(at++) + 108;
                case >= 251 and <= 254: return -(b0 - 251) * 256 - dictionary.U8(at++) - 108;
                case 28: at += 2; return dictionary.U16(at - 2);
                case 29: at += 4; return (int)dictionary.U32(at - 4);
                default: return 0;
            }
        }
    }
}
