using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>A team-1 player figure: name, tier, merit-speed label and a chat bubble.</summary>
public class Entity1Item : Component
{
    private static readonly string[] _titilAry = ["黑铁级", "青铜级", "白银级", "黄金级", "铂金级", "钻石级", "王者级"];

    public Group mchatgr = null!;
    public TextField mname = null!;
    public TextField mchat = null!;
    public TextField Merit = null!;
    public TextField titleTxt = null!;
    public Transition mt = null!;

    public PkTeamData? data;

    /// <summary>The merit speed the label shows; 0 shows nothing.</summary>
    public long MeirtSpeed;

    protected override void OnConstruct()
    {
        mchatgr = UiBind.Child<Group>(this, "chatgr");
        mname = UiBind.Child<TextField>(this, "name");
        mchat = UiBind.Child<TextField>(this, "chat");
        Merit = UiBind.Child<TextField>(this, "Merit");
        titleTxt = UiBind.Child<TextField>(this, "titleTxt");
        mt = UiBind.Transition(this, "t0");
        mchatgr.Visible = false;
    }

    /// <summary>The tier of a title: 6 and above the last; a negative title has none.</summary>
    public static string TierName(int title) => title < 0 ? "" : _titilAry[Math.Min(title, _titilAry.Length - 1)];

    public void Reader()
    {
        if (data is not null)
        {
            mname.Text = data.Role;
            titleTxt.Text = Globalcfg.ColorTxt(TierName(data.Title));
        }
        Merit.Text = MeirtSpeed != 0 ? "+" + MeirtSpeed : "";
    }

    /// <summary>Shows the bubble for the length of "t0"; a new one ends the one still showing.</summary>
    public void ShowChat(string txt)
    {
        mchat.Text = txt;
        mt.Play(ShowEnd);
        mchatgr.Visible = true;
    }

    private void ShowEnd() => mchatgr.Visible = false;
}

/// <summary>A team-2 player figure.</summary>
public class Entity2Item : Entity1Item;
