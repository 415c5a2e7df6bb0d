namespace MeritPk.Ui.Rendering;

/// <summary>An axis-aligned rectangle in design units (or, for texture coordinates, 0 to 1).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The whole texture, as texture coordinates.</summary>
    public static readonly RectF Unit = new(0, 0, 1, 1);

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not meet.</summary>
    public RectF Intersect(in RectF other)
    {
        float left = MathF.Max(X, other.X), top = MathF.Max(Y, other.Y);
        float right = MathF.Min(Right, other.Right), bottom = MathF.Min(Bottom, other.Bottom);
        return right > left && bottom > top ? new RectF(left, top, right - left, bottom - top) : new RectF(left, top, 0, 0);
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public RectF Union(in RectF other)
    {
        float left = MathF.Min(X, other.X), top = MathF.Min(Y, other.Y);
        return new RectF(left, top, MathF.Max(Right, other.Right) - left, MathF.Max(Bottom, other.Bottom) - top);
    }
}
