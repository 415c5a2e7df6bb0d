/*
 * Turns a package folder on disk into a UiPackage, gathering faults in its ErrorList. Load finds
 * the folder with FolderOf, then hands each file to LoadItem, which picks a reader by extension
 * and fills one of the package's three item dictionaries. LoadItem reports a fault by throwing,
 * and Load catches it file by file, so a broken file costs its own item and the rest still load.
 */
using MeritPk.Engine.Resources;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Packages;

/// <summary>Reads a package folder: "*.ui" component files, "*.png" pictures, "*.wav"/"*.ogg" sounds; the file name is the item name.</summary>
internal static class PackageLoader
{
    public static UiPackage Load(ResourceStore resources, string path, string name)
    {
        var package = new UiPackage(name, path);
        string? folder = FolderOf(resources, path);
        if (folder is null)
        {
            package.ErrorList.Add(new UiPackageException(path, 0, "no such package folder"));
            return package;
        }
        // The fixed order decides which file keeps a name given twice: "icon.png" sorts before
        // "icon.ui", so the picture stays and the component is reported.
        foreach (string file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string itemName = Path.GetFileNameWithoutExtension(file);
            string resourcePath = $"{path}/{Path.GetFileName(file)}";
            try
            {
                LoadItem(resources, package, file, itemName, resourcePath);
            }
            catch (UiPackageException e)
            {
                package.ErrorList.Add(e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                package.ErrorList.Add(new UiPackageException(resourcePath, 0, $"cannot be read: {e.Message}"));
            }
        }
        return package;
    }

    private static void LoadItem(ResourceStore resources, UiPackage package, string file, string itemName, string resourcePath)
    {
        string extension = Path.GetExtension(file).ToLowerInvariant();
        // Other files are skipped without an error, so notes may lie in the folder.
        if (extension is not (".ui" or ".png" or ".wav" or ".ogg")) return;
        // One name serves all three kinds of item, and the check comes before reading, so a later
        // file cannot replace an earlier one.
        if (package.Components.ContainsKey(itemName) || package.PictureItems.ContainsKey(itemName) || package.SoundItems.ContainsKey(itemName))
            throw new UiPackageException(resourcePath, 0, $"another file already gives the item '{itemName}'");
        switch (extension)
        {
            case ".ui":
                // Strict decoding throws on bad bytes, which Load reports; the default would put
                // replacement characters into the text unnoticed.
                string text = File.ReadAllText(file, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
                package.Components[itemName] = PackageParser.Parse(package.Name, itemName, resourcePath, text.TrimStart('\uFEFF'));
                break;
            case ".png":
                var picture = new PictureHandle($"ui://{package.Name}/{itemName}", File.ReadAllBytes(file));
                if (picture.Width <= 0 || picture.Height <= 0) throw new UiPackageException(resourcePath, 0, "is not a PNG picture");
                package.PictureItems[itemName] = picture;
                break;
            default:
                // LoadAudio gets the path without its extension: "UIPK/Res/click.wav" is asked for
                // as "UIPK/Res/click".
                string audioPath = resourcePath[..^extension.Length];
                package.SoundItems[itemName] = resources.LoadAudio(audioPath) ?? throw new UiPackageException(resourcePath, 0, "cannot be read as a sound");
                break;
        }
    }

    // The folder under the resource root, never outside it.
    private static string? FolderOf(ResourceStore resources, string path)
    {
        // Path.Combine drops the root when its second part is rooted, so such a path is refused
        // first.
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        string full = Path.GetFullPath(Path.Combine(resources.Root, path));
        // The closing separator keeps a sibling from matching the prefix: with root "/data/res",
        // "/data/res2/x" must fail.
        string root = resources.Root.EndsWith(Path.DirectorySeparatorChar) ? resources.Root : resources.Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && Directory.Exists(full) ? full : null;
    }
}
