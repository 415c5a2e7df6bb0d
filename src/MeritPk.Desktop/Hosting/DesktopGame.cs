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
using MeritPk.Ui.Packages;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace MeritPk.Desktop.Hosting;

/// <summary>Puts the game's objects and behaviours into the scene once the window, the engine and the UI exist.</summary>
public delegate void SceneComposer(Scene scene, UiContext ui);

/// <summary>
/// The window and its frame loop. Each frame: the frame pacer waits until the frame is due, the mouse and
/// keyboard go to the stage, the engine's scene steps once (which advances the UI), then the presenter
/// decides whether and where the frame changed and draws the UI tree letterboxed into the window. The
/// scene's time comes from the engine clock, never from MonoGame's timer. A screenshot run steps exactly
/// one target frame per frame on a manual clock, as fast as it can, and writes the last frame as a PNG.
/// </summary>
internal sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private const int PictureRows = 1536;

    private readonly LaunchOptions _options;
    private readonly SceneComposer _compose;
    private readonly string? _assetsRoot;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Task<FontSet> _fontsRead;
    private readonly HeldReports _fontReports;
    private readonly GameLog _log;
    private readonly IClock _clock;
    private readonly ManualClock? _steppedClock;
    private readonly KeyboardQueue _keyboard = new(Clipboard.ReadText);
    private readonly FramePacer _pacer = FramePacer.ForSystem();
    private IDisposable? _timerResolution;
    private FramePresenter? _presenter;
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
    private readonly List<UiPackage> _loadedPackages = [];

    /// <param name="steppedClock">Step one target frame per frame on a manual clock (screenshots, benchmarks).</param>
    public DesktopGame(LaunchOptions options, SceneComposer compose, string? assetsRoot = null, bool? steppedClock = null)
    {
        _options = options;
        _compose = compose;
        _assetsRoot = assetsRoot;
        LoadGarbage.MapLargeBlocks();
        _log = new GameLog(GameLog.DefaultFilePath);
        // Finding, checking and reading the fonts needs no window, so it runs while the window opens; what it
        // says is held until the window is up, so the log keeps its order.
        _fontReports = new HeldReports(_log);
        _fontsRead = Task.Run(() => ReadFonts(Setting("FontLatin"), Setting("FontCjk"), _fontReports.Report));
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

    /// <summary>
    /// Set before the window runs. Records each frame and draws only frames that changed, with the package's
    /// pictures packed beside the glyphs and clips cut into the quads; off, every frame is drawn straight from
    /// the tree, a texture per picture, with scissor clips (the peer of the benchmarks).
    /// </summary>
    public bool RecordedDrawing { get; set; } = true;

    /// <summary>
    /// Set before the window runs. With recorded drawing, keeps the last picture and redraws only the areas
    /// where the frame changed; off, every drawn frame is drawn whole.
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

    /// <summary>
    /// Set before the window runs. With partial redraw, keeps the last picture in the back buffer and shows the
    /// window only the changed rectangles where the window system can; off, always in a copy of its own.
    /// </summary>
    public bool KeepInBackBuffer { get; set; } = true;

    /// <summary>The fonts, once the window is initialised.</summary>
    internal FontSet? Fonts => _fonts;

    /// <summary>What draws the frames, with their statistics; there once the window is initialised.</summary>
    public FramePresenter Presenter => _presenter ?? throw new InvalidOperationException("the window is not initialised");

    /// <summary>Main-thread seconds spent in updates and in draws; whoever reads them may reset them.</summary>
    public double UpdateSeconds { get; set; }

    public double DrawSeconds { get; set; }

    /// <summary>Raised after each frame, drawn or kept, with the frame's number from 1; tests and tools watch the window with it.</summary>
    public event Action<int>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        FontSet fonts = _fonts = _fontsRead.GetAwaiter().GetResult();
        _fontReports.Release();
        // The rows above the glyphs hold the package's small pictures, so they and their texts share a texture.
        _atlas = FontSet.NewAtlas(GraphicsDevice, RecordedDrawing ? PictureRows : 0);
        fonts.UseFirstAtlas(_atlas);
        _canvas = new WindowCanvas(GraphicsDevice, fonts, fonts.HasFonts ? _atlas : null, _log, RecordedDrawing);
        _audio = new DeviceAudioBackend(_clock, _log);

        Engine = DesktopServices.Build(_options, _clock, _log, _audio, _assetsRoot);
        Scene = new Scene(Engine);
        _steppedClock?.Drive(Scene);
        Ui = UiContext.Install(Engine, fonts);
        FramePresenter presenter = _presenter = new FramePresenter(GraphicsDevice, _canvas, fonts, Ui, _clock, RecordedDrawing, PartialRedraw, KeepInBackBuffer);
        Ui.Packages.PackageAdded += package =>
        {
            _canvas.AddPictures(package.Pictures);
            _loadedPackages.Add(package);
        };
        _pointer = new PointerInput(Ui.Stage);
        _buttons = new MouseButtonEvents();
        Engine.App.QuitRequested += Exit;

        Window.TextInput += (_, e) => _keyboard.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _keyboard.OnKeyDown(e.Key, IsControlHeld());
        Window.KeyUp += (_, e) => _keyboard.OnKeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        // The window system may have dropped the window's picture.
        Activated += (_, _) => presenter.RedrawAfterWindowChange();
        Deactivated += (_, _) => presenter.RedrawAfterWindowChange();

        GameObject uiRoot = Scene.CreateObject("UIRoot");
        uiRoot.AddComponent<UiFrameBehaviour>();
        uiRoot.Activate();
        _compose(Scene, Ui);
        ApplyFrameRate();
        _lastNow = _clock.Now;
        // MonoGame's own fixed step spins for the last 2 ms before each frame; with frames that are not drawn
        // that spinning would be most of a still screen's cost, so the host paces the frames itself.
        if (RecordedDrawing && _steppedClock is null)
        {
            IsFixedTimeStep = false;
            // Only the host's own pacer sleeps to the frame, so only then does it need the finer timer.
            _timerResolution = SystemTimer.RaiseResolution();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // MonoGame updates once before its loop starts; the first frame is not held back for that update.
        if (!IsFixedTimeStep && _steppedClock is null && _frames > 0) _pacer.WaitForNextFrame(_appliedFrameRate);
        // After a slow frame MonoGame runs extra updates back to back to catch up; the engine steps once
        // a frame, and the next step's elapsed time covers the whole gap.
        long start = Stopwatch.GetTimestamp();
        // Before the first frame every update steps: the first screen is built in the first step.
        bool catchUp = _frames > 0 && _steppedClock is null && _appliedFrameRate > 0 && _clock.Now - _lastNow < 0.5 / _appliedFrameRate;
        if (!catchUp) UpdateFrame();
        base.Update(gameTime);
        UpdateSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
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
    /// Keeps the last picture on screen (no draw, no present) when the presenter finds the frame the same as
    /// the one drawn last. A screenshot run draws every frame whole.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (_options.ScreenshotPath is not null) return base.BeginDraw();
        long start = Stopwatch.GetTimestamp();
        bool draw = _presenter!.Prepare();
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
        bool capture = _options.ScreenshotPath is not null && _frames >= _options.ScreenshotFrames;
        int width = GraphicsDevice.PresentationParameters.BackBufferWidth, height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (capture)
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height);
            GraphicsDevice.SetRenderTarget(target);
            _presenter!.DrawWhole(width, height);
            GraphicsDevice.SetRenderTarget(null);
            WriteScreenshot(target, _options.ScreenshotPath!);
        }
        _presenter!.Present(width, height);
        base.Draw(gameTime);
        DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        FrameDrawn?.Invoke(_frames);
        if (capture) Exit();
    }

    protected override void EndDraw()
    {
        // The presenter has shown the frame itself; a swap would leave the kept back buffer undefined. MonoGame
        // deletes disposed GL objects at a swap, so meanwhile they wait, as they do on a still screen.
        if (_presenter!.SwapNeeded) base.EndDraw();
        if (_loadedPackages.Count > 0) AfterLoadShown();
    }

    /// <summary>
    /// Once the frame a load held up is shown: the pictures it did not draw and the glyphs of the packages' own
    /// texts go into the atlas now, not in the first frames that show each, and the load's garbage goes back to the system.
    /// </summary>
    private void AfterLoadShown()
    {
        _canvas!.FinishPictures();
        foreach (UiPackage package in _loadedPackages) _canvas!.Prerender(package.TextsWithSizes);
        _loadedPackages.Clear();
        LoadGarbage.Release();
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
            _presenter?.Dispose();
            _timerResolution?.Dispose();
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

    private static FontSet ReadFonts(string latin, string cjk, Action<string> report)
    {
        FontChoice choice = FontDiscovery.Choose(latin, cjk, FontDiscovery.SystemFolders());
        foreach (string message in choice.Messages) report(message);
        FontSet fonts = FontSet.FromFiles(choice, report);
        if (!fonts.HasFonts) report("no font could be loaded: text will not show");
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
        _presenter?.RedrawAfterWindowChange();
    }

    private static bool IsControlHeld()
    {
        KeyboardState keys = Keyboard.GetState();
        return keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
    }
}
