using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>A builder shop cell: picture, price, owned count and speed of one offer.</summary>
public class ItemGrid : Button
{
    public TextField Count = null!;
    public TextField Speed = null!;

    // What the cell last showed: the shop renders every shown cell on every frame.
    private (int Id, int Owned, int Cost, int OutPut)? _shown;

    public int ItemId { get; set; }

    protected override void OnConstruct()
    {
        Count = UiBind.Child<TextField>(this, "Count");
        Speed = UiBind.Child<TextField>(this, "Speed");
    }

    public void Reader()
    {
        if (PkModel.Instance is not { } model || !Item_cfg.Get(ItemId, out Item_cfg? row)) return;
        int owned = model.playerInfo.GetBuilderCount(ItemId);
        if (_shown == (ItemId, owned, row.Cost, row.OutPut)) return;
        _shown = (ItemId, owned, row.Cost, row.OutPut);
        Icon = "ui://Res/" + ItemId;
        Text = "消耗功德:" + row.Cost + "获取";
        Count.Text = "拥有:" + owned;
        Speed.Text = "功德获得速度:" + row.OutPut;
    }
}
