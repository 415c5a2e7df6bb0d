using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// The ranking window: the model's ranking reply as it stood when the window was shown, the player's own
/// row and the rank trend. Each reply opens a new one; its close control hides it, and nothing holds it then.
/// </summary>
public class RankPanel : Window
{
    public ListView list = null!;
    public Controller control = null!;
    public RankItem me = null!;
    public RankInfo[] _ary = [];

    public RankPanel(UiContext ui) : base(ui)
    {
    }

    protected override void OnInit()
    {
        ContentPane = Context.Packages.CreateObject(MainPkWorld.PackageName, "RankPanel") as Component;
        Center();
    }

    protected override void OnShown()
    {
        ScreenCalls.Seen("RankPanel.Show()");
        if (ContentPane is not { } content || PkModel.Instance is not { } model) return;
        // The model opens the window inside its own frame step: a broken content is reported, not thrown into it.
        if (content.GetChild("list") is not ListView rows || content.GetController("c1") is not { } trend || content.GetChild("me") is not RankItem own)
        {
            Context.Services.Log.Log("ranking window: the content lacks the list 'list', the controller 'c1' or the RankItem 'me'");
            return;
        }
        (list, control, me) = (rows, trend, own);
        list.ItemRenderer = RenderListItem;
        control.SelectedIndex = TrendPage(model.last_rank, model.me_rank.Rank);
        me.data = model.me_rank;
        me.Reader();
        _ary = [.. model.world_rank];
        list.NumItems = _ary.Length;
    }

    /// <summary>Page 2 without a last rank, 1 when the player's place number grew, else 0.</summary>
    public static int TrendPage(int lastRank, int ownRank) => lastRank == 0 ? 2 : ownRank > lastRank ? 1 : 0;

    public void RenderListItem(int index, UiObject row)
    {
        if (row is not RankItem item) return;
        item.data = _ary[index];
        item.Reader();
    }
}
