/*
 * Plays levels through the harness at its fixed frame step and checks how each one ends. A test
 * marks the introduction as seen, starts a story level or a free game, sets up a player, a shield
 * or a bomb, then runs frames until the score reports the game over or a time limit passes. The
 * ending is read from the window that is active, the counters and the stored level preference. A
 * harness and its temporary data folder serve one test and go when it is disposed.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>Whole levels played headless in the real game scene with a fixed seed.</summary>
public sealed class PlayedLevelsTests
{
    [Fact]
    public void An_ordinary_level_is_won_with_stars_by_the_autoplayer_and_the_unlock_survives_a_restart()
    {
        using var h = new Harness(seed: 5).SkipIntroduction();
        var ui = h.StartGame(0, 1);
        ui.GameObject.AddComponent<AutoPlayer>();
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 125));
        Assert.True(ui.Score.resultPanel!.ActiveSelf, $"lost with {ui.Score.normalEggs} caught, {ui.Score.eggsDown} fallen, {ui.Score.lives} lives");
        Assert.True(ui.Score.normalEggs > 5);
        Assert.Equal(2, h.Session.Level);
        // Written out here because the second harness reads its preferences from the same folder.
        h.Engine.Prefs.SaveIfChanged();
        using var restarted = new Harness(dataDir: h.DataDir);
        // The stored number is two above the level won: 3 after level 1 here, 5 after level 3 in
        // the tests below.
        Assert.Equal(3, restarted.Engine.Prefs.GetInt(PrefKeys.IceLevels));
    }

    [Fact]
    public void A_bomb_on_the_unshielded_cart_ends_a_story_level_with_lives_to_spare()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // With an extra life, ending on zero shows that the bomb took every life and not just the
        // last one.
        ui.Score.AddLive();
        var cart = h.Car.Transform.Position;
        // Dropped at the cart's own x so that it comes down on it, and listed by hand because the
        // spawner did not drop it.
        var bomb = h.Engine.Instantiate(h.Spawner.eggs[2], new Vector3(cart.X, 1f, 20));
        h.Spawner.AddObjectVisible(bomb);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 6));
        Assert.True(ui.Score.youLose!.ActiveSelf);
        Assert.Equal(0, ui.Score.lives);
    }

    [Fact]
    public void A_level_is_lost_at_the_clock_end_when_too_few_eggs_were_caught()
    {
        using var h = new Harness(seed: 11).SkipIntroduction();
        var ui = h.StartGame(0, 1);
        // Shielded in the far corner: nothing hurts, little is caught.
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        // Set once and not released, so the cart is driven left for the whole run.
        h.Input.SetKey(Key.Left, true);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 125));
        // The catch must be under half of what fell: with 5 caught, at least 11 have fallen.
        Assert.True(ui.Score.eggsDown > ui.Score.normalEggs * 2, $"{ui.Score.normalEggs} caught, {ui.Score.eggsDown} fallen");
        Assert.True(ui.Score.youLose!.ActiveSelf);
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.IceLevels));
    }

    [Fact]
    public void A_survival_level_drops_only_bombs_and_is_won_by_the_clock()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(0, 3);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        h.Seconds(30);
        // The template's tag is compared because an object's own tag can change after the drop, as
        // a struck bomb's does.
        Assert.All(h.Spawner.VisibleObjects.Where(o => o.Template != null && !o.Template.Tag.Contains("Item")),
            o => Assert.Equal("Bomb", o.Template!.Tag));
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 95));
        // The clock shows whole seconds left, so it reads 0 during the last second.
        Assert.InRange(h.Engine.Time.Elapsed, 118.9, 120.1);
        Assert.True(ui.Score.resultPanel!.ActiveSelf);
        Assert.False(ui.Score.resultPanel.GetChild(1).ActiveSelf);
        Assert.Equal(5, h.Engine.Prefs.GetInt(PrefKeys.IceLevels));
    }

    [Fact]
    public void The_shooting_level_is_won_by_shooting_the_bombs_down_until_the_25th_drops()
    {
        using var h = new Harness(seed: 2).SkipIntroduction();
        var ui = h.StartGame(2, 3);
        var gunner = new BombGunner(h);
        // Gathered after every frame, as a struck bomb may be gone by the end; the set counts it
        // once however many frames it matches.
        var shotDown = new HashSet<ObjectRef>();
        h.Loop.FrameEnded += () =>
        {
            // A bomb struck in the air loses its collider and starts to explode above the ground.
            foreach (var o in h.Spawner.VisibleObjects)
                if (GameObject.Alive(o) && o.Tag == "Platform" && o.Layer != Layers.Landed && o.GetComponent<Collider2D>() is null)
                    shotDown.Add(new ObjectRef(o));
        };
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 60));

        Assert.True(ui.Score.resultPanel!.ActiveSelf, $"lost with {ui.Score.lives} lives after {gunner.SpacePresses} shots");
        // Besides the player's own shots, only bombs and the heart fall.
        Assert.All(h.Spawner.VisibleObjects.Where(o => o.Template != null && o.Tag != "Projectile" && !o.Template.Tag.Contains("Item")),
            o => Assert.Equal("Bomb", o.Template!.Tag));
        // Twenty-five bombs have 24 gaps between them: 28.8 s at 1.2 s each, 36 s at 1.5 s, plus
        // one second of slack.
        Assert.InRange(h.Engine.Time.Elapsed, 24 * 1.2, 24 * 1.5 + 1);
        // The 25th drop ends the level, so at most 24 can be shot down; up to four may be missed.
        Assert.InRange(shotDown.Count, 20, 24);
        // Each press must cost exactly one egg of the 100: 30 presses leave 70.
        Assert.Equal(100 - gunner.SpacePresses, ui.Score.normalEggs);
        Assert.True(ui.Score.lives >= 1);
        Assert.False(ui.Hud.counter!.ActiveSelf);
        Assert.Equal(5, h.Engine.Prefs.GetInt(PrefKeys.DesertLevels));
    }

    [Fact]
    public void A_free_game_only_ends_when_the_lives_run_out()
    {
        using var h = new Harness(seed: 4).SkipIntroduction();
        var ui = h.StartGame(0, 0, free: true);
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        // Well past the 125 seconds allowed to a story level, so a running clock would have ended
        // the game.
        h.Seconds(200);
        Assert.False(ui.Score.gameOver);
        Assert.False(ui.Hud.counter!.ActiveSelf);
        // Replaces the long shield with an inactive one, so that lives can be lost again.
        h.Car.shieldState = new Car.ShieldState(8, false, 0, 0, 0);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 300));
        Assert.Equal(0, ui.Score.lives);
        Assert.True(ui.Score.registerWindow!.ActiveSelf);
    }
}
