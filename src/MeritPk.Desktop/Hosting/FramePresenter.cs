using MeritPk.Desktop.Rendering;
using MeritPk.Engine.Time;
using MeritPk.Ui;
using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Decides what of a frame to draw and draws it. With recorded drawing, each frame's canvas calls are
/// recorded first: a frame the same as the last one is not drawn (the window keeps its picture); a changed
/// one is redrawn only where its calls differ, into the kept last picture: the back buffer itself, whose
/// changed rectangles are then shown in the window without a swap, where the window system can do that,
/// else a copy that then fills the back buffer. Without it, every frame is drawn whole, straight from the tree.
/// </summary>
/// <param name="recordedDrawing">Record frames, skip unchanged ones and redraw changed ones in part.</param>
/// <param name="partialRedraw">With recorded drawing, redraw only the changed areas; false: every drawn frame whole.</param>
/// <param name="inBackBuffer">Keep the picture in the back buffer where the window can show part of it; false: always in a copy.</param>
internal sealed class FramePresenter(GraphicsDevice device, WindowCanvas canvas, ITextMeasurer measurer, UiContext ui, IClock clock, bool recordedDrawing, bool partialRedraw,
    bool inBackBuffer = true)
    : IDisposable
{
    // Without an exposure event from the window system, a covered and uncovered still window gets its picture back within this time.
    private const double StillRefreshSeconds = 1.0;
    private const int RedrawAfterExposure = 10;

    private readonly FrameRecorder _recorder = new();
    private readonly IKeptPicture _kept = (inBackBuffer ? BackBufferPicture.For(device) : null) ?? (IKeptPicture)KeptPicture.For(device);
    private readonly ExposureWatch _exposures = new();
    private readonly Func<PictureHandle, RectF> _opaquePart = canvas.OpaquePart;
    private readonly List<RectF> _changes = [], _pixelChanges = [], _redrawAreas = [], _designAreas = [];
    private bool _frameRecorded;
    private bool _redrawAll;
    // Frames still to draw whatever they show: the window system may settle the window's size and picture
    // over the frames after it shows the window or changes its size.
    private int _framesToRedraw = RedrawAfterExposure;
    private double _lastDrawnAt = double.NegativeInfinity;

    public bool RecordedDrawing { get; } = recordedDrawing;

    public bool PartialRedraw { get; } = partialRedraw;

    /// <summary>Whether the last drawn frame still needs the back buffer swapped to reach the window.</summary>
    public bool SwapNeeded { get; private set; } = true;

    /// <summary>Drawn frames that redrew only the areas that changed, since launch.</summary>
    public int PartialFrames { get; private set; }

    /// <summary>Frames drawn into the window since launch.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>Draw calls of the last drawn frame, and of all drawn frames since launch.</summary>
    public int LastDrawCalls { get; private set; }

    public long TotalDrawCalls { get; private set; }

    /// <summary>Window areas the quads of the last drawn frame and of all since launch covered, counting overlaps.</summary>
    public double LastCoverage { get; private set; }

    public double TotalCoverage { get; private set; }

    /// <summary>Has the next frames drawn whole: the window system may have dropped or resized the picture.</summary>
    public void RedrawAfterWindowChange() => _framesToRedraw = RedrawAfterExposure;

    /// <summary>Has the next frame drawn whole, whether or not it changed.</summary>
    public void RedrawWhole() => _framesToRedraw = Math.Max(_framesToRedraw, 1);

    /// <summary>
    /// Records the frame and tells whether it needs drawing: false keeps the last picture on screen (no draw,
    /// no present). Without recorded drawing every frame is drawn.
    /// </summary>
    public bool Prepare()
    {
        _frameRecorded = false;
        if (!RecordedDrawing) return true;
        _recorder.Begin();
        ui.Draw(_recorder);
        _frameRecorded = true;
        if (_exposures.TakeExposure()) _framesToRedraw = RedrawAfterExposure;
        _redrawAll = _framesToRedraw > 0;
        bool draw = _framesToRedraw > 0 || _recorder.Changed || clock.Now - _lastDrawnAt >= StillRefreshSeconds;
        if (_framesToRedraw > 0) _framesToRedraw--;
        return draw;
    }

    /// <summary>
    /// Draws the frame into the back buffer: through the kept picture when <see cref="Prepare"/> recorded it
    /// and partial redraw is on, else whole.
    /// </summary>
    public void Present(int width, int height)
    {
        _lastDrawnAt = clock.Now;
        // A whole frame that another whole frame follows goes straight to the window: nothing will be
        // redrawn into it, so keeping it would only cost a copy (and, on the first frame, the copy's setup).
        bool keep = !_redrawAll || _framesToRedraw == 0;
        if (_frameRecorded && PartialRedraw && keep) DrawChanges(width, height);
        else
        {
            // A swap leaves the back buffer undefined.
            _kept.Forget();
            DrawWhole(width, height);
            SwapNeeded = true;
        }
        DrawnFrames++;
        TotalDrawCalls += LastDrawCalls;
        TotalCoverage += LastCoverage;
    }

    /// <summary>
    /// Draws the UI tree whole into the current render target: from the frame <see cref="Prepare"/> recorded
    /// (or a new recording), leaving out what opaque quads hide; without recorded drawing, straight from the tree.
    /// </summary>
    public void DrawWhole(int width, int height)
    {
        device.Clear(Color.Black);
        canvas.Begin(ViewFit.Letterbox(width, height), width, height);
        if (RecordedDrawing)
        {
            if (!_frameRecorded)
            {
                _recorder.Begin();
                ui.Draw(_recorder);
            }
            _frameRecorded = false;
            _recorder.Replay(canvas, _opaquePart);
        }
        else ui.Draw(canvas);
        canvas.End();
        CountCalls(width, height);
    }

    /// <summary>
    /// Redraws into the kept picture the areas where the recorded frame differs from the one before (all of it
    /// after a resize, an exposure or a lost picture), then shows the kept picture.
    /// </summary>
    private void DrawChanges(int width, int height)
    {
        _kept.DrawInto(width, height);
        bool known = _recorder.FindChanges(measurer, _changes);
        ViewFit fit = ViewFit.Letterbox(width, height);
        float margin = WindowCanvas.ShadowShiftAt(fit.Scale) + 1;
        var window = new RectF(0, 0, width, height);
        if (!known || _redrawAll || !_kept.ShowsLastFrame || !ChangeAreas.Merge(ToPixels(fit, margin), window, _redrawAreas))
        {
            _redrawAreas.Clear();
            DrawWhole(width, height);
        }
        else
        {
            // One pass for all areas: each call is cut on the CPU to every area it meets, so calls of one
            // texture stay together whatever the number of areas. Apart, no area paints another's pixels twice.
            AreaSplit.Apart(_redrawAreas);
            _designAreas.Clear();
            foreach (RectF area in _redrawAreas)
            {
                // Calls whose bounds lie within the margin may still paint the area (a text's shadow).
                _designAreas.Add(new RectF((area.X - margin - fit.OffsetX) / fit.Scale, (area.Y - margin - fit.OffsetY) / fit.Scale,
                    (area.Width + 2 * margin) / fit.Scale, (area.Height + 2 * margin) / fit.Scale));
            }
            canvas.Begin(fit, width, height);
            canvas.RedrawOnly(_redrawAreas, _recorder.Covers(_opaquePart));
            _recorder.Replay(canvas, _opaquePart, _designAreas);
            canvas.End();
            _frameRecorded = false;
            PartialFrames++;
            CountCalls(width, height);
        }
        _kept.Show(_redrawAreas);
        SwapNeeded = !_kept.InWindow;
        if (_kept.InWindow) return;
        // The copy fills the window once.
        LastDrawCalls++;
        LastCoverage++;
    }

    private void CountCalls(int width, int height)
    {
        LastDrawCalls = canvas.DrawCalls;
        LastCoverage = canvas.CoveredPixels / ((double)width * height);
    }

    // The changed areas in whole window pixels, grown by the margin.
    private List<RectF> ToPixels(ViewFit fit, float margin)
    {
        _pixelChanges.Clear();
        foreach (RectF a in _changes)
        {
            float left = MathF.Floor(a.X * fit.Scale + fit.OffsetX - margin), top = MathF.Floor(a.Y * fit.Scale + fit.OffsetY - margin);
            float right = MathF.Ceiling(a.Right * fit.Scale + fit.OffsetX + margin), bottom = MathF.Ceiling(a.Bottom * fit.Scale + fit.OffsetY + margin);
            _pixelChanges.Add(new RectF(left, top, right - left, bottom - top));
        }
        return _pixelChanges;
    }

    public void Dispose()
    {
        _exposures.Dispose();
        _kept.Dispose();
    }
}
