using System.Runtime.InteropServices;

namespace Eggfall.Platform;

/// <summary>Finding an entry of a long list of engine objects by reference: the list's own search calls
/// each entry's Equals, which reads every object in turn (thousands of falling things), while
/// comparing references reads only the list.</summary>
internal static class ReferenceList
{
    /// <summary>The position of <paramref name="item"/> in the list, or -1.</summary>
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    /// <summary>The position of <paramref name="item"/> among the first <paramref name="count"/> entries of the array, or -1.</summary>
    public static int IndexOf<T>(T?[] array, int count, T item) where T : class
    {
        var span = array.AsSpan(0, count);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    /// <summary>Removes the first entry that is <paramref name="item"/>, as <see cref="List{T}.Remove"/> does for objects with reference equality.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>Removes the entries <paramref name="leaves"/> says leave, keeping the order of the
    /// rest, as <see cref="List{T}.RemoveAll"/> does; the entries after the first that leaves move up
    /// in one pass.</summary>
    public static void RemoveWhere<T, TRule>(List<T> list, TRule leaves) where T : class where TRule : struct, ILeaveRule<T>
    {
        var span = CollectionsMarshal.AsSpan(list);
        int w = 0;
        for (int r = 0; r < span.Length; r++)
        {
            var item = span[r];
            if (leaves.Leaves(item)) continue;
            if (w != r) span[w] = item;
            w++;
        }
        if (w < span.Length) list.RemoveRange(w, span.Length - w);
    }

    /// <summary>Closes up the holes (null entries) of a list whose entries know their place in it: the
    /// others keep their order and <paramref name="moved"/> tells each that moves where it went; the
    /// places left free at the end are cleared. Returns how many entries are left.</summary>
    public static int CloseHoles<T, TRule>(Span<T?> list, TRule moved) where T : class where TRule : struct, IMoveRule<T>
    {
        int w = 0;
        for (int r = 0; r < list.Length; r++)
        {
            var item = list[r];
            if (item is null) continue;
            if (w != r)
            {
                list[w] = item;
                moved.Moved(item, r, w);
            }
            w++;
        }
        list[w..].Clear();
        return w;
    }
}

/// <summary>What an entry that moved up in <see cref="ReferenceList.CloseHoles{T, TRule}"/> learns: a
/// struct, so the call is inlined.</summary>
internal interface IMoveRule<in T>
{
    void Moved(T item, int from, int to);
}

/// <summary>Which entries leave a list in <see cref="ReferenceList.RemoveWhere{T, TRule}"/>: a struct, so the test is inlined.</summary>
internal interface ILeaveRule<in T>
{
    bool Leaves(T item);
}
