using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Game;

/// <summary>Where the world's messages go: TCP to connections, UDP to every known client endpoint.</summary>
public interface IWorldOutput
{
    void Send(long connection, BaseProto message);

    /// <summary>One message to many connections; encoded once.</summary>
    void Broadcast(IReadOnlyCollection<long> connections, BaseProto message);

    void SendState(WorldStateProto state);
}
