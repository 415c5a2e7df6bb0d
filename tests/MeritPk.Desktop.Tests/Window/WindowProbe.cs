using MeritPk.Desktop.Hosting;
using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// The real desktop window on the test package, run as a child process by the window tests
/// (<c>dotnet MeritPk.Desktop.Tests.dll --probe [launch options]</c>). It reports on standard output:
/// "window X Y W H" (the window's client area on the screen) and "object NAME X Y W H" (the button and the
/// text input in design units) after the first frame, "pressed NAME" when a press lands on an object,
/// "clicked NAME" on a click, "text VALUE" when the input's text changes, then "frame drawn" or "frame kept" for whether
/// that frame was drawn, "back" in a frame with the back key, and "kept" once after the report for the first frame the
/// window kept its last picture.
/// A click ends the run; so does the screenshot, or a frame limit. <c>--size WxH</c> (the probe's own
/// option) resizes the window after the first frame, as a user dragging its border would, and the
/// reports wait until the window has followed. <c>--changes</c> (also the probe's own) changes the tree in
/// a few small steps once the window keeps its picture, then reports "changed N" (N frames redrawn only
/// where they changed), has the next frame drawn whole and reports "whole" once it shows. <c>--glyph-pages</c>
/// shows new characters in the title each frame, enough to fill several glyph pages, then reports
/// "glyph pages W×H …" (the first atlas first).
/// </summary>
internal static class WindowProbe
{
    public const string Flag = "--probe";
    public const string PackagePath = "UIPK/Probe";
    public const string SizeFlag = "--size";
    public const string ChangesFlag = "--changes";
    public const string GlyphPagesFlag = "--glyph-pages";
    public const int GlyphPagesFrames = 90;

