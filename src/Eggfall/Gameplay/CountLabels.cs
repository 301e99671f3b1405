namespace Eggfall.Gameplay;

/// <summary>
/// The counters' texts ("x 7", "Eggs fallen: 12"), made once per prefix for the counts a game
/// reaches, so that catching or dropping an egg makes no new string. Larger counts are written
/// as they come.
/// </summary>
public static class CountLabels
{
    private const int Kept = 1000;

    /// <summary>The prefix of the eggs, rotten eggs and lives counters.</summary>
    public const string Times = "x ";
    /// <summary>The prefix of the caught eggs on the result panel.</summary>
    public const string Captured = "Eggs caught: ";
    /// <summary>The prefix of the fallen eggs on the result panel.</summary>
    public const string Fallen = "Eggs fallen: ";
    private static readonly Dictionary<string, string[]> ByPrefix = new(StringComparer.Ordinal);

    /// <summary>Makes the texts of these prefixes now (a scene does it as it starts).</summary>
    public static void Prepare(params string[] prefixes)
    {
        foreach (var p in prefixes) Of(p, 0);
    }

    /// <summary><paramref name="prefix"/> followed by <paramref name="n"/> as it is written, without padding.</summary>
    public static string Of(string prefix, int n)
    {
        if ((uint)n >= Kept) return prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[]? texts;
        lock (ByPrefix)
        {
            if (!ByPrefix.TryGetValue(prefix, out texts))
            {
                texts = new string[Kept];
                for (int i = 0; i < Kept; i++) texts[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                ByPrefix[prefix] = texts;
            }
        }
        return texts[n];
    }
}
