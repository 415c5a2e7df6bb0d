/*
 * Fills one ranking row from a RankInfo. OnConstruct binds the parts; a caller such as RankPanel
 * then sets data and calls Reader, since setting data alone changes nothing on screen.
 */
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>A ranking row: place, name, merit, and the place's picture for places up to 3.</summary>
public class RankItem : Component
{
    public TextField rank = null!;
    public TextField user = null!;
    public TextField merit = null!;
    public Loader rankIcon = null!;
    public Controller controller = null!;

    public RankInfo? data { get; set; }

    protected override void OnConstruct()
    {
        rank = UiBind.Child<TextField>(this, "rank");
        user = UiBind.Child<TextField>(this, "user");
        merit = UiBind.Child<TextField>(this, "merit");
        rankIcon = UiBind.Child<Loader>(this, "rankIcon");
        controller = UiBind.Controller(this, "c1");
    }

    public void Reader()
    {
        if (data is null) return;
        rank.Text = data.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        user.Text = data.Role;
        merit.Text = data.Merit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both branches set the page, so a row filled again with another place switches correctly.
        // Place 3 selects page 0 and loads rank_3; place 4 selects page 1 and leaves the icon's
        // Url as it was.
        if (data.Rank >= 4)
        {
            controller.SelectedIndex = 1;
            return;
        }
        controller.SelectedIndex = 0;
        rankIcon.Url = "ui://Res/rank_" + data.Rank;
    }
}
