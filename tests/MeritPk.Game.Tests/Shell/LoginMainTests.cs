/*
 * Drives the login screen through simulated launches: consent window, login window,
 * age-verification kit, then activation of the game objects. Launch builds a headless rig on the
 * test's one settings file, with a recording kit and probes on inactive game objects, and tests
 * launch twice where the second start must find what the first stored. After ClickLogin, a stored
 * verification of two or more characters leads straight into the game, while a shorter or missing
 * one starts the kit, whose outcome the test supplies through Report.
 */
using MeritPk.Engine;
using MeritPk.Engine.Platform;
using MeritPk.Engine.Settings;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Shell;

/// <summary>
/// LoginMain.Instance and the other published instances are process-wide statics that a rig clears
/// on disposal, so the shared collection keeps xUnit from running this class in parallel with
/// others in it.
/// </summary>
[Collection(ModelStatics.Name)]
public sealed class LoginMainTests : IDisposable
{
    private static readonly string[] GameObjects = ["gameMain", "UIPanel", "knok"];

    /// <summary>
    /// xUnit builds a new instance for each test, so the path is fresh per test while the launches
    /// within one test share it. A rig that is handed a path does not delete the file, which leaves
    /// that to Dispose here.
    /// </summary>
    private readonly string _settingsFile = SceneRig.NewSettingsFile();
    private readonly List<ShellRig> _rigs = [];

    public void Dispose()
    {
        foreach (ShellRig rig in _rigs) rig.Dispose();
        File.Delete(_settingsFile);
        File.Delete(_settingsFile + ".corrupt");
    }

    /// <summary>Notes its object's name when the object comes alive, and whether a verification was stored by then.</summary>
    private sealed class ActivationProbe : Behaviour
    {
        public required List<string> Activated { get; init; }

        /// <summary>
        /// Runs when the login code activates the object. With "12" stored the entry reads
        /// "gameMain after antiid"; with "x" it is plain "gameMain", because the suffix needs more
        /// than one character.
        /// </summary>
        [CreateStep]
        private void Awake() => Activated.Add(GameObject.Name + (Services.Settings.GetString(LoginMain.AntiIdSetting).Length > 1 ? " after antiid" : ""));
    }

    private sealed class Launched(ShellRig rig, LoginMain login, RecordingKit kit, List<string> activated)
    {
        public ShellRig Rig { get; } = rig;
        public LoginMain Login { get; } = login;
        public RecordingKit Kit { get; } = kit;
        public List<string> Activated { get; } = activated;

        public EngineServices Services => Rig.Host.Services;
    }

    /// <summary>A launch on this test's settings file: the login object active, the game objects (all, or those named) inactive.</summary>
    private Launched Launch(string? antiid = null, RecordingKit? kit = null, string[]? objects = null)
    {
        var rig = new ShellRig(settingsFile: _settingsFile);
        _rigs.Add(rig);
        if (antiid is not null) rig.Host.Services.Settings.SetString(LoginMain.AntiIdSetting, antiid);
        kit ??= new RecordingKit();
        rig.Host.Services.Add<IAgeVerificationKit>(kit);
        var activated = new List<string>();
        GameObject? Game(string name)
        {
            if (!(objects ?? GameObjects).Contains(name)) return null;
            GameObject o = rig.Scene.CreateObject(name);
            // The object stays inactive here and the probes share one list, so the list shows both
            // which objects the login code woke and in which order.
            o.AddComponent(new ActivationProbe { Activated = activated });
            return o;
        }
        GameObject loginObject = rig.Scene.CreateObject("login");
        LoginMain login = loginObject.AddComponent<LoginMain>();
        (login.gameMain, login.UIPanel, login.knok) = (Game("gameMain"), Game("UIPanel"), Game("knok"));
        // The object fields, the stored verification and the kit must be in place before
        // activation, since the login may read them from then on.
        loginObject.Activate();
        rig.Frame();
        return new Launched(rig, login, kit, activated);
    }

    /// <summary>Stores the consent, so that the next launch starts at the login window.</summary>
    private static void AtLoginWindow(Launched launched) =>
        launched.Services.Settings.SetString(LoginMain.PolicySetting, LoginMain.PolicyAgreed);

