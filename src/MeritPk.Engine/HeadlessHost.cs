using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Settings;
using MeritPk.Engine.Time;

namespace MeritPk.Engine;

/// <summary>
/// A scene on a manual clock with in-memory logs, silent audio and settings in a file of its own:
/// the game without a window, for tests and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(string settingsFile, string? assetsRoot = null, IReadOnlyDictionary<string, string>? buildSettings = null, double frameSeconds = 1.0 / 60)
    {
        Clock = new ManualClock(frameSeconds);
        Log = new MemoryLog();
        Diagnostics = new MemoryDiagnosticLog();
        Audio = new SilentAudioBackend(Clock);
        Services = new EngineServices
        {
            Clock = Clock,
            Log = Log,
            Diagnostics = Diagnostics,
            Settings = new SettingsStore(settingsFile, Log),
            Resources = new ResourceStore(assetsRoot ?? ResourceStore.FindAssetsFolder(), Log),
            Audio = Audio,
            App = new AppServices(Log, OpenedLinks.Add),
            Phone = new PhoneBridge(Log),
            BuildSettings = buildSettings ?? new Dictionary<string, string>(),
        };
        Scene = new Scene(Services);
        Clock.Drive(Scene);
    }

    public ManualClock Clock { get; }
    public MemoryLog Log { get; }
    public MemoryDiagnosticLog Diagnostics { get; }
    public SilentAudioBackend Audio { get; }
    public EngineServices Services { get; }
    public Scene Scene { get; }

    /// <summary>Links the game asked the browser to open.</summary>
    public List<Uri> OpenedLinks { get; } = [];
}
