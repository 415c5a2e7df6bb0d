namespace MeritPk.Desktop.Fonts;

/// <summary>A font file, and which face of it when the file is a collection (.ttc) of several.</summary>
public sealed record FontFace(string Path, int? Face = null)
{
    // The face as the search read and checked it, handed to the next Load (the font set's) instead of a second read.
    private byte[]? _kept;

    public override string ToString() => Face is int face ? $"{Path} (face {face})" : Path;

    public bool Equals(FontFace? other) => other is not null && Path == other.Path && Face == other.Face;

    public override int GetHashCode() => HashCode.Combine(Path, Face);

    /// <summary>Reads and checks the face now, keeping it for the next <see cref="Load"/>; false, and why, when it cannot be used.</summary>
    internal bool LoadAndKeep(out string? problem)
    {
        _kept = Load(out problem);
        return _kept is not null;
    }

    /// <summary>
    /// The face as a font file of its own, the form the rasteriser reads; null, and why, for a file that
    /// cannot be read or is no whole font, or that the rasteriser could not read safely.
    /// </summary>
    public byte[]? Load(out string? problem)
    {
        problem = null;
        if (Interlocked.Exchange(ref _kept, null) is byte[] kept) return kept;
        try
        {
            using FileStream file = File.OpenRead(Path);
            SfntFace? face = SfntFace.Read(file, Face ?? 0, out problem);
            if (face is null) return null;
            byte[] font;
            if (Face is not null) font = face.Standalone(file);
            else
            {
                font = new byte[file.Length];
                file.Position = 0;
                file.ReadExactly(font);
            }
            problem = SfntFace.Problem(font);
            return problem is null ? font : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }
}
