/*
 * Plays levels as a desktop player would and checks the reason shown in the loss window, the
 * cart's limits in windows of many shapes, the tilt under a held mouse button, and music requested
 * before a sound device exists. The loss tests hide the instruction window and resume, bring about
 * one kind of loss, and read the message through Reason. DropOnCart lets a real object fall onto
 * the cart, so these contacts go through the physics and not through a direct call.
 */
using System.Numerics;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>What a desktop player meets in a level: the loss window saying why, and a window of
/// any shape.</summary>
public sealed class DesktopGameTests
{
    private static string? Reason(Harness h)
    {
        // The message object stays in the scene when there is nothing to say, so its active state
        // decides between a text and null.
        var extra = h.Find("Lose Window").FindChild("Additional Message")!;
        return extra.ActiveSelf ? extra.GetComponent<Text>()!.Value : null;
    }

    /// <summary>Drops a copy of a spawner template onto the cart, as the spawner would, and plays until it lands.</summary>
    private static void DropOnCart(Harness h, int template)
    {
        // The copy starts 1.2 units above the cart and is made catchable at once, without ageing
        // first. The game must be running, or it would hang there until the 3-second limit.
        var item = h.Engine.Instantiate(h.Spawner.eggs[template], h.Car.Transform.Position + new Vector3(0, 1.2f, 0));
        item.Layer = Layers.Catchable;
        h.Spawner.AddObjectVisible(item);
        h.RunUntil(() => item.IsDestroyed || item.Layer == Layers.Landed || h.Ui.Score.gameOver, 3);
    }

    [Fact]
    public void A_bomb_on_the_cart_says_so_even_with_lives_to_spare()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // The window is hidden and the pause lifted by hand, so that the bomb can fall.
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        DropOnCart(h, 2);
        Assert.True(ui.Score.gameOver);
        Assert.Equal("A bomb landed on your cart", Reason(h));
    }

    [Fact]
    public void Three_rotten_eggs_run_the_lives_out()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        // Each egg costs one of the three lives. The loop stops early if the game ends, since a
        // further drop would have nothing left to test.
        for (int i = 0; i < 3 && !ui.Score.gameOver; i++) DropOnCart(h, 1);
        Assert.True(ui.Score.gameOver);
        Assert.Equal(0, ui.Score.lives);
        Assert.Equal("You ran out of lives", Reason(h));
    }

    [Fact]
    public void Too_few_eggs_at_the_clock_gives_the_figures()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        // Six caught and eight fallen when the clock runs out: half of fourteen is seven.
        for (int i = 0; i < 6; i++) ui.Score.CatchEgg();
        for (int i = 0; i < 8; i++) ui.Score.AddFallenEggs();
        // Called directly in place of waiting for the clock. With 6 + 8 = 14 eggs, the 6 caught
        // fall one short of the 7 needed.
        ui.Score.RateCatch();
        Assert.True(h.Find("Lose Window").ActiveSelf);
        Assert.Equal("Too few eggs: 6 caught, 7 needed", Reason(h));
    }

    [Fact]
    public void A_branch_in_the_sky_descent_says_so()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(2, 6);
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        // Left alone in the middle, the falling cart meets a branch sooner or later.
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 90), "no branch was met");
        Assert.Equal("Your cart hit a branch", Reason(h));
    }

    /// <summary>
    /// In the first two cases the borders are in order, so 0.5 stays and 3 is cut to 1. In the
    /// others the left border lies right of the right one, and x no longer matters: (0.4 - 0.6) / 2
    /// = -0.1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1f, 1f, 0.5f)]
    [InlineData(3f, -1f, 1f, 1f)]
    [InlineData(3f, 0.4f, -0.6f, -0.1f)]
    [InlineData(-3f, 2f, -2f, 0f)]
    public void The_clamp_keeps_the_cart_between_the_borders_or_at_their_middle_when_they_cross(float x, float left, float right, float expected) =>
        Assert.Equal(expected, Car.ClampBetweenBorders(x, left, right), 4);

    [Theory]
    [InlineData(320, 720)]
    [InlineData(480, 1080)]
    [InlineData(3840, 1080)]
    public void Every_special_level_plays_in_any_window_shape_with_no_error(int width, int height)
    {
        foreach (var (series, level) in new[] { (0, 1), (0, 3), (0, 9), (0, 19), (2, 3), (2, 6), (2, 9), (2, 19), (0, 6) })
        {
            // A new harness for each level keeps progress, log lines and held keys from reaching
            // the next one.
            using var h = new Harness().SkipIntroduction();
            // The size is set before the level starts, so the scene opens in that shape.
            h.Engine.ScreenWidth = width;
            h.Engine.ScreenHeight = height;
            var ui = h.StartGame(series, level);
            h.Find("Instruction Window").SetActive(false);
            ui.Pause.Resume();
            h.Input.SetKey(Key.Right, true);
            h.Seconds(2);
            h.Input.SetKey(Key.Right, false);
            h.Input.SetKey(Key.Left, true);
            h.Seconds(2);
            float x = h.Car.Transform.Position.X;
            // In a narrow window the borders can cross, so the smaller of the two is taken as the
            // lower limit. The small margin allows for rounding.
            Assert.InRange(x, MathF.Min(h.Session.Borders.Left, h.Session.Borders.Right) - 1e-3f,
                MathF.Max(h.Session.Borders.Left, h.Session.Borders.Right) + 1e-3f);
            Assert.Empty(h.Engine.Log.Lines);
        }
    }
}

