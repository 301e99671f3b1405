/*
 * Checks what a shot costs, which egg it uses and when firing is refused, then plays the shooting
 * level through with pauses. The helpers feed a key or button press into the harness and step the
 * frames it needs, so a test can compare the egg counters before and after. Shots in flight are
 * found through the spawner's visible list, which holds them along with the falling objects.
 */
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>Firing the cart's eggs with Space and the cannon's button on the two levels that allow it.</summary>
public sealed class ShootingTests
{
    /// <summary>
    /// Takes two frames, one with the key down and one with it up; without the release the next
    /// call would not be a new press.
    /// </summary>
    private static void PressSpace(Harness h)
    {
        h.NextFrame(i => i.SetKey(Key.Space, true));
        h.Step();
        h.NextFrame(i => i.SetKey(Key.Space, false));
        h.Step();
    }

    /// <summary>
    /// A scripted press lasts one frame, so unlike the key it needs no release.
    /// </summary>
    private static void ClickShootButton(Harness h)
    {
        h.NextFrame(i => i.PressObject("Shoot Button"));
        h.Step();
    }

    /// <summary>
    /// Keeps the order of the spawner's list, which the check of the templates below relies on.
    /// </summary>
    private static List<GameObject> Shots(Harness h) =>
        h.Spawner.VisibleObjects.Where(o => GameObject.Alive(o) && o.Tag == Tags.Projectile).ToList();

    // series, level, the layer a shot flies on
    [Theory]
    [InlineData(2, 3, Layers.Falling)]
    [InlineData(1, 19, Layers.Projectile)]
    public void Space_fires_caught_eggs_before_rotten_ones_and_nothing_while_paused_or_after_the_end(int series, int level, int layer)
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(series, level);
        ui.Score.SetNormalEggs(3);
        ui.Score.CatchRottenEgg();
        ui.Score.CatchRottenEgg();

        var counts = new List<(int, int)>();
        for (int i = 0; i < 6; i++)
        {
            PressSpace(h);
            counts.Add((ui.Score.normalEggs, ui.Score.rottenEggs));
        }
        // Six presses against five eggs: the three normal ones go first, then the two rotten ones,
        // and the last press changes nothing.
        Assert.Equal(new[] { (2, 2), (1, 2), (0, 2), (0, 1), (0, 0), (0, 0) }, counts);
        var shots = Shots(h);
        Assert.Equal(5, shots.Count);
        // The position in the spawner's egg array tells the kind: 0 for the three normal eggs, 1
        // for the two rotten ones.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, shots.Select(s => Array.IndexOf(h.Spawner.eggs, s.Template)));
        Assert.All(shots, s => Assert.Equal(layer, s.Layer));
        Assert.All(shots, s => Assert.True(s.Transform.Position.Y > h.Car.Transform.Position.Y + 1.1f, "shots fly up"));
        Assert.Equal("x 0", ui.Score.normalEggCount!.GetText());

        // A fresh stock, so that an unchanged count under pause cannot come from having nothing to
        // fire.
        ui.Score.SetNormalEggs(5);
        ui.Pause.Pause();
        PressSpace(h);
        ClickShootButton(h);
        Assert.Equal(5, ui.Score.normalEggs);
        ui.Pause.Resume();
        PressSpace(h);
        Assert.Equal(4, ui.Score.normalEggs);
        ClickShootButton(h);
        Assert.Equal(3, ui.Score.normalEggs);
        // With the keyboard focus on the shoot button, Space presses it once, not twice.
        h.Scene.Ui.Focus(h.Find("Shoot Button"), showRing: true);
        PressSpace(h);
        Assert.Equal(2, ui.Score.normalEggs);
        ui.Score.Lose();
        PressSpace(h);
        ClickShootButton(h);
        Assert.Equal(2, ui.Score.normalEggs);
        // The first five shots plus three after the pause: Space, the button, and Space with the
        // button focused.
        Assert.Equal(8, Shots(h).Count);
    }

    /// <summary>
    /// Seeds are tried in turn because the autoplayer may lose a round; the first win is checked
    /// and ends the test.
    /// </summary>
    [Fact]
    public void The_shooting_level_is_won_at_its_25th_bomb_however_often_the_player_pauses()
    {
        // The game's own player shoots the bombs down; the pause window opens and closes three times.
        foreach (int seed in new[] { 4, 6, 8 })
        {
            using var h = new Harness(seed: seed).SkipIntroduction();
            var ui = h.StartGame(2, 3);
            ui.GameObject.AddComponent<Eggfall.App.AutoPlayer>();
            for (int pause = 0; pause < 3; pause++)
            {
                h.Seconds(5);
                h.NextFrame(i => i.PressObject("Pause Button"));
                // Half a second of pause at 60 frames a second, after five seconds of play each
                // time.
                h.Step(30);
                h.NextFrame(i => i.PressObject("Resume"));
                h.Step(2);
            }
            Assert.True(h.RunUntil(() => ui.Score.gameOver, 60));
            if (!ui.Score.resultPanel!.ActiveSelf) continue;
            // Pausing must neither add a drop nor swallow one.
            Assert.Equal(Eggfall.Drops.Spawner.ShootingLevelBombs, h.Spawner.bombsDropped);
            h.Step();
            Assert.Equal("Bombs to go: 0", h.Find("Bombs Left").FindChild("Bombs Left")!.GetText());
            return;
        }
        Assert.Fail("no try won the shooting level");
    }
}
