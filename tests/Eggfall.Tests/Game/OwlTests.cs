/*
 * Drives the owl boss through the real game scene and checks its flight, dives, eggs, hits and
 * both endings of its level. StartOwlLevel starts series 1, level 19 and hands back the UI and the
 * owl; Shot makes a projectile far away, which a test passes to the owl's trigger method to score
 * exactly one hit. Other tests shield the cart and step frames with a fixed seed, watching the
 * owl's public state. The last test does without these shortcuts and lets AutoPlayer win by
 * catching and firing eggs.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Bosses;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>The owl of Ice level 19 in the real game scene: its flight, dives, hits, defeat and the level it ends.</summary>
public sealed class OwlTests
{
    /// <summary>
    /// The lives are written in the hook that runs before the level starts, so the owl's own
    /// start-up has the last word on them. The search includes inactive objects, so the owl is
    /// found even if it is not yet switched on.
    /// </summary>
    private static (GameParts Ui, Owl Owl) StartOwlLevel(Harness h, int sceneLives = 0)
    {
        var ui = h.StartGame(1, 19, beforeStart: s => s.FindObjectOfType<Owl>(includeInactive: true)!.lives = sceneLives);
        return (ui, ui.Characters!.FindChild("Bird")!.GetComponent<Owl>()!);
    }

    /// <summary>An egg fired from the cart, far from the owl so only the call given it counts.</summary>
    private static Collider2D Shot(Harness h)
    {
        var egg = h.Engine.Instantiate(h.Spawner.eggs[0], new Vector3(-30, -30, 0));
        // Tag and layer together make the egg look like one fired by the cannon, and adding it to
        // the spawner's list makes it count among the objects in play.
        egg.Tag = Tags.Projectile;
        egg.Layer = Layers.Projectile;
        h.Spawner.AddObjectVisible(egg);
        return egg.GetComponent<Collider2D>()!;
    }

    /// <summary>
    /// The scene values lie below, at and above ten, and the owl must start with ten lives in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(25)]
    public void The_tenth_hit_brings_the_owl_down_and_wins_the_level_whatever_its_scene_lives(int sceneLives)
    {
        using var h = new Harness().SkipIntroduction();
        var (ui, bird) = StartOwlLevel(h, sceneLives);
        var owl = bird.GameObject;
        var rb = owl.GetComponent<Rigidbody2D>()!;
        var animator = owl.GetComponent<Animator>()!;
        Assert.Equal(10, bird.lives);
        // The owl flies under its own control, yet its body is dynamic with no gravity, so that
        // raising the gravity scale is enough to make it fall later.
        Assert.False(rb.IsKinematic);
        Assert.Equal(0f, rb.GravityScale);
        Assert.True(new[] { "Attack", "Dead", "Hitted" }.All(animator.HasParameter));

        // Nine hits, a few frames apart, must leave one life and the level still open.
        for (int i = 0; i < 9; i++)
        {
            bird.OnTriggerEnter2D(Shot(h));
            h.Step(3);
        }
        Assert.True(bird.IsAlive);
        Assert.False(ui.Score.gameOver);
        Assert.Equal(1, bird.lives);

        // No frame is stepped after the tenth hit, so the win, the panel and the saved progress
        // must all happen inside the trigger call.
        bird.OnTriggerEnter2D(Shot(h));
        Assert.True(ui.Score.gameOver);
        Assert.False(bird.IsAlive);
        Assert.True(ui.Score.resultPanel!.ActiveSelf);
        Assert.Equal(LevelScore.ClimateWonTitle, ui.Score.resultPanel.GetChild(0).GetText());
        Assert.True(h.Session.ClimateFinished);
        Assert.Equal(20, h.Session.Level);
        Assert.Equal(21, h.Engine.Prefs.GetInt(PrefKeys.IceLevels));
        // Gravity goes from 0 to 3 on defeat, which is what pulls the body down in the checks
        // below.
        Assert.Equal(3f, rb.GravityScale);

        float y = owl.Transform.Position.Y;
        h.Seconds(0.5);
        Assert.Equal("Dead", animator.CurrentStateName);
        Assert.True(owl.Transform.Position.Y < y - 1f, "the beaten owl falls");
        h.Seconds(1);
        // The body is removed within a second and a half of the last hit.
        Assert.True(owl.IsDestroyed);
    }

    [Fact]
    public void A_hit_cuts_a_dive_short_and_the_owl_decides_again_at_once_without_climbing_back()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var (ui, bird) = StartOwlLevel(h);
        var owl = bird.GameObject.Transform;
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        // Waits for a dive at least 1.5 units below cruising height, so that the hit lands well
        // into the descent.
        Assert.True(h.RunUntil(() => bird.attacking && owl.Position.Y < bird.originalPosition - 1.5f, 30));
        // The owl must still be on its way down, since a hit during the climb would test something
        // else.
        Assert.False(bird.IsReturning);
        var animator = bird.GameObject.GetComponent<Animator>()!;
        var sprite = bird.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Attack", animator.CurrentStateName);
        Assert.StartsWith("owl_attack", sprite.Sprite!.Name);

        bird.OnTriggerEnter2D(Shot(h));
        Assert.False(bird.attacking);
        float y = owl.Position.Y;
        h.Step();
        Assert.Equal(("Hitted", "owl_hit"), (animator.CurrentStateName, sprite.Sprite!.Name));
        // The decision timer stood past a second when the dive began: a new dive or an egg at once.
        Assert.True(bird.attacking || bird.timer == 0f, $"timer {bird.timer}");
        // Follows the owl for up to 240 frames, or until a completed dive sends it back up. Until
        // then its height may stay or drop but not rise, apart from a small rounding allowance.
        for (int i = 0; i < 240 && !bird.IsReturning; i++)
        {
            Assert.True(owl.Position.Y <= y + 1e-4f, "the owl climbs back only after a dive that completes");
            y = owl.Position.Y;
            h.Step();
        }
        // The level must still be running, or the frames watched above would not show ordinary
        // behaviour.
        Assert.False(ui.Score.gameOver);
    }

    /// <summary>
    /// Each row gives the ending and the hits landed before it: nine leaves the owl one hit from
    /// defeat, zero leaves it untouched when the level is lost.
    /// </summary>
    public static IEnumerable<object[]> LateShots() => new[]
    {
        new object[] { "beaten", 9 },
        new object[] { "level lost", 0 },
    };

    [Theory]
    [MemberData(nameof(LateShots))]
    public void Eggs_that_strike_after_the_end_never_win_a_second_time(string ending, int hitsBefore)
    {
        using var h = new Harness().SkipIntroduction();
        var (ui, bird) = StartOwlLevel(h);
        for (int i = 0; i < hitsBefore; i++) bird.OnTriggerEnter2D(Shot(h));
        if (ending == "level lost") ui.Score.Lose(LevelScore.OwlMessage);

        var first = Shot(h);
        var second = Shot(h);
        // One hit more than the owl has left. After nine hits that is two, the winning one and a
        // late one; after none it is eleven, enough to defeat it if hits still counted.
        int hits = 10 - hitsBefore + 1;
        // The two eggs take turns, so in the longer case the owl is struck repeatedly by eggs that
        // have already hit it.
        for (int i = 0; i < hits; i++) bird.OnTriggerEnter2D(i % 2 == 0 ? first : second);
        h.Seconds(1.5);

        Assert.True(ui.Score.gameOver);
        Assert.True(first.GameObject.IsDestroyed && second.GameObject.IsDestroyed, "struck eggs burst and go");
        if (ending == "beaten")
        {
            // A second win would unlock past the climate's end and count the level twice.
            Assert.Equal(21, h.Engine.Prefs.GetInt(PrefKeys.IceLevels));
            Assert.Equal(20, h.Session.Level);
            Assert.True(ui.Score.resultPanel!.ActiveSelf);
            Assert.False(ui.Score.youLose!.ActiveSelf);
        }
        else
        {
            // A lost level must not write any progress, so the key has to be absent and not merely
            // low.
            Assert.False(h.Engine.Prefs.HasKey(PrefKeys.IceLevels));
            Assert.Equal(19, h.Session.Level);
            Assert.False(ui.Score.resultPanel!.ActiveSelf);
            Assert.True(ui.Score.youLose!.ActiveSelf);
        }
    }

    [Fact]
    public void The_owl_turns_beyond_each_border_by_its_width_plus_5()
    {
        using var h = new Harness().SkipIntroduction();
        var (_, bird) = StartOwlLevel(h);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        var owl = bird.GameObject;
        float width = owl.GetComponent<SpriteRenderer>()!.Bounds.Size.X;
        Assert.Equal(width + 5f, bird.TurnOvershoot, 3);
        // The distance flown in one frame at 6 units a second, used below both as the tolerance
        // and as the expected move.
        float step = 6f * Harness.Dt;
        float left = h.Session.Borders.Left - bird.TurnOvershoot;
        float right = h.Session.Borders.Right + bird.TurnOvershoot;

        var xs = new List<float> { owl.Transform.Position.X };
        var facing = new List<float> { owl.Transform.LocalScale.X };
        // Twelve seconds are enough for the owl to pass both borders. The starting position is
        // recorded too, so index i holds the state after i frames.
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Step();
            xs.Add(owl.Transform.Position.X);
            facing.Add(owl.Transform.LocalScale.X);
        }
        // IndexOf returns the first match, so at the left, where two frames share the lowest
        // position, this is the earlier of them.
        int leftTurn = xs.IndexOf(xs.Min());
        int rightTurn = xs.IndexOf(xs.Max());
        // The owl turns on the first frame beyond the limit, so it can overshoot by one frame's
        // flight at most.
        Assert.InRange(xs[leftTurn], left - step - 1e-3f, left);
        Assert.InRange(xs[rightTurn], right, right + step + 1e-3f);
        // Past the left border it hangs still for the frame it turns in, then heads right.
        Assert.Equal(xs[leftTurn], xs[leftTurn + 1]);
        Assert.Equal(xs[leftTurn] + step, xs[leftTurn + 2], 3);
        // Past the right border it turns and moves left in the same frame.
        Assert.Equal(xs[rightTurn] - step, xs[rightTurn + 1], 3);
        // It faces the way it flies.
        Assert.Equal((1f, -1f), (facing[leftTurn + 2], facing[rightTurn + 1]));
    }

    [Fact]
    public void A_pause_freezes_the_owl_and_after_the_end_it_only_cruises()
    {
        using var h = new Harness(seed: 5).SkipIntroduction();
        var (ui, bird) = StartOwlLevel(h);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        var owl = bird.GameObject.Transform;
        Assert.True(h.RunUntil(() => bird.attacking, 30));
        // Ten more frames put the pause in the middle of a dive, where position and timers would
        // all be changing.
        h.Step(10);
        ui.Pause.Pause();
        // Position, both timers and the dive flag are captured as one tuple, so a single
        // comparison shows whether any of them moved.
        var frozen = (owl.Position, bird.timer, bird.criticalBlowTimer, bird.attacking);
        h.Seconds(5);
        Assert.Equal(frozen, (owl.Position, bird.timer, bird.criticalBlowTimer, bird.attacking));
        Assert.Equal(0f, bird.GameObject.GetComponent<Animator>()!.Speed);
        ui.Pause.Resume();
        h.Seconds(1);
        Assert.NotEqual(frozen.Position, owl.Position);

        ui.Score.Lose(LevelScore.OwlMessage);
        // Remembers what was in play when the level was lost, to show later that the owl laid
        // nothing more.
        var falling = h.Spawner.objectsVisible.ToHashSet();
        float flown = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            float x = owl.Position.X;
            h.Step();
            Assert.False(bird.attacking);
            flown += MathF.Abs(owl.Position.X - x);
        }
        // Eight seconds at 6 units make 48. The limit of 45 leaves half a second for the frames
        // lost in turning.
        Assert.True(flown > 6f * 7.5f, $"the owl goes on flying back and forth ({flown} units in 8 s)");
        // The owl settles at cruising height, and may stand above it by no more than one frame of
        // its climb at 10 units a second.
        Assert.InRange(owl.Position.Y, bird.originalPosition, bird.originalPosition + 10f * Harness.Dt);
        // The first argument is the allowed superset: objects may have left the list, but none may
        // have joined it.
        Assert.Subset(falling, h.Spawner.objectsVisible.ToHashSet());
    }

    [Fact]
    public void Each_dive_is_heard_once_and_each_egg_it_lays_joins_the_falling_objects()
    {
        using var h = new Harness(seed: 9).SkipIntroduction();
        var device = new ListeningAudioDevice();
        // The recording device is installed before the level starts, so no sound of the owl can be
        // missed.
        h.Engine.Audio.Backend = device;
        var (ui, bird) = StartOwlLevel(h);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        var owl = bird.GameObject;
        int dives = 0, laid = 0;
        bool wasDiving = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            // A copy is taken before the step, because the live list changes during it and the
            // difference gives the new objects.
            var before = h.Spawner.objectsVisible.ToList();
            h.Step();
            // Counts the change from not diving to diving, so a dive lasting many frames is
            // counted once.
            if (bird.attacking && !wasDiving) dives++;
            wasDiving = bird.attacking;
            foreach (var o in h.Spawner.objectsVisible.Except(before).Select(r => r.Target!))
            {
                // A new object that is not level with the owl came from the ordinary spawner and
                // is skipped.
                if (MathF.Abs(o.Transform.Position.Y - owl.Transform.Position.Y) > 0.3f) continue;
                laid++;
                Assert.Contains(o.Template, bird.bullets);
                // Precision 0 compares whole units, so an egg already slightly changed by gravity,
                // say at -5.2, still matches -5.
                Assert.Equal(-5f, o.GetComponent<Rigidbody2D>()!.Velocity.Y, 0);
            }
        }
        // The lower bounds matter most: without dives and eggs the other checks would pass without
        // testing anything.
        Assert.InRange(dives, 3, 20);
        Assert.InRange(laid, 3, 20);
        Assert.Equal(dives, device.Played.Count(n => n == Content.Sounds.OwlHoot));
        Assert.False(ui.Score.gameOver);
    }

    [Fact]
    public void The_owl_levels_loss_window_keeps_its_title_on_the_ribbon_and_every_character_under_its_dimmer()
    {
        using var h = new Harness().SkipIntroduction();
        var (ui, _) = StartOwlLevel(h);
        // Two seconds let objects appear, so that falling things are compared with the dimmer as
        // well as the characters.
        h.Seconds(2);
        ui.Score.Lose(LevelScore.OwlMessage);
        h.Step();
        var window = ui.Score.youLose!;
        var panel = window.FindChild("Panel")!.GetComponent<Image>()!;
        var title = window.FindChild("Title")!.GetComponent<Text>()!;
        var message = window.FindChild("Additional Message")!.GetComponent<Text>()!;
        var buttons = window.FindChild("Try Again")!.GetComponent<Image>()!;
        // The title sits on the ribbon across the panel's top 15%, as on every window.
        var p = panel.Bounds;
        var t = title.Bounds;
        var m = message.Bounds;
        Assert.True(t.Max.Y <= p.Max.Y && t.Min.Y >= p.Max.Y - p.Size.Y * 0.15f, $"title from {t.Min.Y} to {t.Max.Y}, the panel's top at {p.Max.Y}");
        Assert.True(m.Max.Y <= t.Center.Y, "the message sits under the title's line");
        Assert.True(m.Min.Y >= buttons.Bounds.Max.Y, "and above the buttons");

        var dimmer = window.FindChild("Dimmer")!.GetComponent<Image>()!;
        var drawn = new List<Renderer>();
        ui.Characters!.GetComponentsInChildren(drawn, includeInactive: true);
        h.Car.GameObject.GetComponentsInChildren(drawn);
        foreach (var o in h.Spawner.VisibleObjects.Where(GameObject.Alive)) o.GetComponentsInChildren(drawn);
        // An empty list would let the loop below pass without checking a single renderer.
        Assert.NotEmpty(drawn);
        // The sorting layer decides first, and the order within it counts only when the layers are
        // equal. An equal order fails too, because it would not guarantee that the dimmer covers
        // the object.
        foreach (var r in drawn)
            Assert.True(r.SortingLayerIndex < dimmer.SortingLayerIndex
                        || (r.SortingLayerIndex == dimmer.SortingLayerIndex && r.SortingOrder < dimmer.SortingOrder),
                $"{r.GameObject.Name} on {r.SortingLayerName} {r.SortingOrder} is drawn over the dimmer");
    }

    [Fact]
    public void A_player_who_catches_eggs_and_fires_them_at_the_owl_brings_it_down_with_ten_shots()
    {
        // The game's own player drives, catches eggs and fires them at the owl with the cannon
        // button. Like a player, it may need a few tries.
        foreach (int seed in new[] { 4, 6, 8, 2, 3 })
        {
            using var h = new Harness(seed: seed).SkipIntroduction();
            var (ui, bird) = StartOwlLevel(h);
            var owl = bird.GameObject;
            ui.GameObject.AddComponent<AutoPlayer>();
            // References are kept in a set because the same shot is seen on many frames and must
            // count once.
            var shots = new HashSet<ObjectRef>();
            // The goal line under the counters counts the hits down as they land.
            var hitsLeft = h.Find("Hits Left");
            Assert.True(hitsLeft.ActiveInHierarchy);
            var seen = new HashSet<string>();
            Assert.True(h.RunUntil(() =>
            {
                foreach (var o in h.Spawner.VisibleObjects)
                    if (o.Tag == Tags.Projectile) shots.Add(new ObjectRef(o));
                // The text is compared on each running frame, so a counter that lags behind the
                // owl's lives fails at once.
                if (!ui.Score.gameOver) Assert.Equal("Hits to win: " + bird.lives, hitsLeft.GetText());
                seen.Add(hitsLeft.GetText());
                return ui.Score.gameOver;
            }, 125));
            // A lost try is not a failure: the next seed starts over with a new harness.
            if (!ui.Score.resultPanel!.ActiveSelf) continue;

            Assert.Equal(0, bird.lives);
            // Ten down to zero makes eleven different texts, so no hit was skipped and the zero
            // was shown at the end.
            Assert.Equal(11, seen.Count);
            // Ten hits need at least ten shots, and the upper bound allows for misses while still
            // requiring reasonable aim.
            Assert.InRange(shots.Count, 10, 40);
            Assert.True(h.Engine.Time.Elapsed < 119, "won before the clock ran out");
            Assert.Equal(21, h.Engine.Prefs.GetInt(PrefKeys.IceLevels));
            Assert.Equal(LevelScore.ClimateWonTitle, ui.Score.resultPanel.GetChild(0).GetText());
            h.Seconds(2);
            Assert.True(owl.IsDestroyed);
            return;
        }
        Assert.Fail("no try brought the owl down");
    }
}
