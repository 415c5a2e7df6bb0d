using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Shell;

[Collection(ModelStatics.Name)]
public sealed class GameMainTests : IDisposable
{
    /// <summary>
    /// The ids 10001 and 30001 and the first word are the ones LoadProbe looks up, so they must
    /// change together with it.
    /// </summary>
    private const string Items = """[{ "Id": 10001, "Name": "木鱼", "Type": 1, "Cost": 10, "OutPut": 1 }]""";
    private const string Props = """[{ "Id": 30001, "Name": "小鱼", "Cost": 1, "AddMerit": 10 }]""";
    private const string Words = "坏词,脏话";

    private readonly TempAssets _assets = new();

    public GameMainTests() => ResetTables();

    public void Dispose()
    {
        ResetTables();
        _assets.Dispose();
    }

    /// <summary>
    /// Loaded tables would otherwise stay for the next test and make a missing or unreadable
    /// resource look as if it had been loaded.
    /// </summary>
    private static void ResetTables()
    {
        Item_cfg._list = [];
        Prop_cfg._list = [];
        IllegalWordDetection.ClearWords();
    }

    /// <summary>What a screen's start step would find loaded.</summary>
    private sealed class LoadProbe : Behaviour
    {
        /// <summary>
        /// Stays null until the start step has run, so a probe that never started fails the
        /// comparison instead of looking like three failed loads.
        /// </summary>
        public (bool Items, bool Props, bool Words)? Seen { get; private set; }

        /// <summary>
        /// The word list offers no lookup here, so the probe filters a known word: two stars come
        /// back only if the word was loaded.
        /// </summary>
        [StartStep]
        private void ProbeStart() => Seen = (Item_cfg.Get(10001) is not null, Prop_cfg.Get(30001) is not null, IllegalWordDetection.Filter("坏词", "*") == "**");
    }

    /// <summary>The game object as the scene has it (the model first when asked), then an object that stands for the screen.</summary>
    private (ShellRig Rig, LoadProbe Probe) Launch(bool withModel = false, Action<GameObject>? onGameObject = null)
    {
        var rig = new ShellRig(_assets.Root);
        GameObject game = rig.Scene.CreateObject("gameMain");
        // The model goes on before GameMain, in the order the scene has them. The caller owns the
        // returned rig and must dispose it.
        if (withModel) game.AddComponent<PkModel>();
        game.AddComponent<GameMain>();
        onGameObject?.Invoke(game);
        GameObject screen = rig.Scene.CreateObject("UIPanel");
        LoadProbe probe = screen.AddComponent<LoadProbe>();
        // The game object is activated before the screen, so the probe sees the state that a
        // screen starting after GameMain would find.
        game.Activate();
        screen.Activate();
        rig.Frame();
        return (rig, probe);
    }

    /// <summary>
    /// The loads run in the order items, props, words. In the last row the items are kept, the
    /// props are valid JSON but hold numbers instead of rows, and the words are then not loaded
    /// although their file is there.
    /// </summary>
    [Theory]
    [InlineData(Items, Props, Words, true, true, true)]
    // A missing resource leaves only its own table empty.
    [InlineData(null, Props, Words, false, true, true)]
    [InlineData(Items, null, null, true, false, false)]
    // A table that cannot be read stops the loads after it.
    [InlineData("{ not json", Props, Words, false, false, false)]
    [InlineData(Items, "[1, 2]", Words, true, false, false)]
    public void The_tables_and_words_are_loaded_before_the_screen_starts(string? items, string? props, string? words, bool itemsLoaded, bool propsLoaded, bool wordsLoaded)
    {
        if (items is not null) _assets.With("Data/item.json", items);
        if (props is not null) _assets.With("Data/prop.json", props);
        if (words is not null) _assets.With("Data/words.txt", words);
        (ShellRig rig, LoadProbe probe) = Launch();
        using (rig)
            Assert.Equal((itemsLoaded, propsLoaded, wordsLoaded), probe.Seen);
    }

    [Fact]
    public void The_start_asks_for_the_three_permissions_in_one_request_once()
    {
        (ShellRig rig, _) = Launch();
        using (rig)
        {
            // Five more frames show that the request belongs to the start and is not repeated.
            // Single also fails if the permissions were asked for one by one.
            rig.Frame(5);
            string[] request = Assert.Single(rig.Host.Services.App.PermissionRequests);
            Assert.Equal(["android.permission.INTERNET", "android.permission.GET_TASKS", "android.permission.WAKE_LOCK"], request);
        }
    }

    /// <summary>
    /// The start message reaches only components on GameMain's own object. With the bridge on a
    /// separate object, as active as the first, neither the callback's log line nor the reward
    /// request appears.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_start_message_raises_a_reward_only_when_the_bridge_sits_on_the_same_object(bool sameObject, int rewardRequests)
    {
        (ShellRig rig, _) = Launch(withModel: true, onGameObject: game =>
        {
            GameObject bridgeObject = sameObject ? game : game.Scene.CreateObject("knok");
            bridgeObject.AddComponent<ADMgr>();
            bridgeObject.Activate();
        });
        using (rig)
        {
            // The message only marks a reward as pending, so frames have to run before the request
            // can show in the log.
            rig.Frame(2);
            Assert.Equal(rewardRequests, rig.LogCount("AndroidToPylo str:str------"));
            Assert.Equal(rewardRequests, rig.LogCount("广告激励"));
        }
    }

    [Fact]
    public void The_back_key_and_quitting_leave_the_links_open()
    {
        (ShellRig rig, _) = Launch(withModel: true);
        using (rig)
        using (var peer = RequestPeer.Start(rig.Server))
        {
            PkModel model = PkModel.Instance!;
            model.Connect();
            peer.WaitForClient();
            rig.Frame();
            // Requests arrive in order, so the login sent after connecting must be taken first or
            // it would be mistaken for the rank request below.
            Assert.IsType<LoginProto>(peer.NextRequest());

            rig.Host.Services.App.BackKeyDown = true;
            rig.Frame();
            // A request that still reaches the peer proves the link is open. The same is done
            // after quitting, with a team request whose number is checked as well.
            model.Rank();
            Assert.IsType<RankProto>(peer.NextRequest());

            rig.Scene.Quit();
            Assert.Equal(1, rig.LogCount(GameMain.QuitLogText));
            model.AddTeam(2);
            Assert.Equal(2, Assert.IsType<AddTeamProto>(peer.NextRequest()).TeamID);
        }
    }

    [Fact]
    public void Without_a_model_the_back_key_does_nothing_and_quitting_still_logs()
    {
        (ShellRig rig, _) = Launch();
        using (rig)
        {
            rig.Host.Services.App.BackKeyDown = true;
            // The back key is read during a frame, so without a model this frame must get through
            // with no failure in the log.
            rig.Frame();
            rig.Scene.Quit();
            Assert.Equal(1, rig.LogCount(GameMain.QuitLogText));
            Assert.DoesNotContain(rig.Host.Log.Lines, line => line.Contains("failed"));
        }
    }
}
