using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.Game.Net;

/// <summary>What both links take from the game: the server's address, the clock, the two logs and the inbox.</summary>
/// <param name="ServerHost">The game server's IPv4 address in dotted decimal (the "ServerHost" setting).</param>
public sealed record LinkContext(string ServerHost, IClock Clock, IGameLog Log, IDiagnosticLog Diagnostics, IMessageInbox Inbox);
