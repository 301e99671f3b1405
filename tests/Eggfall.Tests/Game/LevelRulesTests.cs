/*
 * Holds a table of what each level should be and starts the levels one by one to compare. Expected
 * turns a climate and level number into a kind of level, and AfterSteps turns a number of
 * difficulty steps into spawn settings; the large test derives its expected page, clock,
 * characters and borders from these two. The remaining tests follow the difficulty as it rises,
 * first by direct calls to SetDifficulty and then by the timer in timed and free play.
 */
using Eggfall.Gameplay;

namespace Eggfall.Tests.Game;

/// <summary>Every level of both climates and free mode gets its rules, clock, start difficulty and borders.</summary>
public sealed class LevelRulesTests
{
    // Band edge at 1280x720: half-width 8.889 minus the 1.4 margin.
    private const float Edge = 16f / 9f * 5f - 1.4f;
    // The hold buttons sit 1.05 units inside the view's sides; narrowed borders are 2.5 inside them.
    private const float Narrow = 16f / 9f * 5f - 1.05f - 2.5f;

    /// <summary>
    /// The test's own list of level kinds, finer than the session's LevelMode checks: it tells the
    /// four bosses apart and has a value for free mode.
    /// </summary>
    public enum Mode { Ordinary, Survival, Timed, Shooting, Sky, Bear, Cactus, Owl, RoadRunner, Free }

    /// <summary>
    /// The free-mode marker -1 is matched first, whatever the climate. A level not listed is
    /// ordinary, so ice level 4 is Ordinary, while level 3 is Survival on ice and Shooting in the
    /// desert.
    /// </summary>
    public static Mode Expected(bool ice, int level) => (ice, level) switch
    {
        (_, -1) => Mode.Free,
        (true, 3 or 13) => Mode.Survival,
        (true, 6 or 16) => Mode.Timed,
        (true, 9) => Mode.Bear,
        (true, 19) => Mode.Owl,
        (false, 3) => Mode.Shooting,
        (false, 6) => Mode.Sky,
        (false, 9) => Mode.Cactus,
        (false, 13) => Mode.Survival,
        (false, 16) => Mode.Timed,
        (false, 19) => Mode.RoadRunner,
        _ => Mode.Ordinary,
    };

    /// <summary>
    /// Gives 41 rows: levels 0 to 19 for both climates, and one for free mode, marked by level -1.
    /// </summary>
    public static IEnumerable<object[]> AllLevels()
    {
        foreach (bool ice in new[] { true, false })
            for (int level = 0; level < 20; level++)
                yield return new object[] { ice, level };
        yield return new object[] { true, -1 };
    }

    /// <summary>Spawn parameters after n difficulty steps.</summary>
    public static (float timeMax, int min, int max, bool top) AfterSteps(int n) => n switch
    {
        0 => (3.0f, 1, 3, false),
        1 => (2.7f, 2, 4, false),
        2 => (2.4f, 3, 5, false),
        3 => (2.1f, 4, 6, false),
        4 => (1.8f, 5, 7, false),
        5 => (1.5f, 5, 8, false),
        6 => (1.2f, 5, 8, false),
        7 => (0.9f, 5, 8, false),
        _ => (0.6f, 5, 8, true),
    };

