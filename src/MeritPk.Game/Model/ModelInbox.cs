using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Model;

/// <summary>
/// What the links hand over, in arrival order, until the main thread takes it all at once. The lock is held
/// only to add one entry or to swap the lists, never while anything is applied. At most one world state
/// waits: a newer one replaces it, an older or equal one is dropped.
/// </summary>
internal sealed class ModelInbox
{
    private readonly object _gate = new();
    private List<Entry> _filling = [];
    private List<Entry> _taken = [];
    private int _waitingWorldState = -1;

    /// <summary>One handed-over item: a message, or a connect event when <see cref="Message"/> is null.</summary>
    /// <remarks>A world state replaced while waiting leaves an empty entry (<see cref="IsEmpty"/>) in its place.</remarks>
    internal readonly record struct Entry(BaseProto? Message, bool IsConnect)
    {
        public bool IsEmpty => Message is null && !IsConnect;
    }

    public void Add(BaseProto message)
    {
        lock (_gate)
        {
            if (message is WorldStateProto state)
            {
                if (_waitingWorldState >= 0)
                {
                    var waiting = (WorldStateProto)_filling[_waitingWorldState].Message!;
                    if (state.TimeStamp <= waiting.TimeStamp) return;
                    // Blanked rather than removed: no shifting of the entries behind it under the lock.
                    _filling[_waitingWorldState] = default;
                }
                _waitingWorldState = _filling.Count;
            }
            _filling.Add(new Entry(message, IsConnect: false));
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
        lock (_gate)
        {
            (_filling, _taken) = (_taken, _filling);
            _waitingWorldState = -1;
        }
        return _taken;
    }
}
