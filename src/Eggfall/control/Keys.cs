/*
 * Gathers the fixed strings and numbers by which the game refers to its scenes, object tags,
 * physics layers and stored preferences. Everything here is a compile-time constant, so there is
 * no state to set up and no order of calls. The one piece of logic is PrefKeys.Briefing, which
 * matches a climate flag and a level number against fixed pairs and returns a preference key, or
 * null when no pair matches. Constants are copied into the code that uses them, so an assembly
 * built against an old value keeps it until it is rebuilt.
 */
namespace Eggfall.Game;

/// <summary>Names of the scenes, in the order of the scene list.</summary>
public static class SceneNames
{
    public const string Logo = "Logo";
    public const string MenuStart = "MenuStart";
    public const string ChooseSeries = "ChooseSeries";
    public const string IceLevels = "IceLevels";
    public const string DesertLevels = "DesertLevels";
    public const string Dialogue = "Dialogue";
    public const string Game = "Game";
    public const string Congratulations = "Congratulations";
}

/// <summary>Object tags the game's behaviours test.</summary>
public static class Tags
{
    public const string NormalEgg = "Normal Egg";
    public const string RottenEgg = "Rotten Egg";
    public const string Bomb = "Bomb";
    public const string HeartItem = "Heart Item";
    public const string SpeedItem = "Speed Item";
    public const string ShieldItem = "Shield Item";
    public const string Ice = "Ice";
    public const string Branch = "Branch";
    public const string Projectile = "Projectile";
    public const string Platform = "Platform";
    public const string Bird = "Bird";
    public const string Bear = "Bear";
    public const string Cactus = "Cactus";
    public const string RoadRunner = "RoadRunner";
    public const string Window = "Window";
    public const string Exceptioned = "Exceptioned";
}

/// <summary>Physics layers of the game scene.</summary>
public static class Layers
{
    /// <summary>
    /// Zero is also what an unassigned int holds, so a layer number left unset means this layer.
    /// </summary>
    public const int Default = 0;
    public const int Ui = 5;
    public const int Landed = 10;
    public const int Projectile = 12;
    public const int Falling = 15;
    public const int Catchable = 16;
    public const int Cart = 20;
    public const int CartBody = 21;
    public const int Ground = 22;
    public const int Boss = 23;
    public const int Sky = 24;
}

/// <summary>Keys of the stored preferences.</summary>
public static class PrefKeys
{
    /// <summary>
    /// Shares its text with the series name that BasicValues.SetSeriesName assigns for series 0 and
    /// 1, so seriesName can serve directly as this key. Rewording that name also changes the key,
    /// and a value stored under the old text is no longer found. This is "Ice levels" with a space,
    /// unlike the scene name "IceLevels".
    /// </summary>
    public const string IceLevels = BasicValues.IceSeriesName;
    public const string DesertLevels = BasicValues.DesertSeriesName;
    public const string CurrentSeries = "Current Series";
    public const string CompletedLevels = "Completed levels";
    public const string IsFirstTime = "isFirstTime";

    /// <summary>
    /// Briefing picks among the Ice keys at levels 0, 3, 6, 9, 13, 16 and 19: (true, 13) gives
    /// "Survival Mode Ice 2", while (true, 4) gives null. A new key is returned only once it has
    /// its own case there.
    /// </summary>
    public const string IntroductionIce = "Introduction Ice";
    public const string SurvivalModeIce1 = "Survival Mode Ice 1";
    public const string FreeModeIce1 = "Free Mode Ice 1";
    public const string MiniBossIce = "MiniBoss Ice";
    public const string SurvivalModeIce2 = "Survival Mode Ice 2";
    public const string FreeModeIce2 = "Free Mode Ice 2";
    public const string BossIce = "Boss Ice";
    /// <summary>
    /// The Desert keys sit at the same level numbers as the Ice ones but differ in kind: level 3 is
    /// shooting here and survival in the Ice.
    /// </summary>
    public const string IntroductionDesert = "Introduction Desert";
    public const string ShootingModeDesert = "Shooting Mode Desert";
    public const string SkyModeDesert = "Sky Mode Desert";
    public const string MiniBossDesert = "MiniBoss Desert";
    public const string SurvivalModeDesert = "Survival Mode Desert";
    public const string FreeModeDesert = "Free Mode Desert";
    public const string BossDesert = "Boss Desert";

    /// <summary>The briefing key of a special level of a climate, or null for an ordinary level.</summary>
    public static string? Briefing(bool ice, int level) => (ice, level) switch
    {
        (true, 0) => IntroductionIce,
        (true, 3) => SurvivalModeIce1,
        (true, 6) => FreeModeIce1,
        (true, 9) => MiniBossIce,
        (true, 13) => SurvivalModeIce2,
        (true, 16) => FreeModeIce2,
        (true, 19) => BossIce,
        (false, 0) => IntroductionDesert,
        (false, 3) => ShootingModeDesert,
        (false, 6) => SkyModeDesert,
        (false, 9) => MiniBossDesert,
        (false, 13) => SurvivalModeDesert,
        (false, 16) => FreeModeDesert,
        (false, 19) => BossDesert,
        _ => null,
    };
}
