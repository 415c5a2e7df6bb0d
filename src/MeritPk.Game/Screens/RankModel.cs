/*
 * Keeps two on-screen lists in step with the model's rank1 and rank2. A one-second timer sets only
 * the item counts; the row texts come from the renderers hooked up in Init, which read the model
 * again for each row instead of using a copy.
 */
using MeritPk.Engine;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>Each team's live top list, refreshed once a second from the latest world state.</summary>
public class RankModel : PkView
{
    public ListView team1rank = null!;
    public ListView team2rank = null!;

    public override void Init(Component main)
    {
        _mainView = main;
        team1rank = Bind<ListView>(main, "team1rank");
        team2rank = Bind<ListView>(main, "team2rank");
        team1rank.ItemRenderer = Render1ListItem;
        team2rank.ItemRenderer = Render2ListItem;
    }

    [StartStep]
    private void ViewStart() => InvokeRepeating(onInvoke, 1, 1);

    public void onInvoke()
    {
        if (ReadyModel is not { } model) return;
        team1rank.NumItems = model.pkInfo.rank1.Count;
        team2rank.NumItems = model.pkInfo.rank2.Count;
    }

    public void Render1ListItem(int index, UiObject row) => RenderRow(ReadyModel?.pkInfo.rank1, index, row);

    public void Render2ListItem(int index, UiObject row) => RenderRow(ReadyModel?.pkInfo.rank2, index, row);

    private static void RenderRow(List<RankInfo>? ranks, int index, UiObject row)
    {
        // Without a ready model, or with an index past the end of the list, the row keeps its
        // previous text.
        if (ranks is null || index >= ranks.Count) return;
        RankInfo entry = ranks[index];
        // Only the name goes through ColorTxt; the merit is appended straight after its result.
        string text = Globalcfg.ColorTxt(entry.Role) + entry.Merit;
        if (row is TextField field) field.Text = text;
        else if (row is Component label) label.Text = text;
    }
}
