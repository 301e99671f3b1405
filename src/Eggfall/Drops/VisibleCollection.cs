using System.Collections;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// The spawner's list of what is falling: handles in the order they were listed. An entry leaves
/// where it is, without a search through the thousands of others or a move of those behind it: each
/// entry keeps its place in a table, linked to the entries listed before and after it, and a table
/// says where each handle's entry is; the place it leaves is taken by the next entry listed.
/// </summary>
public sealed class VisibleCollection : IReadOnlyCollection<ObjectRef>
{
    private const int None = -1;

    private ObjectRef[] _entries;
    // The entry listed after and before each place's (None at the ends); free places are chained through _next.
    private int[] _next, _prev;
    private int _first = None, _last = None, _free = None, _used, _count;
    // Where each handle's first entry is.
    private readonly Dictionary<ObjectRef, int> _at;
    // Entries listed again while an earlier entry of the same handle was still listed.
    private int _repeats;
    // Changes with every change of the list: a walk through it stops at one, as a list's does.
    private int _version;

    /// <summary>An empty list with room for <paramref name="capacity"/> entries.</summary>
    public VisibleCollection(int capacity = 64)
    {
        capacity = Math.Max(capacity, 4);
        _entries = new ObjectRef[capacity];
        _next = new int[capacity];
        _prev = new int[capacity];
        _at = new Dictionary<ObjectRef, int>(capacity);
    }

    /// <summary>How many entries are listed.</summary>
    public int Count => _count;

    /// <summary>Lists <paramref name="entry"/> after the others.</summary>
    public void Add(ObjectRef entry)
    {
        int i;
        if (_free != None)
        {
            i = _free;
            _free = _next[i];
        }
        else
        {
            if (_used == _entries.Length)
            {
                int size = 2 * _entries.Length;
                Array.Resize(ref _entries, size);
                Array.Resize(ref _next, size);
                Array.Resize(ref _prev, size);
            }
            i = _used++;
        }
        _entries[i] = entry;
        _next[i] = None;
        _prev[i] = _last;
        if (_last == None) _first = i;
        else _next[_last] = i;
        _last = i;
        _count++;
        _version++;
        if (!_at.TryAdd(entry, i)) _repeats++;
    }

    /// <summary>Takes out the first entry equal to <paramref name="entry"/>, as a list's Remove does; false when there is none.</summary>
    public bool Remove(ObjectRef entry)
    {
        if (!_at.Remove(entry, out int i)) return false;
        // The same handle listed again later: that entry is now its first.
        if (_repeats > 0)
        {
            for (int k = _next[i]; k != None; k = _next[k])
            {
                if (!_entries[k].Equals(entry)) continue;
                _at[entry] = k;
                _repeats--;
                break;
            }
        }
        int prev = _prev[i], next = _next[i];
        if (prev == None) _first = next;
        else _next[prev] = next;
        if (next == None) _last = prev;
        else _prev[next] = prev;
        _entries[i] = default;
        _prev[i] = None;
        _next[i] = _free;
        _free = i;
        _count--;
        _version++;
        return true;
    }

    /// <summary>Empties the list.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _used);
        _first = _last = _free = None;
        _used = _count = _repeats = 0;
        _version++;
        _at.Clear();
    }

    /// <summary>The entries in the order they were listed.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ObjectRef> IEnumerable<ObjectRef>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the entries in the order they were listed.</summary>
    public struct Enumerator : IEnumerator<ObjectRef>
    {
        private readonly VisibleCollection _list;
        private readonly int _version;
        private int _at;
        private bool _started;

        internal Enumerator(VisibleCollection list)
        {
            _list = list;
            _version = list._version;
            _at = None;
            _started = false;
        }

        /// <inheritdoc/>
        public readonly ObjectRef Current => _list._entries[_at];

        readonly object IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list of falling things changed while it was walked.");
            _at = _started ? (_at == None ? None : _list._next[_at]) : _list._first;
            _started = true;
            return _at != None;
        }

        /// <inheritdoc/>
        public void Reset()
        {
            _at = None;
            _started = false;
        }

        /// <inheritdoc/>
        public readonly void Dispose() { }
    }
}
