using MeritPk.Game.Shell;

namespace MeritPk.Game.Tests.Shell;

/// <summary>An age-verification kit that records how it was driven and reports the results a test gives it.</summary>
internal sealed class RecordingKit : IAgeVerificationKit
{
    private Action<int, string>? _onResult;

    public List<string> Calls { get; } = [];

    public AgeVerificationConfig? Config { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>Makes Startup throw, as a kit that cannot start would.</summary>
    public bool FailOnStartup { get; init; }

    public void Init(AgeVerificationConfig config, Action<int, string> onResult)
    {
        Calls.Add("Init");
        Config = config;
        _onResult = onResult;
    }

    public void Startup(string userId)
    {
        Calls.Add("Startup");
        if (FailOnStartup) throw new InvalidOperationException("kit down");
        UserId = userId;
    }

    public void Exit() => Calls.Add("Exit");

    public void Report(int code) => _onResult!(code, "message");
}
