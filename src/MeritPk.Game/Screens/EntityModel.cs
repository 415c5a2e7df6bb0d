using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// One figure per roster member, at most one per team every 0.1 s, on each team's grid of rows of three;
/// and the bubbles of type-0 shouts over the figures.
/// </summary>
public class EntityModel : PkView
{
    private const int StartX1 = 80, StartX2 = 1000, StartY = 1760, StartStep = 120, TopRow = 440, ColumnStep = 160;

    public Component entityNode = null!;

    /// <summary>Set by the start step; empty until the view has started.</summary>
    public static EntityModel? Instance { get; internal set; }

    public readonly Dictionary<string, Entity1Item> Entity1Dic = [];
    public readonly Dictionary<string, Entity2Item> Entity2Dic = [];

    private int _team1X = StartX1, _team1Y = StartY, _len1 = StartStep, _row1;
    private int _team2X = StartX2, _team2Y = StartY, _len2 = StartStep, _row2;

    public override void Init(Component main)
    {
        _mainView = main;
        entityNode = Bind<Component>(main, "entityNode");
    }

    [StartStep]
    private void ViewStart()
    {
        Instance = this;
        InvokeRepeating(onInvoke, 0.1, 0.1);
    }

    private void onInvoke()
    {
        if (ReadyModel is not { } model) return;
        PkInfo info = model.pkInfo;
        NextFigure(Entity1Dic, info.Team1, "Entity1");
        NextFigure(Entity2Dic, info.Team2, "Entity2");
        ShowNextBubble(info.Shoutings);
    }

    /// <summary>Handles the first roster entry without a figure: one figure per role, a repeated role leaves the roster.</summary>
    private void NextFigure<T>(Dictionary<string, T> figures, Roster roster, string item) where T : Entity1Item
    {
        int n = figures.Count;
        if (n >= roster.Count) return;
        PkTeamData entry = roster[n];
        if (figures.ContainsKey(entry.Role))
        {
            roster.Remove(entry);
            return;
        }
        if (entityNode.Context.Packages.CreateObject(MainPkWorld.PackageName, item) is not T figure) return;
        figure.data = entry;
        entityNode.AddChild(figure);
        getPos(entry.Team, out int x, out int y);
        figure.SetPosition(x, y);
        // Lower on the screen draws over higher.
        figure.SortingOrder = y;
        figure.Reader();
        figures[entry.Role] = figure;
    }

    private void ShowNextBubble(List<ShoutingData> shouts)
    {
        int index = shouts.FindIndex(s => s.Type == 0);
        if (index < 0) return;
        ShoutingData shout = shouts[index];
        if (Entity1Dic.TryGetValue(shout.Role, out Entity1Item? left)) left.ShowChat(shout.Chat);
        if (Entity2Dic.TryGetValue(shout.Role, out Entity2Item? right)) right.ShowChat(shout.Chat);
        shouts.RemoveAt(index);
    }

    /// <summary>The next grid place of a team; when a pass reaches the top row, the next pass runs between its rows.</summary>
    private void getPos(int team, out int posX, out int posY)
    {
        switch (team)
        {
            case 1:
                posX = _team1X + _row1 * ColumnStep;
                posY = _team1Y;
                Advance(ref _team1X, ref _team1Y, ref _len1, ref _row1, StartX1);
                break;
            case 2:
                posX = _team2X - _row2 * ColumnStep;
                posY = _team2Y;
                Advance(ref _team2X, ref _team2Y, ref _len2, ref _row2, StartX2);
                break;
            default:
                (posX, posY) = (840, 1200);
                break;
        }
    }

    private static void Advance(ref int x, ref int y, ref int len, ref int row, int startX)
    {
        row += 1;
        if (row < 3) return;
        row = 0;
        y -= len;
        if (y >= TopRow) return;
        len /= 2;
        row = 0;
        x = startX;
        y = StartY - len;
    }

    /// <summary>Sets the shown merit speed of the figures whose name is the builder's.</summary>
    public void UpdateMeritSpeed(BuilderData builder)
    {
        if (Entity1Dic.TryGetValue(builder.Role, out Entity1Item? left))
        {
            left.MeirtSpeed = builder.MeritSpeed;
            left.Reader();
        }
        if (Entity2Dic.TryGetValue(builder.Role, out Entity2Item? right))
        {
            right.MeirtSpeed = builder.MeritSpeed;
            right.Reader();
        }
    }

    /// <summary>Removes every player figure; the placement goes on from where it stands.</summary>
    public void Clear()
    {
        ScreenCalls.Seen("EntityModel.Clear()");
        foreach (Entity1Item figure in Entity1Dic.Values) figure.Dispose();
        foreach (Entity2Item figure in Entity2Dic.Values) figure.Dispose();
        Entity1Dic.Clear();
        Entity2Dic.Clear();
    }

    /// <summary>Both teams' placement back to the first grid place; the figures stay.</summary>
    public void ModelEnd()
    {
        (_team1X, _team1Y, _len1, _row1) = (StartX1, StartY, StartStep, 0);
        (_team2X, _team2Y, _len2, _row2) = (StartX2, StartY, StartStep, 0);
    }
}
