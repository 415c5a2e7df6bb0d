using MeritPk.Engine;

namespace MeritPk.Game.Screens;

/// <summary>The winner panel.</summary>
public class WinModel : Behaviour
{
    /// <summary>Set by the start step; the model reaches the panel through <see cref="MainPkWorld.winModel"/>.</summary>
    public static WinModel? Instance { get; internal set; }

    [StartStep]
    private void ViewStart() => Instance = this;

    /// <summary>Shows the winning team's picture.</summary>
    public void Show(int team) => ScreenCalls.Seen($"WinModel.Show({team})");
}
