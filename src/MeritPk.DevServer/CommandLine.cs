/*
 * Turns the server's arguments into a ServerOptions, or throws FormatException with a message for
 * the user. Parse reads name and value pairs, starts from the defaults and replaces one setting
 * per pair, while the private parsers check form and range. File and folder values pass through
 * unchecked.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Game;

namespace MeritPk.DevServer;

/// <summary>The server's command line: --host, --bots, --seed, --speed, --data and --assets.</summary>
public static class CommandLine
{
    public const string Usage = "usage: MeritPk.DevServer [--host 127.0.0.1] [--bots 12] [--seed 1] [--speed 1] [--data accounts.json] [--assets folder]";

    /// <summary>The options the arguments ask for.</summary>
    /// <exception cref="FormatException">An argument is unknown, lacks its value or has a wrong one.</exception>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Runs before the name is looked up, so a lone unknown option is reported as lacking a
            // value.
            if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
            // Steps past the value, whatever it looks like: "--data --bots" stores "--bots" as the
            // data file.
            string value = args[++i];
            // Each arm copies the options built so far, so --bots and --seed both survive in
            // Rules, and a repeated option's last value wins.
            options = name switch
            {
                "--host" => options with { Host = ParseHost(value) },
                "--bots" => options with { Rules = options.Rules with { Bots = ParseNumber(name, value, 0, 10_000) } },
                "--seed" => options with { Rules = options.Rules with { BotSeed = ParseNumber(name, value, 0, int.MaxValue) } },
                "--speed" => options with { Speed = ParseSpeed(value) },
                "--data" => options with { DataFile = value },
                "--assets" => options with { AssetsFolder = value },
                _ => throw new FormatException($"unknown option {name}"),
            };
        }
        return options;
    }

    /// <summary>
    /// TryParse also accepts IPv6, hence the family test; host names such as localhost are refused.
    /// </summary>
    private static IPAddress ParseHost(string value) =>
        IPAddress.TryParse(value, out var address) && address.AddressFamily == AddressFamily.InterNetwork
            ? address
            : throw new FormatException($"--host takes an IPv4 address, not {value}");

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces fail, as does overflow.
    /// </summary>
    private static int ParseNumber(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= min && number <= max
            ? number
            : throw new FormatException($"{name} takes a whole number from {min} to {max}, not {value}");

    /// <summary>
    /// "0.5" passes; "1e3" and "-1" do not.
    /// </summary>
    private static double ParseSpeed(string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double speed) && speed > 0 && speed <= 10_000
            ? speed
            : throw new FormatException($"--speed takes a number above 0 and up to 10000, not {value}");
}
