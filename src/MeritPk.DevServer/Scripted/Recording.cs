using System.Diagnostics;
using System.Net;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Scripted;

/// <summary>One payload that a client sent: when it arrived (the server's clock), its identifier and its bytes.</summary>
/// <param name="MsgID">The payload's message identifier; null when the payload does not decode.</param>
/// <param name="From">The sender of a datagram; the connection's peer for TCP.</param>
public sealed record Received(double Time, int? MsgID, byte[] Payload, IPEndPoint From)
{
    /// <exception cref="MessageCodecException">The payload does not decode as T.</exception>
    public T Decode<T>() where T : BaseProto, new() => MessageCodec.Decode<T>(Payload);

    internal static Received Of(double time, ReadOnlySpan<byte> payload, IPEndPoint from)
    {
        int? msgId;
        try
        {
            msgId = MessageCodec.Decode<BaseProto>(payload).MsgID;
        }
        catch (MessageCodecException)
        {
            msgId = null;
        }
        return new Received(time, msgId, payload.ToArray(), from);
    }
}

/// <summary>What arrived, in order, with a way to wait for what has not arrived yet. Safe from any thread.</summary>
public sealed class Recording
{
    private readonly object _gate = new();
    private readonly List<Received> _items = [];
    private TaskCompletionSource _changed = NewSignal();

    public IReadOnlyList<Received> Items
    {
        get { lock (_gate) return [.. _items]; }
    }

    /// <summary>The first item, already recorded or still to come, that <paramref name="where"/> accepts.</summary>
    /// <exception cref="TimeoutException">None within <paramref name="timeout"/> (real time).</exception>
    public Task<Received> WaitFor(Func<Received, bool> where, TimeSpan timeout) =>
        WaitUntil(() => _items.FirstOrDefault(where), timeout);

    /// <summary>The first item with identifier <paramref name="msgId"/>.</summary>
    public Task<Received> WaitFor(int msgId, TimeSpan timeout) => WaitFor(r => r.MsgID == msgId, timeout);

    /// <summary>The item at <paramref name="index"/> (0 the first), once that many have arrived.</summary>
    public Task<Received> WaitForItem(int index, TimeSpan timeout) =>
        WaitUntil(() => index < _items.Count ? _items[index] : null, timeout);

    // Runs `find` under the lock on every change until it finds something or the time is up.
    private async Task<Received> WaitUntil(Func<Received?> find, TimeSpan timeout)
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (find() is { } hit) return hit;
                changed = _changed.Task;
            }
            var left = timeout - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero || await Task.WhenAny(changed, Task.Delay(left)).ConfigureAwait(false) != changed)
                throw new TimeoutException($"nothing expected arrived within {timeout.TotalSeconds} s");
        }
    }

    internal void Add(Received item)
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            _items.Add(item);
            changed = _changed;
            _changed = NewSignal();
        }
        changed.SetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
