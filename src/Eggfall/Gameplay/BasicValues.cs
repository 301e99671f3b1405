namespace Eggfall.Gameplay;

/// <summary>
/// The game state shared by every scene for as long as the game runs: series and level, the
/// mode flags of the level being played, the spawner's difficulty, the clock length, the screen
/// borders and the volumes. Nothing here is stored between runs; progress lives in the stored
/// preferences. Tests call <see cref="ResetToLaunch"/> to start from a fresh launch.
/// </summary>
public static class BasicValues
{
    public static float effectsVolume = 100f;
    public static float songsVolume = 100f;
    public static float gameDuration = 120f;
    public static bool isFreeMode;
    public static bool isMaxDifficulty;
    public static bool isfalseFreeMode;
    public static bool isSurvivalMode;
    public static bool isSkyMode;
    public static bool isShootingMode;
    public static bool isBossMode;
    public static float timeMax = 3.0f;
    public static int objectsMin = 1;
    public static int objectsMax = 3;
    public static int level;
    public static int series;
    public static int timeGame;
    public static bool gameComplete;
    public static bool throwEggs;
    public static bool throwSpecialEggs;
    public static float rightScreenBorder;
    public static float leftScreenBorder;
    public static float upScreenBorder;
    public static float downScreenBorder;
    public static string? seriesName;

    public const string IceSeriesName = "Ice levels";
    public const string DesertSeriesName = "Desert levels";

    /// <summary>Resets the per-level values before a level is set up. Volumes, free mode, level,
    /// series, the clock's seconds, the climate-complete flag, the borders and the series name stay.</summary>
    public static void Setup()
    {
        timeMax = 3.0f;
        objectsMin = 1;
        objectsMax = 3;
        isMaxDifficulty = false;
        isfalseFreeMode = false;
        isSurvivalMode = false;
        isBossMode = false;
        isShootingMode = false;
        isSkyMode = false;
        throwEggs = true;
        throwSpecialEggs = true;
        gameDuration = 120;
    }

    /// <summary>Series 0 and 1 are the Ice climate, 2 and 3 the Desert; any other number leaves the name.</summary>
    public static void SetSeriesName(int num)
    {
        if (num is 0 or 1) seriesName = IceSeriesName;
        else if (num is 2 or 3) seriesName = DesertSeriesName;
    }

    /// <summary>Every value as it is when the game is launched.</summary>
    public static void ResetToLaunch()
    {
        effectsVolume = 100f;
        songsVolume = 100f;
        gameDuration = 120f;
        isFreeMode = isMaxDifficulty = isfalseFreeMode = isSurvivalMode = isSkyMode = isShootingMode = isBossMode = false;
        timeMax = 3.0f;
        objectsMin = 1;
        objectsMax = 3;
        level = series = timeGame = 0;
        gameComplete = false;
        throwEggs = throwSpecialEggs = false;
        rightScreenBorder = leftScreenBorder = upScreenBorder = downScreenBorder = 0f;
        seriesName = null;
    }

    /// <summary>Every field by its name, for run reports.</summary>
    public static SortedDictionary<string, object?> Snapshot()
    {
        var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in typeof(BasicValues).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (!f.IsLiteral) d[f.Name] = f.GetValue(null);
        return d;
    }
}
