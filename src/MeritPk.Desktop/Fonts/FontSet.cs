using FontStashSharp;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// The fonts text is drawn and measured with: one FontStashSharp font system holding the Latin font and,
/// behind it, the CJK font for the characters the first one lacks. Glyphs are rasterised into a
/// 2048 × 2048 atlas on first use at whole design-unit sizes within <see cref="MinSize"/> and
/// <see cref="MaxSize"/>; other sizes are drawn scaled, so a stray huge size cannot fill the atlas.
/// Measuring and drawing go through <see cref="Resolve"/>, so layout and drawing agree.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int AtlasSize = 2048;
    public const int MinSize = 8;
    public const int MaxSize = 160;

    private readonly FontSystem? _system;
    private readonly Dictionary<int, DynamicSpriteFont> _fonts = [];

    public FontSet(IEnumerable<byte[]> fontFiles)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        int count = 0;
        foreach (byte[] file in fontFiles)
        {
            system.AddFont(file);
            count++;
        }
        if (count > 0) _system = system;
        else system.Dispose();
    }

    /// <summary>Whether any font was loaded; without one, text is measured by a fixed rule and not drawn.</summary>
    public bool HasFonts => _system is not null;

    public static FontSet FromFiles(FontChoice choice) => new(choice.Files.Select(File.ReadAllBytes));

    /// <summary>The font to rasterise a design size with, and the scale that brings it to that size.</summary>
    public (DynamicSpriteFont Font, float Scale)? Resolve(float fontSize)
    {
        if (_system is null || !(fontSize > 0)) return null;
        int size = Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);
        if (!_fonts.TryGetValue(size, out DynamicSpriteFont? font))
        {
            font = _system.GetFont(size);
            _fonts[size] = font;
        }
        return (font, fontSize / size);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0;
        if (Resolve(fontSize) is not (DynamicSpriteFont font, float scale))
            return FixedTextMeasurer.Instance.MeasureWidth(text, fontSize);
        return font.MeasureString(text.ToString()).X * scale;
    }

    public float LineHeight(float fontSize)
    {
        if (Resolve(fontSize) is not (DynamicSpriteFont font, float scale))
            return FixedTextMeasurer.Instance.LineHeight(fontSize);
        return font.LineHeight * scale;
    }

    public void Dispose() => _system?.Dispose();
}
