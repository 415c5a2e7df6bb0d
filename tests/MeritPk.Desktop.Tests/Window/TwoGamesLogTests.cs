/*
 * Runs real game processes against one shared home folder and checks, from their output and log
 * files, that a second game logs to its own file and that a later run moves that file aside.
 */
namespace MeritPk.Desktop.Tests.Window;

/// <summary>Two built games on one display sharing one user's folders, as two terminals on one machine run them.</summary>
[Collection(WindowCollection.Name)]
public sealed class TwoGamesLogTests(XDisplay display)
{
    [WindowFact]
    public void Two_games_of_one_user_write_two_log_files_and_a_relaunch_keeps_the_last_one_aside()
    {
        string host = LoopbackAddresses.NextString();
        string[] args = ["--ServerHost", host, "--LocalServer", "off"];
        using var first = new GameProcess(display.Name, args);
        // Started together, either game could take merit-pk.log, so the second starts only after
        // this line.
        first.WaitForLine($"LocalServer=off: playing on the game server at {host}");
        string log = Path.Combine(first.StateFolder, "merit-pk.log");
        string secondLog = Path.Combine(first.StateFolder, "merit-pk-2.log");
        // Leaving this block ends the second game while the first runs on, so only merit-pk-2.log
        // comes free.
        using (var second = new GameProcess(display.Name, args, home: first.Home))
        {
            second.WaitForLine($"log file {log} is in use by another process: this one logs to {secondLog}");
            second.WaitForLine($"LocalServer=off: playing on the game server at {host}");
        }
        Assert.DoesNotContain(first.Lines, line => line.Contains("in use by another process", StringComparison.Ordinal));
        Assert.All(ReadShared(log), line => Assert.DoesNotContain(secondLog, line));
        Assert.Contains(ReadShared(secondLog), line => line.Contains("this one logs to", StringComparison.Ordinal));

        // The second has quit: a third takes its file, and keeps its last run aside.
        using var third = new GameProcess(display.Name, args, home: first.Home);
        third.WaitForLine($"LocalServer=off: playing on the game server at {host}");
        // The third run reports the same fallback in its own new log, so only the .1 file proves
        // the earlier run was kept.
        Assert.Contains(ReadShared(secondLog + ".1"), line => line.Contains("this one logs to", StringComparison.Ordinal));
    }

    private static string[] ReadShared(string path)
    {
        // The first game may still be writing its log, so the share mode has to admit writers.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
