using System.Collections.Frozen;

namespace Eggfall.Gameplay;

/// <summary>
/// The counters' texts ("x 07", "Fallen Eggs: 12"), a table made once for the counts a game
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
    private static readonly FrozenDictionary<string, string[]> ByPrefix =
        new[] { Times, Captured, Fallen }.ToFrozenDictionary(p => p, Texts, StringComparer.Ordinal);

    private static string[] Texts(string prefix)
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = prefix + TwoDigits.Of(i);
        return texts;
    }

    /// <summary>Makes the counters' texts now, if they are not made yet (a scene does it as it starts,
    /// so the first count in play makes nothing).</summary>
    public static void Prepare() => _ = ByPrefix.Count;

    /// <summary><paramref name="prefix"/> followed by <paramref name="n"/> in two digits at least; the
    /// texts of the counters' own prefixes are made once, others as they come.</summary>
    public static string Of(string prefix, int n) =>
        (uint)n < Kept && ByPrefix.TryGetValue(prefix, out var texts) ? texts[n] : prefix + TwoDigits.Of(n);
}
