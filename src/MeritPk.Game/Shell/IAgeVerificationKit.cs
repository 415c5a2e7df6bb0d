namespace MeritPk.Game.Shell;

/// <summary>How the age-verification kit is set up: the game's id at the service, the kit's own login and account switch off.</summary>
public sealed record AgeVerificationConfig(string GameId, bool VendorLogin = false, bool ShowSwitchAccount = false);

/// <summary>
/// The outside age-verification service, as the login step uses it: set it up with a result callback, start it
/// with a user id, exit it. The kit must deliver its results on the main thread.
/// </summary>
public interface IAgeVerificationKit
{
    /// <summary>The player is verified and may play.</summary>
    public const int Verified = 500;

    /// <summary>The kit has exited.</summary>
    public const int Exited = 1000;

    /// <summary>The player asked to switch account.</summary>
    public const int SwitchAccount = 1001;

    /// <param name="onResult">Told each result: its code and a message.</param>
    void Init(AgeVerificationConfig config, Action<int, string> onResult);

    void Startup(string userId);

    void Exit();
}
