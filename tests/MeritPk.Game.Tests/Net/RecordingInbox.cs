using System.Collections.Concurrent;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Net;

/// <summary>Stands in for the model: records what the links hand over, in order.</summary>
internal sealed class RecordingInbox : IMessageInbox
{
    public static readonly object Connected = "connected";

    private readonly BlockingCollection<object> _events = [];

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public void Deliver(BaseProto message) => _events.Add(message);

    public void DeliverConnected() => _events.Add(Connected);

    public int Pending => _events.Count;

    /// <summary>The next thing handed over: a message or <see cref="Connected"/>.</summary>
    public object Next()
    {
        Assert.True(_events.TryTake(out object? next, Patience), "nothing was handed over");
        return next!;
    }

    public T Next<T>() => Assert.IsType<T>(Next());

    /// <summary>Waits a little and checks that nothing more arrived.</summary>
    public void AssertQuiet(int milliseconds = 200)
    {
        if (_events.TryTake(out object? extra, milliseconds)) Assert.Fail($"unexpected hand-over: {extra}");
    }
}
