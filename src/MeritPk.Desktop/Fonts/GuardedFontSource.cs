using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// Loads fonts for the font system through the rasteriser, each behind a <see cref="GuardedFontSource"/>.
/// </summary>
internal sealed class GuardedFontLoader(int maxGlyphSide, Action<string> report) : IFontLoader
{
    private readonly StbTrueTypeSharpLoader _inner = new(new StbTrueTypeSharpSettings());

    /// <summary>The font the next <see cref="Load"/> reads, as reports name it.</summary>
    public string Name { get; set; } = "";

    public IFontSource Load(byte[] data) => new GuardedFontSource(_inner.Load(data), maxGlyphSide, Name, report);
}

/// <summary>
/// A checked font as the font system sees it, with a last guard around each glyph: a glyph whose box
/// would not fit the atlas, or that the rasteriser fails on, is drawn as nothing (and reported once)
/// instead of failing the frame that shows it. Outline checks cannot bound a CFF glyph's box, which only
/// running its charstring gives.
/// </summary>
internal sealed class GuardedFontSource(IFontSource inner, int maxGlyphSide, string name, Action<string> report) : IFontSource
{
    private bool _reported;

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
            Report($"U+{codepoint:X4}", e.Message);
            return null;
        }
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        try
        {
            inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            if (x1 - x0 is >= 0 and var width && width <= maxGlyphSide && y1 - y0 is >= 0 and var height && height <= maxGlyphSide) return;
            Report($"glyph {glyphId}", $"its box of {x1 - x0} × {y1 - y0} pixels does not fit the atlas");
        }
        catch (Exception e)
        {
            Report($"glyph {glyphId}", e.Message);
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
            Report($"glyphs {previousGlyphId} and {glyphId}", e.Message);
            return 0;
        }
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        try
        {
            inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
        }
        catch (Exception e)
        {
            // What it drew before it failed stays: a few stray pixels at worst.
            Report($"glyph {glyphId}", e.Message);
        }
    }

    public void Dispose() => inner.Dispose();

    private void Report(string what, string why)
    {
        if (_reported) return;
        _reported = true;
        report($"font {name}: {what} is drawn as nothing ({why}); so is any other glyph that fails, unreported");
    }
}
