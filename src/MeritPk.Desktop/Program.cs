/*
 * Hands the process to DesktopApp.Run, whose result becomes the exit code.
 */
using MeritPk.Desktop.Hosting;

namespace MeritPk.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopApp.Run(args, GameScene.Compose, startsLocalServer: true);
}
