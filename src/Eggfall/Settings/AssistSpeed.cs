using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>
/// The assist game speed, in percent: the game's time runs at this share of real time, so at 50 %
/// everything falls, moves and counts down at half the pace. Only the speeds listed are offered;
/// 100 % is stored as nothing at all, so a player who never slows the game stores no key.
/// </summary>
public static class AssistSpeed
{
    public static readonly int[] Speeds = { 100, 90, 80, 70, 50 };
    public const int Full = 100;

    /// <summary>The speed after <paramref name="percent"/> in the settings' cycle.</summary>
    public static int Next(int percent)
    {
        int i = Array.IndexOf(Speeds, percent);
        return Speeds[(i + 1) % Speeds.Length];
    }

    public static string Caption(int percent) => percent == Full
        ? "Game speed: 100%"
        : "Game speed: " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "% (assist)";

    /// <summary>What the end window says of a game played at <paramref name="percent"/>; null at full speed.</summary>
    public static string? Mark(int percent) => percent >= Full
        ? null
        : "Played at " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "% game speed";

    /// <summary>The stored speed; anything not offered reads as full speed.</summary>
    public static int Load(PreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKeys.GameSpeed)) return Full;
        int v = prefs.GetInt(PrefKeys.GameSpeed);
        return Array.IndexOf(Speeds, v) >= 0 ? v : Full;
    }

    public static void Store(PreferenceStore prefs, int percent)
    {
        if (percent == Full) { if (prefs.HasKey(PrefKeys.GameSpeed)) prefs.DeleteKey(PrefKeys.GameSpeed); }
        else prefs.SetInt(PrefKeys.GameSpeed, percent);
    }
}
