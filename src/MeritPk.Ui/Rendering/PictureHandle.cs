using System.Buffers.Binary;

namespace MeritPk.Ui.Rendering;

/// <summary>
/// A picture of a loaded package: its PNG bytes and a key ("ui://Res/icon") that stays the same for the
/// life of the package, so a renderer can decode it once and keep the texture under that key
/// (or in <see cref="RendererData"/>, which the toolkit never touches).
/// </summary>
public sealed class PictureHandle
{
    public PictureHandle(string key, byte[] png)
    {
        Key = key;
        Png = png;
        (Width, Height) = ReadPngSize(png);
    }

    /// <summary>Stable and unique among loaded pictures: the picture item's URL.</summary>
    public string Key { get; }

    /// <summary>The encoded file, as it lies in the package folder.</summary>
    public byte[] Png { get; }

    /// <summary>Pixel size from the PNG header; 0 when the header is not a PNG's.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>A slot for the renderer's decoded texture.</summary>
    public object? RendererData { get; set; }

    internal static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return (0, 0);
        return (BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4)));
    }

    public override string ToString() => Key;
}
