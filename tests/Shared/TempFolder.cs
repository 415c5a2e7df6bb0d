namespace MeritPk.TestSupport;

/// <summary>
/// A fresh folder for one test, removed when the test disposes it. Every test folder lies below one folder of the
/// test process (<see cref="RunRoot"/>), which is removed when the process ends, so a run leaves nothing in the temp
/// folder even where a test could not clean up after itself (a file a child process still held).
/// </summary>
public sealed class TempFolder : IDisposable
{
    private static readonly Lazy<string> Root = new(CreateRunRoot);

    public TempFolder(string prefix = "test-") => Path = New(prefix);

    /// <summary>This test process's own folder below the system's temp folder.</summary>
    public static string RunRoot => Root.Value;

    public string Path { get; }

    /// <summary>Makes a fresh folder below <see cref="RunRoot"/> and returns its full path.</summary>
    public static string New(string prefix) => Directory.CreateDirectory(NewPath(prefix)).FullName;

    /// <summary>A path below <see cref="RunRoot"/> that nothing uses yet, for a file or folder a test makes itself.</summary>
    public static string NewPath(string prefix, string suffix = "") =>
        System.IO.Path.Combine(RunRoot, prefix + Guid.NewGuid().ToString("N")[..12] + suffix);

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

    public void Dispose() => Delete(Path);

    private static string CreateRunRoot()
    {
        string root = Directory.CreateTempSubdirectory($"meritpk-tests-{Environment.ProcessId}-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(root);
        return root;
    }

    private static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still held by a process that has not ended yet; the run root's removal at exit tries again.
        }
    }
}
