using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Undoing a PNG row's filter, and writing the row as premultiplied RGBA. Rows of 4-byte pixels (the game's art)
/// take a pixel at a time, its four bytes side by side in one register; others a byte at a time. The loops are
/// compiled optimised from their first call: the login window's first frame waits for its background's decode,
/// long before the runtime would have recompiled them.
/// </summary>
internal static class PngFilters
{
    public const byte None = 0, Sub = 1, Up = 2, Average = 3, Paeth = 4;

    /// <summary>Undoes the filter of <paramref name="row"/> in place; <paramref name="above"/> is the row above, unfiltered (zeros for the first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Undo(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bytesPerPixel)
    {
        // Checked once here so that the loops below need not.
        if (above.Length != row.Length || row.Length % bytesPerPixel != 0) throw new ArgumentException("rows of whole pixels and of the same length are needed");
        ref byte x = ref MemoryMarshal.GetReference(row);
        ref byte up = ref MemoryMarshal.GetReference(above);
        int n = row.Length, bpp = bytesPerPixel;
        uint left;
        switch (filter)
        {
            case Sub when bpp == 4:
                left = 0;
                for (int i = 0; i < n; i += 4) left = Store(ref x, i, AddBytes(Load(ref x, i), left));
                break;
            case Sub:
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref x, i - bpp);
                break;
            case Up:
                int v = 0;
                for (; v + Vector<byte>.Count <= n; v += Vector<byte>.Count)
                    (Vector.LoadUnsafe(ref x, (nuint)v) + Vector.LoadUnsafe(ref up, (nuint)v)).StoreUnsafe(ref x, (nuint)v);
                for (; v < n; v++) Unsafe.Add(ref x, v) += Unsafe.Add(ref up, v);
                break;
            case Average when bpp == 4:
                left = 0;
                for (int i = 0; i < n; i += 4)
                {
                    uint b = Load(ref up, i);
                    // The mean of each byte pair, rounded down, without one byte's carry reaching the next.
                    left = Store(ref x, i, AddBytes(Load(ref x, i), (left & b) + (((left ^ b) & 0xFEFEFEFE) >> 1)));
                }
                break;
            case Average:
                for (int i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += (byte)(Unsafe.Add(ref up, i) >> 1);
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += (byte)((Unsafe.Add(ref x, i - bpp) + Unsafe.Add(ref up, i)) >> 1);
                break;
            case Paeth when bpp == 4:
                PaethRgba(ref x, ref up, n);
                break;
            case Paeth:
                for (int i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref up, i);
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += Predict(Unsafe.Add(ref x, i - bpp), Unsafe.Add(ref up, i), Unsafe.Add(ref up, i - bpp));
                break;
        }
    }

    private static uint Load(ref byte row, int at) => Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref row, at));

    private static uint Store(ref byte row, int at, uint value)
    {
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, at), value);
        return value;
    }

    // Four byte sums at once, each wrapping at 256 on its own.
    private static uint AddBytes(uint a, uint b) => ((a & 0x7F7F7F7F) + (b & 0x7F7F7F7F)) ^ ((a ^ b) & 0x80808080);

    private static byte Predict(int left, int up, int upLeft)
    {
        int toLeft = Math.Abs(up - upLeft), toUp = Math.Abs(left - upLeft), toUpLeft = Math.Abs(left + up - 2 * upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return (byte)left;
        return toUp <= toUpLeft ? (byte)up : (byte)upLeft;
    }

    // The four channels of a pixel as 16-bit lanes, so the predictor's differences cannot overflow.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaethRgba(ref byte x, ref byte up, int n)
    {
        Vector128<short> left = Vector128<short>.Zero, upLeft = Vector128<short>.Zero, bytes = Vector128.Create((short)0xFF);
        for (int i = 0; i < n; i += 4)
        {
            Vector128<short> above = Widen(Load(ref up, i));
            Vector128<short> fromUp = above - upLeft, fromLeft = left - upLeft;
            Vector128<short> toLeft = Vector128.Abs(fromUp), toUp = Vector128.Abs(fromLeft), toUpLeft = Vector128.Abs(fromUp + fromLeft);
            Vector128<short> predicted = Vector128.ConditionalSelect(
                Vector128.LessThanOrEqual(toLeft, Vector128.Min(toUp, toUpLeft)), left,
                Vector128.ConditionalSelect(Vector128.LessThanOrEqual(toUp, toUpLeft), above, upLeft));
            left = (Widen(Load(ref x, i)) + predicted) & bytes;
            Store(ref x, i, Vector128.Narrow(left.AsUInt16(), left.AsUInt16()).AsUInt32().ToScalar());
            upLeft = above;
        }
    }

    private static Vector128<short> Widen(uint pixel) => Vector128.WidenLower(Vector128.CreateScalarUnsafe(pixel).AsByte()).AsInt16();

    /// <summary>
    /// Writes an unfiltered row of RGB or RGBA as RGBA with the colour multiplied by the alpha (c × a / 255); RGBA
    /// may be written over itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Premultiply(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        if (row.Length % channels != 0 || rgba.Length != row.Length / channels * 4) throw new ArgumentException("a row of whole pixels and room for it as RGBA are needed");
        ref byte from = ref MemoryMarshal.GetReference(row);
        ref byte to = ref MemoryMarshal.GetReference(rgba);
        int n = row.Length;
        if (channels == 3)
        {
            for (int i = 0, o = 0; i < n; i += 3, o += 4)
                Store(ref to, o, Unsafe.Add(ref from, i) | (uint)Unsafe.Add(ref from, i + 1) << 8 | (uint)Unsafe.Add(ref from, i + 2) << 16 | 0xFF000000);
            return;
        }
        int at = 0;
        for (; at + 16 <= n; at += 16)
        {
            Vector128<byte> pixels = Vector128.LoadUnsafe(ref from, (nuint)at);
            // Each pixel's alpha for its colours, and 255 for the alpha itself, which so stays as it is.
            Vector128<byte> alphas = Vector128.Shuffle(pixels, Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15))
                | Vector128.Create(0xFF000000).AsByte();
            (Vector128<ushort> low, Vector128<ushort> high) = Vector128.Widen(pixels);
            (Vector128<ushort> lowAlphas, Vector128<ushort> highAlphas) = Vector128.Widen(alphas);
            Vector128.Narrow(DivideBy255(low * lowAlphas), DivideBy255(high * highAlphas)).StoreUnsafe(ref to, (nuint)at);
        }
        for (; at < n; at += 4)
        {
            uint a = Unsafe.Add(ref from, at + 3);
            for (int c = 0; c < 3; c++) Unsafe.Add(ref to, at + c) = (byte)(Unsafe.Add(ref from, at + c) * a / 255);
            Unsafe.Add(ref to, at + 3) = (byte)a;
        }
    }

    // Exact, rounded down, for every product of two bytes.
    private static Vector128<ushort> DivideBy255(Vector128<ushort> product) => (product + Vector128<ushort>.One + (product >>> 8)) >>> 8;
}
