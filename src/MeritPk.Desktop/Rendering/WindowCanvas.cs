using FontStashSharp;
using FontStashSharp.Interfaces;
using MeritPk.Desktop.Fonts;
using MeritPk.Engine.Logging;
using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Draws the UI tree into the window: the tree's design units are mapped through the letterbox fit to
/// window pixels, quads and glyphs go into one vertex batch. Clip rectangles cut the quads themselves
/// (texture coordinates and colours follow the cut), so a clip never breaks the batch; with pictures
/// packed beside the glyphs, a frame changes texture only a few times. Text is laid out by FontStashSharp
/// with the same fonts and sizes the layout measured with; each glyph quad takes the run's four corner
/// colours, which makes the gradient markup. A call told of the opaque quads drawn after it leaves out the
/// whole pixels they paint, cut like a clip, so what they cover is filled once.
/// </summary>
internal sealed class WindowCanvas : ICoveringCanvas, IFontStashRenderer2, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly FontSet _fonts;
    private readonly PictureTextures _pictures;
    private readonly QuadBatch _batch;
    private readonly Stack<Rectangle> _clips = new();
    private readonly Texture2D _solid;
    private readonly Vector2 _solidUv;
    private ViewFit _fit;
    private Rectangle _target;
    // The areas of the target being redrawn, apart from each other; none: the whole target.
    private readonly List<Rectangle> _areas = [];
    private readonly bool _cutToClip;
    // Text lighter than this (0 to 255) gets a shadow: a copy of its glyphs this far down and right, this opaque.
    private const int LightLuma = 150;
    private const float ShadowDesignUnits = 2;
    private const int ShadowOpacity = 160;

    private readonly CoverCut _cut = new();

    private QuadColors _glyphColors;
    private bool _collectGlyphs;
    private Glyph[] _glyphs = new Glyph[64];
    private int _glyphCount;

    /// <param name="atlas">The fonts' first atlas, with its white block; null to draw solid quads from a texture of their own.</param>
    /// <param name="packAndCut">Pack pictures (into the atlas's spare rows above the glyphs, when it has them) and clip by cutting quads; false: a texture per picture and scissor rectangles.</param>
    public WindowCanvas(GraphicsDevice device, FontSet fonts, Texture2D? atlas, IGameLog log, bool packAndCut = true)
    {
        _device = device;
        _fonts = fonts;
        _cutToClip = packAndCut;
        int spareRows = atlas is null ? 0 : atlas.Height - FontSet.GlyphRows - FontSet.WhiteBlock;
        _pictures = packAndCut && spareRows > 0
            ? new PictureTextures(device, log, atlas, new Rectangle(0, FontSet.WhiteBlock, FontSet.AtlasWidth, spareRows))
            : new PictureTextures(device, log);
        PacksPictures = packAndCut;
        _batch = new QuadBatch(device);
        _solid = atlas ?? _batch.White;
        // The middle of the white block (or of the white texture).
        _solidUv = atlas is null ? new Vector2(0.5f, 0.5f) : new Vector2(FontSet.WhiteBlock / 2f / atlas.Width, FontSet.WhiteBlock / 2f / atlas.Height);
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Window pixels the quads of the frame so far cover, counting overlaps: what the rasteriser fills.</summary>
    public double CoveredPixels { get; private set; }

    /// <summary>Whether <see cref="AddPictures"/> packs pictures, or leaves each to a texture of its own.</summary>
    public bool PacksPictures { get; }

    /// <summary>The part of a picture (texture coordinates over it) that has no transparent pixel, filtering and all; empty for none.</summary>
    public RectF OpaquePart(PictureHandle picture) => _pictures.For(picture)?.OpaquePart ?? default;

    /// <summary>Packs a loaded package's pictures into shared textures.</summary>
    public void AddPictures(IEnumerable<PictureHandle> pictures)
    {
        if (PacksPictures) _pictures.Pack(pictures);
    }

    /// <summary>Copies in the packed pictures no frame has drawn yet, once the first frames no longer wait for them.</summary>
    public void FinishPictures() => _pictures.FinishPacking();

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>Starts a frame over the whole target.</summary>
    public void Begin(ViewFit fit, int targetWidth, int targetHeight)
    {
        _fit = fit;
        _target = new Rectangle(0, 0, targetWidth, targetHeight);
        _areas.Clear();
        _clips.Clear();
        CoveredPixels = 0;
        _batch.Begin(targetWidth, targetHeight);
    }

    /// <summary>
    /// Redraws from now on only <paramref name="areas"/> of the target (window pixels, apart from each other),
    /// each from black, as a whole frame would: every quad is cut to each area it meets like to a clip, so
    /// the areas share the batch and its draw calls. Needs cut clips. What <paramref name="covers"/> (design
    /// units) paint opaque later is not cleared.
    /// </summary>
    public void RedrawOnly(List<RectF> areas, ReadOnlySpan<RectF> covers = default)
    {
        if (!_cutToClip) throw new InvalidOperationException("areas of the target are redrawn only when clips cut the quads");
        _areas.Clear();
        SetCovers(covers);
        foreach (RectF a in areas)
        {
            var area = Rectangle.Intersect(_target, new Rectangle((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height));
            if (area.IsEmpty) continue;
            // An opaque black quad writes what a clear writes.
            AddAround(area, _solid, area.Left, area.Top, area.Right, area.Bottom, new RectF(_solidUv.X, _solidUv.Y, 0, 0), Color.Black, Color.Black, Color.Black, Color.Black);
            _areas.Add(area);
        }
        _cut.Clear();
    }

    /// <summary>How far down and right a light text's shadow lies from its glyphs, in window pixels.</summary>
    public static float ShadowShiftAt(float scale) => MathF.Max(1, MathF.Round(scale * ShadowDesignUnits));

    public void End() => _batch.Flush();

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors)
    {
        if (CurrentClip.IsEmpty || destination.IsEmpty) return;
        Texture2D texture;
        RectF uv;
        if (picture is null)
        {
            texture = _solid;
            uv = new RectF(_solidUv.X, _solidUv.Y, 0, 0);
        }
        else if (_pictures.For(picture) is PictureRegion region)
        {
            texture = region.Texture;
            uv = region.Map(source);
        }
        else return;
        float left = destination.X * _fit.Scale + _fit.OffsetX, top = destination.Y * _fit.Scale + _fit.OffsetY;
        float right = left + destination.Width * _fit.Scale, bottom = top + destination.Height * _fit.Scale;
        Add(texture, left, top, right, bottom, uv, Premultiplied(colors.TopLeft), Premultiplied(colors.TopRight),
            Premultiplied(colors.BottomLeft), Premultiplied(colors.BottomRight));
    }

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors, ReadOnlySpan<RectF> covers)
    {
        SetCovers(covers);
        DrawQuad(picture, destination, source, colors);
        _cut.Clear();
    }

    public void DrawText(in TextRun run, ReadOnlySpan<RectF> covers)
    {
        SetCovers(covers);
        DrawText(run);
        _cut.Clear();
    }

    private void SetCovers(ReadOnlySpan<RectF> covers)
    {
        if (_cutToClip) _cut.Set(covers, _fit);
        else _cut.Clear();
    }

    /// <summary>Adds a quad in window pixels, in each area redrawn, cut to the clip (or left to the scissor rectangle) and around the covers.</summary>
    private void Add(Texture2D texture, float left, float top, float right, float bottom, RectF uv, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        if (_areas.Count == 0)
        {
            AddAround(CurrentClip, texture, left, top, right, bottom, uv, topLeft, topRight, bottomLeft, bottomRight);
            return;
        }
        foreach (Rectangle area in _areas)
            AddAround(Rectangle.Intersect(CurrentClip, area), texture, left, top, right, bottom, uv, topLeft, topRight, bottomLeft, bottomRight);
    }

    // The quad cut to the pieces of the clip that no cover paints.
    private void AddAround(Rectangle clip, Texture2D texture, float left, float top, float right, float bottom, RectF uv, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        if (_cut.Count == 0)
        {
            AddCut(clip, texture, left, top, right, bottom, uv, topLeft, topRight, bottomLeft, bottomRight);
            return;
        }
        int x0 = (int)MathF.Floor(left), y0 = (int)MathF.Floor(top);
        var reach = Rectangle.Intersect(clip, new Rectangle(x0, y0, (int)MathF.Ceiling(right) - x0, (int)MathF.Ceiling(bottom) - y0));
        if (reach.Width <= 0 || reach.Height <= 0) return;
        foreach (Rectangle piece in _cut.Around(reach))
            AddCut(piece, texture, left, top, right, bottom, uv, topLeft, topRight, bottomLeft, bottomRight);
    }

    // The quad cut to the clip, or nothing when the clip hides it.
    private void AddCut(Rectangle clip, Texture2D texture, float left, float top, float right, float bottom, RectF uv, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        if (clip.Width <= 0 || clip.Height <= 0 || right <= clip.Left || left >= clip.Right || bottom <= clip.Top || top >= clip.Bottom) return;
        if (_cutToClip && (left < clip.Left || top < clip.Top || right > clip.Right || bottom > clip.Bottom))
        {
            float x0 = (MathF.Max(left, clip.Left) - left) / (right - left), x1 = (MathF.Min(right, clip.Right) - left) / (right - left);
            float y0 = (MathF.Max(top, clip.Top) - top) / (bottom - top), y1 = (MathF.Min(bottom, clip.Bottom) - top) / (bottom - top);
            (Color tl, Color tr, Color bl, Color br) = (topLeft, topRight, bottomLeft, bottomRight);
            if (tl != tr || tl != bl || tl != br)
            {
                topLeft = Bilinear(tl, tr, bl, br, x0, y0);
                topRight = Bilinear(tl, tr, bl, br, x1, y0);
                bottomLeft = Bilinear(tl, tr, bl, br, x0, y1);
                bottomRight = Bilinear(tl, tr, bl, br, x1, y1);
            }
            uv = new RectF(uv.X + x0 * uv.Width, uv.Y + y0 * uv.Height, (x1 - x0) * uv.Width, (y1 - y0) * uv.Height);
            (left, right) = (left + x0 * (right - left), left + x1 * (right - left));
            (top, bottom) = (top + y0 * (bottom - top), top + y1 * (bottom - top));
        }
        CoveredPixels += MathF.Max(0, MathF.Min(right, clip.Right) - MathF.Max(left, clip.Left)) * MathF.Max(0, MathF.Min(bottom, clip.Bottom) - MathF.Max(top, clip.Top));
        _batch.Add(texture,
            Vertex(left, top, uv.X, uv.Y, topLeft),
            Vertex(right, top, uv.Right, uv.Y, topRight),
            Vertex(left, bottom, uv.X, uv.Bottom, bottomLeft),
            Vertex(right, bottom, uv.Right, uv.Bottom, bottomRight));
    }

    private static Color Bilinear(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight, float x, float y) =>
        Color.Lerp(Color.Lerp(topLeft, topRight, x), Color.Lerp(bottomLeft, bottomRight, x), y);

    public void DrawText(in TextRun run)
    {
        if (CurrentClip.IsEmpty || string.IsNullOrEmpty(run.Text)) return;
        if (_fonts.Resolve(run.FontSize) is not (DynamicSpriteFont font, float scale)) return;
        // Glyph quads come back through DrawQuad below, still in design units. Light text gets a thin dark
        // shadow under all its glyphs, from the same glyphs, so it stays readable over pictures.
        _glyphColors = run.Colors;
        _glyphCount = 0;
        _collectGlyphs = IsLight(run.Colors);
        font.DrawText(this, run.Text, new Vector2(run.X, run.Y), Color.White, scale: new Vector2(scale, scale));
        _collectGlyphs = false;
        if (_glyphCount == 0) return;
        float shift = ShadowShiftAt(_fit.Scale);
        QuadColors shadow = ShadowOf(run.Colors);
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly Glyph g = ref _glyphs[i];
            AddGlyph(g.Texture, g.Left + shift, g.Top + shift, g.Right + shift, g.Bottom + shift, g.Uv, shadow);
        }
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly Glyph g = ref _glyphs[i];
            AddGlyph(g.Texture, g.Left, g.Top, g.Right, g.Bottom, g.Uv, run.Colors);
        }
        Array.Clear(_glyphs, 0, _glyphCount);
    }

    private void AddGlyph(Texture2D texture, float left, float top, float right, float bottom, RectF uv, in QuadColors colors) =>
        Add(texture, left, top, right, bottom, uv, Premultiplied(colors.TopLeft), Premultiplied(colors.TopRight),
            Premultiplied(colors.BottomLeft), Premultiplied(colors.BottomRight));

    // A glyph quad in window pixels, kept while a shadowed run is laid out.
    private readonly record struct Glyph(Texture2D Texture, float Left, float Top, float Right, float Bottom, RectF Uv);

    private static bool IsLight(in QuadColors colors) =>
        Luma(colors.TopLeft) + Luma(colors.TopRight) + Luma(colors.BottomLeft) + Luma(colors.BottomRight) > 4 * LightLuma;

    private static int Luma(Color32 c) => (299 * c.R + 587 * c.G + 114 * c.B) / 1000;

    private static QuadColors ShadowOf(in QuadColors colors) => new(Shadow(colors.TopLeft), Shadow(colors.TopRight), Shadow(colors.BottomLeft), Shadow(colors.BottomRight));

    private static Color32 Shadow(Color32 c) => new(0, 0, 0, (byte)(c.A * ShadowOpacity / 255));

    public void PushClip(in RectF rectangle)
    {
        float left = MathF.Round(rectangle.X * _fit.Scale + _fit.OffsetX), top = MathF.Round(rectangle.Y * _fit.Scale + _fit.OffsetY);
        float right = MathF.Round(rectangle.Right * _fit.Scale + _fit.OffsetX), bottom = MathF.Round(rectangle.Bottom * _fit.Scale + _fit.OffsetY);
        Rectangle clip = Rectangle.Intersect(CurrentClip, new Rectangle((int)left, (int)top, (int)MathF.Max(0, right - left), (int)MathF.Max(0, bottom - top)));
        _clips.Push(clip);
        if (!clip.IsEmpty && !_cutToClip) _batch.SetScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a PushClip");
        _clips.Pop();
        if (!CurrentClip.IsEmpty && !_cutToClip) _batch.SetScissor(CurrentClip);
    }

    /// <summary>Rasterises the glyphs of texts into the atlas now, so their first frame on screen does not wait for it.</summary>
    public void Prerender(IEnumerable<(string Text, float FontSize)> texts)
    {
        var discard = new DiscardingRenderer(_device);
        foreach ((string text, float size) in texts)
            if (!string.IsNullOrEmpty(text) && _fonts.Resolve(size) is (DynamicSpriteFont font, _))
                font.DrawText(discard, text, Vector2.Zero, Color.White);
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        // Glyph quads come upright, in design units.
        var uv = new RectF(topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y,
            bottomRight.TextureCoordinate.X - topLeft.TextureCoordinate.X, bottomRight.TextureCoordinate.Y - topLeft.TextureCoordinate.Y);
        float left = X(topLeft.Position.X), top = Y(topLeft.Position.Y), right = X(bottomRight.Position.X), bottom = Y(bottomRight.Position.Y);
        if (!_collectGlyphs)
        {
            AddGlyph(texture, left, top, right, bottom, uv, _glyphColors);
            return;
        }
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount++] = new Glyph(texture, left, top, right, bottom, uv);
    }

    private float X(float design) => design * _fit.Scale + _fit.OffsetX;

    private float Y(float design) => design * _fit.Scale + _fit.OffsetY;

    private Rectangle CurrentClip => _clips.Count > 0 ? _clips.Peek() : _target;

    private static VertexPositionColorTexture Vertex(float x, float y, float u, float v, Color color) =>
        new(new Vector3(x, y, 0), color, new Vector2(u, v));

    internal static Color Premultiplied(Color32 c) =>
        c.A == 255 ? new Color(c.R, c.G, c.B, (byte)255) : new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    public void Dispose()
    {
        _batch.Dispose();
        _pictures.Dispose();
    }

    private sealed class DiscardingRenderer(GraphicsDevice device) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }
}