    // More rows than the list shows: the last one lies beyond its clip.
    public const int ListRows = 5;
    private const int FrameLimit = 3600;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag)
        {
            Console.Error.WriteLine($"this is a test assembly; {Flag} runs the window probe");
            return 2;
        }
        int[]? size = null;
        if (args.Length > 2 && args[1] == SizeFlag)
        {
            size = args[2].Split('x').Select(int.Parse).ToArray();
            args = [args[0], .. args[3..]];
        }
        bool changes = args.Length > 1 && args[1] == ChangesFlag;
        if (changes) args = [args[0], .. args[2..]];
        bool glyphPages = args.Length > 1 && args[1] == GlyphPagesFlag;
        if (glyphPages) args = [args[0], .. args[2..]];
        UiContext? ui = null;
        bool textChanged = false;
        void Compose(Scene scene, UiContext context)
        {
            ui = context;
            GameObject watcher = scene.CreateObject("probe");
            watcher.AddComponent<BackKeyWatcher>();
            watcher.Activate();
            context.Packages.AddPackage(PackagePath);
            var main = (Component)context.Packages.CreateObject("Probe", "Main")!;
            context.Stage.Root.AddChild(main);
            var list = main.GetChild<ListView>("rows")!;
            list.ItemRenderer = (index, cell) => ((Component)cell).GetChild<TextField>("label")!.Text = $"第{index + 1}行 row";
            list.NumItems = ListRows;
            main.GetChild<TextInput>("name")!.TextChanged += input =>
            {
                Console.WriteLine($"text {input.Text}");
                textChanged = true;
            };
            var button = main.GetChild("go")!;
            button.Clicked += sender =>
            {
                Console.WriteLine($"clicked {sender.Name}");
                scene.Services.App.Quit();
            };
        }

        string? pressed = null;
        bool reported = false, keptReported = false;
        int drawnBefore = 0, changeFrame = 0, wholeFrom = -1;
        return DesktopApp.Run(args[1..], Compose, Path.Combine(AppContext.BaseDirectory, "Fixtures"), game => game.FrameDrawn += frame =>
        {
            if (frame == 1 && size is not null) SetWindowSize(game.Window.Handle, size[0], size[1]);
            var backBuffer = game.GraphicsDevice.PresentationParameters;
            if (!reported && (size is null || (backBuffer.BackBufferWidth == size[0] && backBuffer.BackBufferHeight == size[1])))
            {
                reported = true;
                var bounds = game.Window.ClientBounds;
                Console.WriteLine($"window {bounds.X} {bounds.Y} {bounds.Width} {bounds.Height}");
                foreach (string name in (string[])["go", "name"])
                {
                    UiObject shown = ((Component)ui!.Stage.Root.GetChildAt(0)).GetChild(name)!;
                    (float x, float y) = shown.LocalToStage(0, 0);
                    Console.WriteLine($"object {name} {x} {y} {shown.Width} {shown.Height}");
                }
            }
            bool drawn = game.Presenter.DrawnFrames > drawnBefore;
            drawnBefore = game.Presenter.DrawnFrames;
            if (textChanged) Console.WriteLine(drawn ? "frame drawn" : "frame kept");
            else if (reported && !drawn && !keptReported) Console.WriteLine("kept");
            keptReported |= reported && !drawn;
            textChanged = false;
            if (changes && keptReported) Change(game, (Component)ui!.Stage.Root.GetChildAt(0), ++changeFrame, drawn, ref wholeFrom);
            if (glyphPages) ShowNewCharacters(game, (Component)ui!.Stage.Root.GetChildAt(0), frame);
            string? now = ui!.Stage.Pressed?.Name;
            if (now is not null && now != pressed) Console.WriteLine($"pressed {now}");
            pressed = now;
            if (frame >= FrameLimit) game.Exit();
        });
    }

    // Small changes two frames apart: a move, rows removed and added, transparency over what lies under.
    private static void Change(DesktopGame game, Component main, int step, bool drawn, ref int wholeFrom)
    {
        UiObject button = main.GetChild("go")!;
        var list = main.GetChild<ListView>("rows")!;
        switch (step)
        {
            case 2: button.X += 7; break;
            case 4: list.NumItems = 3; break;
            case 6: button.Alpha = 0.5f; break;
            case 8: list.NumItems = ListRows; break;
            case 10: button.X -= 3; break;
            case 12: main.GetChild<TextInput>("name")!.Text = "功德 abc"; break;
            case 16:
                Console.WriteLine($"changed {game.Presenter.PartialFrames}");
                game.Presenter.RedrawWhole();
                wholeFrom = game.Presenter.DrawnFrames;
                break;
        }
        // A frame is shown after its report, so the report waits for the frame after the whole one.
        if (wholeFrom >= 0 && game.Presenter.DrawnFrames > wholeFrom && !drawn && wholeFrom != int.MaxValue)
        {
            Console.WriteLine("whole");
            wholeFrom = int.MaxValue;
        }
    }

    // Eight characters not shown before in each of the first frames: at the title's size a page holds a few hundred.
    private static void ShowNewCharacters(DesktopGame game, Component main, int frame)
    {
        if (frame <= GlyphPagesFrames)
        {
            main.GetChild<TextField>("title")!.Text = string.Concat(Enumerable.Range(0, 8).Select(i => (char)(0x4E00 + frame * 8 + i)));
        }
        else if (frame == GlyphPagesFrames + 1)
        {
            Console.WriteLine($"glyph pages {string.Join(" ", game.Fonts!.PageSizes.Select(p => $"{p.X}×{p.Y}"))}");
        }
    }

    /// <summary>Reports the back key as the game's behaviours see it: in their frame step.</summary>
    private sealed class BackKeyWatcher : Behaviour
    {
        [FrameStep]
        private void Frame()
        {
            if (Services.App.BackKeyDown) Console.WriteLine("back");
        }
    }

    [System.Runtime.InteropServices.DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowSize")]
    private static extern void SetWindowSize(IntPtr window, int width, int height);
}
