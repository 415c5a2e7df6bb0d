using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Net;
using MeritPk.Engine.Logging;

namespace MeritPk.DevServer;

/// <summary>
/// The game server run inside another program, such as the desktop game: the default bots and speed on one
/// address, its log in a file of its own rather than on the host's console, its accounts in a data file
/// of the player's, so a returning player keeps their account.
/// </summary>
public sealed class LocalServer : IDisposable
{
    public const string AccountsFileName = "local-server-accounts.json";
    public const string LogFileName = "local-server.log";

    private readonly GameLog _log;
    private readonly string _logFile;

    private LocalServer(GameServer server, ServerOptions options, GameLog log, string logFile, List<string> notices)
    {
        Server = server;
        Options = options;
        _log = log;
        _logFile = logFile;
        if (server.AccountsDamage is string damage) notices.Add($"local server: {damage}");
        Notices = notices;
    }

    public GameServer Server { get; }

    public ServerOptions Options { get; }

    /// <summary>The log file this server writes: another's may hold the first one.</summary>
    public string LogFile => _log.FilePath ?? _logFile;

    public string AccountsFile => Options.DataFile!;

    /// <summary>What the host should tell the player beside its own log: a damaged accounts file, a move of it.</summary>
    public IReadOnlyList<string> Notices { get; }

    /// <summary>Starts a server on <paramref name="host"/> keeping its log and its accounts in <paramref name="folder"/>.</summary>
    public static LocalServer Start(IPAddress host, string folder, string? assetsFolder = null, ServerOptions? defaults = null) =>
        Start(host, new LocalServerFolders(folder, folder), assetsFolder, defaults);

    /// <summary>Starts a server on <paramref name="host"/> keeping its files in <paramref name="folders"/>.</summary>
    /// <param name="assetsFolder">The folder holding Data/item.json and Data/prop.json; none looks for the game's assets.</param>
    /// <exception cref="SocketException">A port is taken or the address is not this machine's.</exception>
    /// <exception cref="InvalidDataException">The tables cannot be read.</exception>
    public static LocalServer Start(IPAddress host, LocalServerFolders folders, string? assetsFolder = null, ServerOptions? defaults = null)
    {
        Directory.CreateDirectory(folders.Log);
        string logFile = Path.Combine(folders.Log, LogFileName);
        var log = new GameLog(logFile, TextWriter.Null);
        var notices = new List<string>();
        string accountsFile = folders.PlaceAccounts(AccountsFileName, notices);
        foreach (string notice in notices) log.Log(notice);
        var options = (defaults ?? new ServerOptions()) with
        {
            Host = host,
            DataFile = accountsFile,
            AssetsFolder = assetsFolder,
        };
        try
        {
            return new LocalServer(GameServer.Start(options, log, new LogDiagnostics(log)), options, log, logFile, notices);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>Whether something accepts TCP connections on the game port of <paramref name="host"/>.</summary>
    public static bool Answers(IPAddress host, TimeSpan timeout)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var wait = new CancellationTokenSource(timeout);
        try
        {
            socket.ConnectAsync(new IPEndPoint(host, GameServer.TcpPort), wait.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops serving and saves the accounts.</summary>
    public void Dispose()
    {
        Server.Dispose();
        _log.Log("game server stopped");
        _log.Dispose();
    }

    /// <summary>The connections' error lines go to the server's own log file too, not to the host's standard output.</summary>
    private sealed class LogDiagnostics(IGameLog log) : IDiagnosticLog
    {
        public void Error(string text, Exception? error = null) => log.Log(DiagnosticLog.Format(DateTime.Now, text, error));
    }
}
