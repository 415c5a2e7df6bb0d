/*
 * Builds the --help text as one string and leaves printing it to the caller. Text walks the
 * settings it is given and looks each key up in Meanings, so the settings decide which keys are
 * listed and the table only supplies the wording. The run options after that list are written out
 * by hand and have to match the names LaunchOptions.Parse accepts.
 */
using System.Text;

namespace MeritPk.Desktop.Hosting;

/// <summary>What <c>--help</c> prints: every build setting with its meaning and its value in the settings file, and the run options.</summary>
internal static class Usage
{
    /// <summary>What each key of the shipped settings file means.</summary>
    public static readonly IReadOnlyDictionary<string, string> Meanings = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [LaunchOptions.ServerHostKey] = "the game server's IPv4 address, in dotted decimal (TCP port 8200 and UDP port 8400 are fixed)",
        [LaunchOptions.LocalServerKey] = "auto: start a game server inside the game when ServerHost is a loopback address nobody serves yet; on: always start one; off: never",
        ["AntiAddictionGameId"] = "the game identifier of the age-verification service",
        ["linkUrl1"] = "the user agreement that the consent and login windows link to (http or https)",
        ["linkUrl2"] = "the privacy policy that the consent and login windows link to (http or https)",
        ["AndroidActivityClass"] = "the phone-side class of the rewarded-video bridge; on the desktop, the stand-in the game registers",
        ["AndroidCallbackInterface"] = "the phone-side callback interface of the rewarded-video bridge",
        ["FontLatin"] = "a .ttf, .otf or .ttc font file for Latin text instead of the one found on the system",
        ["FontCjk"] = "a .ttf, .otf or .ttc font file for Chinese text instead of the one found on the system",
    };

    /// <param name="defaults">The settings file's keys and values, in the file's order.</param>
    public static string Text(IReadOnlyDictionary<string, string> defaults)
    {
        var text = new StringBuilder();
        // The brackets nest because Parse rejects --frames without --screenshot.
        text.AppendLine("usage: MeritPk.Desktop [--KEY VALUE]... [--screenshot FILE [--frames N]]");
        text.AppendLine("       MeritPk.Desktop --help");
        text.AppendLine();
        text.AppendLine($"Build settings, read from {LaunchOptions.SettingsFileName} beside the executable; --KEY VALUE overrides one for this run:");
        foreach ((string key, string value) in defaults)
        {
            // A key without an entry in the table is still listed, since Parse accepts it as an
            // override; an entry whose key is not in defaults is not printed.
            string meaning = Meanings.GetValueOrDefault(key, "(not described)");
            text.AppendLine($"  --{key} VALUE");
            // A zero-length value would leave nothing visible after the colon, so the line then
            // ends in "default: empty".
            text.AppendLine($"      {meaning}; default: {(value.Length == 0 ? "empty" : value)}");
        }
        text.AppendLine();
        text.AppendLine("Other options:");
        text.AppendLine("  --screenshot FILE   render frames on a stepped clock, write the last one to FILE as a PNG, exit");
        // The number comes from the constant Parse falls back on, so the two stay in step.
        text.AppendLine($"  --frames N          how many frames the screenshot run renders; default: {LaunchOptions.DefaultScreenshotFrames}");
        text.AppendLine($"  {LaunchOptions.HelpFlag}              print this and exit");
        // The text already ends with a line break, so a caller that adds another prints a blank
        // line.
        return text.ToString();
    }
}
