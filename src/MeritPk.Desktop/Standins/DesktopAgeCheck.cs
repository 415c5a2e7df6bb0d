using MeritPk.Engine;
using MeritPk.Game.Shell;

namespace MeritPk.Desktop.Standins;

/// <summary>
/// The age-verification kit on the desktop: there is no verification service, so every player counts as
/// verified. The result comes on the frame after the start, from the frame loop, so on the main thread.
/// </summary>
internal sealed class DesktopAgeCheck : Behaviour, IAgeVerificationKit
{
    private Action<int, string>? _onResult;
    private string? _pendingUser;

    public void Init(AgeVerificationConfig config, Action<int, string> onResult) => _onResult = onResult;

    public void Startup(string userId) => _pendingUser = userId;

    public void Exit()
    {
        _pendingUser = null;
        Services.Log.Log("desktop age check: exited");
    }

    [FrameStep]
    private void ReportResult()
    {
        if (_pendingUser is not { } user || _onResult is not { } report) return;
        _pendingUser = null;
        Services.Log.Log($"desktop age check: user {user} verified");
        report(IAgeVerificationKit.Verified, "verified");
    }
}
