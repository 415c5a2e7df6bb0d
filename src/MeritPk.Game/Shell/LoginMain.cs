using System.Globalization;
using MeritPk.Engine;
using MeritPk.Engine.Platform;
using MeritPk.Ui;

namespace MeritPk.Game.Shell;

/// <summary>
/// What the player meets at launch: the consent window until they have agreed, then the login window, whose
/// button runs the age check; its success (or an earlier stored one) activates the game objects.
/// </summary>
public class LoginMain : Behaviour
{
    public const string PackagePath = "UIPK/Res";
    public const string PackageName = "Res";
    public const string PolicySetting = "policy";
    public const string PolicyAgreed = "angle";
    public const string AntiIdSetting = "antiid";
    public const string GameIdSetting = "AntiAddictionGameId";

    /// <summary>Published in the start step; the login window reaches the flow through it.</summary>
    public static LoginMain? Instance { get; internal set; }

    // The game objects, inactive at launch; the scene sets them.
    public GameObject? gameMain;
    public GameObject? UIPanel;
    public GameObject? knok;

    [CreateStep]
    private void Awake()
    {
        AnalyticsSwitches analytics = Services.App.Analytics;
        analytics.UsageAnalytics = false;
        analytics.DeviceStatistics = false;
        analytics.StartAtLaunch = false;
        analytics.PerformanceReporting = false;
    }

    [StartStep]
    private void LoginStart()
    {
        Instance = this;
        StoredUserId.DropIfTooLong(Services.Settings);
        UiContext ui = Services.Get<UiContext>();
        ui.Packages.AddPackage(PackagePath);
        Window first = Services.Settings.GetString(PolicySetting) != PolicyAgreed ? new PolicyPanel(ui) : new LoginPanel(ui);
        first.Show();
    }

    /// <summary>The age check, at once on the main thread. A failure is logged and not retried.</summary>
    public void AntiAddiction()
    {
        try
        {
            if (Services.Settings.GetString(AntiIdSetting).Length > 1)
            {
                GameMain();
                return;
            }
            IAgeVerificationKit kit = Services.Get<IAgeVerificationKit>();
            var config = new AgeVerificationConfig(Services.BuildSetting(GameIdSetting), VendorLogin: false, ShowSwitchAccount: false);
            string userId = Services.Clock.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            kit.Init(config, (code, _) => OnAgeCheckResult(kit, userId, code));
            kit.Startup(userId);
        }
        catch (Exception e)
        {
            Services.Log.Log("AntiAddiction failed: " + e.Message);
        }
    }

    private void OnAgeCheckResult(IAgeVerificationKit kit, string userId, int code)
    {
        switch (code)
        {
            case IAgeVerificationKit.Exited or IAgeVerificationKit.SwitchAccount:
                kit.Exit();
                Services.Settings.DeleteKey(AntiIdSetting);
                break;
            case IAgeVerificationKit.Verified:
                GameMain();
                Services.Settings.SetString(AntiIdSetting, userId);
                break;
        }
    }

    /// <summary>Activates the game objects in order; one the scene lacks is skipped.</summary>
    public void GameMain()
    {
        gameMain?.Activate();
        UIPanel?.Activate();
        knok?.Activate();
    }
}
