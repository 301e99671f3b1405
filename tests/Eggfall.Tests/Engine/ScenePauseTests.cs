/*
 * Builds small scenes in a real engine and checks what Pause and Resume do to bodies, animators
 * and listening behaviours. Make loads a scene from a build callback and runs one frame, so the
 * locals a test assigns in that callback are set by the time it returns. Body and Listener supply
 * the things to observe: a moving body with known settings, and a behaviour that records its calls
 * in order. Tests then pause, step the loop by hand at 60 frames a second where motion matters,
 * and compare values before, during and after.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>Pausing a scene: what is marked stands still and gets back exactly what it had; what is
/// not marked goes on; the behaviours with pause rules of their own are told.</summary>
public sealed class ScenePauseTests
{
    private sealed class Listener : Behaviour, IPausable
    {
        public readonly List<string> Heard = new();
        public void OnPause() => Heard.Add("pause");
        public void OnResume() => Heard.Add("resume");
    }

    /// <summary>
    /// Velocity, spin, gravity scale and both drags all start non-zero, so a zero read during a
    /// pause can only come from the pause, and a value not given back shows.
    /// </summary>
    private static Rigidbody2D Body(Scene s, string name, PauseHold hold, Vector2 velocity)
    {
        var go = s.CreateObject(name);
        go.HeldByPause = hold;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0.3f;
        rb.Drag = 0.2f;
        rb.AngularDrag = 1f;
        rb.Velocity = velocity;
        rb.AngularVelocity = 90f;
        return rb;
    }

    private static (Platform.Engine, GameLoop, Scene) Make(Action<Scene> build)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", s => Steps(s, build)));
        var scene = engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        loop.Step(1f / 60f);
        return (engine, loop, scene);

        // An iterator runs nothing until it is enumerated, so the build callback runs while the
        // scene's steps are being consumed, not when Steps is called.
        static IEnumerable<float> Steps(Scene s, Action<Scene> b)
        {
            b(s);
            yield return 1f;
        }
    }

    [Fact]
    public void A_marked_body_stands_still_while_paused_and_gets_back_what_it_had_while_others_go_on()
    {
        Rigidbody2D? held = null, free = null;
        var (_, loop, scene) = Make(s =>
        {
            held = Body(s, "Held", PauseHold.Body, new Vector2(1f, -2f));
            free = Body(s, "Free", PauseHold.None, new Vector2(1f, -2f));
        });
        // The snapshot is taken after another frame of motion, so the resume must give back the
        // values of that moment, not those set in Body.
        loop.Step(1f / 60f);
        var before = (held!.Velocity, held.GravityScale, held.Drag, held.AngularDrag);
        float spin = held.AngularVelocity;
        var at = held.Transform.Position;
        var freeAt = free!.Transform.Position;

        scene.Pause();
        // Sixty steps make one second. The free body starts at 2 units a second downward and
        // gravity adds to that, so a fall of more than 1 unit leaves room for drag.
        for (int i = 0; i < 60; i++) loop.Step(1f / 60f);
        Assert.True(scene.IsPaused);
        Assert.Equal(at, held.Transform.Position);
        Assert.Equal((Vector2.Zero, 0f, 0f, 0f, 0f), (held.Velocity, held.AngularVelocity, held.GravityScale, held.Drag, held.AngularDrag));
        Assert.True(free.Transform.Position.Y < freeAt.Y - 1f, "an unmarked body stopped too");

        // A second pause puts nothing more aside: the first one's values come back.
        scene.Pause();
        // One resume ends two pauses: they do not nest. Had the second pause saved again, it would
        // have saved zeros and these would come back here.
        scene.Resume();
        Assert.False(scene.IsPaused);
        Assert.Equal(before, (held.Velocity, held.GravityScale, held.Drag, held.AngularDrag));
        // The spin goes through the physics layer's radians and back.
        Assert.Equal(spin, held.AngularVelocity, 3);
        loop.Step(1f / 60f);
        Assert.True(held.Transform.Position.Y < at.Y, "the body did not fall again");
    }

    /// <summary>
    /// The marks are flags and combine. Body alone leaves the animator at 2, while any mark
    /// containing Animation takes it to 0. Since the speed is 2, a resume that merely wrote 1 would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(PauseHold.Body, 2f)]
    [InlineData(PauseHold.Animation, 0f)]
    [InlineData(PauseHold.Body | PauseHold.Animation, 0f)]
    public void An_animation_is_held_only_when_marked_and_comes_back_at_its_speed(PauseHold hold, float speedWhilePaused)
    {
        Animator? animator = null;
        var (_, _, scene) = Make(s =>
        {
            var go = s.CreateObject("Figure");
            go.HeldByPause = hold;
            animator = go.AddComponent<Animator>();
            animator.Speed = 2f;
        });
        scene.Pause();
        Assert.Equal(speedWhilePaused, animator!.Speed);
        scene.Resume();
        Assert.Equal(2f, animator.Speed);
    }

    [Fact]
    public void Active_behaviours_with_pause_rules_hear_each_pause_and_resume_and_a_resume_that_starts_play()
    {
        Listener? on = null, off = null;
        var (_, _, scene) = Make(s =>
        {
            on = s.CreateObject("On").AddComponent<Listener>();
            var hidden = s.CreateObject("Off");
            off = hidden.AddComponent<Listener>();
            hidden.SetActive(false);
        });
        // No pause comes before this resume, yet it is heard, which is why the expected list has
        // three entries and begins with "resume".
        scene.Resume();
        scene.Pause();
        scene.Resume();
        Assert.Equal(new[] { "resume", "pause", "resume" }, on!.Heard);
        Assert.Empty(off!.Heard);
    }

    [Fact]
    public void An_object_destroyed_while_paused_gets_nothing_back_and_one_made_while_paused_is_not_held()
    {
        Rigidbody2D? gone = null;
        var (engine, loop, scene) = Make(s => gone = Body(s, "Gone", PauseHold.Body, new Vector2(0f, -1f)));
        scene.Pause();
        engine.Destroy(gone!.GameObject);
        // Carries the same mark as the destroyed body, but did not exist when Pause ran, so the
        // mark alone must not stop it.
        var late = Body(scene, "Late", PauseHold.Body, new Vector2(0f, -3f));
        float lateAt = late.Transform.Position.Y;
        loop.Step(1f / 60f);
        Assert.True(late.Transform.Position.Y < lateAt, "an object made during the pause was held");
        scene.Resume();
        // The body had a velocity of -1 downward before the pause; still reading zero shows that
        // the resume skipped it.
        Assert.Equal(Vector2.Zero, gone.Velocity);
    }
}
