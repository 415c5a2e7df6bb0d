using System.Diagnostics;
using MeritPk.Engine;

namespace MeritPk.Desktop.Hosting;

/// <summary>Opens a link in the user's browser the way each platform does: the shell's default handler, open, xdg-open.</summary>
internal static class BrowserOpener
{
    /// <summary>
    /// How a platform is asked to open the link. The link is handed over whole, as one argument (on Windows,
    /// as the file the shell's default handler opens), never inside a command line that a shell reads, so
    /// nothing in it is read as a command or an option. AppServices lets only http and https links through.
    /// </summary>
    public static ProcessStartInfo StartInfo(HostPlatform platform, Uri link)
    {
        if (platform == HostPlatform.Windows)
            // ShellExecute hands the link to the program registered for its scheme; no cmd.exe takes part.
            return new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == HostPlatform.MacOS ? "/usr/bin/open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(link.AbsoluteUri);
        return info;
    }

    public static void Open(Uri link)
    {
        using Process? process = Process.Start(StartInfo(HostPlatforms.Current, link));
    }
}
