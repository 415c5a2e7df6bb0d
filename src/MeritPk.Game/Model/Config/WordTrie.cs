namespace MeritPk.Game.Model.Config;

/// <summary>
/// The listed words as a trie whose edges sit in one open-addressing table keyed by (node, character), so a
/// candidate growing by one character costs one probe instead of hashing the whole candidate again.
/// </summary>
internal sealed class WordTrie
{
    public const int Root = 0;
    public const int None = -1;

    private const long EmptyKey = -1;

    private long[] _keys = NewKeys(1024);
    private int[] _children = new int[1024];
    private int _edgeCount;
    private int _shift = 64 - 10;
    private readonly List<bool> _isWord = [false];

    /// <summary>The node reached from <paramref name="node"/> by <paramref name="c"/>, or <see cref="None"/>.</summary>
    public int Child(int node, char c)
    {
        long key = ((long)node << 16) | c;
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
                Insert(((long)node << 16) | c, next);
            }
            node = next;
        }
        _isWord[node] = true;
    }

    public void Clear()
    {
        _keys = NewKeys(1024);
        _children = new int[1024];
        _edgeCount = 0;
        _shift = 64 - 10;
        _isWord.Clear();
        _isWord.Add(false);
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
        _keys = NewKeys(oldKeys.Length * 2);
        _children = new int[oldKeys.Length * 2];
        _shift--;
        _edgeCount = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != EmptyKey) Insert(oldKeys[i], oldChildren[i]);
    }

    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> _shift);

    private static long[] NewKeys(int length)
    {
        var keys = new long[length];
        Array.Fill(keys, EmptyKey);
        return keys;
    }
}