    private void ClickLogin(Launched launched)
    {
        // Fails unless exactly one login window is showing. Tap runs no frame, so the window must
        // close within the tap itself.
        LoginPanel window = Assert.Single(launched.Rig.Showing<LoginPanel>());
        launched.Rig.Tap(window.btnLogin!);
        Assert.Empty(launched.Rig.Showing<LoginPanel>());
    }

    [Fact]
    public void First_launch_shows_the_consent_window_and_agreeing_stores_it_and_shows_the_login_window_from_then_on()
    {
        Launched first = Launch();
        AnalyticsSwitches analytics = first.Services.App.Analytics;
        Assert.False(analytics.UsageAnalytics || analytics.DeviceStatistics || analytics.StartAtLaunch || analytics.PerformanceReporting);
        Assert.Same(first.Login, LoginMain.Instance);
        Assert.DoesNotContain(first.Rig.Host.Log.Lines, line => line.StartsWith("UI package", StringComparison.Ordinal));
        PolicyPanel policy = Assert.Single(first.Rig.Showing<PolicyPanel>());
        Assert.Empty(first.Rig.Showing<LoginPanel>());
        Assert.Equal(((Stage.DesignWidth - policy.Width) / 2, (Stage.DesignHeight - policy.Height) / 2), (policy.X, policy.Y));

        first.Rig.Tap(policy.btnAgree!);
        Assert.Equal(LoginMain.PolicyAgreed, first.Services.Settings.GetString(LoginMain.PolicySetting));
        Assert.Empty(first.Rig.Showing<PolicyPanel>());
        Assert.Single(first.Rig.Showing<LoginPanel>());

        // The first rig is not disposed yet, so the consent must have reached the file at the tap
        // and not at shutdown.
        Launched next = Launch();
        Assert.Empty(next.Rig.Showing<PolicyPanel>());
        Assert.Single(next.Rig.Showing<LoginPanel>());
    }

    [Fact]
    public void Disagreeing_quits_and_leaves_the_consent_unstored()
    {
        Launched first = Launch();
        first.Rig.Tap(first.Rig.Showing<PolicyPanel>()[0].btnDisagree!);
        Assert.True(first.Services.App.IsQuitRequested);
        Assert.True(first.Rig.Host.Log.Contains("onDisagree"));
        Assert.False(first.Services.Settings.HasKey(LoginMain.PolicySetting));

        Launched next = Launch();
        Assert.Single(next.Rig.Showing<PolicyPanel>());
    }

    [Theory]
    [InlineData(false, DocumentLinks.FirstLinkId, ShellRig.Link1)]
    [InlineData(false, DocumentLinks.SecondLinkId, ShellRig.Link2)]
    [InlineData(false, "link_href3", null)]
    [InlineData(true, DocumentLinks.FirstLinkId, ShellRig.Link1)]
    [InlineData(true, DocumentLinks.SecondLinkId, ShellRig.Link2)]
    [InlineData(true, "", null)]
    public void Both_windows_text_links_open_their_documents_and_nothing_else(bool loginWindow, string linkId, string? opened)
    {
        Launched launched = Launch();
        // Which window opens is decided at launch, so reaching the login window takes storing the
        // consent and launching again.
        if (loginWindow)
        {
            AtLoginWindow(launched);
            launched = Launch();
        }
        RichText txt = loginWindow ? launched.Rig.Showing<LoginPanel>()[0].txt! : launched.Rig.Showing<PolicyPanel>()[0].txt!;
        // The designed text holds both links.
        Assert.Contains($"[url={DocumentLinks.FirstLinkId}]", txt.Text);
        Assert.Contains($"[url={DocumentLinks.SecondLinkId}]", txt.Text);

        // Raises the link directly instead of tapping the text, so an id the handler does not
        // know, such as link_href3, can be tried too.
        txt.PerformLinkClick(linkId);
        Assert.Equal(opened is null ? [] : [new Uri(opened)], launched.Rig.Host.OpenedLinks);
    }

