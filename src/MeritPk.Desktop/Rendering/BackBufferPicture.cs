using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// The window's last picture kept in the back buffer itself: a frame redraws what changed straight into it
/// and the window is shown only those rectangles, with no swap. A software rasteriser then neither copies
/// the whole picture into the back buffer nor hands the whole window over each frame.
/// </summary>
internal sealed class BackBufferPicture(WindowPartCopy copy) : IKeptPicture
{
    private int _width, _height;

    public bool ShowsLastFrame { get; private set; }

    public bool InWindow => true;

    /// <summary>A picture in the back buffer that forgets itself when the device is reset; null where the window cannot show part of it.</summary>
    public static BackBufferPicture? For(GraphicsDevice device)
    {
        if (WindowPartCopy.ForCurrentContext() is not WindowPartCopy copy) return null;
        var picture = new BackBufferPicture(copy);
        device.DeviceReset += (_, _) => picture.Forget();
        return picture;
    }

    public void DrawInto(int width, int height)
    {
        // A resized back buffer holds nothing of the last frame.
        if (width != _width || height != _height) ShowsLastFrame = false;
        (_width, _height) = (width, height);
    }

    public void Forget() => ShowsLastFrame = false;

    public void Show(List<RectF> areas)
    {
        ShowsLastFrame = true;
        if (areas.Count == 0)
        {
            copy.Show(0, 0, _width, _height, _height);
            return;
        }
        foreach (RectF a in areas)
        {
            int left = Math.Max(0, (int)a.X), top = Math.Max(0, (int)a.Y);
            int right = Math.Min(_width, (int)MathF.Ceiling(a.Right)), bottom = Math.Min(_height, (int)MathF.Ceiling(a.Bottom));
            if (right > left && bottom > top) copy.Show(left, top, right - left, bottom - top, _height);
        }
    }

    public void Dispose()
    {
    }
}
