/*
 * Checks which config, state and data folders UserFolders.For picks on Linux, macOS and Windows.
 * Environment variables and system folders are passed in as functions, so every platform's row can
 * run on any machine without touching its real folders.
 */
namespace MeritPk.Engine.Tests;

public sealed class UserFoldersTests
{
    /// <summary>
    /// The three texts are the expected config, state and data folders, in that order. A trailing
    /// slash in a variable must not be doubled: "/var/ann/" gives "/var/ann/merit-pk". An empty
    /// variable counts as unset, like a relative one.
    /// </summary>
    public static TheoryData<HostPlatform, Dictionary<string, string>, string, string, string> Platforms => new()
    {
        { HostPlatform.Linux, new(), "/home/ann/.config/merit-pk", "/home/ann/.local/state/merit-pk", "/home/ann/.local/share/merit-pk" },
        {
            HostPlatform.Linux, new() { ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_STATE_HOME"] = "/var/ann/", ["XDG_DATA_HOME"] = "/data" },
            "/cfg/merit-pk", "/var/ann/merit-pk", "/data/merit-pk"
        },
        // Relative XDG paths are invalid and ignored.
        {
            HostPlatform.Linux, new() { ["XDG_CONFIG_HOME"] = "cfg", ["XDG_STATE_HOME"] = "", ["XDG_DATA_HOME"] = "data" },
            "/home/ann/.config/merit-pk", "/home/ann/.local/state/merit-pk", "/home/ann/.local/share/merit-pk"
        },
        // XDG variables mean nothing elsewhere; the player's data is not kept with the logs.
        {
            HostPlatform.MacOS, new() { ["XDG_CONFIG_HOME"] = "/cfg" },
            "/Users/ann/Library/Application Support/merit-pk", "/Users/ann/Library/Logs/merit-pk", "/Users/ann/Library/Application Support/merit-pk"
        },
        {
            HostPlatform.Windows, new() { ["XDG_CONFIG_HOME"] = "/cfg" },
            @"C:\Users\ann\AppData\Roaming\merit-pk", @"C:\Users\ann\AppData\Local\merit-pk", @"C:\Users\ann\AppData\Roaming\merit-pk"
        },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Settings_logs_and_data_go_where_each_platform_keeps_them(
        HostPlatform platform, Dictionary<string, string> environment, string config, string state, string data)
    {
        string home = platform switch { HostPlatform.Windows => @"C:\Users\ann", HostPlatform.MacOS => "/Users/ann", _ => "/home/ann" };
        // Answers only the folders each platform should need and throws for any other. Asking for
        // ApplicationData on Linux or macOS therefore fails the test, as those paths must be built
        // from the home folder.
        string SpecialFolder(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.UserProfile => home,
            Environment.SpecialFolder.ApplicationData when platform == HostPlatform.Windows => @"C:\Users\ann\AppData\Roaming",
            Environment.SpecialFolder.LocalApplicationData when platform == HostPlatform.Windows => @"C:\Users\ann\AppData\Local",
            _ => throw new InvalidOperationException($"{folder} is not asked for on {platform}"),
        };
        // GetValueOrDefault returns null for a name not in the dictionary, just as an unset
        // environment variable reads.
        Assert.Equal((config, state, data), UserFolders.For(platform, environment.GetValueOrDefault, SpecialFolder));
    }
}
