using MeritPk.Desktop.Audio;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Settings;
using MeritPk.Engine.Time;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// The engine's services on the desktop: real time, the console and log file (with advice after a failed
/// first connect), the sound device, xdg-open.
/// </summary>
internal static class DesktopServices
{
    public static EngineServices Build(LaunchOptions options, IClock clock, GameLog log, DeviceAudioBackend audio, string? assetsRoot)
    {
        return new EngineServices
        {
            Clock = clock,
            Log = new ConnectHintLog(log, LocalServerLaunch.NoAnswer(options.ServerHost)),
            Diagnostics = new DiagnosticLog(),
            Settings = new SettingsStore(SettingsStore.DefaultFilePath, log),
            Resources = new ResourceStore(assetsRoot ?? ResourceStore.FindAssetsFolder(), log),
            Audio = audio,
            App = new AppServices(log, BrowserOpener.Open),
            Phone = new PhoneBridge(log),
            BuildSettings = options.BuildSettings,
        };
    }
}
