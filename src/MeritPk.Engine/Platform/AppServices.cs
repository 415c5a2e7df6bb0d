using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Platform;

/// <summary>What the application offers the game: quit, links, frame rate, switches, back key, permissions.</summary>
public sealed class AppServices
{
    private readonly IGameLog _log;
    private readonly Action<Uri> _openInBrowser;
    private readonly List<string[]> _permissionRequests = [];

    /// <param name="log">The game's log.</param>
    /// <param name="openInBrowser">How the host opens a web link; tests record it instead.</param>
    public AppServices(IGameLog log, Action<Uri> openInBrowser)
    {
        _log = log;
        _openInBrowser = openInBrowser;
    }

    /// <summary>Raised once when the game asks to quit; the host then runs the quit steps and exits.</summary>
    public event Action? QuitRequested;

    public bool IsQuitRequested { get; private set; }

    /// <summary>Frames a second the host aims at; 60 unless the game sets another.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The engine's own usage analytics and performance reporting. Recorded only: nothing is ever sent.</summary>
    public AnalyticsSwitches Analytics { get; } = new();

    /// <summary>True during the frame in which the back key went down: the host sets it before the frame, the scene lowers it after.</summary>
    public bool BackKeyDown { get; set; }

    public IReadOnlyList<string[]> PermissionRequests => _permissionRequests;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Opens an http or https link in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Log($"link refused (only http and https open): {url}");
            return false;
        }
        try
        {
            _openInBrowser(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.Log($"link not opened: {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks for runtime permissions in one request. The desktop grants nothing and needs nothing: it records and logs.</summary>
    public void RequestPermissions(params string[] permissions)
    {
        _permissionRequests.Add(permissions);
        _log.Log($"permissions requested: {string.Join(", ", permissions)}");
    }
}

public sealed class AnalyticsSwitches
{
    public bool UsageAnalytics { get; set; } = true;
    public bool DeviceStatistics { get; set; } = true;
    public bool StartAtLaunch { get; set; } = true;
    public bool PerformanceReporting { get; set; } = true;
}
