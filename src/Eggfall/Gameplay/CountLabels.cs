using System.Collections.Frozen;
using System.Globalization;

namespace Eggfall.Gameplay;

/// <summary>
/// The counters' texts ("x 7", "Eggs fallen: 12", "Caught 12"), a table made once for the counts
/// a game reaches, so that catching or dropping an egg makes no new string. Numbers are written
/// as they are, without padding. Larger counts are written as they come.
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
    /// <summary>The goal line's caught eggs and the eggs fallen so far ("Caught 12" "of 20").</summary>
    public const string Caught = "Caught ", Of_ = "of ";
    /// <summary>The goal line on the owl level and on the shooting level.</summary>
    public const string HitsToWin = "Hits to win: ", BombsToGo = "Bombs to go: ";
    /// <summary>A number alone (the settings' volume values).</summary>
    public const string Plain = "";

    private static readonly FrozenDictionary<string, string[]> ByPrefix =
        new[] { Times, Captured, Fallen, Caught, Of_, HitsToWin, BombsToGo, Plain }.ToFrozenDictionary(p => p, Texts, StringComparer.Ordinal);

    private static string[] Texts(string prefix)
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>Makes the counters' texts now, if they are not made yet (a scene does it as it starts,
    /// so the first count in play makes nothing).</summary>
    public static void Prepare() => _ = ByPrefix.Count;

    /// <summary><paramref name="prefix"/> followed by <paramref name="n"/>; the texts of the
    /// counters' own prefixes are made once, others as they come.</summary>
    public static string Of(string prefix, int n) =>
        (uint)n < Kept && ByPrefix.TryGetValue(prefix, out var texts) ? texts[n] : prefix + n.ToString(CultureInfo.InvariantCulture);
}
