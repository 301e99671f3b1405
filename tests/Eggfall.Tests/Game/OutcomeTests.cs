/*
 * Exercises how a level ends and what the player sees around it: score counters, stars, saved
 * progress, the clock, pause, and the windows answered by Esc or Enter. Each test builds its own
 * Harness, starts a game by series and level, then either calls the score and pause methods
 * directly or steps simulated frames until a condition holds. Without SkipIntroduction the rules
 * window opens first and keeps the game paused, so tests that need a running level skip it.
 * Progress tests open a second Harness on the first one's data directory to read what was really
 * saved.
 */
using System.Numerics;
using Eggfall.Cart;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>Counters, the rating at the clock's end, winning and losing, the clock and pause.</summary>
public sealed class OutcomeTests
{
    /// <summary>
    /// As shares of all eggs, 10 of 15 earns two stars, 7 of 15 one, 6 of 14 none and 9 of 10
    /// three. With no eggs at all there is nothing to divide by, and the level still earns three.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 2)]
    [InlineData(7, 8, 1)]
    [InlineData(6, 8, 0)]
    [InlineData(9, 1, 3)]
    [InlineData(0, 0, 3)]
    public void The_clock_end_rates_caught_against_caught_plus_fallen(int caught, int fallen, int stars)
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 4);
        // The counters are set by hand and the rating is called directly, so the result does not
        // depend on what fell or on the clock.
        ui.Score.normalEggs = caught;
        ui.Score.eggsDown = fallen;
        ui.Score.RateCatch();
        Assert.True(ui.Score.gameOver);
        // No stars means the level is lost: the loss window replaces the result panel, so there
        // are no stars to read and the later checks do not apply.
        if (stars == 0)
        {
            Assert.True(ui.Score.youLose!.ActiveSelf);
            Assert.False(ui.Score.resultPanel!.ActiveSelf);
            return;
        }
        Assert.True(ui.Score.resultPanel!.ActiveSelf);
        // Children 3 to 5 of the panel are the star images, filled from the left: two stars must
        // read full, full, empty. Child 0 is the title.
        var shown = Enumerable.Range(3, 3).Select(i => ui.Score.resultPanel.GetChild(i).GetComponent<Image>()!.Sprite!.Name).ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars ? "star_full" : "star_empty"), shown);
        Assert.Equal(LevelScore.WinTitle, ui.Score.resultPanel.GetChild(0).GetText());
        // The win itself moves the session from level 4 on to level 5.
        Assert.Equal(5, h.Session.Level);
    }

    [Fact]
    public void Winning_unlocks_the_next_level_for_good_and_never_lowers_it()
    {
        using var h = new Harness().SkipIntroduction();
        // Starting from a stored 3 shows that the win raises an existing value.
        h.Engine.Prefs.SetInt(PrefKeys.IceLevels, 3);
        var ui = h.StartGame(0, 4);
        ui.Score.Win();
        // Winning level 4 stores 6, the level plus two, while the session stands at level 5.
        Assert.Equal(6, h.Engine.Prefs.GetInt(PrefKeys.IceLevels));
        Assert.False(h.Engine.Prefs.HasUnsavedChanges);
        // The second harness reads the same data directory, so the 6 it sees must have come from
        // disk.
        using var lower = new Harness(dataDir: h.DataDir).SkipIntroduction();
        Assert.Equal(6, lower.Engine.Prefs.GetInt(PrefKeys.IceLevels));
        // Level 2 on its own would store 4; the higher 6 has to survive.
        lower.StartGame(0, 2).Score.Win();
        Assert.Equal(6, lower.Engine.Prefs.GetInt(PrefKeys.IceLevels));
    }

    /// <summary>
    /// Winning the last level in series 1 opens series 2, and in series 3 opens 4. The middle row
    /// has 2 stored already, and replaying the Ice ending must leave it there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(3, 3, 4)]
    public void Winning_the_last_level_completes_the_climate(int series, int storedSeries, int expectedSeries)
    {
        using var h = new Harness().SkipIntroduction();
        h.Engine.Prefs.SetInt(PrefKeys.CurrentSeries, storedSeries);
        var ui = h.StartGame(series, 19);
        ui.Score.Win();
        // Level 20 is the step past the last playable level, and reaching it marks the climate as
        // finished.
        Assert.Equal(20, h.Session.Level);
        Assert.True(h.Session.ClimateFinished);
        Assert.Equal(expectedSeries, h.Engine.Prefs.GetInt(PrefKeys.CurrentSeries));
        Assert.Equal(LevelScore.ClimateWonTitle, ui.Score.resultPanel!.GetChild(0).GetText());
        // Saved with the win itself: a game that dies before it exits keeps the next climate open.
        Assert.False(h.Engine.Prefs.HasUnsavedChanges);
        // The first harness has not been disposed yet, so nothing written at shutdown can help
        // this one.
        using var afterACrash = new Harness(dataDir: h.DataDir);
        Assert.Equal(expectedSeries, afterACrash.Engine.Prefs.GetInt(PrefKeys.CurrentSeries));
        // 21 is the same level-plus-two rule applied to level 19, stored under the key of the
        // climate that was won.
        Assert.Equal(21, afterACrash.Engine.Prefs.GetInt(series < 2 ? PrefKeys.IceLevels : PrefKeys.DesertLevels));
    }

    [Fact]
    public void Counters_write_their_numbers_without_padding()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.Score.CatchEgg();
        Assert.Equal("x 1", ui.Score.normalEggCount!.GetText());
        Assert.Equal("Eggs caught: 1", ui.Score.trappedEggsCount!.GetText());
        // Seven extra lives end at ten, so this level begins with three. Reaching two digits also
        // shows that the text is not padded.
        for (int i = 0; i < 7; i++) ui.Score.AddLive();
        Assert.Equal("x 10", ui.Score.livesCount!.GetText());
        ui.Score.AddFallenEggs();
        Assert.Equal("Eggs fallen: 1", ui.Score.fallenEggsCount!.GetText());
        // One egg was caught and two are spent: the second call must stop at zero and not go
        // negative.
        ui.Score.SpendEgg();
        ui.Score.SpendEgg();
        Assert.Equal(0, ui.Score.normalEggs);
        // Running out of lives ends the game, and after that a fallen egg is no longer counted, so
        // eggsDown stays at 1.
        ui.Score.SetLives(0);
        Assert.True(ui.Score.gameOver);
        ui.Score.AddFallenEggs();
        Assert.Equal(1, ui.Score.eggsDown);
    }

    [Fact]
    public void The_owl_level_lost_by_time_shows_the_owl_message()
    {
        // The seed is fixed so that the owl's choices, and with them the whole run, repeat.
        using var h = new Harness(seed: 2).SkipIntroduction();
        var ui = h.StartGame(1, 19);
        // Shielded, the cart outlives the owl's attacks, and it never fires: the clock ends the level.
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 125));
        // A clock at zero shows that time ended the level and not a loss of lives.
        Assert.Equal(0, h.Session.Clock.Shown);
        Assert.True(ui.Score.youLose!.ActiveSelf);
        Assert.False(ui.Score.resultPanel!.ActiveSelf);
        // The loss window reads as every window does: its title on the ribbon, the reason under it.
        Assert.Equal(GameHud.LossTitle, ui.Score.youLose.FindChild("Title")!.GetText());
        var extra = ui.Score.youLose.FindChild("Additional Message")!;
        Assert.True(extra.ActiveSelf);
        Assert.Equal(LevelScore.OwlMessage, extra.GetText());
    }

    [Fact]
    public void Losing_in_free_mode_asks_for_a_name_instead_of_the_loss_window()
    {
        using var h = new Harness().SkipIntroduction();
        // The fourth way of starting a game, free mode, has its own ending: the register window
        // takes the place of the loss window, and the series stays as chosen.
        var ui = h.StartGame(2, 0, free: true);
        ui.Score.Lose();
        Assert.True(ui.Score.registerWindow!.ActiveSelf);
        Assert.False(ui.Score.youLose!.ActiveSelf);
        Assert.Equal(2, h.Session.Series);
    }

    [Fact]
    public void The_clock_turns_orange_then_red_and_declares_the_end_once()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // The large stock of lives and the shield keep the level going, so that nothing but the
        // clock can end it.
        ui.Score.lives = 1000;
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        h.Step();
        Assert.Equal("01 : 59", ui.Hud.counter!.GetText());
        Assert.Equal(Countdown.Green, h.Countdown.ClockColor);
        // The boundaries are tested on exact seconds: 59 is already orange, 11 is still orange and
        // 10 is red. Each time limit is a little longer than the wait it covers, such as 70
        // seconds for the 60 from 119 to 59.
        h.RunUntil(() => h.Countdown.TimeLeft == 59, 70);
        Assert.Equal(Countdown.Orange, h.Countdown.ClockColor);
        h.RunUntil(() => h.Countdown.TimeLeft == 11, 60);
        Assert.Equal(Countdown.Orange, h.Countdown.ClockColor);
        h.RunUntil(() => h.Countdown.TimeLeft == 10, 2);
        Assert.Equal(Countdown.Red, h.Countdown.ClockColor);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 12));
        // Extra frames after the end show that the clock stays hidden and the drop routine stays
        // stopped.
        h.Step(10);
        Assert.False(ui.Hud.counter!.ActiveSelf);
        Assert.False(ui.Rules.drops.IsRunning);
    }

    [Fact]
    public void Pause_freezes_falling_objects_and_resume_gives_back_their_velocity_and_restarts_spawning()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.Score.lives = 1000;
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        // Two seconds give the spawner time to drop something that is already moving.
        h.Seconds(2);
        var egg = h.Spawner.VisibleObjects.First(GameObject.Alive);
        var rb = egg.GetComponent<Rigidbody2D>()!;
        var before = rb.Velocity;
        // The object must really be falling, or the later comparison of velocities would pass with
        // zero on both sides.
        Assert.True(before.Y < -0.1f);
        ui.Pause.Pause();
        Assert.False(ui.Rules.drops.IsRunning);
        var at = egg.Transform.Position;
        int count = h.Spawner.objectsVisible.Count;
        // Neither the position nor the number of objects may change over ten paused seconds, which
        // covers both physics and spawning.
        h.Seconds(10);
        Assert.Equal(at, egg.Transform.Position);
        Assert.Equal(count, h.Spawner.objectsVisible.Count);
        ui.Pause.Resume();
        Assert.True(ui.Rules.drops.IsRunning);
        Assert.Equal(before, rb.Velocity);
        // The gravity scale has to come back along with the velocity; otherwise the object would
        // drift on at a constant speed.
        Assert.Equal(RigidBodyValues.gravity, rb.GravityScale);
        Assert.True(h.Spawner.objectsVisible.Count > count); // a new spawn routine drops at once
    }

    [Fact]
    public void Boss_animators_come_back_at_their_start_speed_and_windows_keep_the_game_paused()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 9);
        var bear = ui.Characters!.FindChild("Bear")!.GetComponent<Animator>()!;
        // The speed is moved away from its starting value on purpose: after the resume it must be
        // 1, not the 3 it had when the pause began.
        bear.Speed = 3f;
        ui.Pause.Pause();
        Assert.Equal(0f, bear.Speed);
        var pauseWindow = h.Find("Pause Window");
        var settings = h.Find("Settings Window");
        // With both windows open, Resume is refused until the last of them closes. Closing the
        // pause window alone leaves the settings window holding the game.
        pauseWindow.SetActive(true);
        settings.SetActive(true);
        ui.Pause.Resume();
        Assert.True(ui.Pause.paused);
        pauseWindow.SetActive(false);
        ui.Pause.Resume();
        Assert.True(ui.Pause.paused);
        settings.SetActive(false);
        ui.Pause.Resume();
        Assert.False(ui.Pause.paused);
        Assert.Equal(1f, bear.Speed);
    }

    [Fact]
    public void A_bomb_hit_by_a_shot_explodes_in_the_air_and_leaves_after_its_state_length()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(2, 3);
        h.Step();
        // The shot is placed five units from the bomb so that physics does not bring them
        // together, and the trigger is called by hand. The projectile tag is what makes this egg
        // count as a shot.
        var bomb = h.Engine.Instantiate(h.Spawner.eggs[2], new Vector3(0, 2, 20));
        var shot = h.Engine.Instantiate(h.Spawner.eggs[0], new Vector3(5, 2, 20));
        shot.Tag = Tags.Projectile;
        bomb.GetComponent<Item>()!.OnTriggerEnter2D(shot.GetComponent<Collider2D>()!);
        Assert.True(shot.IsDestroyed);
        // The bomb stays in the scene for its explosion, but its new tag and missing collider keep
        // it from being hit or caught meanwhile.
        Assert.Equal(Tags.Landed, bomb.Tag);
        Assert.False(bomb.GetChild(1).ActiveSelf);
        Assert.Null(bomb.GetComponent<Collider2D>());
        // The explosion still plays at 0.5 seconds and the bomb is gone by 0.9, so removal falls
        // between the two.
        h.Seconds(0.5);
        Assert.False(bomb.IsDestroyed);
        Assert.Equal("Explosion", bomb.GetComponent<Animator>()!.CurrentStateName);
        h.Seconds(0.4);
        Assert.True(bomb.IsDestroyed);
        // A bomb shot down in the air costs no life.
        Assert.Equal(5, ui.Score.lives);
    }

    [Fact]
    public void The_instruction_pages_turn_one_at_a_time_and_the_arrows_stop_at_the_ends()
    {
        using var h = new Harness();
        var ui = h.StartGame(0, 1);
        var tabs = ui.Hud.InstructionWindowTabs;
        // The checks below look at the last page and the one before it, so two pages are the
        // minimum.
        Assert.True(tabs.Length >= 2);
        Assert.True(tabs[0].ActiveSelf);
        ui.Hud.InstructionsLeft(); // already on the first page
        Assert.Equal(0, ui.Hud.tab);
        Assert.False(ui.Hud.buttonLeft!.ActiveSelf);
        Assert.True(ui.Hud.buttonRight!.ActiveSelf);
        // Two presses more than are needed to reach the last page show that the index stops there
        // and does not wrap or run past the array.
        for (int i = 0; i < tabs.Length + 1; i++) ui.Hud.InstructionsRight();
        Assert.Equal(tabs.Length - 1, ui.Hud.tab);
        Assert.True(tabs[^1].ActiveSelf);
        Assert.False(tabs[^2].ActiveSelf);
        Assert.False(ui.Hud.buttonRight.ActiveSelf);
        Assert.True(ui.Hud.buttonLeft.ActiveSelf);
        // Level 1 is an ordinary Ice level, so the story page is the one shown, as in the level
        // table.
        Assert.True(ui.Hud.instructionWindow!.FindDescendant("StoryMode")!.ActiveSelf);
        Assert.False(ui.Hud.instructionWindow.FindDescendant("SurvivalMode")!.ActiveSelf);
    }

    [Fact]
    public void Esc_opens_and_closes_the_pause_window_and_goes_back_from_the_settings()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        void Esc()
        {
            // The key is held for a frame and then released for a frame, so each call counts as a
            // fresh press.
            h.NextFrame(i => i.SetKey(Key.Escape, true));
            h.Step();
            h.Input.SetKey(Key.Escape, false);
            h.Step();
        }
        Esc();
        Assert.True(ui.Pause.paused);
        Assert.True(h.Find("Pause Window").ActiveSelf);
        h.Find("Settings Button").GetComponent<Button>()!.Press();
        h.Step();
        Assert.True(h.Find("Settings Window").ActiveSelf);
        Assert.False(h.Find("Pause Window").ActiveSelf);
        // From the settings, Esc goes back one window and the game stays paused; a second press is
        // needed to resume.
        Esc();
        Assert.True(h.Find("Pause Window").ActiveSelf);
        Assert.True(ui.Pause.paused);
        Esc();
        Assert.False(h.Find("Pause Window").ActiveSelf);
        Assert.False(ui.Pause.paused);
        // Once the level is lost, Esc must no longer open the pause window.
        ui.Score.Lose();
        Esc();
        Assert.False(h.Find("Pause Window").ActiveSelf);
    }

    [Fact]
    public void A_player_on_the_keyboard_answers_the_result_panel_with_Enter()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // Holding an arrow marks the player as using the keyboard, which is what makes the focus
        // visible on the panel.
        h.Input.SetKey(Key.Right, true); // driving
        ui.Score.Win();
        // The panel gives its button the focus once it has been up a moment.
        h.Seconds(Eggfall.Scenes.GameHud.UnaskedWindowFocusDelay + 0.05);
        Assert.True(h.Scene.Ui.FocusVisible);
        Assert.Same(h.Find("Next Level"), h.Scene.Ui.Focused);
        // The arrow is released first so that Enter arrives alone and not together with a
        // navigation key.
        h.Input.SetKey(Key.Right, false);
        h.NextFrame(i => i.SetKey(Key.Enter, true));
        h.Step();
        Assert.Equal(SceneNames.IceLevels, h.Engine.ActiveScene!.Name);
    }

    /// <summary>
    /// Presses and releases Escape over separate frames, so that two calls in a row are seen as two
    /// presses.
    /// </summary>
    private static void Esc(Harness h)
    {
        h.NextFrame(i => i.SetKey(Key.Escape, true));
        h.Step();
        h.Input.SetKey(Key.Escape, false);
        h.Step();
    }

    [Fact]
    public void Esc_on_the_how_to_play_window_plays_as_its_button_does_then_pauses()
    {
        using var h = new Harness(); // a fresh player: the rules open first
        var ui = h.StartGame(0, 1);
        // The frames let the rules window open and pause the game before the first key arrives.
        h.Step(2);
        Assert.True(ui.Hud.instructionWindow!.ActiveSelf);
        Assert.True(ui.Pause.paused);
        Esc(h);
        Assert.False(ui.Hud.instructionWindow.ActiveSelf);
        Assert.False(h.Find("Pause Window").ActiveSelf);
        Assert.False(ui.Pause.paused);
        Esc(h);
        Assert.True(h.Find("Pause Window").ActiveSelf);
    }

    /// <summary>
    /// One case is a win and the other a loss, and each must return to the chooser of its own
    /// climate.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, "Result Panel", SceneNames.IceLevels)]    // won by the autoplayer
    [InlineData(2, 3, false, "Lose Window", SceneNames.DesertLevels)] // the shooting level, left to the bombs
    public void Esc_on_a_win_or_loss_window_goes_back_to_the_level_chooser_once_the_window_has_settled(
        int series, int level, bool play, string window, string chooser)
    {
        using var h = new Harness(seed: 7).SkipIntroduction();
        var ui = h.StartGame(series, level);
        if (play) ui.GameObject.AddComponent<Eggfall.App.AutoPlayer>();
        // The message separates a level that never finished within 200 seconds from a wrong
        // window.
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 200), "the level never ended");
        h.Step();
        Assert.True(h.Find(window).ActiveSelf);
        // Esc at the very moment the level ends (a pause meant for the game) leaves the window up.
        Esc(h);
        // The same Rules object shows that the game scene was neither left nor reloaded by the
        // early press.
        Assert.Same(ui.Rules, h.Ui.Rules);
        Assert.True(h.Find(window).ActiveSelf);
        // After the focus delay the same key is accepted as an answer to the window.
        h.Seconds(Eggfall.Scenes.GameHud.UnaskedWindowFocusDelay);
        Esc(h);
        h.Step();
        Assert.Equal(chooser, h.Engine.ActiveScene!.Name);
    }
}
