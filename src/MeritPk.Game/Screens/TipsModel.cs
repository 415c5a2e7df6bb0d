using MeritPk.Engine;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The short tip on the game screen; its transition's length is how long it shows. The last tip wins.</summary>
public class TipsModel : PkView
{
    public Component mtip = null!;
    public Transition mttip = null!;

    /// <summary>Set by the start step; a tip asked for before it is set is not shown.</summary>
    public static TipsModel? Instance { get; internal set; }

    public override void Init(Component main)
    {
        _mainView = main;
        mtip = Bind<Component>(main, "tip");
        mttip = BindTransition(main, "ttip");
        InfoEnd();
    }

    [StartStep]
    private void ViewStart() => Instance = this;

    public void Info(string txt)
    {
        ScreenCalls.Seen("TipsModel.Info", txt);
        if (_mainView is null) return;
        mtip.Text = Globalcfg.ColorTxt(txt);
        // A tip still showing is ended first: its completion hides it, and the new one shows for the full length.
        mttip.Play(InfoEnd);
        mtip.Visible = true;
    }

    private void InfoEnd() => mtip.Visible = false;
}
