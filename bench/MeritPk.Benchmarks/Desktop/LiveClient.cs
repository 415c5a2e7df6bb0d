using System.Diagnostics;
using MeritPk.Desktop;
using MeritPk.Desktop.Hosting;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Ui;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// The real client against a live server, driven to a screen and watched once a second: engine steps,
/// drawn frames, draw calls a drawn frame, window areas a drawn frame fills (counting overlaps) and the main
/// thread's update and draw time. The measuring
/// script (bench/live.sh) reads the process's CPU time and memory beside it.
/// <c>live [login|game|busy] [--peer] [--Key value…]</c>: login stays at the login window; game logs in and
/// joins team 1; busy also keeps both shops open. <c>--peer</c> turns the renderer's recorded drawing off;
/// <c>--whole</c> keeps them but draws every changed frame whole (no partial redraw); <c>--copy</c> keeps the
/// last picture in a copy of its own, which fills the back buffer each frame, not in the back buffer itself.
/// </summary>
internal static class LiveClient
{
    public static int Run(string[] args)
    {
        string screen = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "login";
        bool peer = args.Contains("--peer"), whole = args.Contains("--whole"), copy = args.Contains("--copy");
        string[] rest = [.. args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Where(a => a is not "--peer" and not "--whole" and not "--copy")];
        DesktopGame? window = null;
        return DesktopApp.Run(rest, (scene, ui) =>
        {
            GameScene.Compose(scene, ui);
            GameObject driver = scene.CreateObject("liveDriver");
            driver.AddComponent(new Driver(screen, () => window!));
            driver.Activate();
        }, watch: game =>
        {
            window = game;
            bool shown = false;
            game.FrameDrawn += _ =>
            {
                // The first frame that draws anything: a frame before the first screen is built is only black.
                if (shown || game.Presenter.DrawnFrames == 0 || game.Presenter.LastDrawCalls == 0) return;
                shown = true;
                LiveReport.FirstFrame();
            };
            game.RecordedDrawing = !peer;
            game.PartialRedraw = !whole;
            game.KeepInBackBuffer = !copy;
        });
    }

    private sealed class Driver(string screen, Func<DesktopGame> window) : Behaviour
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _steps;
        private int _total;
        private int _second;
        private int _drawnBefore;
        private int _partialBefore;
        private long _callsBefore;
        private double _coverageBefore;
        private int _maxCalls;

        [FrameStep]
        private void Frame()
        {
            _steps++;
            _total++;
            DesktopGame game = window();
            _maxCalls = Math.Max(_maxCalls, game.Presenter.LastDrawCalls);
            double seconds = _clock.Elapsed.TotalSeconds;
            if (screen != "login")
            {
                if (_total == 30) LoginMain.Instance?.GameMain();
                if (_total % 120 == 0 && PkModel.Instance is { playerInfo.Team: 0 } model) model.AddTeam(1);
                if (screen == "busy" && _total % 120 == 0 && MainPkWorld.Instance is { } world)
                {
                    // Keep both shops up: the views may close one when the other opens.
                    world.comBuilderModel?.Show();
                    world.comPropModel?.Show();
                }
            }
            if ((int)seconds <= _second) return;
            _second = (int)seconds;
            int drawn = game.Presenter.DrawnFrames - _drawnBefore;
            long calls = game.Presenter.TotalDrawCalls - _callsBefore;
            Console.WriteLine($"live second {_second} steps {_steps} drawn {drawn} in part {game.Presenter.PartialFrames - _partialBefore} calls/frame {(drawn > 0 ? (double)calls / drawn : 0):F1} max {_maxCalls} " +
                $"covered {(game.Presenter.TotalCoverage - _coverageBefore) / Math.Max(1, drawn):F2} update {game.UpdateSeconds * 1000:F0} ms draw {game.DrawSeconds * 1000:F0} ms " +
                $"managed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB committed");
            _steps = 0;
            _coverageBefore = game.Presenter.TotalCoverage;
            _maxCalls = 0;
            _drawnBefore = game.Presenter.DrawnFrames;
            _partialBefore = game.Presenter.PartialFrames;
            _callsBefore = game.Presenter.TotalDrawCalls;
            game.UpdateSeconds = game.DrawSeconds = 0;
        }
    }
}
