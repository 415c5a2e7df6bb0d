using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>How much of a picture an image shows, and from which side it fills.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
}

public enum FillOrigin
{
    /// <summary>From the left (horizontal) or the top (vertical).</summary>
    Start,

    /// <summary>From the right (horizontal) or the bottom (vertical).</summary>
    End,
}

/// <summary>A package picture stretched over the image's size, tinted, and cut to a fill amount.</summary>
public sealed class Image : UiObject
{
    private float _fillAmount = 1f;

    public PictureHandle? Picture { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>The shown part, 0 to 1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        if (Picture is null) return;
        var destination = new RectF(x, y, Width, Height);
        RectF source = RectF.Unit;
        if (FillMethod != FillMethod.None)
        {
            if (_fillAmount <= 0) return;
            (destination, source) = Filled(destination, FillMethod, FillOrigin, _fillAmount);
        }
        canvas.DrawQuad(Picture, destination, source, QuadColors.Solid(Color.WithAlpha(alpha)));
    }

    internal static (RectF Destination, RectF Source) Filled(RectF destination, FillMethod method, FillOrigin origin, float amount)
    {
        bool fromEnd = origin == FillOrigin.End;
        if (method == FillMethod.Horizontal)
        {
            float width = destination.Width * amount, start = fromEnd ? 1 - amount : 0;
            return (destination with { X = fromEnd ? destination.Right - width : destination.X, Width = width }, new RectF(start, 0, amount, 1));
        }
        float height = destination.Height * amount, top = fromEnd ? 1 - amount : 0;
        return (destination with { Y = fromEnd ? destination.Bottom - height : destination.Y, Height = height }, new RectF(0, top, 1, amount));
    }
}
