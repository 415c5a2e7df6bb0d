namespace MeritPk.Ui.Rendering;

/// <summary>A canvas that draws nothing and keeps no calls, only their number: for measuring the tree's own cost.</summary>
public sealed class CountingCanvas : ICanvas
{
    public int Calls { get; private set; }

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors) => Calls++;

    public void DrawText(in TextRun run) => Calls++;

    public void PushClip(in RectF rectangle) => Calls++;

    public void PopClip() => Calls++;
}
