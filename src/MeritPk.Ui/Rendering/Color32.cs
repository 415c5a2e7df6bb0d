using System.Globalization;

namespace MeritPk.Ui.Rendering;

/// <summary>A straight (not premultiplied) 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>The colour with its alpha multiplied by <paramref name="alpha"/> (0 to 1).</summary>
    public Color32 WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    /// <summary>Reads "#RRGGBB" or "#AARRGGBB" (the leading '#' optional); false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = White;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length is not (6 or 8) || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        byte a = text.Length == 8 ? (byte)(value >> 24) : (byte)255;
        color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, a);
        return true;
    }

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{A:X2}{R:X2}{G:X2}{B:X2}";
}
