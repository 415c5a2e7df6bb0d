using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>A prop shop cell: picture, merit gain at the player's speed, and battery price of one prop.</summary>
public class PropGrid : Button
{
    public TextField cost = null!;

    private (int Id, int Gain, int Cost)? _shown;

    public int ItemId { get; set; }

    protected override void OnConstruct() => cost = UiBind.Child<TextField>(this, "cost");

    public void Reader()
    {
        if (PkModel.Instance is not { } model || !Prop_cfg.Get(ItemId, out Prop_cfg? row)) return;
        // Formed in 32 bits: a product beyond the range wraps to a negative gain.
        int gain = unchecked(row.AddMerit * model.SelfMeritCount);
        if (_shown == (ItemId, gain, row.Cost)) return;
        _shown = (ItemId, gain, row.Cost);
        Icon = "ui://Res/" + ItemId;
        Text = "功德增加:" + gain;
        cost.Text = row.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
