using MeritPk.Engine;
using MeritPk.Game.Model;

namespace MeritPk.Benchmarks.Model;

internal static class StartedModel
{
    /// <summary>A model on a "gameMain" object of the scene, past its start step; frames of no length never run its timers.</summary>
    public static PkModel In(Scene scene)
    {
        GameObject gameMain = scene.CreateObject("gameMain");
        PkModel model = gameMain.AddComponent<PkModel>();
        gameMain.Activate();
        scene.Step(0);
        return model;
    }
}
