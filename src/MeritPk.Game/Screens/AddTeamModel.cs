using MeritPk.Game.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The two team-choice buttons: a tap sends the join request; the team changes when the server says so.</summary>
public class AddTeamModel : PkView
{
    public Button mbtnTeam1 = null!;
    public Button mbtnTeam2 = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        mbtnTeam1 = Bind<Button>(main, "btnTeam1");
        mbtnTeam2 = Bind<Button>(main, "btnTeam2");
        mbtnTeam1.Clicked += AddTeam;
        mbtnTeam2.Clicked += AddTeam;
    }

    public void AddTeam(UiObject sender)
    {
        int team = sender == mbtnTeam2 ? 2 : 1;
        PkModel.Instance?.AddTeam(team);
    }
}
