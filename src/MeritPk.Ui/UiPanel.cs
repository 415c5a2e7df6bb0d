using MeritPk.Engine;

namespace MeritPk.Ui;

/// <summary>
/// A scene behaviour that shows one package component on the stage while its object lives: the
/// component is built when the object becomes active (its package must be loaded by then) and is the
/// panel's <see cref="Ui"/>. Which component it shows is set on the panel before activation.
/// </summary>
public sealed class UiPanel : Behaviour
{
    private Component? _ui;

    /// <summary>The package the component is in ("Res").</summary>
    public string PackageName { get; set; } = "";

    /// <summary>The component item ("Main").</summary>
    public string ComponentName { get; set; } = "";

    /// <summary>The panel's root component; empty until the panel's object is active.</summary>
    public Component Ui => _ui ?? throw new InvalidOperationException($"panel {PackageName}/{ComponentName} is not built: its object is not active or the item is missing");

    public bool IsBuilt => _ui is not null;

    [CreateStep]
    private void Create()
    {
        UiContext context = Services.Get<UiContext>();
        _ui = context.Packages.CreateObject(PackageName, ComponentName) as Component;
        if (_ui is not null) context.Stage.Root.AddChild(_ui);
    }
}
