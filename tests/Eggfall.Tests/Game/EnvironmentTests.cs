/*
 * Checks the sky descent, the weather and the stage layers in the real game scene, along with how
 * a falling egg behaves around a pause. The sky tests reach the level's SkyMode through Sky and
 * look at the objects it lists, its routines and the clock value that triggers the landing. Much
 * of the file is about pausing: what must freeze, what must go on, and what a resume may start
 * again without doubling it. Where chance plays a part, a fixed seed makes the run repeatable.
 * Some tests step a routine by hand or set the clock directly, to reach a state without playing up
 * to it.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenery;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>The sky descent, the weather and the stage layers, in the real game scene.</summary>
public sealed class EnvironmentTests
{
    private static SkyMode Sky(Harness h) => h.Scene.FindObjectOfType<SkyMode>(includeInactive: true)!;

    /// <summary>
    /// The list can still hold destroyed objects, so those are left out of the count.
    /// </summary>
    private static int Clouds(SkyMode sky) => sky.RisingObjects.Count(o => GameObject.Alive(o) && o.Name.Contains("Cloud"));

    [Fact]
    public void The_sky_descent_is_won_by_the_autoplayer_steering_through_the_branches_and_lands_on_the_ground()
    {
        using var h = new Harness(seed: 4);
        var ui = h.StartGame(2, 6);
        // Nothing else in this test steers or lifts a pause, so whatever the level needs has to
        // come from the autoplayer.
        ui.GameObject.AddComponent<AutoPlayer>();
        var sky = Sky(h);
        // The cart hangs below the clock sign, in plain view.
        var clockPlate = h.Find("Clock Plate").GetComponent<Image>()!;
        var body = h.Car.sprite!.GetComponent<SpriteRenderer>()!;
        h.Seconds(1);
        // The bounds are compared in world units with y pointing up, so the cart's top edge must
        // lie below the clock's bottom edge.
        Assert.True(body.Bounds.Max.Y < clockPlate.Bounds.Min.Y, $"cart top {body.Bounds.Max.Y}, clock bottom {clockPlate.Bounds.Min.Y}");
        // The wait ends at the landing or at a loss, whichever comes first, and the next line
        // tells them apart. The clock runs for two minutes, so 125 s is enough for either.
        Assert.True(h.RunUntil(() => sky.ground!.ActiveSelf || ui.Score.gameOver, 125));
        Assert.False(ui.Score.gameOver, $"lost with {ui.Score.lives} lives");
        // The landing starts when the clock passes from 5 to 4 seconds left.
        Assert.Equal(4, h.Countdown.TimeLeft);
        Assert.Contains(sky.RisingObjects, o => GameObject.Alive(o) && o.Tag == Tags.Branch);
        // The game-over flag is set by a win as well as by a loss, so the result panel is what
        // proves the win.
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 6));
        Assert.True(ui.Score.resultPanel!.ActiveSelf, "the level is won at the clock's end");
        Assert.Equal(8, h.Engine.Prefs.GetInt(PrefKeys.DesertLevels));
        // The ground and the cart go on moving after the result is shown, and these seconds let
        // them reach their places.
        h.Seconds(3);
        Assert.True(sky.shadow!.ActiveSelf);
        // The ground comes from below and may pass its marker by a step of up to 0.1. The cart
        // comes from above, so its margin lies below its marker.
        Assert.InRange(sky.ground!.Transform.Position.Y, sky.groundPosition!.Transform.Position.Y, sky.groundPosition.Transform.Position.Y + 0.1f);
        Assert.InRange(h.Car.Transform.Position.Y, sky.cartPosition!.Transform.Position.Y - 0.1f, sky.cartPosition.Transform.Position.Y);
        Assert.Equal(h.Car.Transform.Position.X + 0.1f, sky.shadow.Transform.Position.X, 4);
        // Nothing more came up after the landing began.
        Assert.DoesNotContain(sky.RisingObjects, o => GameObject.Alive(o) && o.Transform.Position.Y < h.Session.Borders.Bottom);
    }

    [Fact]
    public void A_cart_that_never_steers_meets_a_branch_and_loses_the_level()
    {
        // The same seed and level as the descent the autoplayer wins, but with no input at all.
        using var h = new Harness(seed: 4).SkipIntroduction();
        var ui = h.StartGame(2, 6);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 60));
        // All the lives go at once, since a branch does not take them one by one.
        Assert.Equal(0, ui.Score.lives);
        Assert.True(ui.Score.youLose!.ActiveSelf);
        // The loss stops everything still alive in the sky, as a pause does.
        Assert.All(Sky(h).RisingObjects.Where(GameObject.Alive), o => Assert.Equal(Vector2.Zero, o.GetComponent<Rigidbody2D>()!.Velocity));
    }

    [Fact]
    public void The_landing_follows_this_game_s_clock_from_4_seconds_left_and_not_an_old_value()
    {
        using var h = new Harness().SkipIntroduction();
        // A value left over from an earlier game, already low enough to start the landing if it
        // were believed.
        h.Session.Clock.Shown = 3;
        var ui = h.StartGame(2, 6);
        var sky = Sky(h);
        h.Step(3);
        Assert.False(sky.ground!.ActiveSelf);
        // Starting the level has replaced the old 3 with this game's own count, which has begun to
        // run down from 120.
        Assert.Equal(119, h.Session.Clock.Shown);
        // Paused, the clock stands still and the descent's frame tick still decides the landing.
        ui.Pause.Pause();
        // Set during the pause so that the countdown cannot change it before the descent reads it.
        // At 5 nothing happens, and at 4 the landing starts within one frame.
        h.Session.Clock.Shown = 5;
        h.Step(2);
        Assert.False(sky.ground.ActiveSelf);
        h.Session.Clock.Shown = 4;
        h.Step(1);
        Assert.True(sky.ground.ActiveSelf);
        // The landing ends both the cloud and the branch routine, so nothing new can rise into the
        // cart's way.
        Assert.Equal(0, h.Scene.Routines.CountOwnedBy(sky));
        // The ground goes on rising during the pause and stops at its marker; the cart then sinks to its own.
        h.Seconds(6);
        Assert.InRange(sky.ground.Transform.Position.Y, sky.groundPosition!.Transform.Position.Y, sky.groundPosition.Transform.Position.Y + 0.1f);
        Assert.InRange(h.Car.Transform.Position.Y, sky.cartPosition!.Transform.Position.Y - 0.1f, sky.cartPosition.Transform.Position.Y);
        // A resume after the landing brings no clouds back.
        ui.Pause.Resume();
        int clouds = Clouds(sky);
        h.Seconds(2);
        Assert.Equal(clouds, Clouds(sky));
    }

    [Fact]
    public void Every_cloud_step_makes_one_or_two_tinted_clouds_inside_the_borders_and_pairs_come_only_at_their_templates_x()
    {
        using var h = new Harness(seed: 9).SkipIntroduction();
        h.StartGame(2, 6);
        var sky = Sky(h);
        var counts = new List<int>();
        // A separate routine stepped by hand: the waits it yields are ignored, so 200 steps pass
        // in no game time. Nothing rises out of view meanwhile, and the growth of the list is
        // exactly what one step made.
        var steps = sky.InstantiateClouds(sky.cloud, sky.clouds, 0.5f, 1f);
        for (int i = 0; i < 200; i++)
        {
            int before = sky.activeObjects.Count;
            Assert.True(steps.MoveNext());
            counts.Add(sky.activeObjects.Count - before);
        }
        Assert.All(counts, c => Assert.InRange(c, 1, 2));
        // Both outcomes must turn up in the 200 steps, or the range check above could pass with a
        // count that never varies.
        Assert.Contains(1, counts);
        Assert.Contains(2, counts);
        var clouds = sky.RisingObjects.Where(o => o.Name.Contains("Cloud")).ToList();
        Assert.All(clouds, c => Assert.InRange(c.Transform.Position.X, h.Session.Borders.Left, h.Session.Borders.Right));
        // Tinted from the very first cloud, the one the level's first resume made.
        Assert.NotEqual(0, sky.ColorSky.A);
        Assert.All(clouds, c => Assert.Equal(sky.ColorSky, c.GetComponent<SpriteRenderer>()!.Color));
        Assert.All(clouds, c => Assert.Equal(new Vector2(0, 3), c.GetComponent<Rigidbody2D>()!.Velocity));

        // The x of each template pair, kept as exact values. The lookup below works without a
        // tolerance because a copy takes its template's x unchanged.
        var xs = Enumerable.Range(0, sky.branchCouples!.ChildCount).Select(i => sky.branchCouples.GetChild(i).Transform.Position.X).ToHashSet();
        var branches = sky.InstantiateBranches(sky.branchCouples, 3f, 3.5f);
        for (int i = 0; i < 40; i++) branches.MoveNext();
        var pairs = sky.RisingObjects.Where(o => o.Tag == Tags.Branch).ToList();
        // Each of the 40 steps adds at least one, and the level's own routine may have added more.
        Assert.True(pairs.Count >= 40);
        Assert.All(pairs, p => Assert.Contains(p.Transform.Position.X, xs));
        // More than two different places shows that the choice among the templates really varies.
        Assert.True(pairs.Select(p => p.Transform.Position.X).Distinct().Count() > 2);
    }

    [Fact]
    public void The_sky_colour_is_the_average_with_a_step_of_lift_on_the_channels_that_do_not_dominate()
    {
        // 256 pixels: sums 256 x (200, 100, 50); red dominates, so green and blue each gain 255 / 256.
        var px = new byte[256 * 4];
        for (int i = 0; i < 256; i++) { px[i * 4] = 200; px[i * 4 + 1] = 100; px[i * 4 + 2] = 50; px[i * 4 + 3] = 255; }
        // The lift is too small to show here: green is (25600 + 255) / 256 = 100.99, and the
        // fraction is dropped, leaving 100.
        Assert.Equal(Color.FromBytes(200, 100, 50), SkyMode.AverageColor(px, 256));
        // A tie goes to blue: red and green are lifted one step when the sum carries them over.
        for (int i = 0; i < 256; i++) { px[i * 4] = 10; px[i * 4 + 1] = 10; px[i * 4 + 2] = 10; }
        px[0] = 11; px[1] = 11; px[2] = 11;
        // Each channel now sums to 255 x 10 + 11 = 2561. With the lift, red and green give (2561 +
        // 255) / 256 = 11 exactly, while blue gives 2561 / 256 = 10.004, which drops to 10.
        Assert.Equal(Color.FromBytes(11, 11, 10), SkyMode.AverageColor(px, 256));
    }

    [Fact]
    public void After_pauses_and_resumes_exactly_one_cloud_routine_runs_and_a_pause_freezes_only_the_sky_s_copies()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(2, 6);
        var sky = Sky(h);
        var first = sky.CloudRoutine;
        Assert.True(first.IsRunning);
        // A pause stops the cloud routine and leaves the other one alive, so the count goes from 2
        // to 1 and back. A third after a resume would mean that clouds come twice as often.
        Assert.Equal(2, h.Scene.Routines.CountOwnedBy(sky));
        h.Seconds(1.5);
        for (int round = 0; round < 3; round++)
        {
            ui.Pause.Pause();
            Assert.Equal(1, h.Scene.Routines.CountOwnedBy(sky));
            Assert.All(sky.RisingObjects, o => Assert.Equal(Vector2.Zero, o.GetComponent<Rigidbody2D>()!.Velocity));
            int frozen = sky.activeObjects.Count;
            h.Seconds(4);
            // The routine that survives the pause must add nothing while it lasts.
            Assert.Equal(frozen, sky.activeObjects.Count);
            ui.Pause.Resume();
            Assert.Equal(2, h.Scene.Routines.CountOwnedBy(sky));
            // A resume has to give each kind its own speed back, 3 for clouds and 2.8 for the
            // rest, because the pause set them all to zero.
            Assert.All(sky.RisingObjects, o => Assert.Equal(o.Name.Contains("Cloud") ? 3f : 2.8f, o.GetComponent<Rigidbody2D>()!.Velocity.Y, 3));
            h.Step(10);
        }
        // A resume starts a new cloud routine and does not wake the old one, so a reference taken
        // before a pause goes stale.
        Assert.False(first.IsRunning);
        // A pause with nothing listed still stops the clouds.
        foreach (var o in sky.RisingObjects) h.Engine.Destroy(o);
        sky.activeObjects.Clear();
        ui.Pause.Pause();
        Assert.False(sky.CloudRoutine.IsRunning);
    }

    [Fact]
    public void An_object_is_removed_only_once_it_has_risen_more_than_5_units_above_the_view()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(2, 6);
        var sky = Sky(h);
        // In the pause nothing moves by itself, so the height is the test's alone to set. The
        // removal check still runs every frame.
        ui.Pause.Pause();
        // At 4.9 above the top border the pair is just inside the limit and lives on. Moved to
        // 5.05, it is gone after one frame and is off the list too.
        var pair = sky.PrepareObject(sky.branchCouples!.GetChild(0), new Vector3(0, h.Session.Borders.Top + 4.9f, 100), Vector2.Zero)!;
        h.Step(2);
        Assert.True(GameObject.Alive(pair));
        pair.Transform.Position = new Vector3(0, h.Session.Borders.Top + 5.05f, 100);
        h.Step(1);
        Assert.False(GameObject.Alive(pair));
        Assert.DoesNotContain(pair, sky.RisingObjects);
    }

    [Fact]
    public void A_mouse_held_on_a_hold_button_keeps_the_tilt_and_the_air_sound_is_not_restarted()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(2, 6);
        h.NextFrame(i => i.SetPointerOnObject("Left Button", true));
        h.Step(1);
        // Left tilts by plus 20 degrees, and one frame is enough to reach it.
        Assert.Equal(20f, h.Car.sprite!.Transform.LocalRotation);
        var audio = h.Car.audioSource!;
        Assert.True(audio.IsPlaying);
        float length = audio.Clip!.Length;
        // The wait follows the clip's own length plus half a second, so the sound must have ended
        // unless something restarted it.
        h.Seconds(length + 0.5);
        // One move, one rush of air: it ends and is not started again while the pointer stays down.
        Assert.False(audio.IsPlaying);
        Assert.Equal(20f, h.Car.sprite.Transform.LocalRotation);
        h.NextFrame(i => i.SetPointerOnObject("Left Button", false));
        h.Step(2);
        Assert.Equal(0f, h.Car.sprite.Transform.LocalRotation);
    }

    [Fact]
    public void Stage_layers_follow_their_leader_s_x_exactly_and_keep_their_height_and_depth_paused_or_not()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        var camera = h.Find("Main Camera");
        var layers = new[] { h.Find("Stage"), h.Find("Decoration") };
        var before = layers.Select(l => l.Transform.Position).ToArray();
        h.Step(5);
        // With the leader at rest the layers must not shift at all, so the positions are compared
        // exactly.
        Assert.Equal(before, layers.Select(l => l.Transform.Position));
        foreach (bool paused in new[] { false, true })
        {
            if (paused) ui.Pause.Pause();
            // Each round uses a different x, so a layer that stopped following in the pause would
            // still stand at 1.5 and be noticed.
            float x = paused ? -2.25f : 1.5f;
            // Only x is changed. The layers' own y and z are compared with the values taken at the
            // start.
            camera.Transform.Position = camera.Transform.Position with { X = x };
            h.Step(1);
            for (int i = 0; i < layers.Length; i++)
            {
                var p = layers[i].Transform.Position;
                Assert.Equal(x, p.X);
                Assert.Equal(before[i].Y, p.Y);
                Assert.Equal(before[i].Z, p.Z);
            }
        }
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 19, false)]
    [InlineData(2, 6, false)]
    [InlineData(2, 3, true)]
    public void No_level_has_weather_and_a_pause_leaves_the_weather_object_alone(int series, int level, bool free)
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(series, level, free);
        var climate = h.Scene.FindObjectOfType<Weather>()!;
        h.Step(5);
        // A resume also sets running weather going again, so this pair checks that it does not
        // start any where none was active.
        ui.Pause.Pause();
        ui.Pause.Resume();
        h.Step(5);
        Assert.False(climate.IsActive);
        Assert.False(h.Car.slippery);
        Assert.False(h.Find(Weather.Rain).ActiveSelf);
        Assert.NotEqual(Weather.RainStage, h.Find("Stage").GetComponent<SpriteRenderer>()!.Color);
        Assert.False(climate.backgroundSound!.IsPlaying);
        Assert.Null(climate.effects!.Clip);
    }

    [Fact]
    public void The_rain_mode_darkens_the_stage_makes_the_cart_slippery_and_flashes_with_thunder_one_storm_at_a_time()
    {
        using var h = new Harness(seed: 12).SkipIntroduction();
        var ui = h.StartGame(0, 0);
        var climate = h.Scene.FindObjectOfType<Weather>()!;
        Assert.True(climate.GameObject.ChildCount >= 3);
        // The weather is switched on by hand, because the level does not bring any itself.
        climate.CheckIceLevels();
        climate.ActivateClimate(Weather.Rain);
        Assert.True(climate.IsActive);
        Assert.True(h.Car.slippery);
        Assert.Equal(Weather.RainStage, h.Find("Stage").GetComponent<SpriteRenderer>()!.Color);
        var rain = h.Find(Weather.Rain).GetComponent<ParticleEffect>()!;
        Assert.True(rain.GameObject.ActiveSelf);
        // One routine runs the storm. The same count after the pause and resume below shows that a
        // second storm has not been added to it.
        Assert.Equal(1, h.Scene.Routines.CountOwnedBy(climate));
        Assert.True(climate.backgroundSound!.IsPlaying);
        ui.Pause.Resume();
        Assert.True(rain.IsPlaying);
        h.Step(2);
        Assert.True(rain.AliveCount > 20);

        // A flash of 0.2 s with the thunderclap, within a minute (one chance in three every 4 s).
        var flash = climate.blankLandscape!;
        // Sixty seconds hold about 15 tries at one in three, which all miss about twice in a
        // thousand. The fixed seed settles the outcome for every run.
        Assert.True(h.RunUntil(() => flash.ActiveSelf, 60));
        Assert.Equal(Sounds.Thunder, climate.effects!.Clip!.Name);
        Assert.True(climate.effects.IsPlaying);
        // A little longer than the flash of 0.2 s, so it must be over.
        h.Seconds(0.25);
        Assert.False(flash.ActiveSelf);

        // A pause freezes the rain and its sounds; the resume lets them go on.
        ui.Pause.Pause();
        Assert.True(rain.IsPaused);
        Assert.False(climate.backgroundSound.IsPlaying);
        // One drop stands for the whole effect: if its position is unchanged after a second, the
        // particles are frozen and not just hidden.
        var drop = rain.GameObject.GetChild(0).Transform.Position;
        h.Seconds(1);
        Assert.Equal(drop, rain.GameObject.GetChild(0).Transform.Position);
        ui.Pause.Resume();
        Assert.False(rain.IsPaused);
        Assert.True(climate.backgroundSound.IsPlaying);
        Assert.Equal(1, h.Scene.Routines.CountOwnedBy(climate));

        // The slippery cart glides on after the key is let go.
        h.Input.SetKey(Key.Right, true);
        h.Seconds(0.8);
        h.Input.SetKey(Key.Right, false);
        var cart = h.Car.GameObject.GetComponent<Rigidbody2D>()!;
        // Read after the key is up but before another frame, so this is the speed the cart takes
        // into its glide.
        Assert.InRange(cart.Velocity.X, 2f, 6f);
        float x = h.Car.Transform.Position.X;
        h.Seconds(0.3);
        // More than 0.3 units in 0.3 s means an average of over 1 unit a second with no key held.
        Assert.True(h.Car.Transform.Position.X > x + 0.3f, $"glided {h.Car.Transform.Position.X - x}");
    }

    [Fact]
    public void A_falling_egg_falls_the_same_before_and_after_a_pause_and_is_catchable_before_it_reaches_the_cart()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // Keeps the spawner from dropping eggs of its own, so only the two placed here are in
        // play.
        h.Session.Spawner.DropsEggs = false;
        ui.Pause.Pause();
        ui.Pause.Resume();
        var egg = h.Engine.Instantiate(h.Spawner.eggs[0], new Vector3(-6f, Spawner.DropHeight, Spawner.DropDepth));
        h.Spawner.AddObjectVisible(egg);
        var rb = egg.GetComponent<Rigidbody2D>()!;
        // Measures the mean acceleration over half a second of play as the change in falling speed
        // divided by 0.5. The result is negative, since y points up.
        float Accel()
        {
            float v0 = rb.Velocity.Y;
            h.Seconds(0.5);
            return (rb.Velocity.Y - v0) / 0.5f;
        }
        h.Step(3);
        float before = Accel();
        ui.Pause.Pause();
        h.Seconds(1);
        ui.Pause.Resume();
        // One frame passes before measuring again, so the speed given back by the resume is not
        // mistaken for acceleration.
        h.Step(1);
        float after = Accel();
        Assert.Equal(before, after, 3);
        // The fall is the world's gravity times the egg's own factor, with nothing else slowing it
        // to two decimals.
        Assert.Equal(GameScene.WorldGravity.Y * RigidBodyValues.gravity, before, 2);
        // From the drop, the egg is three seconds old (catchable) while still above the cart.
        var fresh = h.Engine.Instantiate(h.Spawner.eggs[0], new Vector3(6f, Spawner.DropHeight, Spawner.DropDepth));
        h.Spawner.AddObjectVisible(fresh);
        Assert.True(h.RunUntil(() => fresh.Layer == Layers.Catchable, 4));
        // The egg turns catchable with age and not by height, so this margin of 0.9 would vanish
        // if the drop height or the gravity changed too far.
        Assert.True(fresh.Transform.Position.Y > h.Car.Transform.Position.Y + 0.9f, $"egg at {fresh.Transform.Position.Y}");
    }
}
