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
/// window pixels, quads and glyphs go into one vertex batch, and clip rectangles become scissor
/// rectangles. Text is laid out by FontStashSharp with the same fonts and sizes the layout measured
/// with; each glyph quad takes the run's four corner colours, which makes the gradient markup.
/// </summary>
internal sealed class WindowCanvas : ICanvas, IFontStashRenderer2, IDisposable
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
    private QuadColors _glyphColors;

    /// <param name="atlas">The fonts' first atlas, with its white block; null to draw solid quads from a texture of their own.</param>
    public WindowCanvas(GraphicsDevice device, FontSet fonts, Texture2D? atlas, IGameLog log)
    {
        _device = device;
        _fonts = fonts;
        _pictures = new PictureTextures(device, log);
        _batch = new QuadBatch(device);
        _solid = atlas ?? _batch.White;
        // The middle of the white block (or of the white texture).
        _solidUv = atlas is null ? new Vector2(0.5f, 0.5f) : new Vector2(FontSet.WhiteBlock / 2f / atlas.Width, FontSet.WhiteBlock / 2f / atlas.Height);
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    public void Begin(ViewFit fit, int targetWidth, int targetHeight)
    {
        _fit = fit;
        _target = new Rectangle(0, 0, targetWidth, targetHeight);
        _clips.Clear();
        _batch.Begin(targetWidth, targetHeight);
        _batch.SetScissor(_target);
    }

    public void End() => _batch.Flush();

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors)
    {
        if (CurrentClip.IsEmpty || destination.IsEmpty) return;
        Texture2D? texture = picture is null ? _solid : _pictures.For(picture);
        if (texture is null) return;
        float left = destination.X * _fit.Scale + _fit.OffsetX, top = destination.Y * _fit.Scale + _fit.OffsetY;
        float right = left + destination.Width * _fit.Scale, bottom = top + destination.Height * _fit.Scale;
        if (right <= CurrentClip.Left || left >= CurrentClip.Right || bottom <= CurrentClip.Top || top >= CurrentClip.Bottom) return;
        RectF uv = picture is null ? new RectF(_solidUv.X, _solidUv.Y, 0, 0) : source;
        _batch.Add(texture,
            Vertex(left, top, uv.X, uv.Y, colors.TopLeft),
            Vertex(right, top, uv.Right, uv.Y, colors.TopRight),
            Vertex(left, bottom, uv.X, uv.Bottom, colors.BottomLeft),
            Vertex(right, bottom, uv.Right, uv.Bottom, colors.BottomRight));
    }

    public void DrawText(in TextRun run)
    {
        if (CurrentClip.IsEmpty || string.IsNullOrEmpty(run.Text)) return;
        if (_fonts.Resolve(run.FontSize) is not (DynamicSpriteFont font, float scale)) return;
        _glyphColors = run.Colors;
        // Glyph quads come back through DrawQuad below, still in design units.
        font.DrawText(this, run.Text, new Vector2(run.X, run.Y), Color.White, scale: new Vector2(scale, scale));
    }

    public void PushClip(in RectF rectangle)
    {
        float left = MathF.Round(rectangle.X * _fit.Scale + _fit.OffsetX), top = MathF.Round(rectangle.Y * _fit.Scale + _fit.OffsetY);
        float right = MathF.Round(rectangle.Right * _fit.Scale + _fit.OffsetX), bottom = MathF.Round(rectangle.Bottom * _fit.Scale + _fit.OffsetY);
        Rectangle clip = Rectangle.Intersect(CurrentClip, new Rectangle((int)left, (int)top, (int)MathF.Max(0, right - left), (int)MathF.Max(0, bottom - top)));
        _clips.Push(clip);
        if (!clip.IsEmpty) _batch.SetScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a PushClip");
        _clips.Pop();
        if (!CurrentClip.IsEmpty) _batch.SetScissor(CurrentClip);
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
        _batch.Add(texture,
            Vertex(topLeft, _glyphColors.TopLeft),
            Vertex(topRight, _glyphColors.TopRight),
            Vertex(bottomLeft, _glyphColors.BottomLeft),
            Vertex(bottomRight, _glyphColors.BottomRight));
    }

    private Rectangle CurrentClip => _clips.Count > 0 ? _clips.Peek() : _target;

    private VertexPositionColorTexture Vertex(in VertexPositionColorTexture design, Color32 color) =>
        Vertex(design.Position.X * _fit.Scale + _fit.OffsetX, design.Position.Y * _fit.Scale + _fit.OffsetY,
            design.TextureCoordinate.X, design.TextureCoordinate.Y, color);

    private static VertexPositionColorTexture Vertex(float x, float y, float u, float v, Color32 color) =>
        new(new Vector3(x, y, 0), Premultiplied(color), new Vector2(u, v));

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
