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
    public static bool SeenHere() => HostPlatforms.Current switch
    {
        HostPlatform.Windows => Seen(HostPlatform.Windows, GetConsoleWindow() != IntPtr.Zero, false, false),
        // Asked of the terminal itself: Finder gives the app /dev/null, which is a character device but no terminal.
        HostPlatform.MacOS => Seen(HostPlatform.MacOS, false, isatty(0) == 1, isatty(2) == 1),
        HostPlatform platform => Seen(platform, false, false, false),
    };

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetConsoleWindow();

    [DllImport("libc")]
    private static extern int isatty(int descriptor);
}
