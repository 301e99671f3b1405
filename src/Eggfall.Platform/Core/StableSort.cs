namespace Eggfall.Platform;

/// <summary>
/// The engine's one in-place stable sort, for the short lists it reorders every frame or every
/// start-up batch (draw order, start order, focus reading order).
/// </summary>
/// <remarks>
/// An insertion sort: items that compare equal keep the order they were added in, and a list that
/// is already sorted, as these mostly are from one frame to the next, costs one pass and nothing
/// allocated (unlike <see cref="List{T}.Sort(Comparison{T})"/>, which is neither stable nor free).
/// </remarks>
internal static class StableSort
{
    /// <summary>Sorts <paramref name="list"/> so that no item compares greater than the one after it.</summary>
    public static void InPlace<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
