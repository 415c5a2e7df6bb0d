namespace MeritPk.Engine.Tests;

internal static class TestHosts
{
    /// <summary>A headless host whose settings file lies in a folder of its own that nothing else uses.</summary>
    public static HeadlessHost Create(string? assetsRoot = null, double frameSeconds = 1.0 / 60) =>
        new(System.IO.Path.Combine(TempFolder.NewPath("engine-"), "settings.json"),
            assetsRoot, frameSeconds: frameSeconds);
}

/// <summary>Writes each step it runs, as "name.step", into a journal shared by several behaviours.</summary>
internal class Recorder(List<string> journal, string name) : Behaviour
{
    protected List<string> Journal { get; } = journal;

    public string Name { get; } = name;

    [CreateStep] private void Made() => Journal.Add($"{Name}.create");

    [StartStep] private void ModelStart() => Journal.Add($"{Name}.start");

    [FrameStep] private void FrameUpdate() => Journal.Add($"{Name}.frame");

    [QuitStep] private void Leaving() => Journal.Add($"{Name}.quit");
}
