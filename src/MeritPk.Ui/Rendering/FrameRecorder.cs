namespace MeritPk.Ui.Rendering;

/// <summary>
/// Records one frame's canvas calls and tells whether they differ from the frame recorded before, so a
/// renderer can keep showing the last picture when nothing on screen changed. Whatever changes the tree
/// (a property, a transition step, a list refresh, a new text, a caret blink) changes the calls it makes,
/// so no change can be missed; a change that draws the same picture is rightly no change. The recorded
/// frame replays into the real canvas, so a changed frame walks the tree only once, and the replay can
/// leave out quads that a later opaque quad covers whole, and redraw only the areas that changed.
/// Allocates nothing once its buffers have grown to the busiest frame.
/// </summary>
public sealed class FrameRecorder : ICanvas
{
    private static readonly RectF Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);

    // Only large opaque quads are worth checking others against (backgrounds, bands, panels, banners), and only a few.
    private const float CoverArea = 120 * 120;
    private const int MaxCovers = 24;
    // How far the comparison of two frames looks for the next call they share.
    private const int LookAhead = 24;

    private Command[] _current = new Command[256];
    private Command[] _previous = new Command[256];
    private RectF[] _clips = new RectF[16];
    private bool[] _hidden = new bool[256];
    // What each command of a frame may paint, in design units; measured only for frames that are drawn.
    private RectF[] _bounds = new RectF[256];
    private RectF[] _previousBounds = new RectF[256];
    private bool _boundsKnown;
    private bool _previousBoundsKnown;
    private readonly RectF[] _covers = new RectF[MaxCovers];
    private int _coverCount;
    // Per call: how many of the covers lie after it in the frame.
    private int[] _coversAfter = new int[256];
    private int _count;
    private int _previousCount = -1;
    private int _clipDepth;
    // Frames begun, and the one whose comparison is kept, so it is made once a frame.
    private long _frame;
    private long _comparedFrame = -1;
    private bool _changed;
    // The frame whose hidden quads are known.
    private long _hiddenFrame = -1;

    /// <summary>Canvas calls in the recorded frame.</summary>
    public int Count => _count;

    /// <summary>Starts recording a frame; the frame recorded before becomes the one compared with.</summary>
    public void Begin()
    {
        // A frame kept because it matched the one before paints what that one painted.
        if (!_boundsKnown && _previousBoundsKnown && !Changed)
        {
            if (_bounds.Length < _count) Array.Resize(ref _bounds, _current.Length);
            Array.Copy(_previousBounds, _bounds, _count);
            _boundsKnown = true;
        }
        (_current, _previous) = (_previous, _current);
        (_bounds, _previousBounds) = (_previousBounds, _bounds);
        _previousBoundsKnown = _boundsKnown;
        _boundsKnown = false;
        _frame++;
        _previousCount = _count;
        _count = 0;
        _clipDepth = 0;
    }

    /// <summary>Whether the frame recorded since <see cref="Begin"/> differs from the one recorded before it.</summary>
    public bool Changed
    {
        get
        {
            if (_comparedFrame != _frame)
            {
                _comparedFrame = _frame;
                _changed = Differs();
            }
            return _changed;
        }
    }

    private bool Differs()
    {
        if (_count != _previousCount) return true;
        for (int i = 0; i < _count; i++)
            if (!_current[i].Equals(_previous[i])) return true;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the areas (design units) where the recorded frame paints differently
    /// from the one before: the bounds, in both frames, of each call added, removed or changed. False when the
    /// frame before is not known well enough to tell, so all of it must be redrawn. A text's bounds are its line
    /// box, padded for glyphs that reach past it.
    /// </summary>
    public bool FindChanges(ITextMeasurer measurer, List<RectF> into)
    {
        into.Clear();
        MeasureBounds(measurer);
        if (!_previousBoundsKnown || _previousCount < 0) return false;
        // Pair the frames' equal calls in order, looking a little ahead past calls added or removed; a call left
        // unpaired paints differently. Wherever no unpaired call paints, both frames make the same calls.
        int i = 0, j = 0;
        while (i < _count && j < _previousCount)
        {
            if (_current[i].Equals(_previous[j]))
            {
                i++;
                j++;
                continue;
            }
            int skip = 1;
            for (; skip <= LookAhead; skip++)
            {
                if (i + skip < _count && _current[i + skip].Equals(_previous[j]))
                {
                    for (int k = i; k < i + skip; k++) AddArea(into, _bounds[k]);
                    i += skip;
                    break;
                }
                if (j + skip < _previousCount && _current[i].Equals(_previous[j + skip]))
                {
                    for (int k = j; k < j + skip; k++) AddArea(into, _previousBounds[k]);
                    j += skip;
                    break;
                }
            }
            if (skip <= LookAhead) continue;
            AddArea(into, _bounds[i++]);
            AddArea(into, _previousBounds[j++]);
        }
        for (; i < _count; i++) AddArea(into, _bounds[i]);
        for (; j < _previousCount; j++) AddArea(into, _previousBounds[j]);
        return true;
    }

    private static void AddArea(List<RectF> into, in RectF area)
    {
        if (!area.IsEmpty) into.Add(area);
    }

    private void MeasureBounds(ITextMeasurer measurer)
    {
        if (_boundsKnown) return;
        if (_bounds.Length < _count) Array.Resize(ref _bounds, _current.Length);
        for (int i = 0; i < _count; i++)
        {
            ref readonly Command c = ref _current[i];
            _bounds[i] = c.Kind switch
            {
                DrawKind.Quad => c.Destination.Intersect(c.Clip),
                DrawKind.Text => TextBounds(c.Text, measurer).Intersect(c.Clip),
                _ => default,
            };
        }
        _boundsKnown = true;
    }

    private static RectF TextBounds(in TextRun run, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(run.Text)) return default;
        float pad = run.FontSize * 0.5f;
        return new RectF(run.X - pad, run.Y - pad, measurer.MeasureWidth(run.Text, run.FontSize) + 2 * pad, measurer.LineHeight(run.FontSize) + 2 * pad);
    }

    /// <summary>
    /// Makes the recorded calls on <paramref name="canvas"/>, in order. With <paramref name="opaquePart"/>, which
    /// tells the part of a picture (texture coordinates over it; empty for none) that has no transparent pixel,
    /// a quad is left out when a later opaque one (a solid or an opaque part of a picture, in opaque colours)
    /// covers all of it that its clip shows: the picture stays the same. A canvas that can cut calls around
    /// covers (<see cref="ICoveringCanvas"/>) is told the opaque quads drawn after each call that may cover
    /// part of it. The covers are found once a frame, so <paramref name="opaquePart"/> must answer the same
    /// within one. With <paramref name="areas"/> (design units; needs <see cref="FindChanges"/> first), only
    /// the calls that may paint inside one of them are made, and the canvas must clip to them.
    /// </summary>
    public void Replay(ICanvas canvas, Func<PictureHandle, RectF>? opaquePart = null, List<RectF>? areas = null)
    {
        if (areas is not null && !_boundsKnown) throw new InvalidOperationException("Replay of areas before FindChanges");
        if (opaquePart is not null) Covers(opaquePart);
        var cutting = opaquePart is null ? null : canvas as ICoveringCanvas;
        for (int i = 0; i < _count; i++)
        {
            ref readonly Command c = ref _current[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (opaquePart is not null && _hidden[i] || !Meets(i, areas)) break;
                    if (cutting is not null && _coversAfter[i] > 0) cutting.DrawQuad(c.Picture, c.Destination, c.Source, c.Text.Colors, _covers.AsSpan(0, _coversAfter[i]));
                    else canvas.DrawQuad(c.Picture, c.Destination, c.Source, c.Text.Colors);
                    break;
                case DrawKind.Text:
                    if (!Meets(i, areas)) break;
                    if (cutting is not null && _coversAfter[i] > 0) cutting.DrawText(c.Text, _covers.AsSpan(0, _coversAfter[i]));
                    else canvas.DrawText(c.Text);
                    break;
                case DrawKind.PushClip: canvas.PushClip(c.Destination); break;
                default: canvas.PopClip(); break;
            }
        }
    }

    /// <summary>
    /// The opaque quads of the recorded frame that others are cut around (design units, clipped), found once a
    /// frame as <see cref="Replay"/> finds them: whatever is drawn under one of them before the frame's calls
    /// is painted over.
    /// </summary>
    public ReadOnlySpan<RectF> Covers(Func<PictureHandle, RectF> opaquePart)
    {
        if (_hiddenFrame != _frame)
        {
            FindHidden(opaquePart);
            _hiddenFrame = _frame;
        }
        return _covers.AsSpan(0, _coverCount);
    }

    private bool Meets(int command, List<RectF>? areas)
    {
        if (areas is null) return true;
        ref readonly RectF a = ref _bounds[command];
        foreach (RectF b in areas)
            if (a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom) return true;
        return false;
    }

    // Back to front: each quad is checked against the opaque quads drawn after it, and each call keeps how
    // many of them there are (the covers gathered so far, in that order).
    private void FindHidden(Func<PictureHandle, RectF> opaquePart)
    {
        if (_hidden.Length < _count) Array.Resize(ref _hidden, _current.Length);
        if (_coversAfter.Length < _count) Array.Resize(ref _coversAfter, _current.Length);
        _coverCount = 0;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly Command c = ref _current[i];
            _hidden[i] = false;
            _coversAfter[i] = _coverCount;
            if (c.Kind != DrawKind.Quad) continue;
            RectF shown = c.Destination.Intersect(c.Clip);
            if (shown.IsEmpty) continue;
            _hidden[i] = Covered(shown);
            if (_hidden[i] || _coverCount == MaxCovers) continue;
            RectF cover = OpaqueCover(c, opaquePart).Intersect(c.Clip);
            if (cover.Width * cover.Height >= CoverArea && !Covered(cover)) _covers[_coverCount++] = cover;
        }
    }

    private bool Covered(in RectF shown)
    {
        for (int k = 0; k < _coverCount; k++)
        {
            ref readonly RectF cover = ref _covers[k];
            if (shown.X >= cover.X && shown.Y >= cover.Y && shown.Right <= cover.Right && shown.Bottom <= cover.Bottom) return true;
        }
        return false;
    }

    // The part of a quad it paints opaque: all of a solid in opaque colours, the opaque part of a picture.
    private static RectF OpaqueCover(in Command c, Func<PictureHandle, RectF> opaquePart)
    {
        QuadColors colors = c.Text.Colors;
        if (colors.TopLeft.A != 255 || colors.TopRight.A != 255 || colors.BottomLeft.A != 255 || colors.BottomRight.A != 255) return default;
        if (c.Picture is null) return c.Destination;
        RectF source = c.Source, part = opaquePart(c.Picture);
        if (part == RectF.Unit) return c.Destination;
        part = part.Intersect(source);
        if (part.IsEmpty || source.Width <= 0 || source.Height <= 0) return default;
        float sx = c.Destination.Width / source.Width, sy = c.Destination.Height / source.Height;
        return new RectF(c.Destination.X + (part.X - source.X) * sx, c.Destination.Y + (part.Y - source.Y) * sy, part.Width * sx, part.Height * sy);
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
        _comparedFrame = -1;
        _hiddenFrame = -1;
    }

    // A quad keeps its colours in the text slot's colours, so a command stays one small struct. Clip: the clip in force.
    private readonly record struct Command(DrawKind Kind, PictureHandle? Picture, RectF Destination, RectF Source, TextRun Text, RectF Clip);
}
