using MeritPk.Ui;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>The window's size at launch: the largest 9:16 that fits the display, up to the design size.</summary>
internal static class WindowSize
{
    // Left free for the title bar and a desktop panel, which the display mode does not count.
    public const int DisplayMargin = 64;

    public static (int Width, int Height) Initial(DisplayMode display) => Initial(display.Width, display.Height);

    public static (int Width, int Height) Initial(int displayWidth, int displayHeight)
    {
        // Whole multiples of 9 × 16 pixels, so the view fills the window with no bars.
        int units = Math.Min((displayHeight - DisplayMargin) / 16, (displayWidth - DisplayMargin) / 9);
        units = Math.Clamp(units, 1, (int)Stage.DesignWidth / 9);
        return (units * 9, units * 16);
    }
}
