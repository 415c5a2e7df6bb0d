using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// The window's last picture, kept in a render target of the window's size, so a frame redraws only what
/// changed into it and then copies it whole to the back buffer: with a framebuffer blit where the driver has
/// one, else as a quad drawn without blending.
/// </summary>
internal sealed class KeptPicture(GraphicsDevice device, FramebufferCopy? blit) : IKeptPicture
{
    private readonly SpriteBatch _copy = new(device);
    private RenderTarget2D? _target;
    // The target's framebuffer, learnt the first time it is drawn into.
    private int _framebuffer;

    public bool ShowsLastFrame { get; private set; }

    public bool InWindow => false;

    /// <summary>A kept picture that forgets itself when the device is reset.</summary>
    public static KeptPicture For(GraphicsDevice device)
    {
        var kept = new KeptPicture(device, FramebufferCopy.ForCurrentContext());
        device.DeviceReset += (_, _) =>
        {
            kept.Forget();
            kept._framebuffer = 0;
        };
        return kept;
    }

    /// <summary>Makes the kept picture the render target, anew when the window's size changed.</summary>
    public void DrawInto(int width, int height)
    {
        if (_target is null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            ShowsLastFrame = false;
            _framebuffer = 0;
        }
        device.SetRenderTarget(_target);
        if (blit is not null && _framebuffer == 0) _framebuffer = blit.CurrentFramebuffer();
    }

    public void Forget() => ShowsLastFrame = false;

    /// <summary>Copies the whole kept picture to the back buffer, which becomes the render target again.</summary>
    public void Show(List<RectF> areas)
    {
        device.SetRenderTarget(null);
        ShowsLastFrame = true;
        if (blit is not null && _framebuffer != 0)
        {
            blit.ToBackBuffer(_framebuffer, _target!.Width, _target.Height);
            return;
        }
        _copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target!, Vector2.Zero, Color.White);
        _copy.End();
    }

    public void Dispose()
    {
        _copy.Dispose();
        _target?.Dispose();
    }
}
