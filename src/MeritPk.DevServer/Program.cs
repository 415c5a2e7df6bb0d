/*
 * Runs the game server as a console process until Ctrl+C or SIGTERM, then shuts it down in order.
 * It exits with 2 for bad arguments, 1 when the server cannot start and 0 after a normal stop.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using MeritPk.DevServer;
using MeritPk.DevServer.Net;
using MeritPk.Engine.Logging;

ServerOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

var log = new GameLog(null);
GameServer server;
try
{
    server = GameServer.Start(options, log, new DiagnosticLog());
}
catch (Exception e) when (e is SocketException or InvalidDataException)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default handling keeps the process alive, so the main thread can reach
    // Dispose and the accounts get saved.
    e.Cancel = true;
    stop.Set();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, e =>
{
    e.Cancel = true;
    stop.Set();
});
stop.Wait();
server.Dispose();
log.Log("game server stopped");
return 0;
