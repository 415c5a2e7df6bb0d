using System.Collections.Concurrent;
using System.Text;
using MeritPk.Desktop.Platform;
using MeritPk.Engine.Logging;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Puts what ends or cripples a launch where the player sees it: the console, the log file, and a message box
/// when nobody sees the console (the Windows build, a macOS app opened from Finder).
/// </summary>
internal sealed class LaunchNotices(bool consoleSeen, string? logPath, Func<string, string, bool, IntPtr, bool> showBox)
{
    public const string Title = "Merit PK";
    private const int LinesInOneBox = 12;

    // Log lines after which the game plays on without its text or its screens.
    private static readonly string[] CripplingStarts = ["no CJK font found", "no Latin font found", "no font could be loaded", "UI package error:", "UI package item not found:"];

    private readonly ConcurrentQueue<string> _crippling = new();

    public static LaunchNotices ForThisProcess() =>
        new(ConsolePresence.SeenHere(), GameLog.DefaultFilePath, MessageBox.Show);

    public bool ConsoleSeen { get; } = consoleSeen;

    /// <summary>A launch that ends here: the message (and whatever follows it on the console) goes to standard error, the log and, unseen, a box.</summary>
    /// <param name="gameLog">The game's log once the game exists: the message goes into its file, not a file of its own.</param>
    public void Refuse(string message, string? after = null, GameLog? gameLog = null) => Tell(message, after, Console.Error, error: true, gameLog);

    /// <summary>What the player asked for (the usage): to standard output, the log and, unseen, a box.</summary>
    public void Inform(string text) => Tell(text, null, Console.Out, error: false, null);

    /// <summary>Whether a line of the running game's log says the game cannot show what it should.</summary>
    public static bool Cripples(string line)
    {
        foreach (string start in CripplingStarts)
        {
            if (line.StartsWith(start, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Where nobody sees the console, keeps the game log's crippling lines for <see cref="ShowCrippling"/>.</summary>
    public void Watch(GameLog log)
    {
        if (ConsoleSeen) return;
        log.Logged += line =>
        {
            if (Cripples(line)) _crippling.Enqueue(line);
        };
    }

    /// <summary>Shows the crippling lines kept since the last call in one box over the game window.</summary>
    public void ShowCrippling(IntPtr window)
    {
        if (_crippling.IsEmpty) return;
        var text = new StringBuilder();
        int lines = 0;
        while (_crippling.TryDequeue(out string? line))
        {
            if (++lines <= LinesInOneBox) text.AppendLine(line);
        }
        if (lines > LinesInOneBox) text.AppendLine($"and {lines - LinesInOneBox} more in the log");
        showBox(Title, text.ToString().TrimEnd(), true, window);
    }

    private void Tell(string message, string? after, TextWriter console, bool error, GameLog? gameLog)
    {
        if (gameLog is null)
        {
            using var log = new GameLog(logPath, console);
            log.Log(message);
        }
        else
        {
            console.WriteLine(message);
            gameLog.Trace(message);
        }
        if (after is not null) console.Write(after);
        if (ConsoleSeen) return;
        string text = after is null ? message : message + Environment.NewLine + Environment.NewLine + after;
        showBox(Title, text.TrimEnd(), error, IntPtr.Zero);
    }
}
