using MeritPk.Game.Model;
using MeritPk.Game.Shell;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// The action bar: the choice group while a match runs and the player is in no team, the action group while
/// the player is in one; its buttons ask for the ranking, open the shops, ask for a video or close the shops.
/// </summary>
public class ButtonModel : PkView
{
    public Group teamGroup = null!;
    public Group btngr = null!;
    public Button btnrank = null!;
    public Button btnCall = null!;
    public Button btnProp = null!;
    public Button btnBuilder = null!;
    public Button btnAD = null!;
    public Component hitCom = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        teamGroup = Bind<Group>(main, "teamGroup");
        btngr = Bind<Group>(main, "btngr");
        btnrank = Bind<Button>(main, "btnrank");
        btnCall = Bind<Button>(main, "btnCall");
        btnProp = Bind<Button>(main, "btnProp");
        btnBuilder = Bind<Button>(main, "btnBuilder");
        btnAD = Bind<Button>(main, "btnAD");
        hitCom = Bind<Component>(main, "hitCom");
        btnrank.Clicked += _ => onrank();
        btnCall.Clicked += _ => onCall();
        btnProp.Clicked += _ => onProp();
        btnBuilder.Clicked += _ => onBuilder();
        btnAD.Clicked += _ => onAD();
        hitCom.Clicked += _ => onhitCom();
        ModelUpdate();
    }

    /// <summary>Runs every frame once the player panels refresh: a few visibility assignments, nothing more.</summary>
    public void ModelUpdate()
    {
        if (ReadyModel is not { } model) return;
        int team = model.playerInfo.Team;
        if (team != 0)
        {
            btngr.Visible = true;
            teamGroup.Visible = false;
            btnBuilder.Visible = team == 1;
            btnCall.Visible = team != 1;
        }
        else
        {
            btngr.Visible = false;
            teamGroup.Visible = model.pkInfo.State == 2;
        }
    }

    public void onrank() => PkModel.Instance?.Rank();

    public void onCall() => MainPkWorld.Instance?.comBuilderModel?.Show();

    public void onProp() => MainPkWorld.Instance?.comPropModel?.Show();

    public void onBuilder() => MainPkWorld.Instance?.comBuilderModel?.Show();

    public void onAD() => ADMgr.Instance?.RewardAD();

    public void onhitCom()
    {
        MainPkWorld.Instance?.comBuilderModel?.Hide();
        MainPkWorld.Instance?.comPropModel?.Hide();
    }
}
