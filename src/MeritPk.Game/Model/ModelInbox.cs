using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Model;

/// <summary>
/// What the links hand over, in arrival order, until the main thread takes it all at once. The lock is held
/// only to add one entry or to swap the lists, never while anything is applied. At most one world state
/// waits: a newer one replaces it, an older or equal one is dropped. So while frames stall, the inbox
/// grows only by the TCP messages.
/// </summary>
internal sealed class ModelInbox
{
    private readonly object _gate = new();
    private List<Entry> _filling = [];
    private List<Entry> _taken = [];

    // The waiting world state sits beside the list, with the count of entries that arrived before it,
    // so replacing it neither shifts entries under the lock nor leaves a hole behind.
    private WorldStateProto? _worldState;
    private int _worldStateAt;

    /// <summary>One handed-over item: a message, or a connect event when <see cref="Message"/> is null.</summary>
    internal readonly record struct Entry(BaseProto? Message, bool IsConnect);

    public void Add(BaseProto message)
    {
        lock (_gate)
        {
            if (message is not WorldStateProto state)
            {
                _filling.Add(new Entry(message, IsConnect: false));
                return;
            }
            if (_worldState is { } waiting && state.TimeStamp <= waiting.TimeStamp) return;
            // A newer state takes the place of its arrival: behind everything that came before it.
            _worldState = state;
            _worldStateAt = _filling.Count;
        }
    }

    public void AddConnected()
    {
        lock (_gate) _filling.Add(new Entry(null, IsConnect: true));
    }

    /// <summary>
    /// Takes every waiting entry, leaving the inbox empty. Main thread only: the list returned is valid
    /// until the next call, which reuses it.
    /// </summary>
    public List<Entry> TakeAll()
    {
        _taken.Clear();
        WorldStateProto? state;
        int stateAt;
        lock (_gate)
        {
            (_filling, _taken) = (_taken, _filling);
            (state, stateAt) = (_worldState, _worldStateAt);
            _worldState = null;
        }
        if (state is not null) _taken.Insert(stateAt, new Entry(state, IsConnect: false));
        return _taken;
    }
}
