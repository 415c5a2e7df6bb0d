using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>A build or prop banner: icon and title for the length of its transition, then it disposes itself.</summary>
public class BuilderItem1_Left : Component
{
    public Transition mt = null!;

    protected override void OnConstruct() => mt = UiBind.Transition(this, "t0");

    public void Show(string role, string txt, int iconid)
    {
        Icon = "ui://Res/" + iconid;
        Text = Globalcfg.ColorTxt(role) + txt;
        mt.Play(onComplete);
    }

    public void onComplete() => Dispose();
}

public class BuilderItem1_Right : BuilderItem1_Left;

public class BuilderItem2_Left : BuilderItem1_Left;

public class BuilderItem2_Right : BuilderItem1_Left;
