using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>Where the links hand over what they receive. Both calls are made from any thread and return at once.</summary>
public interface IMessageInbox
{
    /// <summary>One decoded server message.</summary>
    void Deliver(BaseProto message);

    /// <summary>A TCP connect has succeeded.</summary>
    void DeliverConnected();
}
