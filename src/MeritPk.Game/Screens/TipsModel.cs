using MeritPk.Engine;

namespace MeritPk.Game.Screens;

/// <summary>The short tip on the game screen.</summary>
public class TipsModel : Behaviour
{
    /// <summary>Set by the start step; a tip asked for before it is set is not shown.</summary>
    public static TipsModel? Instance { get; internal set; }

    [StartStep]
    private void ViewStart() => Instance = this;

    public void Info(string txt) => ScreenCalls.Seen($"TipsModel.Info({txt})");
}
