using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>A solid rectangle, optionally a vertical or horizontal gradient through its corner colours.</summary>
public sealed class Shape : UiObject
{
    public Shape() => Touchable = false;

    public QuadColors Colors { get; set; } = QuadColors.White;

    public Color32 Color
    {
        get => Colors.TopLeft;
        set => Colors = QuadColors.Solid(value);
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha) =>
        canvas.DrawQuad(null, new RectF(x, y, Width, Height), RectF.Unit, Colors.WithAlpha(alpha));
}
