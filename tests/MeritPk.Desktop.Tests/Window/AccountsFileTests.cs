/*
 * Plants a damaged accounts file in the state folder, starts the game on that home, and checks
 * that the file reaches the data folder unchanged and that both messages appear on the console and
 * in the log.
 */
using MeritPk.DevServer;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>The local server's accounts file as the built game meets it at launch.</summary>
[Collection(WindowCollection.Name)]
public sealed class AccountsFileTests(XDisplay display)
{
    [WindowFact]
    public void One_left_with_the_logs_is_moved_to_the_players_data_and_its_damage_said_on_the_console_and_in_the_log()
    {
        using var home = new TempFolder("meritpk-game-");
        string damaged = """{ "Accounts": [ { "UserIdHash": "abc", "Id": 3, "Role": null, "AdCount": 4, "TotalMerit": 10, "LastRank": 0 } ] }""";
        string former = home.Write("state/merit-pk/" + LocalServer.AccountsFileName, damaged);
        string host = LoopbackAddresses.NextString();

        // Given a home, GameProcess leaves its deletion to the caller; being declared later, the
        // game is disposed before the folder goes.
        using var game = new GameProcess(display.Name, ["--ServerHost", host], home.Path);
        string file = Path.Combine(game.DataFolder, LocalServer.AccountsFileName);
        string moved = $"local server: accounts moved from {former} to {file}";
        string said = $"local server: accounts file {file} damaged (row 1: no Role): its whole accounts are played on, " +
            $"and the file is kept aside as {file}.corrupt before it is next written";
        // Only this line is waited for, so the move must be reported before it for the next check
        // to hold.
        game.WaitForLine(said);

        Assert.Contains(moved, game.Lines);
        Assert.Equal(damaged, File.ReadAllText(file));
        Assert.False(File.Exists(former));
        string log = File.ReadAllText(Path.Combine(game.StateFolder, "merit-pk.log"));
        Assert.Contains(moved, log);
        Assert.Contains(said, log);
    }
}
