using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>The two climates of story mode.</summary>
public enum Climate { Ice, Desert }

/// <summary>The rules a level number carries.</summary>
public enum LevelMode
{
    /// <summary>Catch eggs until the clock runs out; stars for the share caught.</summary>
    Ordinary,
    /// <summary>Only bombs fall; survive the clock.</summary>
    Survival,
    /// <summary>Free play on a clock that grows harder every 15 seconds.</summary>
    TimedFreePlay,
    /// <summary>The cart fires eggs at falling bombs.</summary>
    Shooting,
    /// <summary>The cart falls past branches and clouds.</summary>
    SkyDescent,
    /// <summary>A ground boss stands at the right; the cart's right border stops short of it.</summary>
    MiniBoss,
    /// <summary>The owl flies above; the cart shoots back.</summary>
    OwlBoss,
    /// <summary>The roadrunner runs along the ground.</summary>
    RoadRunnerBoss,
    /// <summary>The endless free mode picked from the main menu: no level and no clock, harder every
    /// 15 seconds. No level of the table has it.</summary>
    Free,
}

/// <summary>One level of a climate: its rules and rules page, the briefing key its first visit
/// records, the boss that appears (the character's name under the scene's characters, with the
/// distance the right border keeps from a mini-boss) and the conversation played before it.</summary>
public sealed record LevelRow(
    Climate Climate,
    int Level,
    LevelMode Mode,
    string RulesPage,
    string? Briefing = null,
    string? Boss = null,
    float BossOffset = 0f,
    string? Conversation = null);

/// <summary>
/// Every level number of both climates in one place. The game scene applies its rules, the level
/// buttons and the briefing gate read its briefing key, the dialogue scene plays its conversation.
/// Levels 0 to 19 are played; 20 is the state a climate's last win leaves, whose conversation is the
/// climate's ending. A number not listed is an ordinary level with no briefing and no conversation.
/// </summary>
public static class LevelTable
{
    public const string FreeModePage = "FreeMode";
    public const string StoryModePage = "StoryMode";
    public const string SurvivalModePage = "SurvivalMode";
    public const string ShootingModePage = "ShootingMode";
    public const string SkyModePage = "SkyMode";
    public const string TimedFreeModePage = "TimedFreeMode";
    public const string OwlPage = "OwlBoss";
    public const string BearPage = "BearBoss";
    public const string CactusPage = "CactusBoss";
    public const string RoadRunnerPage = "RoadRunnerBoss";

    /// <summary>The level number a climate's last win leaves.</summary>
    public const int Ending = 20;

    private static readonly LevelRow[] Specials =
    {
        new(Climate.Ice, 0, LevelMode.Ordinary, StoryModePage, PrefKeys.IntroductionIce, Conversation: "Ice 0"),
        new(Climate.Ice, 3, LevelMode.Survival, SurvivalModePage, PrefKeys.SurvivalModeIce1, Conversation: "Ice 3"),
        new(Climate.Ice, 6, LevelMode.TimedFreePlay, TimedFreeModePage, PrefKeys.FreeModeIce1, Conversation: "Ice 6"),
        new(Climate.Ice, 9, LevelMode.MiniBoss, BearPage, PrefKeys.MiniBossIce, Tags.Bear, -3.5f, "Ice 9"),
        new(Climate.Ice, 13, LevelMode.Survival, SurvivalModePage, PrefKeys.SurvivalModeIce2, Conversation: "Ice 13"),
        new(Climate.Ice, 16, LevelMode.TimedFreePlay, TimedFreeModePage, PrefKeys.FreeModeIce2, Conversation: "Ice 16"),
        new(Climate.Ice, 19, LevelMode.OwlBoss, OwlPage, PrefKeys.BossIce, Tags.Bird, Conversation: "Ice 19"),
        new(Climate.Ice, Ending, LevelMode.Ordinary, StoryModePage, Conversation: "Ice ending"),
        new(Climate.Desert, 0, LevelMode.Ordinary, StoryModePage, PrefKeys.IntroductionDesert, Conversation: "Desert 0"),
        new(Climate.Desert, 3, LevelMode.Shooting, ShootingModePage, PrefKeys.ShootingModeDesert, Conversation: "Desert 3"),
        new(Climate.Desert, 6, LevelMode.SkyDescent, SkyModePage, PrefKeys.SkyModeDesert, Conversation: "Desert 6"),
        new(Climate.Desert, 9, LevelMode.MiniBoss, CactusPage, PrefKeys.MiniBossDesert, Tags.Cactus, -2.5f, "Desert 9"),
        new(Climate.Desert, 13, LevelMode.Survival, SurvivalModePage, PrefKeys.SurvivalModeDesert, Conversation: "Desert 13"),
        new(Climate.Desert, 16, LevelMode.TimedFreePlay, TimedFreeModePage, PrefKeys.FreeModeDesert, Conversation: "Desert 16"),
        new(Climate.Desert, 19, LevelMode.RoadRunnerBoss, RoadRunnerPage, PrefKeys.BossDesert, Tags.RoadRunner, Conversation: "Desert 19"),
        new(Climate.Desert, Ending, LevelMode.Ordinary, StoryModePage, Conversation: "Desert ending"),
    };

    /// <summary>The climate of a series number: 0 and 1 Ice, 2 and 3 Desert, anything else none.</summary>
    public static Climate? ClimateOf(int series) => series switch
    {
        0 or 1 => Climate.Ice,
        2 or 3 => Climate.Desert,
        _ => null,
    };

    /// <summary>The row of a climate's level number; an unlisted number is an ordinary level.</summary>
    public static LevelRow For(Climate climate, int level)
    {
        foreach (var row in Specials)
            if (row.Climate == climate && row.Level == level) return row;
        return new LevelRow(climate, level, LevelMode.Ordinary, StoryModePage);
    }
}
