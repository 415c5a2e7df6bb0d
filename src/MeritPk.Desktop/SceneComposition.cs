using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Desktop;

/// <summary>Which objects the game's scene holds and which behaviours sit on them.</summary>
internal static class SceneComposition
{
    /// <summary>For now the scene holds only the UI root the host makes.</summary>
    public static void Compose(Scene scene, UiContext ui)
    {
    }
}