    /// <summary>
    /// One start is checked from all sides, and most checks compare a condition with a state. They
    /// therefore also fail when something belonging to another kind of level is switched on.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_level_starts_with_its_rules(bool ice, int level)
    {
        using var h = new Harness().SkipIntroduction();
        bool free = level < 0;
        // A climate has two series of ten levels, split after level 9: ice level 13 is played in
        // series 1, desert level 13 in series 3.
        int series = ice ? (level > 9 ? 1 : 0) : (level > 9 ? 3 : 2);
        // The marker -1 is no real level, so free mode is started with level 0 and the free flag.
        var ui = h.StartGame(series, free ? 0 : level, free);
        var mode = Expected(ice, level);

        string page = mode switch
        {
            Mode.Survival => "SurvivalMode",
            Mode.Timed => "TimedFreeMode",
            Mode.Free => "FreeMode",
            Mode.Shooting => "ShootingMode",
            Mode.Sky => "SkyMode",
            Mode.Bear => "BearBoss",
            Mode.Cactus => "CactusBoss",
            Mode.Owl => "OwlBoss",
            Mode.RoadRunner => "RoadRunnerBoss",
            _ => "StoryMode",
        };
        Assert.True(ui.Hud.instructionWindow!.FindDescendant(page)!.ActiveSelf);
        // Only its own page shows.
        var pages = ui.Hud.instructionWindow.FindChild("Rules Page")!;
        Assert.Single(Enumerable.Range(0, pages.ChildCount).Select(pages.GetChild), p => p.ActiveSelf);
        Assert.Equal(mode == Mode.Survival, h.Session.Mode == LevelMode.Survival);
        Assert.Equal(mode == Mode.Timed, h.Session.Mode == LevelMode.TimedFreePlay);
        Assert.Equal(mode == Mode.Shooting, h.Session.Mode == LevelMode.Shooting);
        Assert.Equal(mode == Mode.Sky, h.Session.Mode == LevelMode.SkyDescent);
        Assert.Equal(mode is Mode.Bear or Mode.Cactus or Mode.Owl or Mode.RoadRunner, h.Session.IsBossLevel);
        Assert.Equal(mode == Mode.Timed ? 180f : 120f, h.Session.Clock.Length);
        Assert.Equal(mode != Mode.Sky, h.Session.Spawner.DropsEggs);
        Assert.Equal(mode != Mode.Sky, h.Session.Spawner.DropsSpecials);

        // A level starts with as many difficulty steps as its number, except that level 9 has 6
        // and free mode none. Level 9 thus begins with waits of up to 1.2 seconds, while level 10
        // is already at the maximum with 0.6.
        int steps = free ? 0 : level == 9 ? 6 : level;
        var (timeMax, min, max, top) = AfterSteps(steps);
        Assert.Equal(timeMax, h.Session.Spawner.LongestWait, 3);
        Assert.Equal(min, h.Session.Spawner.BurstMin);
        Assert.Equal(max, h.Session.Spawner.BurstMax);
        Assert.Equal(top, h.Session.Spawner.AtMaximum);

        var characters = ui.Characters!;
        Assert.Equal(mode == Mode.Owl, characters.FindChild("Bird")!.ActiveSelf);
        Assert.Equal(mode == Mode.Bear, characters.FindChild("Bear")!.ActiveSelf);
        Assert.Equal(mode == Mode.Cactus, characters.FindChild("Cactus")!.ActiveSelf);
        Assert.Equal(mode == Mode.RoadRunner, characters.FindChild("RoadRunner")!.ActiveSelf);
        Assert.Equal(mode == Mode.Sky, ui.SkyMode!.ActiveSelf);
        // The trigger and the shoot button go together: both are usable only where the player
        // shoots, against the owl and on the shooting level.
        Assert.Equal(mode is Mode.Owl or Mode.Shooting, h.Car.GameObject.FindChild("Trigger")!.ActiveSelf);
        Assert.Equal(mode is Mode.Owl or Mode.Shooting, h.Car.GameObject.FindDescendant("Shoot Button")!.GetComponent<Eggfall.Platform.Button>()!.Interactable);

        // The bear and the cactus stand on the right, so the cart's border is measured from where
        // they are. The roadrunner leaves the full width of about 7.49, and the shooting levels
        // narrow it to about 5.34.
        float right = mode switch
        {
            Mode.Bear => characters.FindChild("Bear")!.Transform.Position.X - 3.5f,
            Mode.Cactus => characters.FindChild("Cactus")!.Transform.Position.X - 2.5f,
            Mode.Owl or Mode.Shooting => Narrow,
            _ => Edge,
        };
        // Only the shooting levels narrow the left side; the bear and the cactus take room on the
        // right alone.
        float left = mode is Mode.Owl or Mode.Shooting ? -Narrow : -Edge;
        Assert.Equal(right, h.Session.Borders.Right, 3);
        Assert.Equal(left, h.Session.Borders.Left, 3);
        Assert.Equal(mode is Mode.Bear or Mode.Cactus or Mode.Owl or Mode.RoadRunner ? 1.7f : 1f, ui.Stage.songThemes!.Pitch, 3);

        // The clock runs everywhere but in free mode and on the shooting level.
        h.Step(2);
        Assert.Equal(mode is not (Mode.Free or Mode.Shooting), ui.Hud.counter!.ActiveSelf);
        // The level a free game reports isn't fixed here: anything from 0 to 3 is accepted.
        if (free) Assert.InRange(h.Session.Level, 0, 3);
        // The shooting level starts with its own stock of eggs, lives and cart speed.
        if (mode == Mode.Shooting)
        {
            Assert.Equal(100, ui.Score.normalEggs);
            Assert.Equal(5, ui.Score.lives);
            Assert.Equal(10f, h.Car.speed);
        }
        // The egg and life counters are hidden in survival.
        if (mode == Mode.Survival)
        {
            Assert.False(ui.Score.normalEggCount!.ActiveSelf);
            Assert.False(ui.Score.livesLogo!.ActiveSelf);
        }
    }