/// <summary>The sky descent with the mouse, and music started before the sound device opened.</summary>
public sealed class DesktopDeviceTests
{
    [Fact]
    public void A_mouse_held_on_a_hold_button_keeps_the_sky_tilt_as_a_finger_would()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(2, 6);
        Assert.True(h.Session.Mode == LevelMode.SkyDescent);
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        // Drive to the right border, where the cart can go no further.
        h.Input.SetKey(Key.Right, true);
        h.Seconds(4);
        var car = h.Car;
        // The tilt stays while the key is held, although the border has already stopped the cart.
        Assert.Equal(-20f, car.sprite!.Transform.LocalRotation, 3);
        // Key up and pointer down happen in the same frame. A frame with neither held would let
        // the tilt fall back and spoil the check.
        h.NextFrame(i =>
        {
            i.SetKey(Key.Right, false);
            i.SetPointerOnObject("Right Button", true);
        });
        h.Step(10);
        // Shows that the pointer counts as a mouse and not as a touch, so it is not a finger that
        // holds the tilt.
        Assert.Equal(0, h.Input.TouchCount);
        Assert.Equal(-20f, car.sprite.Transform.LocalRotation, 3);
        h.NextFrame(i => i.SetPointerOnObject("Right Button", false));
        h.Step(2);
        Assert.Equal(0f, car.sprite.Transform.LocalRotation, 3);
    }

    [Fact]
    public void A_menu_started_before_the_sound_device_is_heard_once_the_device_arrives()
    {
        using var game = new Eggfall.Tests.Menus.MenuGame();
        game.Enter(SceneNames.IceLevels);
        // The device is attached only after the menu has been entered, so the music was asked for
        // while nothing could play it.
        var backend = new ListeningAudioDevice();
        game.Engine.Audio.Backend = backend;
        // Music is rendered on a worker thread once a device wants it; it starts when ready.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The limit is in real time because the worker thread does not follow the game's clock.
        // The short sleep leaves it room to work between frames.
        while (!backend.Played.Contains(Eggfall.Content.Sounds.MusicMenu) && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Step();
            Thread.Sleep(5);
        }
        Assert.Contains(Eggfall.Content.Sounds.MusicMenu, backend.Played);
        // The music must have been started exactly once: the frames spent waiting must not have
        // asked for it again.
        Assert.Single(backend.Played, Eggfall.Content.Sounds.MusicMenu);
        game.Engine.Audio.Backend = null;
    }
}
