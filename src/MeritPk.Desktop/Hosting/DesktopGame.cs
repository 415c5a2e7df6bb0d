using MeritPk.Desktop.Audio;
using MeritPk.Desktop.Fonts;
using MeritPk.Desktop.Input;
using MeritPk.Desktop.Rendering;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Ui;
using MeritPk.Ui.Input;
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
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly LaunchOptions _options;
    private readonly SceneComposer _compose;
    private readonly string? _assetsRoot;
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameLog _log;
    private readonly IClock _clock;
    private readonly ManualClock? _steppedClock;
    private readonly KeyboardQueue _keyboard = new(Clipboard.ReadText);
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
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = !screenshot,
        };
        Window.AllowUserResizing = true;
        Window.Title = "Merit PK";
        IsMouseVisible = true;
        IsFixedTimeStep = !screenshot;
    }

    public EngineServices Engine { get; private set; } = null!;

    public Scene Scene { get; private set; } = null!;

    public UiContext Ui { get; private set; } = null!;

    public int ExitCode { get; private set; }

    /// <summary>How the design view sits in the window now.</summary>
    public ViewFit Fit => ViewFit.Letterbox(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>Raised after each drawn frame, with the frame's number from 1; tests and tools watch the window with it.</summary>
    public event Action<int>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        FontChoice choice = FontDiscovery.Choose(Setting("FontLatin"), Setting("FontCjk"), FontDiscovery.SystemFolders());
        foreach (string message in choice.Messages) _log.Log(message);
        _atlas = FontSet.NewAtlas(GraphicsDevice);
        _fonts = LoadFonts(choice);
        _canvas = new WindowCanvas(GraphicsDevice, _fonts, _fonts.HasFonts ? _atlas : null, _log);
        _audio = new DeviceAudioBackend(_clock, _log);

        Engine = DesktopServices.Build(_options, _clock, _log, _audio, _assetsRoot);
        Scene = new Scene(Engine);
        _steppedClock?.Drive(Scene);
        Ui = UiContext.Install(Engine, _fonts);
        // Glyphs of the package's own texts go into the atlas at load, not in the first frames that show them.
        Ui.Packages.PackageAdded += package => _canvas.Prerender(package.TextsWithSizes);
        _pointer = new PointerInput(Ui.Stage);
        _buttons = new MouseButtonEvents();
        Engine.App.QuitRequested += Exit;

        Window.TextInput += (_, e) => _keyboard.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _keyboard.OnKeyDown(e.Key, IsControlHeld());
        Window.KeyUp += (_, e) => _keyboard.OnKeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();

        GameObject uiRoot = Scene.CreateObject("UIRoot");
        uiRoot.AddComponent<UiFrameBehaviour>();
        uiRoot.Activate();
        _compose(Scene, Ui);
        ApplyFrameRate();
        _lastNow = _clock.Now;
    }

    protected override void Update(GameTime gameTime)
    {
        // After a slow frame MonoGame runs extra updates back to back to catch up; the engine steps once
        // a frame, and the next step's elapsed time covers the whole gap.
        bool catchUp = _steppedClock is null && _appliedFrameRate > 0 && _clock.Now - _lastNow < 0.5 / _appliedFrameRate;
        if (!catchUp) UpdateFrame();
        base.Update(gameTime);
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

    protected override void Draw(GameTime gameTime)
    {
        _frames++;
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
        DrawFrame(width, height);
        base.Draw(gameTime);
        FrameDrawn?.Invoke(_frames);
        if (capture) Exit();
    }

    /// <summary>Draws the UI tree into the current render target.</summary>
    internal void DrawFrame(int width, int height)
    {
        GraphicsDevice.Clear(Color.Black);
        _canvas!.Begin(ViewFit.Letterbox(width, height), width, height);
        Ui.Draw(_canvas);
        _canvas.End();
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
    }

    private static bool IsControlHeld()
    {
        KeyboardState keys = Keyboard.GetState();
        return keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
    }
}
