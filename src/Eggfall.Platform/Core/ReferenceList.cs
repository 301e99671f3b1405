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

    /// <summary>Removes the first entry that is <paramref name="item"/>, as <see cref="List{T}.Remove"/> does for objects with reference equality.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
