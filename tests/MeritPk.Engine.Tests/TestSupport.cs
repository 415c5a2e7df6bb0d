namespace MeritPk.Engine.Tests;

/// <summary>A fresh folder under the temp folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "merit-pk-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file below the folder, making its folders, and returns its full path.</summary>
    public string Write(string relative, byte[] content)
    {
        string full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temp folder is cleaned up by the system.
        }
    }
}

internal static class TestHosts
{
    /// <summary>A headless host whose settings file lies in a folder of its own that nothing else uses.</summary>
    public static HeadlessHost Create(string? assetsRoot = null, double frameSeconds = 1.0 / 60) =>
        new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "merit-pk-engine-tests", Guid.NewGuid().ToString("N"), "settings.json"),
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
