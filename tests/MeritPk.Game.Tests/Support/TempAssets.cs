/*
 * Creates a fresh folder on disk, opens a ResourceStore on it and lets a test add text files
 * through chained With calls until Dispose deletes the whole tree.
 */
using MeritPk.Engine.Resources;

namespace MeritPk.Game.Tests.Support;

/// <summary>A resource folder of a test's own, removed afterwards.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = TempFolder.NewPath("meritpk-model-");
        Directory.CreateDirectory(Root);
        Store = new ResourceStore(Root);
    }

    public string Root { get; }

    public ResourceStore Store { get; }

    public TempAssets With(string relativePath, string text)
    {
        string file = Path.Combine(Root, relativePath);
        // The path may name subfolders, which must exist before WriteAllText can create the file.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
