using System.Text;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Resources;

/// <summary>
/// Resources by path under one folder (assets/). A path names a file without its extension:
/// "Data/item" finds Data/item.json or Data/item.txt. What is not there is null, never an exception, and
/// so is a path that would lead out of the folder. A file that is there but cannot be read is null too,
/// and reported in the log.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private readonly IGameLog? _log;

    public ResourceStore(string root)
        : this(root, null)
    {
    }

    /// <param name="root">The resource folder.</param>
    /// <param name="log">Where unreadable resources are reported.</param>
    public ResourceStore(string root, IGameLog? log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    /// <summary>The folder that holds the resources.</summary>
    public string Root { get; }

    /// <summary>The assets folder beside the running program, or the first one found above it.</summary>
    public static string FindAssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public TextAsset? LoadText(string path)
    {
        string? file = Find(path, TextExtensions);
        if (file is null) return null;
        byte[]? bytes = ReadAll(file);
        return bytes is null ? null : new TextAsset(path, new UTF8Encoding(false).GetString(StripBom(bytes)));
    }

    public AudioClip? LoadAudio(string path)
    {
        string? file = Find(path, AudioExtensions);
        if (file is null) return null;
        byte[]? bytes = ReadAll(file);
        if (bytes is null) return null;
        AudioClip clip = AudioClip.FromFile(path, Path.GetExtension(file), bytes);
        if (clip.LengthSeconds <= 0) _log?.Log($"audio resource {path}: its header gives no length");
        return clip;
    }

    /// <summary>The full path of a resource file given with its extension ("UIPK/Res/btn.wav"), or null.</summary>
    public string? FindFile(string relativePathWithExtension)
    {
        string? full = Resolve(relativePathWithExtension);
        return full is not null && File.Exists(full) ? full : null;
    }

    private string? Find(string path, string[] extensions)
    {
        foreach (string extension in extensions)
        {
            string? full = Resolve(path + extension);
            if (full is not null && File.Exists(full)) return full;
        }
        return null;
    }

    // A resource path never leaves the resource folder.
    private string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return null;
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    private byte[]? ReadAll(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Log($"resource {file} unreadable: {e.Message}");
            return null;
        }
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
