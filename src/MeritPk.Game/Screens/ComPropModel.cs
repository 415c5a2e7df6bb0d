/*
 * Init loads the prop table into the list, and ViewFrame then brings playerInfo.AdCount to the
 * label each frame. A tap leads from the cell's ItemId to its table row and on to PkModel.UseProp.
 * The battery count is only read here, never lowered.
 */
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The prop shop: every prop, paid in batteries, without limit.</summary>
public class ComPropModel : ShopModel
{
    public TextField adcount = null!;
    public List<Prop_cfg> _prop_cfg_list = [];

    private long _shownCount;
    private bool _countWritten;

    public Component comProp => _panel;

    public ListView prop_list => _list;

    public override void Init(Component main)
    {
        BindPanel(main, "comProp", "prop_list");
        adcount = Bind<TextField>(_panel, "adcount");
        _prop_cfg_list = Prop_cfg.GetAll();
        // RenderListItem indexes _prop_cfg_list by cell, so the list is assigned before its count
        // is set.
        _list.NumItems = _prop_cfg_list.Count;
        _panel.Visible = false;
    }

    public void ModelUpdate()
    {
        if (ReadyModel is not { } model) return;
        _list.NumItems = _prop_cfg_list.Count;
        WriteCount(model);
    }

    [FrameStep]
    private void ViewFrame()
    {
        if (ReadyModel is { } model) WriteCount(model);
    }

    private void WriteCount(PkModel model) => SetNumberText(adcount, "", model.playerInfo.AdCount, ref _shownCount, ref _countWritten);

    public override void RenderListItem(int index, UiObject cell)
    {
        if (cell is not PropGrid grid) return;
        grid.ItemId = _prop_cfg_list[index].Id;
        grid.Reader();
    }

    public override void onClickItem(UiObject cell)
    {
        if (cell is not PropGrid grid || PkModel.Instance is not { } model) return;
        int id = grid.ItemId;
        // An id without a table row ends the tap with no tip.
        if (!Prop_cfg.Get(id, out Prop_cfg? row)) return;
        // An equal count is enough: with 3 batteries a cost of 3 is requested, a cost of 4 gets
        // the tip.
        if (row.Cost <= model.playerInfo.AdCount) model.UseProp(id);
        else TipsModel.Instance?.Info("电池不足");
    }
}
