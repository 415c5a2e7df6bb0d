using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

public enum LoaderFill
{
    /// <summary>The picture at its own size, centred.</summary>
    None,

    /// <summary>Scaled to fit inside the loader, keeping its aspect, centred.</summary>
    Scale,

    /// <summary>Stretched over the whole loader.</summary>
    Stretch,
}

/// <summary>Shows the package picture a URL names ("ui://Res/10001"); a URL naming no picture shows nothing.</summary>
public sealed class Loader : UiObject
{
    private string _url = "";
    private PictureHandle? _picture;
    private bool _resolved = true;

    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url && _resolved) return;
            _url = value;
            _picture = null;
            _resolved = false;
            Resolve();
        }
    }

    /// <summary>The picture shown, or null (no URL, or a URL that names no picture).</summary>
    public PictureHandle? Picture
    {
        get
        {
            Resolve();
            return _picture;
        }
    }

    public LoaderFill Fill { get; set; } = LoaderFill.Scale;

    public Color32 Color { get; set; } = Color32.White;

    // The URL is looked up once the loader belongs to a context.
    private void Resolve()
    {
        if (_resolved || FindContext() is not { } context) return;
        _picture = _url.Length == 0 ? null : context.Packages.FindPicture(_url);
        _resolved = true;
    }

    internal override void Draw(ICanvas canvas, float x, float y, float alpha)
    {
        if (Picture is not { } picture) return;
        canvas.DrawQuad(picture, Placement(picture, x, y), RectF.Unit, QuadColors.Solid(Color.WithAlpha(alpha)));
    }

    private RectF Placement(PictureHandle picture, float x, float y)
    {
        if (Fill == LoaderFill.Stretch || picture.Width <= 0 || picture.Height <= 0) return new RectF(x, y, Width, Height);
        float scale = Fill == LoaderFill.Scale ? MathF.Min(Width / picture.Width, Height / picture.Height) : 1f;
        float width = picture.Width * scale, height = picture.Height * scale;
        return new RectF(x + (Width - width) / 2, y + (Height - height) / 2, width, height);
    }
}
