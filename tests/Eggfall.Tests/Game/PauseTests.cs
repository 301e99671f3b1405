using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>The pause button in play: the falling objects and the boss stand still, the clock stops,
/// and the second press gives everything back as it was.</summary>
public sealed class PauseTests
{
    [Fact]
    public void The_pause_button_holds_the_falling_objects_and_the_boss_still_and_gives_them_back()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(0, 9);
        ui.Score.lives = 1000;
        h.Seconds(2.5);
        var bear = ui.Characters!.FindChild("Bear")!;
        var falling = h.Spawner.VisibleObjects.Where(GameObject.Alive).ToList();
        Assert.NotEmpty(falling);
        var velocities = falling.Select(o => o.GetComponent<Rigidbody2D>()!.Velocity).ToList();
        Assert.Contains(velocities, v => v.Y < -0.1f);
        float bearSpeed = bear.GetComponent<Animator>()!.Speed;

        h.NextFrame(i => i.PressObject("Pause Button"));
        h.Step();
        Assert.True(ui.Pause.paused);
        var places = falling.Select(o => o.Transform.Position).ToList();
        int clock = h.Session.Clock.Shown;
        h.Seconds(5);
        Assert.Equal(places, falling.Select(o => o.Transform.Position));
        Assert.Equal(clock, h.Session.Clock.Shown);
        Assert.Equal(0f, bear.GetComponent<Animator>()!.Speed);

        h.NextFrame(i => i.PressObject("Pause Button"));
        h.Step();
        Assert.False(ui.Pause.paused);
        var alive = falling.Where(GameObject.Alive).ToList();
        Assert.NotEmpty(alive);
        for (int k = 0; k < falling.Count; k++)
        {
            if (!GameObject.Alive(falling[k])) continue;
            // One frame of gravity since the resume, and nothing of the five paused seconds.
            Assert.InRange(falling[k].GetComponent<Rigidbody2D>()!.Velocity.Y, velocities[k].Y - 0.2f, velocities[k].Y + 1e-3f);
        }
        Assert.Equal(bearSpeed, bear.GetComponent<Animator>()!.Speed);
        h.Step(10);
        Assert.Contains(alive, o => !GameObject.Alive(o) || o.Transform.Position != places[falling.IndexOf(o)]);
    }
}
