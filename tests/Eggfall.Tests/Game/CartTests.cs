/*
 * Runs the cart in the real game scene and checks it from two sides: simulated keys and pointer
 * over played time, and direct calls to the trigger handlers with a prepared collider. A test
 * builds a harness, starts a level, and only then touches the cart, spawner or score, because
 * those belong to the started scene. Drop makes the objects handed to the cart, and Contacts lists
 * what each kind of contact must do to the counts, the lives and the object itself. The power-up
 * tests raise the lives to 1000, so that objects falling during the long waits cannot end the
 * game.
 */
using System.Numerics;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>The cart's movement, its contacts and its power-ups, in the real game scene.</summary>
public sealed class CartTests
{
    [Fact]
    public void Holding_right_carries_the_cart_to_the_border_and_no_further()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 0);
        h.Input.SetKey(Key.Right, true);
        h.Seconds(4);
        float x = h.Car.Transform.Position.X;
        // The cart may stop up to one unit short of the border but not beyond it. The exact
        // equality a second later shows that it has come to rest and is not still creeping.
        Assert.InRange(x, h.Session.Borders.Right - 1f, h.Session.Borders.Right);
        h.Seconds(1);
        Assert.Equal(x, h.Car.Transform.Position.X);
        h.Input.SetKey(Key.Right, false);
        h.Input.SetKey(Key.Left, true);
        // The way left spans the whole track, so it gets more time than the first drive, which
        // began at the starting place.
        h.Seconds(6);
        Assert.InRange(h.Car.Transform.Position.X, h.Session.Borders.Left, h.Session.Borders.Left + 1f);
    }

    [Fact]
    public void One_frame_moves_speed_times_frame_time_and_both_arrows_stand_still_with_both_wheels_turning()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 0);
        float x0 = h.Car.Transform.Position.X;
        h.Input.SetKey(Key.Right, true);
        h.Loop.Step(0.02f);
        // The base speed is 6 units a second, so one frame of 0.02 s moves the cart 6 x 0.02 =
        // 0.12.
        Assert.Equal(x0 + 0.12f, h.Car.Transform.Position.X, 4);
        h.Input.SetKey(Key.Left, true);
        // Taken after the second key goes down but before any frame runs, so the 30 frames that
        // follow are all played with both keys held.
        float x1 = h.Car.Transform.Position.X;
        h.Step(30);
        Assert.Equal(x1, h.Car.Transform.Position.X, 4);
        foreach (var w in h.Car.wheels)
        {
            var a = w.GetComponent<Animator>()!;
            Assert.True(a.GetBool("Running Right"));
            Assert.True(a.GetBool("Running Left"));
        }
    }

    [Fact]
    public void The_hold_buttons_drive_the_cart_like_the_arrow_keys()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 0);
        float x0 = h.Car.Transform.Position.X;
        h.NextFrame(i => i.SetPointerOnObject("Left Button", true));
        h.Step(30);
        Assert.True(h.Car.leftButton!.pointerDown);
        // At speed 6 a move of more than 2 units takes over a third of a second, so one stray
        // frame of movement would not pass.
        Assert.True(h.Car.Transform.Position.X < x0 - 2f);
        h.NextFrame(i => i.SetPointerOnObject("Left Button", false));
        h.Step();
        Assert.False(h.Car.leftButton.pointerDown);
    }

    [Fact]
    public void The_rules_window_opens_only_in_the_first_game_of_a_fresh_data_folder()
    {
        // SkipIntroduction is left out on purpose here, since the rules window is what is being
        // tested.
        using var h = new Harness();
        var ui = h.StartGame(0, 1);
        Assert.True(ui.Hud.instructionWindow!.ActiveInHierarchy);
        Assert.True(ui.Pause.paused);
        h.Seconds(5);
        // Five seconds behind the window must bring no objects: the pause holds the spawner back
        // until Play is pressed.
        Assert.Empty(h.Spawner.objectsVisible);
        h.Find("Play").GetComponent<Button>()!.Press();
        h.Step();
        Assert.False(ui.Pause.paused);
        Assert.NotEmpty(h.Spawner.objectsVisible);
        // The first harness is disposed only at the end of the test, so the preferences must be
        // written now for the second one to find them in the shared folder.
        h.Engine.Prefs.SaveIfChanged();

        using var again = new Harness(dataDir: h.DataDir);
        var ui2 = again.StartGame(0, 1);
        Assert.False(ui2.Hud.instructionWindow!.ActiveInHierarchy);
        Assert.False(ui2.Pause.paused);
    }

    /// <summary>A falling object of the given kind, made from the spawner's templates, on the catchable layer.</summary>
    private static Collider2D Drop(Harness h, int template, string? tag = null, int layer = Layers.Catchable)
    {
        // The tag replaces the template's own only when one is given. That lets one template serve
        // several kinds: "Ice" is made from template 1, the same as "Rotten Egg".
        var go = h.Engine.Instantiate(h.Spawner.eggs[template], new Vector3(-7, 5, 0));
        if (tag != null) go.Tag = tag;
        go.Layer = layer;
        h.Spawner.AddObjectVisible(go);
        return go.GetComponent<Collider2D>()!;
    }

    // tag, template, free mode, shield → caught, rotten, lives, consumed, lost
    public static IEnumerable<object[]> Contacts() => new[]
    {
        new object[] { "Normal Egg", 0, false, false, 11, 0, 3, true, false },
        new object[] { "Normal Egg", 0, false, true, 11, 0, 3, true, false },
        new object[] { "Projectile", 0, false, false, 11, 0, 3, true, false },
        new object[] { "Rotten Egg", 1, false, false, 10, 1, 2, true, false },
        new object[] { "Rotten Egg", 1, true, false, 0, 1, 3, true, false },
        new object[] { "Rotten Egg", 1, false, true, 10, 0, 3, false, false },
        new object[] { "Bomb", 2, false, false, 10, 0, 0, true, true },
        new object[] { "Bomb", 2, true, false, 7, 0, 2, true, false },
        new object[] { "Bomb", 2, false, true, 10, 0, 3, false, false },
        new object[] { "Ice", 1, false, false, 10, 0, 2, true, false },
        new object[] { "Ice", 1, false, true, 10, 0, 3, false, false },
        new object[] { "Heart Item", 3, false, false, 10, 0, 4, true, false },
        new object[] { "Heart Item", 3, false, true, 10, 0, 4, true, false },
    };

    /// <summary>
    /// The caught column depends on the starting count, which is 10 in a level and 7 in free mode.
    /// A rotten egg in free mode takes the 7 to 0 and costs no life, while a bomb there leaves the
    /// 7 alone and takes one life of three. With the shield, harmful things are not even consumed,
    /// but eggs and hearts still work.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contacts))]
    public void What_touches_the_cart_counts_hurts_or_is_ignored(string tag, int template, bool free, bool shield,
        int caught, int rotten, int lives, bool consumed, bool lost)
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1, free);
        h.Seconds(free ? 3.2 : 0.1);
        ui.Score.SetNormalEggs(free ? 7 : 10);
        // The shield is set directly and not by catching an item, so no extra contact can disturb
        // the counts under test.
        if (shield) h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1);
        var item = Drop(h, template, tag);
        // Calling the handler directly skips the physics, so the results can be read at once with
        // no frame in between.
        h.Car.OnTriggerEnter2D(item);
        Assert.Equal(caught, ui.Score.normalEggs);
        Assert.Equal(rotten, ui.Score.rottenEggs);
        Assert.Equal(lives, ui.Score.lives);
        Assert.Equal(consumed, item.GameObject.IsDestroyed);
        Assert.Equal(lost, ui.Score.youLose!.ActiveSelf);
        Assert.Equal(lost, ui.Score.gameOver);
    }

    [Fact]
    public void Objects_not_yet_catchable_are_counted_but_stay_and_nothing_counts_after_the_end()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        var egg = Drop(h, 0, layer: Layers.Falling);
        h.Car.OnTriggerEnter2D(egg);
        Assert.Equal(1, ui.Score.normalEggs);
        Assert.False(egg.GameObject.IsDestroyed);
        // The count stays at 1 from here on: a catchable egg that would have made it 2 is handed
        // over after the loss.
        ui.Score.Lose();
        h.Car.OnTriggerEnter2D(Drop(h, 0));
        Assert.Equal(1, ui.Score.normalEggs);
    }

    [Fact]
    public void Speed_items_add_speed_that_decays_in_8_second_steps()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.Score.lives = 1000;
        h.Car.OnTriggerEnter2D(Drop(h, 4, "Speed Item"));
        // One item adds 1.75 to the base of 6, and the second brings it to 6 + 2 x 1.75 = 9.5.
        Assert.Equal(7.75f, h.Car.speed);
        h.Seconds(3);
        h.Car.OnTriggerEnter2D(Drop(h, 4, "Speed Item"));
        Assert.Equal(9.5f, h.Car.speed);
        // This is 8.05 s after the first item and only 5.05 s after the second. One step is
        // already lost, so the second item did not restart the running period. The last step goes
        // 8 s later.
        h.Seconds(5.05);
        Assert.Equal(7.75f, h.Car.speed);
        h.Seconds(8);
        Assert.Equal(6f, h.Car.speed);
        Assert.False(h.Car.speedState.Active);
    }

    [Fact]
    public void Each_shield_owes_one_more_8_second_period_and_its_animator_flag_follows()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.Score.lives = 1000;
        var animator = h.Car.GameObject.GetComponent<Animator>()!;
        h.Car.OnTriggerEnter2D(Drop(h, 5, "Shield Item"));
        Assert.True(h.Car.GetShieldStatus());
        h.Seconds(5);
        h.Car.OnTriggerEnter2D(Drop(h, 5, "Shield Item"));
        // Two shields last 2 x 8 = 16 s from the first pick-up. This point is 5 + 10.9 = 15.9 s,
        // just inside, and the next wait of 0.2 s passes the end.
        h.Seconds(10.9);
        Assert.True(h.Car.GetShieldStatus(), $"{h.Car.shieldState.Multiplier} {h.Car.shieldState.Timer} {ui.Score.gameOver} {h.Engine.Time.Elapsed}");
        Assert.True(animator.GetBool("Shield"));
        Assert.True(h.Car.GameObject.FindChild("Shield Bubble")!.ActiveSelf, animator.CurrentStateName + string.Join("|", h.Engine.Log.Lines));
        h.Seconds(0.2);
        Assert.False(h.Car.GetShieldStatus());
        Assert.False(animator.GetBool("Shield"));
        // The flag drops with the shield, but the bubble is switched through the animator, so it
        // is given two frames to disappear.
        h.Step(2);
        Assert.False(h.Car.GameObject.FindChild("Shield Bubble")!.ActiveSelf);
    }

    [Fact]
    public void Power_up_timers_stand_still_while_paused()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.Score.lives = 1000;
        h.Car.OnTriggerEnter2D(Drop(h, 4, "Speed Item"));
        ui.Pause.Pause();
        // Twenty seconds would use up the 8-second period twice over if the timer ran during the
        // pause.
        h.Seconds(20);
        Assert.Equal(7.75f, h.Car.speed);
    }

    [Fact]
    public void The_body_collider_is_hurt_by_bosses_and_branches_but_not_a_resting_owl()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        var body = h.Scene.FindObjectOfType<CarBody>()!;
        // A bare object with a tag and a collider is enough, because the outcomes below differ by
        // tag alone.
        Collider2D Other(string tag)
        {
            var go = h.Scene.CreateObject("Other " + tag);
            go.Tag = tag;
            return go.AddComponent<CircleCollider2D>();
        }
        body.OnTriggerEnter2D(Other("Bird"));
        Assert.Equal(3, ui.Score.lives);
        Assert.Equal(Content.Sounds.Bump, body.audioSource!.Clip!.Name);
        // Lives carry over from one contact to the next: 3 after the bird, 2 after the bear, still
        // 2 behind the shield. The shield has to be taken down again before the branch, which
        // takes all that remain.
        body.OnTriggerEnter2D(Other("Bear"));
        Assert.Equal(2, ui.Score.lives);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1);
        body.OnTriggerEnter2D(Other("Cactus"));
        Assert.Equal(2, ui.Score.lives);
        h.Car.shieldState = new Car.ShieldState(8, false, 0, 0, 0);
        body.OnTriggerEnter2D(Other("Branch"));
        Assert.Equal(0, ui.Score.lives);
        Assert.True(ui.Score.gameOver);
        Assert.False(CarBody.CanHarm("Bird"));
    }
}
