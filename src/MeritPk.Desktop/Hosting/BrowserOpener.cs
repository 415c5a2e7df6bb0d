using System.Diagnostics;

namespace MeritPk.Desktop.Hosting;

/// <summary>Opens a link in the user's browser with xdg-open.</summary>
internal static class BrowserOpener
{
    /// <summary>
    /// The link goes to xdg-open as one argument, with no shell between, so nothing in it is read as a
    /// command or an option. AppServices lets only http and https links through to here.
    /// </summary>
    public static ProcessStartInfo StartInfo(Uri link)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(link.AbsoluteUri);
        return info;
    }

    public static void Open(Uri link)
    {
        using Process? process = Process.Start(StartInfo(link));
    }
}
