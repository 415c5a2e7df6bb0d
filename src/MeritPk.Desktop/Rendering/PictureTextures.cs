using MeritPk.Engine.Logging;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Where a picture's pixels are: a texture, and the part of it that holds the picture (texture coordinates);
/// <see cref="OpaquePart"/>: the part of the picture (0 to 1 over it) that draws opaque.
/// </summary>
internal sealed record PictureRegion(Texture2D Texture, RectF Uv, RectF OpaquePart)
{
    public bool Opaque => OpaquePart == RectF.Unit;

    /// <summary>The texture coordinates of <paramref name="source"/> (0 to 1 over the picture) within the texture.</summary>
    public RectF Map(in RectF source) =>
        new(Uv.X + source.X * Uv.Width, Uv.Y + source.Y * Uv.Height, source.Width * Uv.Width, source.Height * Uv.Height);
}

/// <summary>
/// The textures of the package's pictures, kept on the picture handles. <see cref="Pack"/> puts a package's
/// pictures into shared pages when it loads (small ones first into the spare rows of the glyph atlas, so
/// figures, icons and their texts share one texture), each with its edge pixels repeated around it so
/// filtering at the edges samples as from a texture of its own. Packed pictures are decoded on the thread
/// pool from the load on, and each is copied in when first drawn or by <see cref="FinishPacking"/>, so the
/// first frame waits only for its own. A picture not packed, and every large one (a screen's background or
/// panel), is decoded on its first draw into a texture of its own size: a screen shows few of them, so the
/// window holds none it has not shown. A picture that will not decode is reported once and then drawn as nothing.
/// </summary>
internal sealed class PictureTextures(GraphicsDevice device, IGameLog log, Texture2D? sharedPage = null, Rectangle sharedArea = default) : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pixels of repeated edge around each packed picture.</summary>
    public const int Border = 2;

    /// <summary>Pictures up to this many pixels (a row's background, an icon, a figure) are packed, into the glyph atlas's rows first.</summary>
    public const int SmallArea = 512 * 512;

    // The part of the glyph atlas's rows the small pictures may claim; packing leaves some of it unused.
    private const double SharedFill = 0.85;
    private static readonly object Broken = new();
    private readonly List<PictureHandle> _pending = [];
    private readonly List<Texture2D> _made = [];
    private readonly List<Texture2D> _pages = [];
    private readonly SkylinePacker? _shared = sharedPage is null ? null : new SkylinePacker(sharedArea);

    public PictureRegion? For(PictureHandle picture)
    {
        if (picture.RendererData is PictureRegion ready && !ready.Texture.IsDisposed) return ready;
        if (picture.RendererData is Pending pending) return CopyIn(picture, pending);
        if (picture.RendererData == Broken) return null;
        return OwnTexture(picture, PictureDecoder.Decode(picture.Png));
    }

    private PictureRegion? OwnTexture(PictureHandle picture, PictureDecoder.Result decoded)
    {
        if (Decoded(picture, decoded) is not (Color[] pixels, int width, int height, _)) return null;
        var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        _made.Add(texture);
        var region = new PictureRegion(texture, RectF.Unit, OpaquePart.Of(pixels, width, height));
        picture.RendererData = region;
        return region;
    }

    /// <summary>
    /// Plans the small pictures not yet drawn into the shared textures: the smallest first into the glyph atlas's rows,
    /// as many as fill most of them, since small pictures (figures, icons) sit among texts; the rest into
    /// pages of their own, each as tall as what it holds. Each set goes in tallest first, which packs tightly.
    /// Places are planned from the pictures' header sizes; the pictures start decoding on the thread pool, and
    /// each is copied in on its first draw or by <see cref="FinishPacking"/>.
    /// </summary>
    public void Pack(IEnumerable<PictureHandle> pictures)
    {
        var planned = pictures.Where(p => p.RendererData is null && p.Width > 0 && p.Height > 0 && p.Width * p.Height <= SmallArea).ToList();
        var rest = new List<PictureHandle>();
        var placed = new List<(PictureHandle Picture, int Page, Point Place)>();
        const int SharedPage = -1;
        if (_shared is not null)
        {
            long room = (long)(SharedFill * _shared.Area.Width * _shared.Area.Height), used = 0;
            var small = new List<PictureHandle>();
            foreach (PictureHandle p in planned.OrderBy(p => Outer(p.Width) * Outer(p.Height)))
            {
                used += Outer(p.Width) * Outer(p.Height);
                (used <= room ? small : rest).Add(p);
            }
            foreach (PictureHandle p in Tallest(small))
            {
                if (_shared.TryPlace(Outer(p.Width), Outer(p.Height), out Point place)) placed.Add((p, SharedPage, place));
                else rest.Add(p);
            }
        }
        else rest = planned;
        var packers = new List<SkylinePacker>();
        var heights = new List<int>();
        foreach (PictureHandle p in Tallest(rest))
        {
            int width = Outer(p.Width), height = Outer(p.Height);
            // Too large for a page: drawn from a texture of its own.
            if (width > PageSize || height > PageSize) continue;
            Point place = default;
            int index = 0;
            while (index < packers.Count && !packers[index].TryPlace(width, height, out place)) index++;
            if (index == packers.Count)
            {
                packers.Add(new SkylinePacker(new Rectangle(0, 0, PageSize, PageSize)));
                heights.Add(0);
                packers[index].TryPlace(width, height, out place);
            }
            heights[index] = Math.Max(heights[index], place.Y + height);
            placed.Add((p, index, place));
        }
        int firstPage = _pages.Count;
        foreach (int height in heights) _pages.Add(new Texture2D(device, PageSize, height));
        foreach ((PictureHandle picture, int page, Point place) in placed)
        {
            Texture2D texture = page == SharedPage ? sharedPage! : _pages[firstPage + page];
            Start(picture, texture, place);
        }
    }

    /// <summary>Copies in the packed pictures no frame has drawn yet; all their decoding has ended when it returns.</summary>
    public void FinishPacking()
    {
        foreach (PictureHandle picture in _pending)
            if (picture.RendererData is Pending pending) CopyIn(picture, pending);
        _pending.Clear();
    }

    private void Start(PictureHandle picture, Texture2D texture, Point place)
    {
        (byte[] file, int width, int height) = (picture.Png, picture.Width, picture.Height);
        // Whoever comes first prepares it: a pool thread, or the frame that draws it before its turn in the pool came.
        var ready = new Lazy<Prepared>(() => Prepare(file, width, height), LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(static r =>
        {
            try
            {
                _ = r.Value;
            }
            catch (Exception)
            {
                // Kept by the lazy value: the frame that draws the picture meets it, as it would have met a task's.
            }
        }, ready, preferLocal: false);
        picture.RendererData = new Pending(ready, texture, place);
        _pending.Add(picture);
    }

    private PictureRegion? CopyIn(PictureHandle picture, Pending pending)
    {
        Prepared ready = pending.Ready.Value;
        picture.RendererData = null;
        if (Decoded(picture, ready.Decoded) is null) return null;
        // A picture whose pixels do not match its header is left to a texture of its own.
        if (ready.Bordered is not Color[] bordered) return OwnTexture(picture, ready.Decoded);
        Point place = pending.Place;
        Texture2D texture = pending.Texture;
        texture.SetData(0, new Rectangle(place.X, place.Y, Outer(picture.Width), Outer(picture.Height)), bordered, 0, bordered.Length);
        var region = new PictureRegion(texture, new RectF((place.X + Border) / (float)texture.Width, (place.Y + Border) / (float)texture.Height,
            picture.Width / (float)texture.Width, picture.Height / (float)texture.Height), ready.OpaquePart);
        picture.RendererData = region;
        return region;
    }

    // A picture being prepared on the thread pool, and its place in a shared texture.
    private sealed record Pending(Lazy<Prepared> Ready, Texture2D Texture, Point Place);

    // A picture decoded and bordered, ready to copy into a page; no bordered pixels when its size is not the header's.
    private readonly record struct Prepared(PictureDecoder.Result Decoded, Color[]? Bordered, RectF OpaquePart);

    // Runs on the thread pool: touches neither the device nor the picture's handle.
    private static Prepared Prepare(byte[] file, int width, int height)
    {
        PictureDecoder.Result decoded = PictureDecoder.Decode(file);
        if (decoded.Pixels is not Color[] pixels || decoded.Width != width || decoded.Height != height) return new(decoded, null, default);
        var bordered = new Color[Outer(width) * Outer(height)];
        Blit(bordered, Outer(width), Point.Zero, pixels, width, height);
        return new(decoded with { Pixels = null }, bordered, OpaquePart.Of(pixels, width, height));
    }

    private static int Outer(int side) => side + 2 * Border;

    private static IEnumerable<PictureHandle> Tallest(List<PictureHandle> pictures) => pictures.OrderByDescending(p => p.Height).ThenByDescending(p => p.Width);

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

    // The decoded picture; one that did not decode is reported once and drawn as nothing from then on.
    private PictureDecoder.Result? Decoded(PictureHandle picture, PictureDecoder.Result result)
    {
        if (result.Problem is null) return result;
        log.Log($"picture {picture.Key} cannot be decoded: {result.Problem}");
        picture.RendererData = Broken;
        return null;
    }

    public void Dispose()
    {
        foreach (Texture2D texture in _made) texture.Dispose();
        foreach (Texture2D page in _pages) page.Dispose();
        _made.Clear();
        _pages.Clear();
    }
}
