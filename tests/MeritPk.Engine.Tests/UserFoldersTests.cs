/*
 * Checks which settings and log folders UserFolders.For picks on Linux, macOS and Windows.
 * Environment variables and special folders are passed in as functions, so all three platforms are
 * tested on any machine.
 */
namespace MeritPk.Engine.Tests;

public sealed class UserFoldersTests
{
    /// <summary>
    /// Each row gives platform, environment, settings folder and log folder. The trailing slash in
    /// "/var/ann/" must not be doubled, and the Windows rows need backslashes even when the test
    /// runs elsewhere.
    /// </summary>
    public static TheoryData<HostPlatform, Dictionary<string, string>, string, string> Platforms => new()
    {
        { HostPlatform.Linux, new(), "/home/ann/.config/merit-pk", "/home/ann/.local/state/merit-pk" },
        { HostPlatform.Linux, new() { ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_STATE_HOME"] = "/var/ann/" }, "/cfg/merit-pk", "/var/ann/merit-pk" },
        // Relative XDG paths are invalid and ignored.
        { HostPlatform.Linux, new() { ["XDG_CONFIG_HOME"] = "cfg", ["XDG_STATE_HOME"] = "" }, "/home/ann/.config/merit-pk", "/home/ann/.local/state/merit-pk" },
        // XDG variables mean nothing elsewhere.
        { HostPlatform.MacOS, new() { ["XDG_CONFIG_HOME"] = "/cfg" }, "/Users/ann/Library/Application Support/merit-pk", "/Users/ann/Library/Logs/merit-pk" },
        { HostPlatform.Windows, new() { ["XDG_CONFIG_HOME"] = "/cfg" }, @"C:\Users\ann\AppData\Roaming\merit-pk", @"C:\Users\ann\AppData\Local\merit-pk" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Settings_and_logs_go_where_each_platform_keeps_them(HostPlatform platform, Dictionary<string, string> environment, string config, string state)
    {
        string home = platform switch { HostPlatform.Windows => @"C:\Users\ann", HostPlatform.MacOS => "/Users/ann", _ => "/home/ann" };
        // Answers just the folders a platform may ask for and throws on others, so asking for
        // ApplicationData on Linux fails the test instead of passing unnoticed.
        string SpecialFolder(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.UserProfile => home,
            Environment.SpecialFolder.ApplicationData when platform == HostPlatform.Windows => @"C:\Users\ann\AppData\Roaming",
            Environment.SpecialFolder.LocalApplicationData when platform == HostPlatform.Windows => @"C:\Users\ann\AppData\Local",
            _ => throw new InvalidOperationException($"{folder} is not asked for on {platform}"),
        };
        // GetValueOrDefault gives null for a variable that is not set, while the third row passes
        // an empty one; both must lead to the default below the home folder.
        Assert.Equal((config, state), UserFolders.For(platform, environment.GetValueOrDefault, SpecialFolder));
    }
}
