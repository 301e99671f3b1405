using System.Collections;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// The spawner's list of what is falling: handles in the order they were listed. An entry leaves
/// where it is, without a search through the thousands of others or a move of those behind it: it
/// leaves a hole, found through a table of where each handle is, and the holes close up together,
/// in one pass, once there are enough of them. Counting and walking the list see only the entries.
/// </summary>
public sealed class VisibleCollection : IReadOnlyCollection<ObjectRef>
{
    private ObjectRef[] _entries;
    // Which places hold an entry (a hole is an empty handle, which an entry may also be).
    private bool[] _used;
    private int _end, _holes;
    // Where each handle's first entry is.
    private readonly Dictionary<ObjectRef, int> _at;
    // Entries listed again while an earlier entry of the same handle was still listed.
    private int _repeats;

    /// <summary>An empty list with room for <paramref name="capacity"/> entries.</summary>
    public VisibleCollection(int capacity = 64)
    {
        capacity = Math.Max(capacity, 4);
        _entries = new ObjectRef[capacity];
        _used = new bool[capacity];
        _at = new Dictionary<ObjectRef, int>(capacity);
    }

    /// <summary>How many entries are listed.</summary>
    public int Count => _end - _holes;

    /// <summary>Lists <paramref name="entry"/> after the others.</summary>
    public void Add(ObjectRef entry)
    {
        if (_end == _entries.Length)
        {
            if (_holes > 0) CloseHoles();
            else
            {
                Array.Resize(ref _entries, 2 * _entries.Length);
                Array.Resize(ref _used, _entries.Length);
            }
        }
        int i = _end++;
        _entries[i] = entry;
        _used[i] = true;
        if (!_at.TryAdd(entry, i)) _repeats++;
    }

    /// <summary>Takes out the first entry equal to <paramref name="entry"/>, as a list's Remove does; false when there is none.</summary>
    public bool Remove(ObjectRef entry)
    {
        if (!_at.Remove(entry, out int i)) return false;
        _entries[i] = default;
        _used[i] = false;
        _holes++;
        // The same handle listed again later: that entry is now its first.
        if (_repeats > 0)
        {
            for (int k = i + 1; k < _end; k++)
            {
                if (!_used[k] || !_entries[k].Equals(entry)) continue;
                _at[entry] = k;
                _repeats--;
                break;
            }
        }
        if (_holes * 8 >= _end) CloseHoles();
        return true;
    }

    /// <summary>Empties the list.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _end);
        Array.Clear(_used, 0, _end);
        _end = _holes = _repeats = 0;
        _at.Clear();
    }

    private void CloseHoles()
    {
        int w = 0;
        for (int r = 0; r < _end; r++)
        {
            if (!_used[r]) continue;
            if (w != r)
            {
                var e = _entries[r];
                _entries[w] = e;
                _used[w] = true;
                // Only a handle's first entry is in the table; a later one moves up without it.
                if (_at.TryGetValue(e, out int first) && first == r) _at[e] = w;
            }
            w++;
        }
        Array.Clear(_entries, w, _end - w);
        Array.Clear(_used, w, _end - w);
        _end = w;
        _holes = 0;
    }

    /// <summary>The entries in the order they were listed.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ObjectRef> IEnumerable<ObjectRef>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the entries in order, past the holes.</summary>
    public struct Enumerator : IEnumerator<ObjectRef>
    {
        private readonly VisibleCollection _list;
        private int _i;

        internal Enumerator(VisibleCollection list)
        {
            _list = list;
            _i = -1;
        }

        /// <inheritdoc/>
        public readonly ObjectRef Current => _list._entries[_i];

        readonly object IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext()
        {
            while (++_i < _list._end)
                if (_list._used[_i]) return true;
            return false;
        }

        /// <inheritdoc/>
        public void Reset() => _i = -1;

        /// <inheritdoc/>
        public readonly void Dispose() { }
    }
}
