using System.Numerics;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Input;

/// <summary>
/// How the design view sits in a window: scaled uniformly to fit and centred, with bars on the two sides
/// the aspect ratio leaves over (letterboxing). Maps points both ways.
/// </summary>
public readonly record struct ViewFit(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public static ViewFit Letterbox(float windowWidth, float windowHeight, float designWidth = Stage.DesignWidth, float designHeight = Stage.DesignHeight)
    {
        if (designWidth <= 0 || designHeight <= 0) throw new ArgumentOutOfRangeException(nameof(designWidth), "the design view needs a size");
        float scale = MathF.Max(0, MathF.Min(windowWidth / designWidth, windowHeight / designHeight));
        return new ViewFit(scale, (windowWidth - designWidth * scale) / 2, (windowHeight - designHeight * scale) / 2, designWidth, designHeight);
    }

    /// <summary>The design view's rectangle in window pixels.</summary>
    public RectF ViewInWindow => new(OffsetX, OffsetY, DesignWidth * Scale, DesignHeight * Scale);

    public Vector2 WindowToDesign(float windowX, float windowY) =>
        Scale > 0 ? new Vector2((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale) : new Vector2(-1, -1);

    public Vector2 DesignToWindow(float designX, float designY) => new(designX * Scale + OffsetX, designY * Scale + OffsetY);

    /// <summary>Whether a window point falls on the design view rather than on a bar.</summary>
    public bool IsOnView(float windowX, float windowY) => ViewInWindow.Contains(windowX, windowY);
}
