using System.Buffers;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using StbTrueTypeSharp;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// Loads fonts for the font system through the rasteriser, each behind a <see cref="GuardedFontSource"/>.
/// </summary>
internal sealed class GuardedFontLoader(int maxGlyphSide, Action<string> report) : IFontLoader
{
    /// <summary>The font the next <see cref="Load"/> reads, as reports name it.</summary>
    public string Name { get; set; } = "";

    public IFontSource Load(byte[] data) => GuardedFontSource.Over(data, maxGlyphSide, Name, report);
}

/// <summary>
/// A checked font as the font system sees it, with a last guard around each glyph: a glyph whose box
/// would not fit the atlas, whose CFF charstring would not end in bounds, or that the rasteriser fails
/// on, is drawn as nothing (the first one reported) instead of failing or stalling the frame that shows it.
/// </summary>
internal sealed class GuardedFontSource(IFontSource inner, FontCheck.CffGlyphs? cffGlyphs, int maxGlyphSide, string name, Action<string> report)
    : IFontSource
{
    private static readonly StbTrueTypeSharpLoader Rasteriser = new(new StbTrueTypeSharpSettings());

    private bool _disposed;

    /// <summary>The rasteriser's font of <paramref name="font"/> (checked whole), behind the guard.</summary>
    public static GuardedFontSource Over(byte[] font, int maxGlyphSide, string name, Action<string> report)
    {
        IFontSource inner = Rasteriser.Load(font);
        return new(inner, FontCheck.CffGlyphsOf(font, RasteriserCopy(inner, font.Length)), maxGlyphSide, name, report);
    }

    /// <summary>
    /// The copy of the file the rasteriser draws from, which lives as long as its font: the glyph walks read it,
    /// so the file's own array (16 MB for a CJK face) is not kept beside it. Empty when the rasteriser keeps none.
    /// </summary>
    private static unsafe ReadOnlyMemory<byte> RasteriserCopy(IFontSource inner, int length) =>
        inner.GetType().GetField("_font")?.GetValue(inner) is StbTrueType.stbtt_fontinfo { isDataCopy: true, fontstart: 0 } font && font.data != null
            ? new NativeBytes(font.data, length).Memory
            : default;

    /// <summary>What the first glyph left out was, and why; null while none was.</summary>
    public string? FirstFailure { get; private set; }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
        inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public int? GetGlyphId(int codepoint)
    {
        try
        {
            return inner.GetGlyphId(codepoint);
        }
        catch (Exception e)
        {
            Fail($"U+{codepoint:X4}", e.Message);
            return null;
        }
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        advance = x0 = y0 = x1 = y1 = 0;
        try
        {
            if (!Drawable(glyphId)) return;
            inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            if (x1 - x0 is >= 0 and var width && width <= maxGlyphSide && y1 - y0 is >= 0 and var height && height <= maxGlyphSide) return;
            Fail($"glyph {glyphId}", $"its box of {x1 - x0} × {y1 - y0} pixels does not fit the atlas");
        }
        catch (Exception e)
        {
            Fail($"glyph {glyphId}", e.Message);
            advance = 0;
        }
        x0 = y0 = x1 = y1 = 0;
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        try
        {
            return inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);
        }
        catch (Exception e)
        {
            Fail($"glyphs {previousGlyphId} and {glyphId}", e.Message);
            return 0;
        }
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        try
        {
            if (Drawable(glyphId)) inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
        }
        catch (Exception e)
        {
            // What it drew before it failed stays: a few stray pixels at worst.
            Fail($"glyph {glyphId}", e.Message);
        }
    }

    public void Dispose()
    {
        // The walks may read the rasteriser's copy, which goes with it.
        _disposed = true;
        inner.Dispose();
    }

    private bool Drawable(int glyphId)
    {
        if (_disposed) return false;
        if (cffGlyphs is null || cffGlyphs.Drawable(glyphId)) return true;
        Fail($"glyph {glyphId}", "its charstring would not end within bounds");
        return false;
    }

    private void Fail(string what, string why)
    {
        if (FirstFailure is not null) return;
        FirstFailure = $"{what}: {why}";
        report($"font {name}: {what} is drawn as nothing ({why}); so is any other glyph that fails, unreported");
    }
}

/// <summary>Bytes in native memory that another owner frees; read only while that owner lives.</summary>
internal sealed unsafe class NativeBytes(byte* start, int length) : MemoryManager<byte>
{
    public override Span<byte> GetSpan() => new(start, length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(start + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
