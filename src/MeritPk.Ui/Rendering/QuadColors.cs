namespace MeritPk.Ui.Rendering;

/// <summary>
/// The colours of a quad's four corners. A gradient is drawn by giving corners different colours;
/// the renderer multiplies them with the texture (or the glyph) and interpolates across the quad.
/// </summary>
public readonly record struct QuadColors(Color32 TopLeft, Color32 TopRight, Color32 BottomLeft, Color32 BottomRight)
{
    public static readonly QuadColors White = Solid(Color32.White);

    public static QuadColors Solid(Color32 color) => new(color, color, color, color);

    public bool IsSolid => TopLeft == TopRight && TopLeft == BottomLeft && TopLeft == BottomRight;

    /// <summary>All four colours with their alpha multiplied by <paramref name="alpha"/>.</summary>
    public QuadColors WithAlpha(float alpha) =>
        alpha >= 1f ? this : new(TopLeft.WithAlpha(alpha), TopRight.WithAlpha(alpha), BottomLeft.WithAlpha(alpha), BottomRight.WithAlpha(alpha));
}
