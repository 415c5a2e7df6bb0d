namespace MeritPk.Ui.Rendering;

/// <summary>
/// What the object tree draws into, in design units (the renderer maps them to the window). Calls come in
/// draw order, back to front; everything is clipped to the innermost pushed clip rectangle.
/// </summary>
public interface ICanvas
{
    /// <summary>
    /// A textured quad: the <paramref name="source"/> part of <paramref name="picture"/> (texture
    /// coordinates 0 to 1) stretched over <paramref name="destination"/>, multiplied by the corner colours.
    /// A null picture is a solid quad in those colours.
    /// </summary>
    void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors);

    /// <summary>A run of text; the renderer lays out its glyphs with the same metrics as <see cref="ITextMeasurer"/>.</summary>
    void DrawText(in TextRun run);

    /// <summary>Clips later calls to <paramref name="rectangle"/> within the current clip, until the matching <see cref="PopClip"/>.</summary>
    void PushClip(in RectF rectangle);

    void PopClip();
}
