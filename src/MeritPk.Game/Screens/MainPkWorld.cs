using MeritPk.Engine;

namespace MeritPk.Game.Screens;

/// <summary>The root of the game screen: the one place through which the model reaches the player-dependent views.</summary>
public class MainPkWorld : Behaviour
{
    /// <summary>Set by the start step; empty until the game screen has started.</summary>
    public static MainPkWorld? Instance { get; internal set; }

    /// <summary>The winner panel; empty until the screen has added its views.</summary>
    public WinModel? winModel;

    [StartStep]
    private void WorldStart() => Instance = this;

    /// <summary>Refreshes the action bar and both shops.</summary>
    public void PlayerUpdate() => ScreenCalls.Seen("MainPkWorld.PlayerUpdate()");

    /// <summary>Does nothing on the screen.</summary>
    public void PkWorldUpdate() => ScreenCalls.Seen("MainPkWorld.PkWorldUpdate()");

    /// <summary>The end-of-match reset: shops closed, figure placement back to its start.</summary>
    public void PkEnd() => ScreenCalls.Seen("MainPkWorld.PkEnd()");
}
