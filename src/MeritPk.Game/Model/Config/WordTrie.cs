using System.Numerics;

namespace MeritPk.Game.Model.Config;

/// <summary>
/// The listed words as a trie whose edges sit in one open-addressing table keyed by (node, character), so a
/// candidate growing by one character costs one probe instead of hashing the whole candidate again.
/// Adding a word twice changes nothing.
/// </summary>
internal sealed class WordTrie
{
    public const int Root = 0;
    public const int None = -1;

    private const long EmptyKey = -1;
    private const int InitialSlots = 1024;

    private long[] _keys = [];
    private int[] _children = [];
    private int _edgeCount;
    /// <summary>Turns a 64-bit hash into a slot: 64 minus the table's size in bits.</summary>
    private int _shift;
    private readonly List<bool> _isWord = [];

    public WordTrie() => Clear();

    /// <summary>The node reached from <paramref name="node"/> by <paramref name="c"/>, or <see cref="None"/>.</summary>
    public int Child(int node, char c)
    {
        long key = EdgeKey(node, c);
        long[] keys = _keys;
        int mask = keys.Length - 1;
        for (int slot = Slot(key); ; slot = (slot + 1) & mask)
        {
            long found = keys[slot];
            if (found == key) return _children[slot];
            if (found == EmptyKey) return None;
        }
    }

    public bool IsWord(int node) => _isWord[node];

    public void Add(string word)
    {
        int node = Root;
        foreach (char c in word)
        {
            int next = Child(node, c);
            if (next == None)
            {
                next = _isWord.Count;
                _isWord.Add(false);
                Insert(EdgeKey(node, c), next);
            }
            node = next;
        }
        _isWord[node] = true;
    }

    public void Clear()
    {
        NewTable(InitialSlots);
        _isWord.Clear();
        _isWord.Add(false);
    }

    private static long EdgeKey(int node, char c) => ((long)node << 16) | c;

    private void NewTable(int slots)
    {
        _keys = new long[slots];
        Array.Fill(_keys, EmptyKey);
        _children = new int[slots];
        _shift = 64 - BitOperations.Log2((uint)slots);
        _edgeCount = 0;
    }

    private void Insert(long key, int child)
    {
        // At most half full, so probes stay short.
        if (2 * (_edgeCount + 1) > _keys.Length) Grow();
        int mask = _keys.Length - 1;
        int slot = Slot(key);
        while (_keys[slot] != EmptyKey) slot = (slot + 1) & mask;
        _keys[slot] = key;
        _children[slot] = child;
        _edgeCount++;
    }

    private void Grow()
    {
        long[] oldKeys = _keys;
        int[] oldChildren = _children;
        NewTable(oldKeys.Length * 2);
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != EmptyKey) Insert(oldKeys[i], oldChildren[i]);
    }

    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> _shift);
}