    /// <summary>
    /// The boundary is two characters: "7" is one short and still goes to the kit, while "12" in
    /// the next test enters directly.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7")]
    public void Without_a_stored_verification_the_login_click_starts_the_kit(string? antiid)
    {
        AtLoginWindow(Launch());
        Launched launched = Launch(antiid);
        ClickLogin(launched);
        Assert.Equal(["Init", "Startup"], launched.Kit.Calls);
        Assert.Equal(new AgeVerificationConfig(ShellRig.GameId, VendorLogin: false, ShowSwitchAccount: false), launched.Kit.Config);
        // The clock is manual and no frame runs between the click and this check, so the second
        // that became the user id is still the current one.
        Assert.Equal(launched.Rig.Host.Clock.UtcNow.ToUnixTimeSeconds().ToString(), launched.Kit.UserId);
        Assert.Empty(launched.Activated);
    }

    [Fact]
    public void A_stored_verification_of_two_characters_enters_at_the_click_without_the_kit()
    {
        AtLoginWindow(Launch());
        Launched launched = Launch(antiid: "12");
        Assert.Empty(launched.Activated);
        ClickLogin(launched);
        Assert.Empty(launched.Kit.Calls);
        Assert.Equal(["gameMain after antiid", "UIPanel after antiid", "knok after antiid"], launched.Activated);
    }

    /// <summary>
    /// The last value is the verification expected afterwards: null stands for the user id the kit
    /// was started with, and "x" for the old value left untouched. After Exited and SwitchAccount
    /// the key must be gone altogether, which the HasKey check below confirms.
    /// </summary>
    [Theory]
    [InlineData(IAgeVerificationKit.Verified, new[] { "Init", "Startup" }, new[] { "gameMain", "UIPanel", "knok" }, null)]
    [InlineData(IAgeVerificationKit.Exited, new[] { "Init", "Startup", "Exit" }, new string[0], "")]
    [InlineData(IAgeVerificationKit.SwitchAccount, new[] { "Init", "Startup", "Exit" }, new string[0], "")]
    [InlineData(0, new[] { "Init", "Startup" }, new string[0], "x")]
    [InlineData(501, new[] { "Init", "Startup" }, new string[0], "x")]
    public void Each_result_code_of_the_kit_does_its_own_thing(int code, string[] kitCalls, string[] activated, string? storedAfter)
    {
        AtLoginWindow(Launch());
        Launched launched = Launch(antiid: "x");
        ClickLogin(launched);
        launched.Kit.Report(code);
        Assert.Equal(kitCalls, launched.Kit.Calls);
        // Activation comes before the verification is stored.
        Assert.Equal(activated, launched.Activated);
        Assert.Equal(storedAfter ?? launched.Kit.UserId, launched.Services.Settings.GetString(LoginMain.AntiIdSetting));
        Assert.Equal(storedAfter != "", launched.Services.Settings.HasKey(LoginMain.AntiIdSetting));
        Assert.Empty(launched.Rig.Showing<Window>());
    }

