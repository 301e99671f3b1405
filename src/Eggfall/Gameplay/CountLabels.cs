namespace Eggfall.Gameplay;

/// <summary>
/// The counters' texts ("x 07", "Fallen Eggs: 12"), made once per prefix for the counts a game
/// reaches, so that catching or dropping an egg makes no new string. Larger counts are written
/// as they come.
/// </summary>
public static class CountLabels
{
    private const int Kept = 1000;

    /// <summary>The prefix of the eggs, rotten eggs and lives counters.</summary>
    public const string Times = "x ";
    /// <summary>The prefix of the caught eggs on the result panel.</summary>
    public const string Captured = "Captured eggs: ";
    /// <summary>The prefix of the fallen eggs on the result panel.</summary>
    public const string Fallen = "Fallen Eggs: ";
    private static readonly Dictionary<string, string[]> ByPrefix = new(StringComparer.Ordinal);

    /// <summary>Makes the texts of these prefixes now (a scene does it as it starts).</summary>
    public static void Prepare(params string[] prefixes)
    {
        foreach (var p in prefixes) Of(p, 0);
    }

    /// <summary><paramref name="prefix"/> followed by <paramref name="n"/> in two digits at least.</summary>
    public static string Of(string prefix, int n)
    {
        if ((uint)n >= Kept) return prefix + TwoDigits.Of(n);
        string[]? texts;
        lock (ByPrefix)
        {
            if (!ByPrefix.TryGetValue(prefix, out texts))
            {
                texts = new string[Kept];
                for (int i = 0; i < Kept; i++) texts[i] = prefix + TwoDigits.Of(i);
                ByPrefix[prefix] = texts;
            }
        }
        return texts[n];
    }
}
