using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The winner panel: the winning team's picture for the length of its transition.</summary>
public class WinModel : PkView
{
    public Component winPanel = null!;
    public Component mHead = null!;
    public Transition mtwin = null!;

    /// <summary>Set by the start step; the model reaches the panel through <see cref="MainPkWorld.winModel"/>.</summary>
    public static WinModel? Instance { get; internal set; }

    public override void Init(Component main)
    {
        _mainView = main;
        winPanel = Bind<Component>(main, "winPanel");
        mHead = Bind<Component>(winPanel, "head");
        mtwin = BindTransition(main, "twin");
        ShowEnd();
    }

    [StartStep]
    private void ViewStart() => Instance = this;

    /// <summary>Team 1 shows the first picture; any other number, 0 included, the second.</summary>
    public void Show(int team)
    {
        ScreenCalls.Seen("WinModel.Show", team);
        if (_mainView is null) return;
        mHead.Icon = team == 1 ? "ui://Res/Buddha1" : "ui://Res/Buddha2";
        mtwin.Play(ShowEnd);
        winPanel.Visible = true;
    }

    private void ShowEnd() => winPanel.Visible = false;
}
