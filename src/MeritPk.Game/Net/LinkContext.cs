using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.Game.Net;

/// <summary>What both links take from the game: the server's address, their clock, the two logs and the inbox.</summary>
/// <param name="ServerHost">The game server's IPv4 address in dotted decimal (the "ServerHost" setting).</param>
/// <param name="Clock">
/// The links' own monotonic real-time clock, which times a partial frame's expiry. Never the scene's clock:
/// a stepped scene (tests, screenshots) runs ahead of real time and would expire frames still arriving.
/// </param>
public sealed record LinkContext(string ServerHost, IClock Clock, IGameLog Log, IDiagnosticLog Diagnostics, IMessageInbox Inbox);
