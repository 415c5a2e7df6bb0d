using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Whether the game window can be seen. Without a display SDL falls back to drawing off screen, and the game
/// would run on unseen; so the launch stops instead, saying why. An SDL_VIDEODRIVER the user chose is left alone.
/// </summary>
internal static class DisplayCheck
{
    private static readonly string[] InvisibleDrivers = ["offscreen", "dummy"];

    /// <summary>Before anything opens: the reason there is no display to open, or null.</summary>
    public static string? Missing(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display: DISPLAY and WAYLAND_DISPLAY are unset, so the game window cannot open; " +
            "start the game in a desktop session, or on a virtual display (Xvfb :1 & DISPLAY=:1 dotnet run --project src/MeritPk.Desktop)";
    }

    /// <summary>Once SDL has started: the reason when it could open no display and fell back to an invisible one, or null.</summary>
    public static string? FellBack(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        string? driver;
        try
        {
            driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (driver is null || !InvisibleDrivers.Contains(driver)) return null;
        string shown = environment("DISPLAY") is { Length: > 0 } x ? $"DISPLAY={x}" : $"WAYLAND_DISPLAY={environment("WAYLAND_DISPLAY")}";
        return $"no display: {shown} cannot be opened, so the game window cannot show; check that the display server runs and that this user may use it";
    }

    [DllImport(SdlLibrary.Name)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();
}
