namespace MeritPk.Ui.Rendering;

/// <summary>
/// Records one frame's canvas calls and tells whether they differ from the frame recorded before, so a
/// renderer can keep showing the last picture when nothing on screen changed. Whatever changes the tree
/// (a property, a transition step, a list refresh, a new text, a caret blink) changes the calls it makes,
/// so no change can be missed; a change that draws the same picture is rightly no change. The recorded
/// frame replays into the real canvas, so a changed frame walks the tree only once, and the replay can
/// leave out quads that a later opaque quad covers whole.
/// Allocates nothing once its buffers have grown to the busiest frame.
/// </summary>
public sealed class FrameRecorder : ICanvas
{
    private static readonly RectF Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);

    // Only large opaque quads are worth checking others against (backgrounds, bands, panels), and only a few.
    private const float CoverArea = 200 * 200;
    private const int MaxCovers = 16;

    private Command[] _current = new Command[256];
    private Command[] _previous = new Command[256];
    private RectF[] _clips = new RectF[16];
    private bool[] _hidden = new bool[256];
    private readonly List<RectF> _covers = [];
    private int _count;
    private int _previousCount = -1;
    private int _clipDepth;

    /// <summary>Canvas calls in the recorded frame.</summary>
    public int Count => _count;

    /// <summary>Starts recording a frame; the frame recorded before becomes the one compared with.</summary>
    public void Begin()
    {
        (_current, _previous) = (_previous, _current);
        _previousCount = _count;
        _count = 0;
        _clipDepth = 0;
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

    /// <summary>
    /// Makes the recorded calls on <paramref name="canvas"/>, in order. With <paramref name="isOpaque"/>, which
    /// tells the pictures with no transparent pixel, a quad is left out when a later opaque one (a solid or
    /// opaque picture in opaque colours) covers all of it that its clip shows: the picture stays the same.
    /// </summary>
    public void Replay(ICanvas canvas, Func<PictureHandle, bool>? isOpaque = null)
    {
        if (isOpaque is not null) FindHidden(isOpaque);
        for (int i = 0; i < _count; i++)
        {
            ref readonly Command c = ref _current[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (isOpaque is null || !_hidden[i]) canvas.DrawQuad(c.Picture, c.Destination, c.Source, c.Text.Colors);
                    break;
                case DrawKind.Text: canvas.DrawText(c.Text); break;
                case DrawKind.PushClip: canvas.PushClip(c.Destination); break;
                default: canvas.PopClip(); break;
            }
        }
    }

    // Back to front: each quad is checked against the opaque quads drawn after it.
    private void FindHidden(Func<PictureHandle, bool> isOpaque)
    {
        if (_hidden.Length < _count) Array.Resize(ref _hidden, _current.Length);
        _covers.Clear();
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly Command c = ref _current[i];
            _hidden[i] = false;
            if (c.Kind != DrawKind.Quad) continue;
            RectF shown = c.Destination.Intersect(c.Clip);
            if (shown.IsEmpty) continue;
            foreach (RectF cover in _covers)
                if (shown.X >= cover.X && shown.Y >= cover.Y && shown.Right <= cover.Right && shown.Bottom <= cover.Bottom)
                {
                    _hidden[i] = true;
                    break;
                }
            if (!_hidden[i] && _covers.Count < MaxCovers && shown.Width * shown.Height >= CoverArea && IsOpaque(c, isOpaque)) _covers.Add(shown);
        }
    }

    private static bool IsOpaque(in Command c, Func<PictureHandle, bool> isOpaque)
    {
        QuadColors colors = c.Text.Colors;
        return colors.TopLeft.A == 255 && colors.TopRight.A == 255 && colors.BottomLeft.A == 255 && colors.BottomRight.A == 255 &&
            (c.Picture is null || isOpaque(c.Picture));
    }

    public void DrawQuad(PictureHandle? picture, in RectF destination, in RectF source, in QuadColors colors) =>
        Add(new Command(DrawKind.Quad, picture, destination, source, new TextRun(null!, 0, 0, 0, colors), CurrentClip));

    public void DrawText(in TextRun run) => Add(new Command(DrawKind.Text, null, default, default, run, CurrentClip));

    public void PushClip(in RectF rectangle)
    {
        RectF clip = CurrentClip.Intersect(rectangle);
        Add(new Command(DrawKind.PushClip, null, rectangle, default, default, clip));
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clipDepth * 2);
        _clips[_clipDepth++] = clip;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a PushClip");
        _clipDepth--;
        Add(new Command(DrawKind.PopClip, null, default, default, default, CurrentClip));
    }

    private RectF CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : Unbounded;

    private void Add(in Command command)
    {
        if (_count == _current.Length) Array.Resize(ref _current, _count * 2);
        _current[_count++] = command;
    }

    // A quad keeps its colours in the text slot's colours, so a command stays one small struct. Clip: the clip in force.
    private readonly record struct Command(DrawKind Kind, PictureHandle? Picture, RectF Destination, RectF Source, TextRun Text, RectF Clip);
}
