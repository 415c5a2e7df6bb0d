using System.Globalization;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// The game shows numbers as plain decimals with an ASCII minus sign, whatever the machine's language:
/// some languages write a negative number with U+2212 or a direction mark in front. Only the number
/// format is replaced; casing and everything else still follow the machine's language.
/// </summary>
internal static class NumberCulture
{
    public static CultureInfo WithPlainNumbers(CultureInfo culture)
    {
        var adjusted = (CultureInfo)culture.Clone();
        adjusted.NumberFormat = NumberFormatInfo.InvariantInfo;
        return adjusted;
    }

    /// <summary>Makes the current thread, and every thread started after, use <see cref="WithPlainNumbers"/>.</summary>
    public static void Apply()
    {
        CultureInfo culture = WithPlainNumbers(CultureInfo.CurrentCulture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
    }
}
