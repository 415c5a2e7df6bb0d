namespace MeritPk.Ui.Rendering;

/// <summary>
/// A canvas that can leave out the parts of a call that later opaque quads paint over. The covers are in
/// design units, each painted opaque in full by a call after this one, clip and all.
/// </summary>
public interface ICoveringCanvas : ICanvas
{
    void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors, ReadOnlySpan<RectF> covers);

    void DrawText(in TextRun run, ReadOnlySpan<RectF> covers);
}
