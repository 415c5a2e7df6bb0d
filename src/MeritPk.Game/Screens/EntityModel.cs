using MeritPk.Engine;

namespace MeritPk.Game.Screens;

/// <summary>The player figures of both teams.</summary>
public class EntityModel : Behaviour
{
    /// <summary>Set by the start step; empty until the view has started.</summary>
    public static EntityModel? Instance { get; internal set; }

    [StartStep]
    private void ViewStart() => Instance = this;

    /// <summary>Removes every player figure.</summary>
    public void Clear() => ScreenCalls.Seen("EntityModel.Clear()");
}
