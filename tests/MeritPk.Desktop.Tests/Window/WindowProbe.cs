using MeritPk.Desktop.Hosting;
using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// The real desktop window on the test package, run as a child process by the window tests
/// (<c>dotnet MeritPk.Desktop.Tests.dll --probe [launch options]</c>). It reports on standard output:
/// "window X Y W H" (the window's client area on the screen) and "button X Y W H" (the button in design
/// units) after the first frame, "pressed NAME" when a press lands on an object, "clicked NAME" on a click.
/// A click ends the run; so does the screenshot, or a frame limit.
/// </summary>
internal static class WindowProbe
{
    public const string Flag = "--probe";
    public const string PackagePath = "UIPK/Probe";
    public const int ListRows = 3;
    private const int FrameLimit = 3600;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag)
        {
            Console.Error.WriteLine($"this is a test assembly; {Flag} runs the window probe");
            return 2;
        }
        UiContext? ui = null;
        void Compose(Scene scene, UiContext context)
        {
            ui = context;
            context.Packages.AddPackage(PackagePath);
            var main = (Component)context.Packages.CreateObject("Probe", "Main")!;
            context.Stage.Root.AddChild(main);
            var list = main.GetChild<ListView>("rows")!;
            list.ItemRenderer = (index, cell) => ((Component)cell).GetChild<TextField>("label")!.Text = $"第{index + 1}行 row";
            list.NumItems = ListRows;
            var button = main.GetChild("go")!;
            button.Clicked += sender =>
            {
                Console.WriteLine($"clicked {sender.Name}");
                scene.Services.App.Quit();
            };
        }

        string? pressed = null;
        return DesktopApp.Run(args[1..], Compose, Path.Combine(AppContext.BaseDirectory, "Fixtures"), game => game.FrameDrawn += frame =>
        {
            if (frame == 1)
            {
                var bounds = game.Window.ClientBounds;
                Console.WriteLine($"window {bounds.X} {bounds.Y} {bounds.Width} {bounds.Height}");
                UiObject button = ((Component)ui!.Stage.Root.GetChildAt(0)).GetChild("go")!;
                (float x, float y) = button.LocalToStage(0, 0);
                Console.WriteLine($"button {x} {y} {button.Width} {button.Height}");
            }
            string? now = ui!.Stage.Pressed?.Name;
            if (now is not null && now != pressed) Console.WriteLine($"pressed {now}");
            pressed = now;
            if (frame >= FrameLimit) game.Exit();
        });
    }
}
