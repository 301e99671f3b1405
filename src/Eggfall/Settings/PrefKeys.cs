using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>Keys of the stored preferences.</summary>
public static class PrefKeys
{
    public const string IceLevels = "Ice levels";
    public const string DesertLevels = "Desert levels";
    public const string CurrentSeries = "Current Series";
    public const string CompletedLevels = "Completed levels";
    public const string IsFirstTime = "isFirstTime";

    // The player's settings, kept between runs: volumes in percent, the window mode.
    public const string MusicVolume = "Music Volume";
    public const string EffectsVolume = "Effects Volume";
    public const string Fullscreen = "Fullscreen";
    public const string WindowWidth = "Window Width";
    public const string WindowHeight = "Window Height";
    /// <summary>The assist game speed in percent; missing at full speed.</summary>
    public const string GameSpeed = "Game Speed";

    /// <summary>The best number of stars won on a level of a climate (0 to 3; missing when never won by the clock).</summary>
    public static string Stars(bool ice, int level) => (ice ? "Stars Ice " : "Stars Desert ") + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string IntroductionIce = "Introduction Ice";
    public const string SurvivalModeIce1 = "Survival Mode Ice 1";
    public const string FreeModeIce1 = "Free Mode Ice 1";
    public const string MiniBossIce = "MiniBoss Ice";
    public const string SurvivalModeIce2 = "Survival Mode Ice 2";
    public const string FreeModeIce2 = "Free Mode Ice 2";
    public const string BossIce = "Boss Ice";
    public const string IntroductionDesert = "Introduction Desert";
    public const string ShootingModeDesert = "Shooting Mode Desert";
    public const string SkyModeDesert = "Sky Mode Desert";
    public const string MiniBossDesert = "MiniBoss Desert";
    public const string SurvivalModeDesert = "Survival Mode Desert";
    public const string FreeModeDesert = "Free Mode Desert";
    public const string BossDesert = "Boss Desert";
    /// <summary>1 when the records board shows only the records whose games play again to their score.</summary>
    public const string VerifiedRecordsOnly = "Verified Records Only";

    /// <summary>Marks a briefing as seen: stores 1 under its key unless it holds 1 already. The store
    /// is not flushed here; it is saved when the game closes.</summary>
    public static void MarkSeen(PreferenceStore prefs, string key)
    {
        if (prefs.HasKey(key) && prefs.GetInt(key) == 1) return;
        prefs.SetInt(key, 1);
    }

    /// <summary>The briefing key of a special level of a climate, or null for an ordinary level.</summary>
    public static string? Briefing(bool ice, int level) => LevelTable.For(ice ? Climate.Ice : Climate.Desert, level).Briefing;
}
