using MeritPk.Engine.Logging;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>Where a picture's pixels are: a texture, and the part of it that holds the picture (texture coordinates).</summary>
internal sealed record PictureRegion(Texture2D Texture, RectF Uv, bool Opaque)
{
    /// <summary>The texture coordinates of <paramref name="source"/> (0 to 1 over the picture) within the texture.</summary>
    public RectF Map(in RectF source) =>
        new(Uv.X + source.X * Uv.Width, Uv.Y + source.Y * Uv.Height, source.Width * Uv.Width, source.Height * Uv.Height);
}

/// <summary>
/// The textures of the package's pictures, kept on the picture handles. <see cref="Pack"/> puts a package's
/// pictures into shared pages when it loads (small ones first into the spare rows of the glyph atlas, so
/// figures, icons and their texts share one texture), each with its edge pixels repeated around it so
/// filtering at the edges samples as from a texture of its own. A picture not packed is decoded on its
/// first draw into a texture of its own. A picture that will not decode is reported once and then drawn
/// as nothing.
/// </summary>
internal sealed class PictureTextures(GraphicsDevice device, IGameLog log, Texture2D? sharedPage = null, Rectangle sharedArea = default) : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pixels of repeated edge around each packed picture.</summary>
    public const int Border = 2;

    /// <summary>Pictures up to this side go to the glyph atlas's rows first.</summary>
    public const int SmallSide = 512;

    // The part of the glyph atlas's rows the small pictures may claim; packing leaves some of it unused.
    private const double SharedFill = 0.85;

    private static readonly object Broken = new();
    private readonly List<Texture2D> _made = [];
    private readonly List<(Texture2D Page, SkylinePacker Packer)> _pages = [];
    private readonly SkylinePacker? _shared = sharedPage is null ? null : new SkylinePacker(sharedArea);

    /// <summary>Textures the pictures are drawn from now; for the benchmarks' report.</summary>
    public int PageCount => _pages.Count + (_shared is null ? 0 : 1);

    public PictureRegion? For(PictureHandle picture)
    {
        if (picture.RendererData is PictureRegion ready && !ready.Texture.IsDisposed) return ready;
        if (picture.RendererData == Broken) return null;
        Color[]? pixels = Decode(picture, out int width, out int height);
        if (pixels is null) return null;
        var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        _made.Add(texture);
        var region = new PictureRegion(texture, RectF.Unit, IsOpaque(pixels));
        picture.RendererData = region;
        return region;
    }

    /// <summary>
    /// Packs pictures not yet drawn into the shared textures: the smallest first into the glyph atlas's rows,
    /// as many as fill most of them, since small pictures (figures, icons) sit among texts; the rest into
    /// pages of their own. Each set goes in tallest first, which packs tightly.
    /// </summary>
    public void Pack(IEnumerable<PictureHandle> pictures)
    {
        var decoded = new List<Decoded>();
        foreach (PictureHandle picture in pictures)
        {
            if (picture.RendererData is not null) continue;
            if (Decode(picture, out int width, out int height) is Color[] pixels) decoded.Add(new Decoded(picture, pixels, width, height));
        }
        var rest = new List<Decoded>();
        if (_shared is not null)
        {
            long room = (long)(SharedFill * _shared.Area.Width * _shared.Area.Height), used = 0;
            var small = new List<Decoded>();
            foreach (Decoded d in decoded.OrderBy(d => d.OuterWidth * d.OuterHeight))
            {
                used += d.OuterWidth * d.OuterHeight;
                (d.Width <= SmallSide && d.Height <= SmallSide && used <= room ? small : rest).Add(d);
            }
            foreach (Decoded d in Tallest(small))
            {
                if (_shared.TryPlace(d.OuterWidth, d.OuterHeight, out Point place)) Upload(sharedPage!, place, d);
                else rest.Add(d);
            }
        }
        else rest = decoded;
        foreach (Decoded d in Tallest(rest))
        {
            // Too large for a page: drawn from a texture of its own.
            if (d.OuterWidth > PageSize || d.OuterHeight > PageSize) continue;
            Point place = default;
            int index = 0;
            while (index < _pages.Count && !_pages[index].Packer.TryPlace(d.OuterWidth, d.OuterHeight, out place)) index++;
            if (index == _pages.Count)
            {
                _pages.Add((new Texture2D(device, PageSize, PageSize), new SkylinePacker(new Rectangle(0, 0, PageSize, PageSize))));
                _pages[index].Packer.TryPlace(d.OuterWidth, d.OuterHeight, out place);
            }
            Upload(_pages[index].Page, place, d);
        }
    }

    private static IEnumerable<Decoded> Tallest(List<Decoded> pictures) => pictures.OrderByDescending(d => d.Height).ThenByDescending(d => d.Width);

    // Writes the picture with its border at place, and points the picture's handle there.
    private static void Upload(Texture2D page, Point place, Decoded d)
    {
        var bordered = new Color[d.OuterWidth * d.OuterHeight];
        Blit(bordered, d.OuterWidth, Point.Zero, d.Pixels, d.Width, d.Height);
        page.SetData(0, new Rectangle(place.X, place.Y, d.OuterWidth, d.OuterHeight), bordered, 0, bordered.Length);
        d.Picture.RendererData = Region(page, place, d.Pixels, d.Width, d.Height);
    }

    private sealed record Decoded(PictureHandle Picture, Color[] Pixels, int Width, int Height)
    {
        public int OuterWidth => Width + 2 * Border;

        public int OuterHeight => Height + 2 * Border;
    }

    private static PictureRegion Region(Texture2D page, Point place, Color[] pixels, int width, int height) =>
        new(page, new RectF((place.X + Border) / (float)page.Width, (place.Y + Border) / (float)page.Height, width / (float)page.Width, height / (float)page.Height),
            IsOpaque(pixels));

    private static bool IsOpaque(Color[] pixels)
    {
        foreach (Color pixel in pixels)
            if (pixel.A != 255) return false;
        return true;
    }

    // Copies the picture to place + Border and repeats its outermost pixels into the border around it.
    internal static void Blit(Color[] target, int stride, Point place, Color[] pixels, int width, int height)
    {
        for (int y = -Border; y < height + Border; y++)
        {
            int row = Math.Clamp(y, 0, height - 1) * width;
            int to = (place.Y + Border + y) * stride + place.X + Border;
            for (int x = -Border; x < width + Border; x++)
                target[to + x] = pixels[row + Math.Clamp(x, 0, width - 1)];
        }
    }

    private Color[]? Decode(PictureHandle picture, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(picture.Png, writable: false);
            using Texture2D decoded = Texture2D.FromStream(device, stream, Premultiply);
            (width, height) = (decoded.Width, decoded.Height);
            var pixels = new Color[width * height];
            decoded.GetData(pixels);
            return pixels;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            log.Log($"picture {picture.Key} cannot be decoded: {e.Message}");
            picture.RendererData = Broken;
            return null;
        }
    }

    // RGBA bytes, straight alpha in; the batch blends premultiplied.
    private static void Premultiply(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    public void Dispose()
    {
        foreach (Texture2D texture in _made) texture.Dispose();
        foreach ((Texture2D page, _) in _pages) page.Dispose();
        _made.Clear();
        _pages.Clear();
    }
}