    public static TheoryData<string, string> StoredNotAsText()
    {
        var cases = new TheoryData<string, string>();
        foreach (string key in new[] { LoginMain.PolicySetting, LoginMain.AntiIdSetting, PkModel.UserIdSetting })
        {
            foreach (string json in new[] { "null", "7", "{\"a\":\"b\"}", "[]", "true" }) cases.Add(key, json);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(StoredNotAsText))]
    public void A_stored_setting_that_is_no_text_counts_as_never_written_and_the_launch_still_reaches_the_game(string key, string json)
    {
        // The values are raw JSON, quotes included, and together make up a returning player's
        // settings. The case then replaces one of them, and the file is written by hand because
        // SetString takes only text.
        var stored = new Dictionary<string, string>
        {
            [LoginMain.PolicySetting] = "\"angle\"",
            [LoginMain.AntiIdSetting] = "\"1767225600\"",
            [PkModel.UserIdSetting] = "\"u-1\"",
        };
        stored[key] = json;
        File.WriteAllText(_settingsFile, "{" + string.Join(",", stored.Select(pair => $"\"{pair.Key}\":{pair.Value}")) + "}");

        Launched launched = Launch();
        SettingsStore settings = launched.Services.Settings;
        Assert.Equal("", settings.GetString(key));
        // One unusable value must not cost the others. Trim takes off the JSON quotes, so the
        // stored user id is compared as u-1.
        foreach ((string other, string value) in stored.Where(pair => pair.Key != key))
            Assert.Equal(value.Trim('"'), settings.GetString(other));

        // A broken consent brings the consent window back first; with the other keys broken, the
        // stored consent leads straight to the login window.
        if (key == LoginMain.PolicySetting) launched.Rig.Tap(Assert.Single(launched.Rig.Showing<PolicyPanel>()).btnAgree!);
        ClickLogin(launched);
        // A broken verification sends the click to the kit, so a result has to be reported before
        // the game starts. Otherwise the stored ten characters are enough.
        if (key == LoginMain.AntiIdSetting) launched.Kit.Report(IAgeVerificationKit.Verified);
        else Assert.Empty(launched.Kit.Calls);

        // Split drops the " after antiid" suffix, which is missing when the verification is the
        // broken setting, because the objects wake before the kit's user id is stored.
        Assert.Equal(GameObjects, launched.Activated.Select(name => name.Split(' ')[0]));
        Assert.Empty(launched.Rig.Showing<Window>());
        Assert.DoesNotContain(launched.Rig.Host.Log.Lines, line => line.StartsWith("AntiAddiction failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_stored_userid_longer_than_a_login_can_carry_reads_as_never_written_and_its_file_is_kept_aside(int overLimit, bool kept)
    {
        // The payload limit less the size of a login without a user id gives the number of u
        // characters that still fit. An overLimit of 0 lands on the limit and must be kept; 1 goes
        // one past it and must read as never written.
        int room = FrameCodec.MaxFramePayload - MessageCodec.Encode(new LoginProto { UserId = "" }).Length;
        string userid = new('u', room + overLimit);
        string content = $"{{\"{LoginMain.PolicySetting}\":\"{LoginMain.PolicyAgreed}\",\"{PkModel.UserIdSetting}\":\"{userid}\"}}";
        File.WriteAllText(_settingsFile, content);

        Launched launched = Launch();
        using var peer = RequestPeer.Start(launched.Rig.Server);
        // Model is null until WithModel has run, and the peer has to listen before Connect. The
        // frame after WaitForClient gives the model its turn to act on the connection and send the
        // login.
        launched.Rig.WithModel();
        launched.Rig.Model!.Connect();
        peer.WaitForClient();
        launched.Rig.Frame();

        // Whatever was stored, a login goes out, so the server answers and the player gets a team choice.
        var login = Assert.IsType<LoginProto>(peer.NextRequest());
        Assert.Equal(kept ? userid : "", login.UserId);
        Assert.Equal(kept ? userid : "", launched.Services.Settings.GetString(PkModel.UserIdSetting));
        Assert.Equal(LoginMain.PolicyAgreed, launched.Services.Settings.GetString(LoginMain.PolicySetting));
        Assert.Equal(!kept, File.Exists(_settingsFile + ".corrupt"));
        if (!kept) Assert.Equal(content, File.ReadAllText(_settingsFile + ".corrupt"));
    }

    [Fact]
    public void A_game_object_the_scene_lacks_is_skipped_and_the_others_come_alive_in_order()
    {
        AtLoginWindow(Launch());
        // UIPanel is left out, so its field on the login is null, and the activation has to get
        // past it to reach knok.
        Launched launched = Launch(antiid: "12", objects: ["gameMain", "knok"]);
        ClickLogin(launched);
        Assert.Equal(["gameMain after antiid", "knok after antiid"], launched.Activated);
    }

    [Fact]
    public void A_kit_that_fails_to_start_is_logged_and_nothing_comes_back()
    {
        AtLoginWindow(Launch());
        // Init goes through, then Startup throws "kit down", the text the log line carries after
        // its prefix. No result is reported, so nothing wakes, no verification is stored and the
        // login window stays closed.
        Launched launched = Launch(kit: new RecordingKit { FailOnStartup = true });
        ClickLogin(launched);
        Assert.True(launched.Rig.Host.Log.Contains("AntiAddiction failed: kit down"));
        Assert.Empty(launched.Activated);
        Assert.Empty(launched.Rig.Showing<Window>());
        Assert.False(launched.Services.Settings.HasKey(LoginMain.AntiIdSetting));
    }
}
