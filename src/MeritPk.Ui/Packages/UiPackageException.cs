namespace MeritPk.Ui.Packages;

/// <summary>A fault in a package file, with the file (as a resource path) and the 1-based line it is on (0: the whole file).</summary>
public sealed class UiPackageException(string file, int line, string problem) : Exception(line > 0 ? $"{file} line {line}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;

    public int Line { get; } = line;

    public string Problem { get; } = problem;
}
