using System.Runtime.InteropServices;
using MeritPk.Engine;

namespace MeritPk.Desktop.Platform;

/// <summary>
/// Whether someone sees what the game writes to its console. The Windows build is a GUI executable, which has a
/// console only when one is attached; a macOS app opened from Finder runs with neither input nor errors on a
/// terminal. A Linux game is taken to have one, as it is started from a terminal or logs to the session's journal.
/// </summary>
internal static class ConsolePresence
{
    public static bool Seen(HostPlatform platform, bool hasConsoleWindow, bool inputOnTerminal, bool errorsOnTerminal) => platform switch
    {
        HostPlatform.Windows => hasConsoleWindow,
        HostPlatform.MacOS => inputOnTerminal || errorsOnTerminal,
        _ => true,
    };

    /// <summary>For this process.</summary>
    public static bool SeenHere() =>
        Seen(HostPlatforms.Current, OperatingSystem.IsWindows() && GetConsoleWindow() != IntPtr.Zero, !Console.IsInputRedirected, !Console.IsErrorRedirected);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetConsoleWindow();
}
