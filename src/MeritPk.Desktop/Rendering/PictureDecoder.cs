using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Decodes a picture file to premultiplied pixels on the CPU, with the decoder MonoGame itself loads
/// pictures with: no graphics device is touched, so any thread may decode, and the pixels need no
/// round trip through a texture of their own.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>A decoded picture, or why it could not be decoded.</summary>
    public readonly record struct Result(Color[]? Pixels, int Width, int Height, string? Problem);

    public static Result Decode(byte[] file)
    {
        try
        {
            ImageResult image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            Premultiply(image.Data);
            return new Result(MemoryMarshal.Cast<byte, Color>(image.Data).ToArray(), image.Width, image.Height, null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            return new Result(null, 0, 0, e.Message);
        }
    }

    // RGBA bytes, straight alpha in; the batch blends premultiplied.
    private static void Premultiply(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }
}
