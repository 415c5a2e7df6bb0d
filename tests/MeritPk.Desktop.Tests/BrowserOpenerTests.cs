/*
 * Checks how BrowserOpener.StartInfo hands a link to the platform's opener, so that no character
 * in it is split off or run. Two tests only read the returned ProcessStartInfo and start nothing;
 * the last one starts a process, with a script of its own in place of the opener, to see what
 * really arrives.
 */
using System.Diagnostics;
using MeritPk.Desktop.Hosting;
using MeritPk.Engine;

namespace MeritPk.Desktop.Tests;

public sealed class BrowserOpenerTests
{
    // Spaces, quotes, & and what a shell would run or split on.
    private static readonly Uri Link = new("https://example.com/a b/\"q\"'s?x=1&y=2;rm -rf ~&z=$(id)`id`|more");

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open")]
    [InlineData(HostPlatform.MacOS, "/usr/bin/open")]
    public void On_unix_the_opener_gets_the_link_as_its_one_argument_without_a_shell(HostPlatform platform, string opener)
    {
        ProcessStartInfo info = BrowserOpener.StartInfo(platform, Link);
        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal([Link.AbsoluteUri], info.ArgumentList);
        Assert.Equal(Link, new Uri(info.ArgumentList[0]));
    }

    [Fact]
    public void On_windows_the_shell_default_handler_opens_the_link_itself()
    {
        ProcessStartInfo info = BrowserOpener.StartInfo(HostPlatform.Windows, Link);
        // The link is the "file" ShellExecute opens: no program, no command line to parse.
        Assert.True(info.UseShellExecute);
        Assert.Equal(Link.AbsoluteUri, info.FileName);
        Assert.Equal("", info.Arguments);
        Assert.Empty(info.ArgumentList);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_started_opener_receives_the_link_as_one_unchanged_argument()
    {
        string folder = TempFolder.New("meritpk-opener-");
        string opener = Path.Combine(folder, "opener"), received = Path.Combine(folder, "received");
        // The script writes the count of its arguments, then each argument on a line of its own,
        // so a link split in two would show as a count of 2.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{received}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        ProcessStartInfo info = BrowserOpener.StartInfo(HostPlatform.Linux, Link);
        info.FileName = opener;
        // The script must have ended before its output is read; the wait gives up after ten
        // seconds.
        using (Process process = Process.Start(info)!)
            Assert.True(process.WaitForExit(10_000));

        Assert.Equal(["1", Link.AbsoluteUri], File.ReadAllLines(received));
    }
}
