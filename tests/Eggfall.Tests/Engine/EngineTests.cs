/*
 * Tests the engine's rules for routines, ticking order, scene changes, destruction, physics,
 * copies, errors, random draws and stored preferences. Make builds an engine, registers the test's
 * scene and an empty second one, and loads the first; the test then moves time on by calling Step
 * on the loop. Objects are wired up in the build action, before the first step, because behaviours
 * start in that step and read their settings then. Small behaviours such as Recorder and Ticking
 * write what happens to them into logs, and the tests compare those logs with the expected order.
 * Waits are chosen against the step length, so changing one means working out the other again.
 */
using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>The engine rules the game's behaviours rely on, on small scenes made in the test.</summary>
public sealed class EngineTests
{
    /// <summary>
    /// Returns with the scene loaded but no frame run, so Start has not been called yet and a test
    /// can still look at or change what it built.
    /// </summary>
    private static (Platform.Engine engine, GameLoop loop) Make(Action<Scene> build, string? dataDir = null, int seed = 1)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = seed, LogToConsole = false, Content = Harness.Content, DataDirectory = dataDir });
        engine.Scenes.Register(new SceneDefinition("T", s => Steps(s, build)));
        engine.Scenes.Register(new SceneDefinition("Other", s => Steps(s, _ => { })));
        engine.Scenes.LoadNow("T");
        return (engine, new GameLoop(engine));

        // As an iterator it runs the build action only when the load asks for its first step; the
        // single 1 it yields reports the load as complete.
        static IEnumerable<float> Steps(Scene s, Action<Scene> b)
        {
            b(s);
            yield return 1f;
        }
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Holds the routine made from Body in Start, so it means something only after the first
        /// frame and only if Body was set while the scene was built.
        /// </summary>
        public Routine Handle;
        public Func<Recorder, IEnumerator>? Body;
        public Action<Recorder, Collider2D>? OnContact;

        protected override void Start()
        {
            if (Body != null) Handle = StartCoroutine(Body(this));
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            // Logged before the callback runs, so the contact is on record even when the callback
            // destroys the other object.
            Log.Add("contact:" + other.GameObject.Name);
            OnContact?.Invoke(this, other);
        }
    }

    /// <summary>
    /// Never ends by itself. It writes its entry before it waits, so the number of entries equals
    /// the number of steps the routine has run.
    /// </summary>
    private static IEnumerator Ticker(Recorder r, float wait)
    {
        for (int i = 0; ; i++)
        {
            r.Log.Add("tick" + i);
            if (wait > 0) yield return r.WaitSeconds(wait);
            else yield return Wait.Frame;
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_then_wait_seconds_or_a_frame()
    {
        Recorder? seconds = null, frames = null;
        var (_, loop) = Make(s =>
        {
            seconds = s.CreateObject("A").AddComponent<Recorder>();
            seconds.Body = r => Ticker(r, 0.5f);
            frames = s.CreateObject("B").AddComponent<Recorder>();
            frames.Body = r => Ticker(r, 0);
        });
        loop.Step(0.125f); // start: first steps run now
        Assert.Equal(new[] { "tick0" }, seconds!.Log);
        Assert.Equal(new[] { "tick0" }, frames!.Log);
        for (int i = 0; i < 3; i++) loop.Step(0.125f); // 0.375 s later: not yet
        Assert.Single(seconds.Log);
        // Fourth step since the start: 4 x 0.125 is exactly 0.5, with no rounding because both are
        // exact in binary, so the second tick is due now. The frame routine has ticked in all five
        // steps.
        loop.Step(0.125f);
        Assert.Equal(2, seconds.Log.Count);
        Assert.Equal(5, frames.Log.Count);
    }

    [Fact]
    public void A_stale_handle_never_stops_a_newer_routine_and_stop_all_stops_every_one()
    {
        Recorder? r = null;
        var (_, loop) = Make(s => r = s.CreateObject("A").AddComponent<Recorder>());
        loop.Step(0.02f);
        // Three handles are used: one stopped and then stopped again once a newer routine exists,
        // and two still running when everything is stopped. The second stop through the old handle
        // must do nothing, even if the newer routine took over its slot.
        var first = r!.StartCoroutine(Ticker(r, 0));
        r.StopCoroutine(first);
        Assert.False(first.IsRunning);
        var second = r.StartCoroutine(Ticker(r, 0)); // may reuse the first routine's slot
        r.StopCoroutine(first);
        Assert.True(second.IsRunning);
        var third = r.StartCoroutine(Ticker(r, 1));
        r.StopAllCoroutines();
        Assert.False(second.IsRunning);
        Assert.False(third.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void Routines_of_inactive_destroyed_or_disabled_behaviours_stop(string how)
    {
        Recorder? r = null;
        var (engine, loop) = Make(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.Body = x => Ticker(x, 0); });
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.True(r!.Handle.IsRunning);
        switch (how)
        {
            case "deactivate": r.GameObject.SetActive(false); break;
            case "destroy": engine.Destroy(r.GameObject); break;
            default: r.Enabled = false; break;
        }
        // Counted after the switch-off and before the next two steps, so a single late tick would
        // make the counts differ.
        int ticks = r.Log.Count;
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.False(r.Handle.IsRunning);
        Assert.Equal(ticks, r.Log.Count);
    }

    /// <summary>Writes its name into a shared log on each frame tick; the first one to tick in
    /// frame 2 switches on the objects waiting in <see cref="activates"/>.</summary>
    private class Ticking : Behaviour
    {
        public List<string>? log;
        public int frame;
        public List<GameObject> activates = new();
        public GameObject? flickerOnce;

        protected override void Update()
        {
            log!.Add(GameObject.Name);
            // Each instance counts its own updates, so its list and its flicker object are handled
            // in its second tick and in no other.
            if (++frame != 2) return;
            foreach (var go in activates) go.SetActive(true);
            activates.Clear();
            // Switched on and off again within one tick: the object is off once more before the
            // next start-up, so it must not turn up in the ticks at all.
            if (flickerOnce is { } f)
            {
                f.SetActive(true);
                f.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The order -1 puts it ahead of behaviours without the attribute, whenever it was switched on.
    /// </summary>
    [ExecutionOrder(-1)]
    private sealed class TicksFirst : Ticking { }

    [Theory]
    [InlineData("object")]
    [InlineData("enabled")]
    [InlineData("parent")]
    public void A_behaviour_switched_off_and_on_again_ticks_after_those_that_stayed_on(string how)
    {
        var log = new List<string>();
        Ticking? b = null;
        GameObject? holder = null;
        var (_, loop) = Make(s =>
        {
            holder = s.CreateObject("Holder");
            foreach (var name in new[] { "A", "B", "C" })
            {
                // B sits under the holder in all three cases, so that switching off its object,
                // its component or its parent can be compared from the same starting order.
                var go = s.CreateObject(name, name == "B" ? holder : null);
                var t = go.AddComponent<Ticking>();
                t.log = log;
                if (name == "B") b = t;
            }
        });
        void Switch(bool on)
        {
            switch (how)
            {
                case "object": b!.GameObject.SetActive(on); break;
                case "enabled": b!.Enabled = on; break;
                default: holder!.SetActive(on); break;
            }
        }
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Off before the third frame and on before the fourth, so the frames show two rounds
            // before, one without B and two after its return.
            if (i == 2) Switch(false);
            if (i == 3) Switch(true);
            log.Clear();
            loop.Step(1f / 60f);
            frames.Add(string.Join(",", log));
        }
        // B ticks first at the outset although A was made before it, because its holder was made
        // first and stands ahead of A in the scene. After its return it comes last and stays
        // there.
        Assert.Equal(new[] { "B,A,C", "B,A,C", "A,C", "A,C,B", "A,C,B" }, frames);
    }

    [Fact]
    public void A_behaviour_activated_during_a_frame_tick_joins_the_ticks_at_the_next_start_up_in_order()
    {
        var log = new List<string>();
        var (_, loop) = Make(s =>
        {
            GameObject Add(string name, bool first, bool active)
            {
                var go = s.CreateObject(name);
                // Set before the component is added, so a behaviour on an inactive object is not
                // started with the scene and waits to be switched on.
                go.SetActive(active);
                var t = first ? go.AddComponent<TicksFirst>() : go.AddComponent<Ticking>();
                t.log = log;
                return go;
            }
            var a = Add("A", false, true).GetComponent<Ticking>()!;
            Add("B", false, true);
            // C ticks before everyone else once it runs: inserted while A's tick is walking the
            // list it would push A back under the walk (A twice, B skipped).
            a.activates.Add(Add("C", true, false));
            a.activates.Add(Add("D", false, false));
            a.flickerOnce = Add("E", false, false);
        });
        var frames = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            log.Clear();
            loop.Step(1f / 60f);
            frames.Add(string.Join(",", log));
        }
        // A switches on C and D during frame two, yet that frame still reads A,B. In frame three C
        // comes first by its order, D joins at the end, and E is missing because it was off again
        // by then.
        Assert.Equal(new[] { "A,B", "A,B", "C,A,B,D" }, frames);
    }

    [Fact]
    public void A_routine_waits_its_own_time_while_another_engine_s_routines_wait_theirs()
    {
        // The other engine runs a frame in the middle of this routine's step, between making its
        // wait and handing it over: its routine's wait must not become this one's.
        Recorder? other = null;
        var (_, otherLoop) = Make(s => { other = s.CreateObject("Other").AddComponent<Recorder>(); other.Body = x => Ticker(x, 0.05f); });
        IEnumerator Long(Recorder r)
        {
            r.Log.Add("start");
            var wait = r.WaitSeconds(1f);
            // The other engine moves only here. Its first step writes tick0 and begins a 0.05 s
            // wait, the second brings it to 0.02 s, so its log must still hold one entry at the
            // end.
            otherLoop.Step(0.02f);
            otherLoop.Step(0.02f);
            yield return wait;
            r.Log.Add("after a second");
        }
        Recorder? r = null;
        var (_, loop) = Make(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.Body = Long; });
        // The first step starts the routine, so 25 steps bring its wait to 0.48 s. The 30 that
        // follow make 1.08 s, past the one second it asked for but far beyond the other engine's
        // 0.05 s.
        for (int i = 0; i < 25; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "start" }, r!.Log);
        Assert.Equal(new[] { "tick0" }, other!.Log);
        for (int i = 0; i < 30; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "start", "after a second" }, r.Log);
    }

    private sealed class SwitchesScene : Behaviour
    {
        public List<string>? log;
        public Scene? next;

        protected override void Update()
        {
            log!.Add(GameObject.Name + " in " + Scene.Name);
            // Loads once: the null check keeps a further tick from loading again, and the name
            // check leaves the second object as a mere witness of which scene the frame runs in.
            if (GameObject.Name == "Switcher" && next is null) next = Scenes.LoadNow("Other");
        }
    }

    [Fact]
    public void A_scene_loaded_at_once_during_a_frame_takes_over_at_the_frame_s_end()
    {
        var log = new List<string>();
        SwitchesScene? switcher = null;
        var (engine, loop) = Make(s =>
        {
            switcher = s.CreateObject("Switcher").AddComponent<SwitchesScene>();
            switcher.log = log;
            s.CreateObject("After").AddComponent<SwitchesScene>().log = log;
        });
        var first = engine.ActiveScene!;
        loop.Step(0.02f);
        // Every behaviour of the frame ran in the scene it began with.
        Assert.Equal(new[] { "Switcher in T", "After in T" }, log);
        Assert.NotSame(first, engine.ActiveScene);
        // LoadNow hands back the new scene during the tick, but it becomes the active one only
        // when the frame ends; outside a frame, as in Make, it is active as soon as the call
        // returns.
        Assert.Same(switcher!.next, engine.ActiveScene);
        Assert.Equal("Other", engine.ActiveScene!.Name);
        Assert.True(engine.ActiveScene.IsLive);
        Assert.True(first.IsUnloaded);
    }

    [Fact]
    public void A_destroyed_object_reads_as_destroyed_at_once_and_leaves_tag_searches()
    {
        GameObject? a = null;
        var (engine, loop) = Make(s => { a = s.CreateObject("A"); a.Tag = "Window"; });
        loop.Step(0.02f);
        var list = new List<GameObject> { a! };
        engine.Destroy(a);
        Assert.True(a!.IsDestroyed);
        Assert.False(a.ActiveInHierarchy);
        // The list still holds a reference that is not null, so code that keeps objects must ask
        // Alive rather than compare with null.
        Assert.False(GameObject.Alive(list[0]));
        Assert.Null(engine.ActiveScene!.FindWithTag("Window"));
        // The object reads as destroyed and drops out of tag searches at once, but it is taken out
        // of the scene's object list by the next frame.
        loop.Step(0.02f);
        Assert.DoesNotContain(a, engine.ActiveScene.Objects);
    }

    /// <summary>
    /// Makes a circle of radius 0.5, so two of them overlap when their centres are less than 1
    /// apart. Without a Rigidbody2D the collider stays where it is placed.
    /// </summary>
    private static GameObject Body(Scene s, string name, int layer, Vector2 at, bool dynamic)
    {
        var go = s.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0);
        if (dynamic) go.AddComponent<Rigidbody2D>().GravityScale = 0;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return go;
    }

    [Fact]
    public void Trigger_contacts_follow_the_layer_matrix_and_arrive_once_after_the_step()
    {
        Recorder? hit = null, passed = null;
        var (engine, loop) = Make(s =>
        {
            // The ghost overlaps both others from the start: it is 0.2 from the target and 0.4
            // from the mover. Only the layer matrix keeps it out of the logs.
            s.Engine.Physics.SetCollision(3, 4, true);
            s.Engine.Physics.SetCollision(3, 5, false);
            s.Engine.Physics.SetCollision(4, 5, false);
            var target = Body(s, "Target", 3, Vector2.Zero, dynamic: false);
            hit = target.AddComponent<Recorder>();
            var mover = Body(s, "Mover", 4, new Vector2(0.2f, 0), dynamic: true);
            mover.AddComponent<Recorder>();
            var ghost = Body(s, "Ghost", 5, new Vector2(-0.2f, 0), dynamic: true);
            passed = ghost.AddComponent<Recorder>();
            // The handler destroys what touched it: allowed, because contacts arrive after the step.
            hit.OnContact = (r, other) => r.Engine.Destroy(other.GameObject);
        });
        for (int i = 0; i < 10; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "contact:Mover" }, hit!.Log);
        Assert.Empty(passed!.Log);
        Assert.Null(engine.ActiveScene!.FindByName("Mover"));
    }

    [Fact]
    public void Changing_layer_lets_an_overlapping_object_be_met_on_its_new_layer()
    {
        Recorder? hit = null;
        GameObject? mover = null;
        var (_, loop) = Make(s =>
        {
            s.Engine.Physics.SetCollision(3, 4, false);
            s.Engine.Physics.SetCollision(3, 6, true);
            hit = Body(s, "Target", 3, Vector2.Zero, false).AddComponent<Recorder>();
            mover = Body(s, "Mover", 4, new Vector2(0.1f, 0), true);
        });
        // The circles overlap all along, 0.1 apart, so these steps show the matrix ignoring the
        // pair. After the layer change the contact must come without the object having to leave
        // and return, and once over five steps.
        for (int i = 0; i < 5; i++) loop.Step(0.02f);
        Assert.Empty(hit!.Log);
        mover!.Layer = 6;
        for (int i = 0; i < 5; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "contact:Mover" }, hit.Log);
    }

    [Fact]
    public void Gravity_scale_and_drag_shape_a_fall()
    {
        Rigidbody2D? slow = null, fast = null;
        var (_, loop) = Make(s =>
        {
            slow = s.CreateObject("Slow").AddComponent<Rigidbody2D>();
            slow.GravityScale = 0.15f;
            fast = s.CreateObject("Fast").AddComponent<Rigidbody2D>();
            fast.GravityScale = 0.3f;
        });
        for (int i = 0; i < 50; i++) loop.Step(0.02f); // one second
        // After one second the speed is gravity times scale, here -1.47, and -2.94 for the fast
        // one, compared to two decimals.
        Assert.Equal(-9.81f * 0.15f, slow!.Velocity.Y, 2);
        Assert.Equal(-9.81f * 0.3f, fast!.Velocity.Y, 2);
        fast.Drag = 100f;
        loop.Step(0.02f);
        // Drag 100 over 0.02 s gives a factor of 2. Scaling the speed by 1 - 2 would only turn
        // -2.94 round at about the same size; the 1.5 limit rules that out as well as a drag
        // without effect.
        Assert.True(MathF.Abs(fast.Velocity.Y) < 1.5f);
    }

    [Fact]
    public void A_copy_on_a_reused_body_falls_and_meets_exactly_as_a_copy_on_a_new_one()
    {
        // The same drops twice: in a fresh scene, and after earlier copies were spun, pushed, put on
        // the landed layer, shot up and destroyed, so the later copies are built on the bodies and colliders
        // those left behind. Positions, motion and contacts must agree to the bit.
        var fresh = Drops(recycleFirst: false);
        var reused = Drops(recycleFirst: true);
        Assert.Equal(0, fresh.Reused);
        Assert.Equal(3, reused.Reused);
        Assert.Contains("contact:Egg (Clone)", fresh.Contacts);
        Assert.Equal(fresh.Contacts, reused.Contacts);
        // Compared before the samples, so that the loop below can index both lists by one count.
        Assert.Equal(fresh.Track.Count, reused.Track.Count);
        for (int i = 0; i < fresh.Track.Count; i++) Assert.True(fresh.Track[i] == reused.Track[i], $"sample {i}: {reused.Track[i]} against {fresh.Track[i]}");

        static (List<string> Contacts, List<(Vector3, float, Vector2, float)> Track, int Reused) Drops(bool recycleFirst)
        {
            GameObject? template = null;
            Recorder? ground = null;
            var (engine, loop) = Make(s =>
            {
                // Eggs on layer 3 pass through each other, so each falls as if alone, and layer 5,
                // the one the early copies are moved to, does not meet the ground on layer 4.
                s.Engine.Physics.SetCollision(3, 3, false);
                s.Engine.Physics.SetCollision(5, 4, false);
                var floor = s.CreateObject("Ground");
                floor.Layer = 4;
                floor.Transform.Position = new Vector3(0, -4f, 0);
                floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
                ground = floor.AddComponent<Recorder>();
                // Kept under a switched-off holder, out of play, as the game keeps its templates.
                var holder = s.CreateObject("Templates");
                holder.SetActive(false);
                template = s.CreateObject("Egg", holder);
                template.Layer = 3;
                var rb = template.AddComponent<Rigidbody2D>();
                rb.GravityScale = 0.7f;
                // Motion set on the template is the motion a copy must start with, so speed left
                // on a reused body would show in the first samples.
                rb.Velocity = new Vector2(0.2f, 0.4f);
                rb.AngularVelocity = 30f;
                template.AddComponent<CircleCollider2D>().Radius = 0.3f;
            });
            loop.Step(0.02f);
            // Compares by reference, so a hit means the very same body instance was handed out
            // again, not one with equal values.
            var old = new HashSet<object>(ReferenceEqualityComparer.Instance);
            if (recycleFirst)
            {
                var early = new List<Rigidbody2D>();
                for (int i = 0; i < 3; i++)
                {
                    var c = engine.Instantiate(template!, new Vector3(6f + i, 8f, 0f));
                    var rb = c.GetComponent<Rigidbody2D>()!;
                    rb.Drag = 3f;
                    rb.AngularDrag = 2f;
                    // Each early copy leaves something different behind: the second a frozen
                    // rotation, the third a kinematic body, and all three drag and angular drag.
                    rb.FreezeRotation = i == 1;
                    rb.IsKinematic = i == 2;
                    early.Add(rb);
                }
                // Ten steps are 0.2 s. The copies start at height 8 and the floor's top is at
                // -3.5, so they are gone long before they could add a contact to the log.
                for (int k = 0; k < 10; k++) loop.Step(0.02f);
                foreach (var rb in early)
                {
                    rb.Velocity = new Vector2(5f, 9f);
                    rb.AngularVelocity = -200f;
                    // No step runs between this push and the destruction, so the force is still
                    // waiting on the body when it is given up.
                    rb.AddForce(new Vector2(40f, 0f));
                    rb.GameObject.Layer = 5;
                    rb.IsKinematic = false;
                    old.Add(rb);
                    engine.Destroy(rb.GameObject);
                }
                // Runs the frame's destruction point; without it the bodies would not yet be free
                // for the copies made next.
                loop.Step(0.02f);
            }
            var drops = new List<Rigidbody2D>();
            for (int i = 0; i < 3; i++) drops.Add(engine.Instantiate(template!, new Vector3(-2f + 2f * i, 1f + i, 0f)).GetComponent<Rigidbody2D>()!);
            int reused = drops.Count(rb => old.Contains(rb));
            var track = new List<(Vector3, float, Vector2, float)>();
            // 150 steps are 3 s. The highest drop starts at 3 and touches at about -3.2, which
            // takes roughly 1.4 s at this gravity, so the samples cover the fall, the contact and
            // the time after it.
            for (int step = 0; step < 150; step++)
            {
                loop.Step(0.02f);
                foreach (var rb in drops)
                    if (Component.Alive(rb)) track.Add((rb.Transform.Position, rb.Transform.Rotation, rb.Velocity, rb.AngularVelocity));
            }
            return (ground!.Log, track, reused);
        }
    }

    [Fact]
    public void A_background_load_reports_progress_and_takes_over_when_complete()
    {
        var (engine, loop) = Make(_ => { });
        engine.Scenes.Register(new SceneDefinition("Slow", Slow));
        engine.Scenes.BackgroundBudget = TimeSpan.Zero; // one step per frame
        var load = engine.Scenes.LoadInBackground("Slow");
        var seen = new List<float>();
        while (!load.IsDone)
        {
            loop.Step(0.02f);
            seen.Add(load.Progress);
            // Ends the test with a failure instead of looping for ever if the load never
            // completes.
            Assert.True(seen.Count < 100);
        }
        Assert.Equal("Slow", engine.ActiveScene!.Name);
        Assert.Equal(1f, load.Progress);
        Assert.Contains(seen, p => p > 0.2f && p < 0.9f);
        // The last sample is left out because it was taken after the step that completed the load.
        // Before that, progress is held at 0.9 or less, even though the steps report up to 1.
        Assert.True(seen.Take(seen.Count - 1).All(p => p <= 0.9f));

        static IEnumerable<float> Slow(Scene s)
        {
            for (int i = 1; i <= 10; i++)
            {
                s.CreateObject("Part" + i);
                yield return i / 10f;
            }
        }
    }

    [Fact]
    public void Copies_of_a_template_point_inside_themselves_and_start_fresh()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s =>
        {
            var holder = s.CreateObject("Templates");
            template = s.CreateObject("Thing", holder);
            var child = s.CreateObject("Part", template);
            var w = template.AddComponent<Wired>();
            w.part = child;
            w.values.Add(3);
            // Switched off before the first frame, so the template never ticks and its counter
            // stays at 0 when it is copied.
            holder.SetActive(false);
        });
        loop.Step(0.02f);
        var copy = engine.Instantiate(template!, new Vector3(1, 2, 3));
        var wired = copy.GetComponent<Wired>()!;
        Assert.Equal("Thing (Clone)", copy.Name);
        // The template's field points at its own child. The copy's must point at the copied child,
        // or a change made through it would reach the template.
        Assert.Same(copy.FindChild("Part"), wired.part);
        Assert.Equal(new[] { 3 }, wired.values);
        // Equal contents in a separate list: adding to one copy's values must not change the
        // template or other copies.
        Assert.NotSame(template!.GetComponent<Wired>()!.values, wired.values);
        Assert.Equal(0, wired.RunTimeCounter);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }

    private sealed class Wired : Behaviour
    {
        public GameObject? part;
        public List<int> values = new();
        private int _counter;
        public int RunTimeCounter => _counter;
        protected override void Update() => _counter++;
    }

    [Fact]
    public void An_error_in_a_handler_is_logged_and_the_game_goes_on()
    {
        var (engine, loop) = Make(s => s.CreateObject("A").AddComponent<Thrower>());
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.Contains(engine.Log.Lines, l => l.Contains("InvalidOperationException"));
        // Two steps, two calls: a behaviour that throws is neither switched off nor skipped in the
        // next frame.
        Assert.Equal(2, engine.ActiveScene!.FindObjectOfType<Thrower>()!.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected override void Update()
        {
            // Counted before the throw, so the number shows how often the method was entered.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Random_draws_keep_their_ranges_and_repeat_with_the_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var ints = new HashSet<int>();
        // Both start outside the range on the far side, so the first draw replaces each of them.
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            int n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            ints.Add(n);
            float f = a.Range(0.25f, 0.75f);
            // The result is not needed, but the draw is: without it the second source would fall
            // behind and its next integer would no longer match.
            b.Range(0.25f, 0.75f);
            Assert.InRange(f, 0.25f, 0.75f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, ints.OrderBy(x => x));
        // With 20000 draws over a width of 0.5 the average gap is 0.000025, so coming within
        // 0.0001 of both ends is to be expected, and the fixed seed makes the outcome the same on
        // each run.
        Assert.True(min < 0.2501f && max > 0.7499f);
        // An empty integer range gives back its lower bound instead of failing. Otherwise the
        // upper bound is left out, as the set 0, 1, 2 shows.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Stored_preferences_survive_a_restart_and_a_damaged_file_is_kept_aside()
    {
        // A fresh folder for each run, so that stored values from another run cannot be read by
        // mistake; the finally block removes it with all it holds.
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, _) = Make(_ => { }, dir);
            first.Prefs.SetInt("Ice levels", 6);
            Assert.False(first.Prefs.HasKey("isFirstTime"));
            first.Prefs.SaveIfChanged(); // what a normal exit does
            // A second engine on the same folder stands for a restart: it can know the value only
            // from what the first one saved. A key never written reads as 0.
            var (second, _) = Make(_ => { }, dir);
            Assert.Equal(6, second.Prefs.GetInt("Ice levels"));
            Assert.Equal(0, second.Prefs.GetInt("never written"));

            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{ not json");
            var (third, _) = Make(_ => { }, dir);
            Assert.False(third.Prefs.HasKey("Ice levels"));
            // The damaged file is renamed, not deleted or overwritten, so its content can still be
            // looked at. The store starts empty, and the usual file name stays free until
            // something is saved again.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
            Assert.Contains(third.Log.Lines, l => l.Contains("could not be read"));
            Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
