using System.Diagnostics;
using MeritPk.Desktop.Audio;
using MeritPk.Desktop.Fonts;
using MeritPk.Desktop.Input;
using MeritPk.Desktop.Rendering;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Ui;
using MeritPk.Ui.Input;
using MeritPk.Ui.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace MeritPk.Desktop.Hosting;

/// <summary>Puts the game's objects and behaviours into the scene once the window, the engine and the UI exist.</summary>
public delegate void SceneComposer(Scene scene, UiContext ui);

/// <summary>
/// The window and its frame loop. Each frame: the mouse and keyboard go to the stage, the engine's scene
/// steps once (which advances the UI), then the UI tree is drawn letterboxed into the window. The scene's
/// time comes from the engine clock, never from MonoGame's timer; MonoGame only paces the frames at
/// the app's target frame rate. A screenshot run steps exactly one target frame per frame on a manual
/// clock, as fast as it can, and writes the last frame as a PNG.
/// </summary>
internal sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    // Without an exposure event from the window system, a covered and uncovered still window gets its picture back within this time.
    private const double StillRefreshSeconds = 1.0;
    private const int RedrawAfterExposure = 10;
    private const int PictureRows = 2048;

    private readonly LaunchOptions _options;
    private readonly SceneComposer _compose;
    private readonly string? _assetsRoot;
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameLog _log;
    private readonly IClock _clock;
    private readonly ManualClock? _steppedClock;
    private readonly KeyboardQueue _keyboard = new(Clipboard.ReadText);
    private readonly FrameRecorder _recorder = new();
    private ExposureWatch? _exposures;
    private Func<PictureHandle, bool>? _isOpaque;
    private bool _frameRecorded;
    private bool _redrawAll;
    private KeptPicture? _kept;
    private readonly List<RectF> _changes = [];
    private readonly List<RectF> _pixelChanges = [];
    private readonly List<RectF> _redrawAreas = [];
    // Frames still to draw whatever they show: the window system may settle the window's size and picture
    // over the frames after it shows the window or changes its size.
    private int _framesToRedraw = RedrawAfterExposure;
    private double _lastDrawnAt = double.NegativeInfinity;
    private long _nextFrameDue;
    private DeviceAudioBackend? _audio;
    private FontSet? _fonts;
    private Texture2D? _atlas;
    private WindowCanvas? _canvas;
    private PointerInput? _pointer;
    private MouseButtonEvents? _buttons;
    private int _appliedFrameRate;
    private double _lastNow;
    private int _frames;
    private bool _resizing;

    /// <param name="steppedClock">Step one target frame per frame on a manual clock (screenshots, benchmarks).</param>
    public DesktopGame(LaunchOptions options, SceneComposer compose, string? assetsRoot = null, bool? steppedClock = null)
    {
        _options = options;
        _compose = compose;
        _assetsRoot = assetsRoot;
        _log = new GameLog(GameLog.DefaultFilePath);
        bool screenshot = options.ScreenshotPath is not null;
        _steppedClock = (steppedClock ?? screenshot) ? new ManualClock() : null;
        _clock = _steppedClock is null ? new SystemClock() : _steppedClock;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = WindowSize.Initial(GraphicsAdapter.DefaultAdapter.CurrentDisplayMode).Width,
            PreferredBackBufferHeight = WindowSize.Initial(GraphicsAdapter.DefaultAdapter.CurrentDisplayMode).Height,
            SynchronizeWithVerticalRetrace = !screenshot,
            // The glyph atlas with its picture rows is taller than the reduced profile's textures.
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.AllowUserResizing = true;
        Window.Title = "Merit PK";
        IsMouseVisible = true;
        IsFixedTimeStep = !screenshot;
    }

    public EngineServices Engine { get; private set; } = null!;

    /// <summary>The console and the game's log file, from the start.</summary>
    internal GameLog Log => _log;

    public Scene Scene { get; private set; } = null!;

    public UiContext Ui { get; private set; } = null!;

    public int ExitCode { get; private set; }

    /// <summary>How the design view sits in the window now.</summary>
    public ViewFit Fit => ViewFit.Letterbox(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>Draws only frames that changed and packs the package's pictures; off, every frame is drawn from a texture per picture (the peer of the benchmarks).</summary>
    public bool SavingPaths { get; set; } = true;

    /// <summary>
    /// With the saving paths, keeps the last picture and redraws only the areas where the frame changed;
    /// off, every drawn frame is drawn whole.
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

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

    /// <summary>Main-thread seconds spent in updates and in draws; whoever reads them may reset them.</summary>
    public double UpdateSeconds { get; set; }

    public double DrawSeconds { get; set; }

    /// <summary>Raised after each frame, drawn or kept, with the frame's number from 1; tests and tools watch the window with it.</summary>
    public event Action<int>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        FontChoice choice = FontDiscovery.Choose(Setting("FontLatin"), Setting("FontCjk"), FontDiscovery.SystemFolders());
        foreach (string message in choice.Messages) _log.Log(message);
        // The rows above the glyphs hold the package's small pictures, so they and their texts share a texture.
        _atlas = FontSet.NewAtlas(GraphicsDevice, SavingPaths ? PictureRows : 0);
        _fonts = LoadFonts(choice);
        _canvas = new WindowCanvas(GraphicsDevice, _fonts, _fonts.HasFonts ? _atlas : null, _log, SavingPaths);
        _audio = new DeviceAudioBackend(_clock, _log);
        _kept = new KeptPicture(GraphicsDevice);
        GraphicsDevice.DeviceReset += (_, _) => _kept.Forget();

        Engine = DesktopServices.Build(_options, _clock, _log, _audio, _assetsRoot);
        Scene = new Scene(Engine);
        _steppedClock?.Drive(Scene);
        Ui = UiContext.Install(Engine, _fonts);
        // Glyphs of the package's own texts go into the atlas at load, not in the first frames that show them.
        Ui.Packages.PackageAdded += package =>
        {
            _canvas.Prerender(package.TextsWithSizes);
            _canvas.AddPictures(package.Pictures);
        };
        _pointer = new PointerInput(Ui.Stage);
        _buttons = new MouseButtonEvents();
        Engine.App.QuitRequested += Exit;

        Window.TextInput += (_, e) => _keyboard.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _keyboard.OnKeyDown(e.Key, IsControlHeld());
        Window.KeyUp += (_, e) => _keyboard.OnKeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        // The window system may have dropped the window's picture.
        _exposures = new ExposureWatch();
        Activated += (_, _) => _framesToRedraw = RedrawAfterExposure;
        Deactivated += (_, _) => _framesToRedraw = RedrawAfterExposure;

        GameObject uiRoot = Scene.CreateObject("UIRoot");
        uiRoot.AddComponent<UiFrameBehaviour>();
        uiRoot.Activate();
        _compose(Scene, Ui);
        ApplyFrameRate();
        _lastNow = _clock.Now;
        // MonoGame's own fixed step spins for the last 2 ms before each frame; with frames that are not drawn
        // that spinning would be most of a still screen's cost, so the host paces the frames itself.
        if (SavingPaths && _steppedClock is null) IsFixedTimeStep = false;
    }

    protected override void Update(GameTime gameTime)
    {
        WaitForFrameTime();
        // After a slow frame MonoGame runs extra updates back to back to catch up; the engine steps once
        // a frame, and the next step's elapsed time covers the whole gap.
        long start = Stopwatch.GetTimestamp();
        bool catchUp = _steppedClock is null && _appliedFrameRate > 0 && _clock.Now - _lastNow < 0.5 / _appliedFrameRate;
        if (!catchUp) UpdateFrame();
        base.Update(gameTime);
        UpdateSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Sleeps until the next frame is due at the target frame rate, when the host paces the frames.</summary>
    private void WaitForFrameTime()
    {
        if (IsFixedTimeStep || _steppedClock is not null || _appliedFrameRate <= 0) return;
        long period = Stopwatch.Frequency / _appliedFrameRate;
        long now = Stopwatch.GetTimestamp();
        _nextFrameDue = now - _nextFrameDue > period ? now : _nextFrameDue + period;
        long wait = _nextFrameDue - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
    }

    /// <summary>One frame's input and engine step.</summary>
    internal void UpdateFrame()
    {
        ApplyFrameRate();
        MouseState mouse = Mouse.GetState(Window);
        // Presses and releases in the order they came, each where it happened, then the pointer where it is now.
        while (_buttons!.TryTake(out (bool Down, int X, int Y) change))
            _pointer!.Update(Fit, change.X, change.Y, change.Down, mouse.ScrollWheelValue);
        bool leftDown = _buttons.IsWatching ? _buttons.LeftDown : mouse.LeftButton == ButtonState.Pressed;
        _pointer!.Update(Fit, mouse.X, mouse.Y, leftDown, mouse.ScrollWheelValue);
        _keyboard.Apply(Ui.Stage, Engine.App);

        if (_steppedClock is not null)
        {
            _steppedClock.LongFrame(1.0 / _appliedFrameRate);
        }
        else
        {
            double now = _clock.Now;
            Scene.Step(Math.Max(0, now - _lastNow));
            _lastNow = now;
        }
    }

    /// <summary>
    /// Records the frame and keeps the last picture on screen (no draw, no present) when it is the same as the
    /// frame drawn last. A screenshot run draws every frame.
    /// </summary>
    protected override bool BeginDraw()
    {
        _frameRecorded = false;
        if (!SavingPaths || _options.ScreenshotPath is not null) return base.BeginDraw();
        long start = Stopwatch.GetTimestamp();
        _recorder.Begin();
        Ui.Draw(_recorder);
        _frameRecorded = true;
        double now = _clock.Now;
        if (_exposures!.TakeExposure()) _framesToRedraw = RedrawAfterExposure;
        _redrawAll = _framesToRedraw > 0;
        bool draw = _framesToRedraw > 0 || _recorder.Changed || now - _lastDrawnAt >= StillRefreshSeconds;
        if (_framesToRedraw > 0) _framesToRedraw--;
        DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (draw) return base.BeginDraw();
        _frames++;
        FrameDrawn?.Invoke(_frames);
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        _frames++;
        _lastDrawnAt = _clock.Now;
        bool capture = _options.ScreenshotPath is not null && _frames >= _options.ScreenshotFrames;
        int width = GraphicsDevice.PresentationParameters.BackBufferWidth, height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (capture)
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height);
            GraphicsDevice.SetRenderTarget(target);
            DrawFrame(width, height);
            GraphicsDevice.SetRenderTarget(null);
            WriteScreenshot(target, _options.ScreenshotPath!);
        }
        if (KeepsPicture) DrawChanges(width, height);
        else
        {
            _kept!.Forget();
            DrawFrame(width, height);
        }
        DrawnFrames++;
        TotalDrawCalls += LastDrawCalls;
        TotalCoverage += LastCoverage;
        base.Draw(gameTime);
        DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        FrameDrawn?.Invoke(_frames);
        if (capture) Exit();
    }

    /// <summary>
    /// Draws the UI tree into the current render target: from the frame <see cref="BeginDraw"/> recorded (or a
    /// new recording), leaving out what opaque quads hide; without the saving paths, straight from the tree.
    /// </summary>
    internal void DrawFrame(int width, int height)
    {
        GraphicsDevice.Clear(Color.Black);
        _canvas!.Begin(ViewFit.Letterbox(width, height), width, height);
        if (SavingPaths)
        {
            if (!_frameRecorded)
            {
                _recorder.Begin();
                Ui.Draw(_recorder);
            }
            _frameRecorded = false;
            _recorder.Replay(_canvas, _isOpaque ??= _canvas.IsOpaque);
        }
        else Ui.Draw(_canvas);
        _canvas.End();
        LastDrawCalls = _canvas.DrawCalls;
        LastCoverage = _canvas.CoveredPixels / ((double)width * height);
    }

    /// <summary>Has the next frame drawn whole, whether or not it changed.</summary>
    internal void RedrawWhole() => _framesToRedraw = Math.Max(_framesToRedraw, 1);

    private bool KeepsPicture => SavingPaths && PartialRedraw && _frameRecorded && _options.ScreenshotPath is null;

    /// <summary>
    /// Redraws into the kept picture the areas where the frame recorded by <see cref="BeginDraw"/> differs from
    /// the one before (all of it after a resize, an exposure or a lost picture), then shows the kept picture.
    /// </summary>
    private void DrawChanges(int width, int height)
    {
        _kept!.DrawInto(width, height);
        bool known = _recorder.FindChanges(_fonts!, _changes);
        ViewFit fit = ViewFit.Letterbox(width, height);
        float margin = WindowCanvas.ShadowShiftAt(fit.Scale) + 1;
        var window = new RectF(0, 0, width, height);
        if (!known || _redrawAll || !_kept.Holds || !ChangeAreas.Merge(ToPixels(fit, margin), window, _redrawAreas))
        {
            DrawFrame(width, height);
        }
        else
        {
            // One batch for all areas: each is cut out on the CPU, so no scissor change splits it.
            _canvas!.Begin(fit, width, height);
            foreach (RectF area in _redrawAreas)
            {
                _canvas.BeginArea(new Rectangle((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height));
                // Calls whose bounds lie within the margin may still paint the area (a text's shadow).
                var design = new RectF((area.X - margin - fit.OffsetX) / fit.Scale, (area.Y - margin - fit.OffsetY) / fit.Scale,
                    (area.Width + 2 * margin) / fit.Scale, (area.Height + 2 * margin) / fit.Scale);
                _recorder.Replay(_canvas, _isOpaque ??= _canvas.IsOpaque, design);
            }
            _canvas.End();
            _frameRecorded = false;
            PartialFrames++;
            LastDrawCalls = _canvas.DrawCalls;
            LastCoverage = _canvas.CoveredPixels / ((double)width * height);
        }
        _kept.Show();
        // The copy fills the window once.
        LastDrawCalls++;
        LastCoverage++;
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

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Scene?.Quit();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _exposures?.Dispose();
            _kept?.Dispose();
            _canvas?.Dispose();
            _fonts?.Dispose();
            _atlas?.Dispose();
            _audio?.Dispose();
            _buttons?.Dispose();
            _log.Dispose();
        }
        base.Dispose(disposing);
    }

    private string Setting(string key) => _options.BuildSettings.GetValueOrDefault(key, "");

    private FontSet LoadFonts(FontChoice choice)
    {
        FontSet fonts = FontSet.FromFiles(choice, _log.Log, _atlas);
        if (!fonts.HasFonts) _log.Log("no font could be loaded: text will not show");
        return fonts;
    }

    private void WriteScreenshot(RenderTarget2D target, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            using FileStream file = File.Create(path);
            target.SaveAsPng(file, target.Width, target.Height);
            _log.Log($"screenshot written to {path} (frame {_frames})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    private void ApplyFrameRate()
    {
        int rate = Engine.App.TargetFrameRate;
        if (rate <= 0 || rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }

    // The back buffer follows the window, so the view stays letterboxed at the window's own pixels.
    private void FollowWindowSize()
    {
        if (_resizing) return;
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _resizing = false;
        _framesToRedraw = RedrawAfterExposure;
    }

    private static bool IsControlHeld()
    {
        KeyboardState keys = Keyboard.GetState();
        return keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
    }
}
