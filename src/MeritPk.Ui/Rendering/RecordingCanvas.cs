/*
 * Turns canvas calls into a list of commands that a test can inspect after drawing. Each call
 * appends one command stamped with a clip taken from a stack that pushes and pops keep in step.
 * Pushes and pops must pair up, since an unmatched pop throws.
 */
namespace MeritPk.Ui.Rendering;

public enum DrawKind
{
    Quad,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One recorded canvas call. <see cref="Clip"/> is the clip in force when it was made.</summary>
public readonly record struct DrawCommand(DrawKind Kind, PictureHandle? Picture, RectF Destination, RectF Source, QuadColors Colors, TextRun Text, RectF Clip);

/// <summary>A canvas that keeps what would have been drawn, for tests.</summary>
public sealed class RecordingCanvas : ICanvas
{
    /// <summary>
    /// Spans -1e9 to 1e9 on both axes, so the first push keeps its own rectangle for ordinary
    /// coordinates.
    /// </summary>
    private static readonly RectF Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);
    private readonly Stack<RectF> _clips = new();

    public List<DrawCommand> Commands { get; } = [];

    public RectF CurrentClip => _clips.Count > 0 ? _clips.Peek() : Unbounded;

    /// <summary>
    /// Filtered lazily: a held result reflects later draws and is empty after Clear.
    /// </summary>
    public IEnumerable<TextRun> Texts => Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text);

    public IEnumerable<DrawCommand> Quads => Commands.Where(c => c.Kind == DrawKind.Quad);

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors) =>
        Commands.Add(new DrawCommand(DrawKind.Quad, picture, destination, source, colors, default, CurrentClip));

    public void DrawText(in TextRun run) =>
        Commands.Add(new DrawCommand(DrawKind.Text, null, default, default, run.Colors, run, CurrentClip));

    public void PushClip(in RectF rectangle)
    {
        // Nested clips only shrink: (0, 0, 100, 100) then (50, 50, 100, 100) gives (50, 50, 50,
        // 50). Destination keeps the requested rectangle.
        RectF clip = CurrentClip.Intersect(rectangle);
        Commands.Add(new DrawCommand(DrawKind.PushClip, null, rectangle, default, default, default, clip));
        _clips.Push(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a PushClip");
        // Popping before recording stamps the command with the restored outer clip.
        _clips.Pop();
        Commands.Add(new DrawCommand(DrawKind.PopClip, null, default, default, default, default, CurrentClip));
    }

    public void Clear()
    {
        Commands.Clear();
        _clips.Clear();
    }
}
