/*
 * Checks how CommandLine.Parse turns arguments into options: given values are taken over, absent
 * ones fall back to defaults, and bad input ends in a FormatException.
 */
using System.Net;

namespace MeritPk.DevServer.Tests.Net;

public sealed class CommandLineTests
{
    [Fact]
    public void The_options_are_read_and_the_rest_keep_their_defaults()
    {
        var options = CommandLine.Parse(["--host", "127.0.0.2", "--bots", "3", "--seed", "42", "--speed", "2.5", "--data", "a.json", "--assets", "t"]);
        Assert.Equal((IPAddress.Parse("127.0.0.2"), 3, (int?)42, 2.5, "a.json", "t"), (options.Host, options.Rules.Bots, options.Rules.BotSeed, options.Speed, options.DataFile, options.AssetsFolder));
        var defaults = CommandLine.Parse([]);
        Assert.Equal((IPAddress.Loopback, 12, (int?)null, 1.0, (string?)null), (defaults.Host, defaults.Rules.Bots, defaults.Rules.BotSeed, defaults.Speed, defaults.DataFile));
        Assert.Equal(600, defaults.Rules.MatchSeconds);
    }

    /// <summary>
    /// The cases cover an IPv6 address, a host name, negative, zero and non-numeric values, an
    /// unknown option and an option without its value. 99999999999 does not fit an int, and 1e400
    /// overflows a double, which .NET parses as infinity instead of failing.
    /// </summary>
    [Theory]
    [InlineData("--host", "::1")]
    [InlineData("--host", "localhost")]
    [InlineData("--bots", "-1")]
    [InlineData("--bots", "many")]
    [InlineData("--seed", "-5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "NaN")]
    [InlineData("--speed", "1e400")]
    [InlineData("--colour", "red")]
    [InlineData("--speed")]
    public void A_wrong_argument_is_refused(params string[] args)
    {
        Assert.Throws<FormatException>(() => CommandLine.Parse(args));
    }
}
