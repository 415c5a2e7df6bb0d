using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>The builder shop: the offers of the player's team, bought with merit, up to 100 of each.</summary>
public class ComBuilderModel : ShopModel
{
    public const int MaxOwned = 100;

    public TextField merit = null!;
    public List<Item_cfg> _team_cfg_list = [];

    private long _shownMerit;
    private bool _meritWritten;

    public Component comBuilder => _panel;

    public ListView builder_list => _list;

    public override void Init(Component main)
    {
        BindPanel(main, "comBuilder", "builder_list");
        merit = Bind<TextField>(_panel, "merit");
        _panel.Visible = false;
    }

    /// <summary>The offers of the player's current team; no team, no offers.</summary>
    public void TeamChange()
    {
        if (ReadyModel is not { } model) return;
        _team_cfg_list = Item_cfg.GetListType(model.playerInfo.Team);
        _list.NumItems = _team_cfg_list.Count;
    }

    [FrameStep]
    private void ViewFrame()
    {
        if (ReadyModel is not { } model) return;
        SetNumberText(merit, "功德:", model.playerInfo.Merit, ref _shownMerit, ref _meritWritten);
    }

    public override void RenderListItem(int index, UiObject cell)
    {
        if (cell is not ItemGrid grid) return;
        grid.ItemId = _team_cfg_list[index].Id;
        grid.Reader();
    }

    /// <summary>Refuses at the limit or without the merit, with a tip; otherwise asks the server to build.</summary>
    public override void onClickItem(UiObject cell)
    {
        if (cell is not ItemGrid grid || PkModel.Instance is not { } model) return;
        int id = grid.ItemId;
        if (model.playerInfo.GetBuilderCount(id) >= MaxOwned)
        {
            TipsModel.Instance?.Info("数量已达到上限");
            return;
        }
        if (!Item_cfg.Get(id, out Item_cfg? row)) return;
        if (model.playerInfo.Merit >= row.Cost) model.Builder(id);
        else TipsModel.Instance?.Info("功德不足");
    }
}