    /// <summary>
    /// Goes up to 10 steps, past the last change at 8, to show that further steps leave the limits
    /// as they are.
    /// </summary>
    [Fact]
    public void Difficulty_steps_follow_the_table_and_stop_at_the_limits()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 0);
        for (int n = 0; n <= 10; n++)
        {
            // Starting the level again puts the spawner back to its first settings. Without it the
            // steps of earlier rounds would add up, and n = 2 would be checked after 1 + 2 = 3
            // steps.
            h.Session.StartLevel();
            for (int i = 0; i < n; i++) ui.Rules.SetDifficulty();
            var (timeMax, min, max, top) = AfterSteps(n);
            Assert.Equal(timeMax, h.Session.Spawner.LongestWait, 4);
            Assert.Equal((min, max, top), (h.Session.Spawner.BurstMin, h.Session.Spawner.BurstMax, h.Session.Spawner.AtMaximum));
        }
    }

    /// <summary>
    /// Level 6 starts with six steps taken, so two more reach the maximum: the longest wait goes
    /// from 1.2 to 0.9 and then 0.6.
    /// </summary>
    [Fact]
    public void Timed_free_play_grows_harder_every_15_seconds_of_unpaused_play()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 6);
        // With this many lives, missed eggs can't end the game before the steps have been seen.
        ui.Score.lives = 1000;
        Assert.Equal(1.2f, h.Session.Spawner.LongestWait, 3);
        h.Seconds(14);
        Assert.Equal(1.2f, h.Session.Spawner.LongestWait, 3);
        // A pause restarts the 15-second count.
        ui.Pause.Pause();
        h.Seconds(30);
        ui.Pause.Resume();
        h.Seconds(14);
        Assert.Equal(1.2f, h.Session.Spawner.LongestWait, 3);
        // The two stretches of 14 seconds add up to 28 without a step, because the pause began the
        // count anew. This brings the second one to 15.5 and past the limit.
        h.Seconds(1.5);
        Assert.Equal(0.9f, h.Session.Spawner.LongestWait, 3);
        h.Seconds(15);
        Assert.Equal(0.6f, h.Session.Spawner.LongestWait, 3);
        Assert.True(h.Session.Spawner.AtMaximum);
        // At the maximum the timer for the steps has stopped, while the one for the drops must go
        // on.
        Assert.False(ui.Rules.difficultySteps.IsRunning);
        Assert.True(ui.Rules.drops.IsRunning);
    }

    /// <summary>
    /// Free mode starts with no steps taken and needs eight of them, 15 seconds apart: 8 x 15 =
    /// 120.
    /// </summary>
    [Fact]
    public void Free_mode_reaches_the_maximum_after_120_seconds_of_play()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 0, free: true);
        ui.Score.lives = 100000;
        h.Seconds(3.5); // the banner waits 3 seconds with no records
        // The banner pauses the game, so play must be running before the seconds are counted.
        Assert.False(ui.Pause.paused);
        h.Seconds(15 * 7);
        // Seven steps have been taken by now, which leaves the spawner one short of the maximum.
        Assert.False(h.Session.Spawner.AtMaximum);
        h.Seconds(15);
        Assert.True(h.Session.Spawner.AtMaximum);
        Assert.Equal((5, 8), (h.Session.Spawner.BurstMin, h.Session.Spawner.BurstMax));
        // Had the game ended on the way, the time counted above would not have been play.
        Assert.False(ui.Score.gameOver);
    }
}
