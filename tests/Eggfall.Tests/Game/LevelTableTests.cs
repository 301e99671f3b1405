/*
 * Checks that the table of levels agrees with a literal copy of its rows and with the code that
 * reads it. The first test walks both climates against the private Special dictionary, the second
 * asks a GameSession for its current row, and the third starts real games and reads the collision
 * matrix. The tests share no state beyond that read-only dictionary, so they can run in any order.
 * A deliberate change to a special level has to be made both in LevelTable and here.
 */
using Eggfall.Gameplay;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>The one table of special levels holds what the game did level by level before it
/// existed, and the readers that used to keep their own copies (the shooting level's physics, the
/// level buttons' star, the briefing gate) agree with it.</summary>
public sealed class LevelTableTests
{
    /// <summary>
    /// Holds the expected rows as literals, not values read from LevelTable, so a slip in the table
    /// cannot hide itself. Levels missing here are expected to be plain ones. A null key means no
    /// briefing, and the offset is non-zero just for the two mini bosses.
    /// </summary>
    private static readonly Dictionary<(Climate, int), (LevelMode Mode, string Page, string? Key, string? Boss, float Offset, string Conversation)> Special = new()
    {
        [(Climate.Ice, 0)] = (LevelMode.Ordinary, "StoryMode", "Introduction Ice", null, 0f, "Ice 0"),
        [(Climate.Ice, 3)] = (LevelMode.Survival, "SurvivalMode", "Survival Mode Ice 1", null, 0f, "Ice 3"),
        [(Climate.Ice, 6)] = (LevelMode.TimedFreePlay, "TimedFreeMode", "Free Mode Ice 1", null, 0f, "Ice 6"),
        [(Climate.Ice, 9)] = (LevelMode.MiniBoss, "BearBoss", "MiniBoss Ice", "Bear", -3.5f, "Ice 9"),
        [(Climate.Ice, 13)] = (LevelMode.Survival, "SurvivalMode", "Survival Mode Ice 2", null, 0f, "Ice 13"),
        [(Climate.Ice, 16)] = (LevelMode.TimedFreePlay, "TimedFreeMode", "Free Mode Ice 2", null, 0f, "Ice 16"),
        [(Climate.Ice, 19)] = (LevelMode.OwlBoss, "OwlBoss", "Boss Ice", "Bird", 0f, "Ice 19"),
        [(Climate.Ice, 20)] = (LevelMode.Ordinary, "StoryMode", null, null, 0f, "Ice ending"),
        [(Climate.Desert, 0)] = (LevelMode.Ordinary, "StoryMode", "Introduction Desert", null, 0f, "Desert 0"),
        [(Climate.Desert, 3)] = (LevelMode.Shooting, "ShootingMode", "Shooting Mode Desert", null, 0f, "Desert 3"),
        [(Climate.Desert, 6)] = (LevelMode.SkyDescent, "SkyMode", "Sky Mode Desert", null, 0f, "Desert 6"),
        [(Climate.Desert, 9)] = (LevelMode.MiniBoss, "CactusBoss", "MiniBoss Desert", "Cactus", -2.5f, "Desert 9"),
        [(Climate.Desert, 13)] = (LevelMode.Survival, "SurvivalMode", "Survival Mode Desert", null, 0f, "Desert 13"),
        [(Climate.Desert, 16)] = (LevelMode.TimedFreePlay, "TimedFreeMode", "Free Mode Desert", null, 0f, "Desert 16"),
        [(Climate.Desert, 19)] = (LevelMode.RoadRunnerBoss, "RoadRunnerBoss", "Boss Desert", "RoadRunner", 0f, "Desert 19"),
        [(Climate.Desert, 20)] = (LevelMode.Ordinary, "StoryMode", null, null, 0f, "Desert ending"),
    };

    /// <summary>
    /// Compares whole tuples, so a failure prints the complete expected and actual rows.
    /// </summary>
    [Fact]
    public void Every_level_of_both_climates_has_the_row_the_game_played()
    {
        foreach (var climate in new[] { Climate.Ice, Climate.Desert })
            for (int level = 0; level <= LevelTable.Ending; level++)
            {
                // The row must name the climate and level it was asked for, which catches a lookup
                // that returns a neighbouring row.
                var row = LevelTable.For(climate, level);
                // A level outside Special falls back to the plain row: Ice 4, for example, must be
                // Ordinary with the StoryMode page, no briefing, no boss and a null conversation.
                var expected = Special.TryGetValue((climate, level), out var s)
                    ? s
                    : (LevelMode.Ordinary, "StoryMode", null, null, 0f, null!);
                Assert.Equal((climate, level), (row.Climate, row.Level));
                Assert.Equal(expected, (row.Mode, row.RulesPage, row.Briefing, row.Boss, row.BossOffset, row.Conversation!));
                // The briefing was just compared with the literal, so this ties the PrefKeys
                // reader to the same string, or to null where the level has none.
                Assert.Equal(row.Briefing, PrefKeys.Briefing(climate == Climate.Ice, level));
            }
    }

    /// <summary>
    /// Series 0 and 1 belong to Ice, 2 and 3 to Desert. Series 4 and -1 lie outside both climates
    /// and give no row, as does a valid series in free mode.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, "Ice")]
    [InlineData(1, 19, false, "Ice")]
    [InlineData(2, 3, false, "Desert")]
    [InlineData(3, 16, false, "Desert")]
    [InlineData(2, 3, true, null)]
    [InlineData(4, 3, false, null)]
    [InlineData(-1, 3, false, null)]
    public void The_current_level_comes_from_the_series_and_is_none_in_free_mode(int series, int level, bool free, string? climate)
    {
        var session = new GameSession { Series = series, Level = level };
        session.ChooseFree(free);
        var row = session.CurrentLevel;
        // With no row the conditional chain yields null, so one assertion covers both outcomes.
        Assert.Equal(climate, row?.Climate.ToString());
        if (row is not null) Assert.Equal(level, row.Level);
    }

    /// <summary>
    /// The single true case is Desert level 3 outside free mode; the others change the mode, the
    /// climate or the level.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, true)]
    [InlineData(2, 3, true, false)]
    [InlineData(0, 3, false, false)]
    [InlineData(2, 6, false, false)]
    [InlineData(0, 19, false, false)]
    public void Falling_objects_meet_each_other_only_on_the_shooting_level(int series, int level, bool free, bool meet)
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(series, level, free);
        var physics = h.Engine.Physics;
        Assert.Equal(meet, physics.Collides(Layers.Falling, Layers.Falling));
        Assert.Equal(meet, physics.Collides(Layers.Catchable, Layers.Falling));
        // Falling objects must reach the cart in every case, so the setting may alter the falling
        // pairs but not this one.
        Assert.True(physics.Collides(Layers.Falling, Layers.Cart));
    }
}
