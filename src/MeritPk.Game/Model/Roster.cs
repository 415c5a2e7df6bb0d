using System.Collections.ObjectModel;
using System.Runtime.InteropServices;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Model;

/// <summary>
/// A team's members in the order they arrived. Beside the list it counts the entries of each id, kept right by
/// every change (the figure view takes repeated roles out), so asking whether an id is in the roster costs the
/// same for ten members as for a hundred thousand. A member's id must not change while it is in the roster.
/// </summary>
public sealed class Roster : Collection<PkTeamData>
{
    private readonly Dictionary<int, int> _entriesById = [];

    public bool HasMember(int id) => _entriesById.ContainsKey(id);

    public void AddRange(IEnumerable<PkTeamData> members)
    {
        foreach (PkTeamData member in members) Add(member);
    }

    protected override void InsertItem(int index, PkTeamData item)
    {
        base.InsertItem(index, item);
        Tally(item.Id, +1);
    }

    protected override void SetItem(int index, PkTeamData item)
    {
        Tally(this[index].Id, -1);
        base.SetItem(index, item);
        Tally(item.Id, +1);
    }

    protected override void RemoveItem(int index)
    {
        Tally(this[index].Id, -1);
        base.RemoveItem(index);
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        _entriesById.Clear();
    }

    private void Tally(int id, int change)
    {
        ref int entries = ref CollectionsMarshal.GetValueRefOrAddDefault(_entriesById, id, out _);
        entries += change;
        if (entries == 0) _entriesById.Remove(id);
    }
}
