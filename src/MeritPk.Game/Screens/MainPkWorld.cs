using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// The root of the game screen: prepares the toolkit, adds the twelve views and the link notice and hands them
/// the main view, then connects. The model reaches the player-dependent views through it.
/// </summary>
public class MainPkWorld : Behaviour
{
    public const string PackageName = "Res";
    public const string ClickSoundUrl = "ui://Res/btn";

    /// <summary>Set by the start step; empty until the game screen has started.</summary>
    public static MainPkWorld? Instance { get; internal set; }

    public Component? _mainView;

    public AddTeamModel? addTeamModel;
    public BuilderPropModel? builderpropModel;
    public ButtonModel? buttonModel;
    public ChatModel? chatModel;
    public ComBuilderModel? comBuilderModel;
    public ComPropModel? comPropModel;
    public EntityModel? entityModel;
    public ProgressModel? progressModel;
    public RankModel? rankModel;
    public TimeSecModel? timeSecModel;
    public TipsModel? tipsModel;

    /// <summary>The winner panel; empty until the screen has added its views.</summary>
    public WinModel? winModel;

    /// <summary>The notice of an offline link, over the other views.</summary>
    public LinkNoticeModel? linkNoticeModel;

    [StartStep]
    private void WorldStart()
    {
        Instance = this;
        UiContext ui = Services.Get<UiContext>();
        ui.SetClickSound(ClickSoundUrl);
        RegisterItemClasses(ui);
        Services.App.TargetFrameRate = 60;
        UiPanel panel = GetComponent<UiPanel>() ?? throw new InvalidOperationException("the game screen's object has no UI panel");
        _mainView = panel.Ui;
        _mainView.Width = ui.Stage.Root.Width;
        _mainView.Height = ui.Stage.Root.Height;
        PkMondelInit();
    }

    /// <summary>Binds the nine package items to their classes.</summary>
    internal static void RegisterItemClasses(UiContext ui)
    {
        ui.Packages.SetItemClass<BuilderItem1_Left>("ui://Res/builderItem1_left");
        ui.Packages.SetItemClass<BuilderItem1_Right>("ui://Res/builderItem1_right");
        ui.Packages.SetItemClass<BuilderItem2_Left>("ui://Res/builderItem2_left");
        ui.Packages.SetItemClass<BuilderItem2_Right>("ui://Res/builderItem2_right");
        ui.Packages.SetItemClass<Entity1Item>("ui://Res/Entity1");
        ui.Packages.SetItemClass<Entity2Item>("ui://Res/Entity2");
        ui.Packages.SetItemClass<ItemGrid>("ui://Res/ItemGrid");
        ui.Packages.SetItemClass<PropGrid>("ui://Res/PropGrid");
        ui.Packages.SetItemClass<RankItem>("ui://Res/RankItem");
    }

    /// <summary>Adds the views, initialises each in turn with the main view, then opens the TCP connection.</summary>
    public void PkMondelInit()
    {
        Component main = _mainView ?? throw new InvalidOperationException("the game screen has no main view");
        addTeamModel = AddComponent<AddTeamModel>();
        builderpropModel = AddComponent<BuilderPropModel>();
        buttonModel = AddComponent<ButtonModel>();
        chatModel = AddComponent<ChatModel>();
        comBuilderModel = AddComponent<ComBuilderModel>();
        comPropModel = AddComponent<ComPropModel>();
        entityModel = AddComponent<EntityModel>();
        progressModel = AddComponent<ProgressModel>();
        rankModel = AddComponent<RankModel>();
        timeSecModel = AddComponent<TimeSecModel>();
        tipsModel = AddComponent<TipsModel>();
        winModel = AddComponent<WinModel>();
        linkNoticeModel = AddComponent<LinkNoticeModel>();
        PkView[] views = [addTeamModel, builderpropModel, buttonModel, chatModel, comBuilderModel, comPropModel, entityModel, progressModel, rankModel, timeSecModel, tipsModel, winModel, linkNoticeModel];
        foreach (PkView view in views) view.Init(main);
        PkModel.Instance?.Connect();
    }

    /// <summary>Refreshes the action bar, then the builder shop, then the prop shop.</summary>
    public void PlayerUpdate()
    {
        ScreenCalls.Seen("MainPkWorld.PlayerUpdate()");
        buttonModel?.ModelUpdate();
        comBuilderModel?.TeamChange();
        comPropModel?.ModelUpdate();
    }

    /// <summary>Does nothing on the screen.</summary>
    public void PkWorldUpdate() => ScreenCalls.Seen("MainPkWorld.PkWorldUpdate()");

    /// <summary>The end-of-match reset: shops closed, figure placement back to its start; the figures stay.</summary>
    public void PkEnd()
    {
        ScreenCalls.Seen("MainPkWorld.PkEnd()");
        comBuilderModel?.Hide();
        comPropModel?.Hide();
        entityModel?.ModelEnd();
    }
}
