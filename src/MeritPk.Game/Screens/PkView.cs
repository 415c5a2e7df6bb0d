using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>
/// A view of the game screen: <see cref="Init"/> takes the main view and binds the children the view uses,
/// once; the view's timers and per-frame work do nothing until then, or while there is no model.
/// </summary>
public abstract class PkView : Behaviour
{
    protected Component? _mainView;

    public abstract void Init(Component main);

    /// <summary>The model, when both it and the main view exist.</summary>
    protected PkModel? ReadyModel => _mainView is null ? null : PkModel.Instance;

    protected static T Bind<T>(Component parent, string name) where T : UiObject => UiBind.Child<T>(parent, name);

    protected static Transition BindTransition(Component owner, string name) => UiBind.Transition(owner, name);

    protected static Controller BindController(Component owner, string name) => UiBind.Controller(owner, name);
}
