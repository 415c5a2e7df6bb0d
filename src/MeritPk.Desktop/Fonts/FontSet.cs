using FontStashSharp;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Fonts;

/// <summary>
/// The fonts text is drawn and measured with: one FontStashSharp font system holding the Latin font and,
/// behind it, the CJK font for the characters the first one lacks (or one face that serves both). Glyphs are rasterised on
/// first use, at whole design-unit sizes within <see cref="MinSize"/> and <see cref="MaxSize"/> (other sizes
/// are drawn scaled, so a stray huge size cannot fill the atlas), into pages <see cref="AtlasWidth"/> wide and
/// <see cref="GlyphRows"/> tall: a busy match's names and shouts fill about half of the first, and a page
/// more is made only when one fills, so the glyphs hold little memory that they do not use.
/// Measuring and drawing go through <see cref="Resolve"/>, so layout and drawing agree.
/// The fonts need no graphics device until glyphs are drawn, so they can be read while the window opens;
/// the first atlas can then be given (<see cref="UseFirstAtlas"/>), with a white block in its corner that the
/// atlas leaves free: solid quads drawn from that block share the glyphs' texture, so text and shapes go in
/// the same draw call. A first atlas taller than <see cref="GlyphRows"/> keeps its top rows (with the white
/// block) for the renderer's pictures, and glyphs fill the rows below them.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int AtlasWidth = 2048;

    /// <summary>The rows of a glyph page, and of the first atlas below its reserved rows.</summary>
    public const int GlyphRows = 512;
    public const int MinSize = 8;
    public const int MaxSize = 160;

    /// <summary>The side of the white block in the corner of the first atlas.</summary>
    public const int WhiteBlock = 4;

    /// <summary>
    /// The share of a font size that the em square takes in the package's texts: their sizes were set for
    /// faces of about this share, so a face with taller ascenders is drawn larger to show letters of the
    /// same size (Droid Sans Fallback's; Noto Sans CJK, 0.69, would otherwise draw a tenth smaller than the sizes were meant).
    /// </summary>
    public const float DesignEmShare = 0.764f;

    private readonly FontSystem? _system;
    private readonly Dictionary<int, DynamicSpriteFont> _fonts = [];
    private readonly System.Text.StringBuilder _measured = new();
    private readonly List<string> _loaded = [];
    private Texture2D? _firstAtlas;

    /// <summary>What a design size is multiplied by to give the first face's letters their designed size.</summary>
    private readonly float _sizeScale = 1;

    /// <param name="report">Told about each font that cannot be used; the others are still loaded.</param>
    public FontSet(IEnumerable<(string Name, byte[] Data)> fontFiles, Action<string> report)
    {
        // A glyph the checks let through that still fails, or would not fit a page, is left out rather than failing a frame.
        var loader = new GuardedFontLoader(GlyphRows / 2, report);
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasWidth, TextureHeight = GlyphRows, FontLoader = loader });
        foreach ((string name, byte[] data) in fontFiles)
        {
            if (SfntFace.Problem(data) is string problem)
            {
                report($"font {name} cannot be used: {problem}");
                continue;
            }
            try
            {
                loader.Name = name;
                system.AddFont(data);
                _loaded.Add(name);
                if (_loaded.Count == 1) _sizeScale = SizeScale(SfntFace.EmShare(data));
            }
            catch (Exception e)
            {
                // The rasteriser reports a file it cannot read with a plain Exception.
                report($"font {name} cannot be used: {e.Message}");
            }
        }
        if (_loaded.Count > 0) _system = system;
        else system.Dispose();
    }

    /// <summary>
    /// Only faces with smaller letters are enlarged, and by a little at most: a Latin face in front of the CJK
    /// one (whose share the sizes were set for) must not shrink the Chinese behind it.
    /// </summary>
    internal static float SizeScale(float? emShare) =>
        emShare is float share ? Math.Clamp(DesignEmShare / share, 1, 1.15f) : 1;

    /// <summary>Whether any font was loaded; without one, text is measured by a fixed rule and not drawn.</summary>
    public bool HasFonts => _system is not null;

    /// <summary>
    /// The chosen faces, each read out of its file; one that cannot be read or used is reported and left out,
    /// and the faces finally used are reported last.
    /// </summary>
    public static FontSet FromFiles(FontChoice choice, Action<string> report)
    {
        var files = new List<(string, byte[])>();
        foreach (FontFace face in choice.Faces)
        {
            if (face.Load(out string? problem) is byte[] data) files.Add((face.ToString(), data));
            else report($"font {face} cannot be used: {problem}");
        }
        var fonts = new FontSet(files, report);
        if (fonts._loaded.Count == 1) report($"font chosen for all text: {fonts._loaded[0]}");
        else if (fonts._loaded.Count > 1) report($"fonts chosen, in the order text falls back through them: {string.Join(", then ", fonts._loaded)}");
        return fonts;
    }

    /// <summary>
    /// Has glyphs drawn into <paramref name="atlas"/> (made by <see cref="NewAtlas"/>) below its reserved rows, until
    /// it fills; before any glyph is drawn. The pages after it are the font system's own, <see cref="GlyphRows"/> tall.
    /// </summary>
    public void UseFirstAtlas(Texture2D atlas)
    {
        if (_system is not FontSystem system) return;
        if (system.Atlases.Count > 0) throw new InvalidOperationException("glyphs were drawn before the first atlas was given");
        _firstAtlas = atlas;
        int reservedRows = atlas.Height - GlyphRows;
        var first = new FontAtlas(atlas.Width, atlas.Height, 256, atlas);
        if (reservedRows > 0) first.AddSkylineLevel(0, 0, 0, atlas.Width, reservedRows);
        else first.AddSkylineLevel(0, 0, 0, WhiteBlock, WhiteBlock);
        system.SetFontAtlas(first);
    }

    /// <summary>An empty atlas texture with the white block in its top left corner, and <paramref name="reservedRows"/> above the glyphs' rows.</summary>
    public static Texture2D NewAtlas(GraphicsDevice device, int reservedRows = 0)
    {
        var texture = new Texture2D(device, AtlasWidth, GlyphRows + reservedRows);
        // Only the block is written: glyphs and pictures write all they sample, padding and borders included.
        var white = new Color[WhiteBlock * WhiteBlock];
        Array.Fill(white, Color.White);
        texture.SetData(0, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white, 0, white.Length);
        return texture;
    }

    /// <summary>The font to rasterise a design size with, and the scale that brings it to that size.</summary>
    public (DynamicSpriteFont Font, float Scale)? Resolve(float fontSize)
    {
        if (_system is null || !(fontSize > 0)) return null;
        float drawn = fontSize * _sizeScale;
        int size = Math.Clamp((int)MathF.Round(drawn), MinSize, MaxSize);
        if (!_fonts.TryGetValue(size, out DynamicSpriteFont? font))
        {
            font = _system.GetFont(size);
            _fonts[size] = font;
        }
        return (font, drawn / size);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0;
        if (Resolve(fontSize) is not (DynamicSpriteFont font, float scale))
            return FixedTextMeasurer.Instance.MeasureWidth(text, fontSize);
        // Through a reused builder: texts that change every frame are laid out without a new string each time.
        _measured.Clear().Append(text);
        return font.MeasureString(_measured).X * scale;
    }

    public float LineHeight(float fontSize)
    {
        if (Resolve(fontSize) is not (DynamicSpriteFont font, float scale))
            return FixedTextMeasurer.Instance.LineHeight(fontSize);
        return font.LineHeight * scale;
    }

    /// <summary>The sizes of the glyph pages made so far, the first atlas first.</summary>
    internal IEnumerable<Point> PageSizes => _system?.Atlases.Select(a => new Point(a.Width, a.Height)) ?? [];

    public void Dispose()
    {
        if (_system is null) return;
        // The pages the font system made are its own; the first atlas is its owner's.
        foreach (FontAtlas page in _system.Atlases)
            if (page.Texture != _firstAtlas) page.Texture?.Dispose();
        _system.Dispose();
    }
}
