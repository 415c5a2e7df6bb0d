using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Settings;
using MeritPk.Engine.Time;

namespace MeritPk.Engine;

/// <summary>Everything a scene's behaviours take from the engine and its host.</summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _extensions = [];

    public required IClock Clock { get; init; }
    public required IGameLog Log { get; init; }
    public required IDiagnosticLog Diagnostics { get; init; }
    public required SettingsStore Settings { get; init; }
    public required ResourceStore Resources { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required AppServices App { get; init; }
    public required PhoneBridge Phone { get; init; }

    /// <summary>Build settings ("ServerHost", "linkUrl1", ...): read-only strings the host supplies.</summary>
    public IReadOnlyDictionary<string, string> BuildSettings { get; init; } = new Dictionary<string, string>();

    public string BuildSetting(string key) => BuildSettings.GetValueOrDefault(key, "");

    /// <summary>Registers a service of a higher layer (the UI toolkit's context, for one).</summary>
    public void Add<T>(T service) where T : class => _extensions[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _extensions.TryGetValue(typeof(T), out object? service) ? (T)service : throw new InvalidOperationException($"no {typeof(T).Name} in this scene");

    public T? TryGet<T>() where T : class => _extensions.TryGetValue(typeof(T), out object? service) ? (T)service : null;
}
