using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// The peer of the live client: a plain MonoGame DesktopGL window of the game's size (540 × 960) that only
/// clears, with MonoGame's own frame pacing. It reports its first drawn frame as the client does, and once
/// a second its frames, for bench/live.sh to read beside the process's CPU time and memory.
/// </summary>
internal sealed class PlainWindow : Microsoft.Xna.Framework.Game
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _frames;
    private int _second;

    private PlainWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        Window.Title = "plain";
    }

    public static int RunWindow()
    {
        using var game = new PlainWindow();
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (_frames++ == 0) LiveReport.FirstFrame();
        if ((int)_clock.Elapsed.TotalSeconds <= _second) return;
        _second = (int)_clock.Elapsed.TotalSeconds;
        Console.WriteLine($"live second {_second} drawn {_frames}");
        _frames = 1;
    }
}

/// <summary>What the live processes report the same way.</summary>
internal static class LiveReport
{
    /// <summary>Prints how long after the process started its first frame was drawn.</summary>
    public static void FirstFrame()
    {
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine($"live first frame {seconds:F3} s after start");
    }
}
