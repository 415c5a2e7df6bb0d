using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Decodes a picture file to premultiplied pixels on the CPU: no graphics device is touched, so any thread may
/// decode, and the pixels need no round trip through a texture of their own. The game's own kind of PNG takes
/// <see cref="PlainPng"/>; anything else the decoder MonoGame itself loads pictures with.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>A decoded picture, or why it could not be decoded.</summary>
    public readonly record struct Result(Color[]? Pixels, int Width, int Height, string? Problem);

    public static Result Decode(byte[] file) => PlainPng.TryDecode(file, out Result plain) ? plain : DecodeAnyKind(file);

    internal static Result DecodeAnyKind(byte[] file)
    {
        try
        {
            ImageResult image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            // Straight alpha in; the batch blends premultiplied.
            PngFilters.Premultiply(image.Data, image.Data, 4);
            return new Result(MemoryMarshal.Cast<byte, Color>(image.Data).ToArray(), image.Width, image.Height, null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            return new Result(null, 0, 0, e.Message);
        }
    }
}
