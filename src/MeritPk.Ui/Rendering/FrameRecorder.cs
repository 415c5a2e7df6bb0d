namespace MeritPk.Ui.Rendering;

/// <summary>
/// Records one frame's canvas calls and tells whether they differ from the frame recorded before, so a
/// renderer can keep showing the last picture when nothing on screen changed. Whatever changes the tree
/// (a property, a transition step, a list refresh, a new text, a caret blink) changes the calls it makes,
/// so no change can be missed; a change that draws the same picture is rightly no change. The recorded
/// frame replays into the real canvas, so a changed frame walks the tree only once.
/// Allocates nothing once its buffers have grown to the busiest frame.
/// </summary>
public sealed class FrameRecorder : ICanvas
{
    private Command[] _current = new Command[256];
    private Command[] _previous = new Command[256];
    private int _count;
    private int _previousCount = -1;

    /// <summary>Canvas calls in the recorded frame.</summary>
    public int Count => _count;

    /// <summary>Starts recording a frame; the frame recorded before becomes the one compared with.</summary>
    public void Begin()
    {
        (_current, _previous) = (_previous, _current);
        _previousCount = _count;
        _count = 0;
    }

    /// <summary>Whether the frame recorded since <see cref="Begin"/> differs from the one recorded before it.</summary>
    public bool Changed
    {
        get
        {
            if (_count != _previousCount) return true;
            for (int i = 0; i < _count; i++)
                if (!_current[i].Equals(_previous[i])) return true;
            return false;
        }
    }

    /// <summary>Makes the recorded calls on <paramref name="canvas"/>, in order.</summary>
    public void Replay(ICanvas canvas)
    {
        for (int i = 0; i < _count; i++)
        {
            ref readonly Command c = ref _current[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: canvas.DrawQuad(c.Picture, c.Destination, c.Source, c.Text.Colors); break;
                case DrawKind.Text: canvas.DrawText(c.Text); break;
                case DrawKind.PushClip: canvas.PushClip(c.Destination); break;
                default: canvas.PopClip(); break;
            }
        }
    }

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors) =>
        Add(new Command(DrawKind.Quad, picture, destination, source, new TextRun(null!, 0, 0, 0, colors)));

    public void DrawText(in TextRun run) => Add(new Command(DrawKind.Text, null, default, default, run));

    public void PushClip(in RectF rectangle) => Add(new Command(DrawKind.PushClip, null, rectangle, default, default));

    public void PopClip() => Add(new Command(DrawKind.PopClip, null, default, default, default));

    private void Add(in Command command)
    {
        if (_count == _current.Length) Array.Resize(ref _current, _count * 2);
        _current[_count++] = command;
    }

    // A quad keeps its colours in the text slot's colours, so a command stays one small struct.
    private readonly record struct Command(DrawKind Kind, PictureHandle? Picture, RectF Destination, RectF Source, TextRun Text);
}
