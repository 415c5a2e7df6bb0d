using MeritPk.Engine.Logging;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// The textures of the package's pictures, decoded from PNG on first draw and kept on the picture handle.
/// A picture that will not decode is reported once and then drawn as nothing.
/// </summary>
internal sealed class PictureTextures(GraphicsDevice device, IGameLog log) : IDisposable
{
    private static readonly object Broken = new();
    private readonly List<Texture2D> _made = [];

    public Texture2D? For(PictureHandle picture)
    {
        if (picture.RendererData is Texture2D ready && !ready.IsDisposed) return ready;
        if (picture.RendererData == Broken) return null;
        try
        {
            using var stream = new MemoryStream(picture.Png, writable: false);
            Texture2D texture = Texture2D.FromStream(device, stream, Premultiply);
            _made.Add(texture);
            picture.RendererData = texture;
            return texture;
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
        _made.Clear();
    }
}
