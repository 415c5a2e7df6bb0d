using MeritPk.Ui.Input;

namespace MeritPk.Ui.Tests;

public class HitTestTests
{
    [Theory]
    // A 540 × 1200 window is taller than the view: bars above and below, scale 0.5.
    [InlineData(540, 1200, 270, 600)]
    // A 1000 × 960 window is wider: bars left and right, scale 0.5.
    [InlineData(1000, 960, 500, 480)]
    public void Window_points_map_to_design_units_through_the_bars(float windowWidth, float windowHeight, float windowX, float windowY)
    {
        ViewFit fit = ViewFit.Letterbox(windowWidth, windowHeight);
        Assert.Equal(0.5f, fit.Scale);
        var point = fit.WindowToDesign(windowX, windowY);
        // The window's centre is the view's centre.
        Assert.Equal(540, point.X, 3);
        Assert.Equal(960, point.Y, 3);
        var back = fit.DesignToWindow(point.X, point.Y);
        Assert.Equal(windowX, back.X, 3);
        Assert.Equal(windowY, back.Y, 3);
        Assert.False(fit.IsOnView(fit.OffsetX - 1, fit.OffsetY - 1));
    }
}
