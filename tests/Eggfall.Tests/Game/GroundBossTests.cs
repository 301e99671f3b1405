/*
 * Plays the boss levels in simulated time and watches the bosses through their public state: the
 * attack accumulator, the animator's state, the foot, the voice and the ground flag. Boss finds
 * the character the level table names, and the tests treat the bear, the cactus and the roadrunner
 * alike as a Bear unless they need what only the roadrunner has. Some tests wait for the boss to
 * decide by itself, while others call Roar to start a chosen attack at once. The last one lets the
 * AutoPlayer play whole levels.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Bosses;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>The bear, the cactus and the roadrunner in the real game scene.</summary>
public sealed class GroundBossTests
{
    /// <summary>The boss the level table gives the level being played.</summary>
    private static T Boss<T>(Harness h) where T : Bear =>
        h.Ui.Characters!.FindChild(h.Session.CurrentLevel!.Boss!)!.GetComponent<T>()!;

    /// <summary>Seconds of play until the boss's first decision (its accumulator starting over).</summary>
    private static double FirstDecision(Harness h, Bear boss)
    {
        // A decision has no event to listen for. It is recognised by the accumulator falling below
        // its value on the frame before.
        float last = boss.AttackAccumulator;
        // The limit is about ten seconds of play, far beyond the three seconds expected.
        for (int frame = 1; frame < 600; frame++)
        {
            h.Step();
            if (boss.AttackAccumulator < last) return frame * Harness.Dt;
            last = boss.AttackAccumulator;
        }
        // Infinity lies outside any expected range, so a boss that never decides fails the
        // caller's check.
        return double.PositiveInfinity;
    }

    /// <summary>
    /// The flag matters only for the roadrunner: on the ground it decides after 1.5 seconds, off it
    /// after 3 like the others.
    /// </summary>
    [Theory]
    [InlineData(0, 9, true, 3.0)]
    [InlineData(2, 9, true, 3.0)]
    [InlineData(2, 19, true, 1.5)]
    [InlineData(2, 19, false, 3.0)]
    public void A_boss_decides_after_three_seconds_of_idling_and_the_roadrunner_twice_as_fast_on_the_ground(
        int series, int level, bool onGround, double seconds)
    {
        using var h = new Harness(seed: 11).SkipIntroduction();
        h.StartGame(series, level);
        var boss = Boss<Bear>(h);
        if (boss is RoadRunner runner) runner.isGround = onGround;
        // The wait is counted from idling, so the boss must be idle before the measuring starts.
        Assert.Equal("Idle", boss.GameObject.GetComponent<Animator>()!.CurrentStateName);
        Assert.InRange(FirstDecision(h, boss), seconds - 0.05, seconds + 0.05);
    }

    [Fact]
    public void No_decision_is_made_while_the_game_is_paused_or_over()
    {
        using var h = new Harness(seed: 11).SkipIntroduction();
        var ui = h.StartGame(0, 9);
        var bear = Boss<Bear>(h);
        // One second gives the accumulator a value to hold, well short of the three seconds that
        // would start it over.
        h.Seconds(1);
        ui.Pause.Pause();
        float held = bear.AttackAccumulator;
        h.Seconds(5);
        // Five seconds would have carried a running count past a decision, so an equal value shows
        // that it stood still.
        Assert.Equal(held, bear.AttackAccumulator);
        ui.Pause.Resume();
        ui.Score.gameOver = true;
        h.Seconds(5);
        Assert.Equal(held, bear.AttackAccumulator, 2);
    }

    /// <summary>
    /// A roar lasts its clip's length less one second, divided by the boss's speed. A clip of 3
    /// seconds would give 2 seconds at speed 1 and 1 second at speed 2.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 1f)]
    [InlineData(2, 9, 1f)]
    [InlineData(2, 19, 2f)]
    public void A_roar_counts_down_until_less_than_a_second_is_left_and_the_bear_then_idles_aloud(int series, int level, float speed)
    {
        using var h = new Harness(seed: 4).SkipIntroduction();
        h.StartGame(series, level);
        var boss = Boss<Bear>(h);
        var voice = boss.GameObject.GetComponent<AudioSource>()!;
        h.Step();
        boss.Roar("Attack 1", 1, 0f);
        Assert.Same(boss.clips[1], voice.Clip);
        Assert.False(voice.Loop);
        int frames = 0;
        // The frame limit ends the loop if the roar never stops, and the range check below then
        // fails instead of the test hanging.
        while (boss.IsScreaming && frames < 600) { h.Step(); frames++; }
        Assert.InRange(frames * Harness.Dt, (boss.clips[1].Length - 1f) / speed - 0.05, (boss.clips[1].Length - 1f) / speed + 0.05);
        // The return to the looping idle clip is checked only for the bosses at normal speed.
        if (speed == 1f)
        {
            Assert.Same(boss.clips[0], voice.Clip);
            Assert.True(voice.Loop);
        }
    }

    /// <summary>
    /// Several seeds are used because the number of blocks and their places vary from run to run.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 1)]
    [InlineData(0, 9, 2)]
    [InlineData(2, 9, 3)]
    [InlineData(2, 9, 4)]
    [InlineData(0, 9, 5)]
    public void Two_stamps_drop_two_to_four_blocks_inside_the_borders_and_the_foot_is_back_for_the_second(
        int series, int level, int seed)
    {
        using var h = new Harness(seed: seed).SkipIntroduction();
        h.StartGame(series, level);
        var boss = Boss<Bear>(h);
        var foot = boss.foot!;
        var blocks = new Dictionary<ObjectRef, Vector3>();
        // Notes each block the spawner holds under its handle. TryAdd keeps the position at which
        // a block was first seen, so a second call doesn't replace it with a lower one.
        void Collect()
        {
            foreach (var o in h.Spawner.VisibleObjects)
                if (o.Tag == Tags.Ice) blocks.TryAdd(new ObjectRef(o), o.Transform.Position);
        }
        foreach (var attack in new[] { "Attack 1", "Attack 2" })
        {
            h.Step();
            boss.Roar(attack, attack == "Attack 1" ? 1 : 2, 0f);
            h.Step(2);
            // The foot is switched off by a stamp, so the second attack can stamp only if the foot
            // has been switched on again. This is where a foot left off would show.
            Assert.True(foot.ActiveSelf, $"the foot is off as {attack} begins: {boss.GameObject.GetComponent<Animator>()!.CurrentStateName}");
            // The foot going off marks the moment of the stamp, and the blocks are collected at
            // once, while they are still near the top.
            Assert.True(h.RunUntil(() => !foot.ActiveSelf, 3), $"{attack} never stamped");
            Collect();
            // The next attack waits until this one has played out and the boss is idle again.
            Assert.True(h.RunUntil(() => boss.GameObject.GetComponent<Animator>()!.CurrentStateName == "Idle", 3));
        }
        Assert.InRange(blocks.Count, 2, 4);
        foreach (var (_, p) in blocks)
        {
            Assert.InRange(p.X, h.Session.Borders.Left, h.Session.Borders.Right);
            Assert.True(p.Y > 4f, "a block falls from the top of the screen");
        }
        // They fall and land like anything the spawner drops.
        Assert.True(h.RunUntil(() => blocks.Keys.All(b => !b.Alive || b.Target!.Layer == Layers.Landed), 20));
    }

    /// <summary>
    /// Decisions are counted over a long run in which leaps are stretched by pausing. A boss that
    /// could decide only while its count lay between three and four would get stuck once the count
    /// had passed four.
    /// </summary>
    [Fact]
    public void The_roadrunner_keeps_attacking_when_its_count_runs_past_four_during_a_leap()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(2, 19);
        var runner = Boss<RoadRunner>(h);
        var animator = runner.GameObject.GetComponent<Animator>()!;
        // Nothing else falls: this is about the roadrunner alone.
        h.Session.Spawner.DropsEggs = false;
        h.Session.Spawner.DropsSpecials = false;
        // late counts the decisions made with the accumulator at four or more, the case this test
        // is about.
        int decisions = 0, late = 0, leaps = 0;
        var log = new List<string>();
        bool wasGround = true;
        float last = 0f;
        string lastState = animator.CurrentStateName;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            h.Step();
            if (runner.AttackAccumulator < last)
            {
                decisions++;
                log.Add($"{frame}:{lastState}:{last:F2}");
                // The state comes from the frame before, because the decision itself may already
                // have moved the animator out of idle.
                Assert.True(lastState == "Idle", $"decided in {lastState} at frame {frame}, {last}");
                if (last >= 4f) late++;
            }
            // The ground flag going from true to false marks the start of a leap, so the pauses
            // happen once per leap.
            if (wasGround && !runner.isGround)
            {
                leaps++;
                // The player opens and closes the pause window twice during each leap, which
                // speeds it up and keeps the roadrunner out of its idle state past four seconds.
                for (int i = 0; i < 2; i++)
                {
                    ui.Pause.Pause();
                    h.Step();
                    ui.Pause.Resume();
                }
            }
            // The remembered values are taken after the pauses, so the frames stepped there aren't
            // mistaken for a decision or a new leap.
            wasGround = runner.isGround;
            last = runner.AttackAccumulator;
            lastState = animator.CurrentStateName;
        }
        // If no count ever passed four, the run would prove nothing, so that fails too. The log
        // lists the frame, state and count of each decision.
        Assert.True(late > 0, "no leap outlasted the window from three to four seconds: " + string.Join(" ", log));
        Assert.True(decisions >= 10, $"{decisions} decisions in 40 seconds");
        Assert.True(leaps >= 6, $"{leaps} leaps in 40 seconds");
    }

    /// <summary>
    /// Pausing changes the speed of a leap, so the same landing is checked with none, two and five
    /// pauses.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_leap_turns_about_at_the_top_and_lands_on_the_ground_however_often_it_is_paused(int pauses)
    {
        using var h = new Harness(seed: 2).SkipIntroduction();
        var ui = h.StartGame(2, 19);
        var runner = Boss<RoadRunner>(h);
        var rb = runner.GameObject.GetComponent<Rigidbody2D>()!;
        float scaleX = runner.Transform.LocalScale.X;
        h.Step();
        runner.Roar("Attack 1", 1, 0f);
        Assert.True(h.RunUntil(() => !runner.isGround, 2), "the leap animation never pushed off");
        // A few frames pass before the speed is read, so that the push-off has taken effect.
        h.Step(3);
        float vx = rb.Velocity.X;
        for (int i = 0; i < pauses; i++)
        {
            ui.Pause.Pause();
            h.Step(2);
            ui.Pause.Resume();
        }
        // Each pause and resume multiplies the sideways speed by 1.2: two make it 1.44 times as
        // fast, five about 2.49 times.
        Assert.Equal(vx * MathF.Pow(1.2f, pauses), rb.Velocity.X, 2);
        float top = float.MinValue;
        Assert.True(h.RunUntil(() =>
        {
            // The highest point is gathered inside the condition, since that runs throughout the
            // flight and the height is lost after landing.
            top = MathF.Max(top, runner.Transform.Position.Y);
            return runner.isGround;
        }, 30), "the roadrunner never landed");
        Assert.True(top >= h.Session.Borders.Top - 2.2f);
        if (pauses == 0)
        {
            // An unhurried leap stays in view and comes down on the other side of the screen.
            Assert.True(top < h.Session.Borders.Top - 0.8f, $"the leap rose to {top}");
            Assert.InRange(runner.Transform.Position.X, -8.9f, -4f);
        }
        // The sign of the scale is the way the runner faces. It must be flipped after one leap,
        // and its size must be unchanged.
        Assert.Equal(-scaleX, runner.Transform.LocalScale.X);
        // After landing, nothing of the speeding-up may remain: the jump force is 9, and the body
        // has no velocity and no gravity.
        Assert.Equal(9f, runner.jumpForce);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(0f, rb.GravityScale);
        Assert.False(runner.foot!.ActiveSelf);
        Assert.InRange(runner.Transform.Position.Y, -4.0f, -2.7f);
    }

    /// <summary>
    /// Luck decides some games, so several seeds are tried and one win is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 9, new[] { 1, 2, 3 })]
    [InlineData(2, 9, new[] { 1, 3, 5 })]
    public void A_mini_boss_level_is_won_by_the_autoplayer_dodging_the_blocks(int series, int level, int[] seeds)
    {
        var results = new List<string>();
        foreach (int seed in seeds)
        {
            using var h = new Harness(seed: seed).SkipIntroduction();
            var ui = h.StartGame(series, level);
            ui.GameObject.AddComponent<AutoPlayer>();
            int blocks = 0;
            var seen = new HashSet<ObjectRef>();
            Assert.True(h.RunUntil(() =>
            {
                // A block stays in the list for many frames; the set of handles makes it count
                // once.
                foreach (var o in h.Spawner.VisibleObjects)
                    if (o.Tag == Tags.Ice && seen.Add(new ObjectRef(o))) blocks++;
                return ui.Score.gameOver;
            }, 125));
            results.Add($"seed {seed}: {ui.Score.normalEggs} caught, {ui.Score.eggsDown} fallen, {ui.Score.lives} lives, {blocks} blocks");
            // Each try must bring at least ten blocks, even a lost one, or a win would say nothing
            // about dodging them.
            Assert.True(blocks >= 10, results[^1]);
            // The result panel showing is taken as the win, and the remaining seeds are then
            // skipped.
            if (ui.Score.resultPanel!.ActiveSelf) return;
        }
        Assert.Fail("lost every try: " + string.Join("; ", results));
    }
}
