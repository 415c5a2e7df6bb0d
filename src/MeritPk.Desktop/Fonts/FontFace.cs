namespace MeritPk.Desktop.Fonts;

/// <summary>A font file, and which face of it when the file is a collection (.ttc) of several.</summary>
public sealed record FontFace(string Path, int? Face = null)
{
    public override string ToString() => Face is int face ? $"{Path} (face {face})" : Path;

    /// <summary>
    /// The face as a font file of its own, the form the rasteriser reads; null, and why, for a file that
    /// cannot be read or is no whole font, or that the rasteriser could not read safely.
    /// </summary>
    public byte[]? Load(out string? problem)
    {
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
