using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Net;
using MeritPk.Engine.Logging;

namespace MeritPk.DevServer;

/// <summary>
/// The game server run inside another program, such as the desktop game: the default bots and speed on one
/// address, its log in a file of its own rather than on the host's console, its accounts in a data file
/// beside the log, so a returning player keeps their account.
/// </summary>
public sealed class LocalServer : IDisposable
{
    public const string AccountsFileName = "local-server-accounts.json";
    public const string LogFileName = "local-server.log";

    private readonly GameLog _log;

    private LocalServer(GameServer server, ServerOptions options, GameLog log, string folder)
    {
        Server = server;
        Options = options;
        _log = log;
        Folder = folder;
    }

    public GameServer Server { get; }

    public ServerOptions Options { get; }

    /// <summary>Where the accounts and the log are kept.</summary>
    public string Folder { get; }

    /// <summary>The log file this server writes: another's may hold the first one.</summary>
    public string LogFile => _log.FilePath ?? Path.Combine(Folder, LogFileName);

    public string AccountsFile => Path.Combine(Folder, AccountsFileName);

    /// <summary>Starts a server on <paramref name="host"/> keeping its files in <paramref name="folder"/>.</summary>
    /// <param name="assetsFolder">The folder holding Data/item.json and Data/prop.json; none looks for the game's assets.</param>
    /// <exception cref="SocketException">A port is taken or the address is not this machine's.</exception>
    /// <exception cref="InvalidDataException">The tables cannot be read.</exception>
    public static LocalServer Start(IPAddress host, string folder, string? assetsFolder = null, ServerOptions? defaults = null)
    {
        Directory.CreateDirectory(folder);
        var log = new GameLog(Path.Combine(folder, LogFileName), TextWriter.Null);
        var options = (defaults ?? new ServerOptions()) with
        {
            Host = host,
            DataFile = Path.Combine(folder, AccountsFileName),
            AssetsFolder = assetsFolder,
        };
        try
        {
            return new LocalServer(GameServer.Start(options, log, new LogDiagnostics(log)), options, log, folder);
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
