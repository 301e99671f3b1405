using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>The engine rules the game's behaviours rely on, on small scenes made in the test.</summary>
public sealed class EngineTests
{
    private static (Platform.Engine engine, GameLoop loop) Make(Action<Scene> build, string? dataDir = null, int seed = 1)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = seed, LogToConsole = false, Content = Harness.Content, DataDirectory = dataDir });
        engine.Scenes.Register(new SceneDefinition("T", s => Steps(s, build)));
        engine.Scenes.Register(new SceneDefinition("Other", s => Steps(s, _ => { })));
        engine.Scenes.LoadNow("T");
        return (engine, new GameLoop(engine));

        static IEnumerable<float> Steps(Scene s, Action<Scene> b)
        {
            b(s);
            yield return 1f;
        }
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public Routine Handle;
        public Func<Recorder, IEnumerator>? Body;
        public Action<Recorder, Collider2D>? OnContact;

        protected override void Start()
        {
            if (Body != null) Handle = StartCoroutine(Body(this));
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            Log.Add("contact:" + other.GameObject.Name);
            OnContact?.Invoke(this, other);
        }
    }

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
            if (++frame != 2) return;
            foreach (var go in activates) go.SetActive(true);
            activates.Clear();
            if (flickerOnce is { } f)
            {
                f.SetActive(true);
                f.SetActive(false);
            }
        }
    }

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
            if (i == 2) Switch(false);
            if (i == 3) Switch(true);
            log.Clear();
            loop.Step(1f / 60f);
            frames.Add(string.Join(",", log));
        }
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
            otherLoop.Step(0.02f);
            otherLoop.Step(0.02f);
            yield return wait;
            r.Log.Add("after a second");
        }
        Recorder? r = null;
        var (_, loop) = Make(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.Body = Long; });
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
        Assert.False(GameObject.Alive(list[0]));
        Assert.Null(engine.ActiveScene!.FindWithTag("Window"));
        loop.Step(0.02f);
        Assert.DoesNotContain(a, engine.ActiveScene.Objects);
    }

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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triggers_meet_once_and_push_nothing_with_or_without_a_solid_collider_in_the_world(bool solidPresent)
    {
        Recorder? hit = null;
        Rigidbody2D? mover = null, other = null;
        var (_, loop) = Make(s =>
        {
            hit = Body(s, "Target", 3, Vector2.Zero, dynamic: false).AddComponent<Recorder>();
            mover = Body(s, "Mover", 4, new Vector2(-3f, 0), dynamic: true).GetComponent<Rigidbody2D>();
            mover!.Velocity = new Vector2(4f, 0);
            // A second pair that overlaps from the start and stays so.
            other = Body(s, "Resting", 5, new Vector2(0.2f, 3f), dynamic: true).GetComponent<Rigidbody2D>();
            Body(s, "Under", 6, new Vector2(0, 3f), dynamic: false);
            if (solidPresent)
            {
                var wall = s.CreateObject("Wall");
                wall.Layer = 7;
                wall.Transform.Position = new Vector3(0, -20f, 0);
                wall.AddComponent<BoxCollider2D>().IsTrigger = false;
            }
        });
        // The mover is inside the target from about step 25 to 50; the resting pair overlaps throughout.
        for (int i = 0; i < 30; i++) loop.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) loop.Step(0.02f);
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new[] { "contact:Mover" }, hit!.Log);
        // Through the target and out the other side at the speed it went in with.
        Assert.Equal(new Vector2(4f, 0), mover!.Velocity);
        Assert.True(mover.Position.X > 2f);
        Assert.Equal(Vector2.Zero, other!.Velocity);
        Assert.Equal(0.2f, other.Position.X);
        // Without a solid collider trigger contacts cost no garbage from one step to the next.
        if (!solidPresent) Assert.Equal(0, garbage);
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
        Assert.Equal(-9.81f * 0.15f, slow!.Velocity.Y, 2);
        Assert.Equal(-9.81f * 0.3f, fast!.Velocity.Y, 2);
        fast.Drag = 100f;
        loop.Step(0.02f);
        Assert.True(MathF.Abs(fast.Velocity.Y) < 1.5f);
    }

    [Fact]
    public void A_copy_on_a_reused_body_falls_and_meets_exactly_as_a_copy_on_a_new_one()
    {
        // The same drops twice: in a fresh scene, and after earlier copies were spun, pushed, put on
        // the landed layer, shot up and destroyed, so the later copies ride the bodies and fixtures
        // those left behind. Positions, motion and contacts must agree to the bit.
        var fresh = Drops(recycleFirst: false);
        var reused = Drops(recycleFirst: true);
        Assert.Equal(0, fresh.Reused);
        Assert.Equal(3, reused.Reused);
        Assert.Contains("contact:Egg (Clone)", fresh.Contacts);
        Assert.Equal(fresh.Contacts, reused.Contacts);
        Assert.Equal(fresh.Track.Count, reused.Track.Count);
        for (int i = 0; i < fresh.Track.Count; i++) Assert.True(fresh.Track[i] == reused.Track[i], $"sample {i}: {reused.Track[i]} against {fresh.Track[i]}");

        static (List<string> Contacts, List<(Vector3, float, Vector2, float)> Track, int Reused) Drops(bool recycleFirst)
        {
            GameObject? template = null;
            Recorder? ground = null;
            var (engine, loop) = Make(s =>
            {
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
                rb.Velocity = new Vector2(0.2f, 0.4f);
                rb.AngularVelocity = 30f;
                template.AddComponent<CircleCollider2D>().Radius = 0.3f;
            });
            loop.Step(0.02f);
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
                    rb.FreezeRotation = i == 1;
                    rb.IsKinematic = i == 2;
                    early.Add(rb);
                }
                for (int k = 0; k < 10; k++) loop.Step(0.02f);
                foreach (var rb in early)
                {
                    rb.Velocity = new Vector2(5f, 9f);
                    rb.AngularVelocity = -200f;
                    rb.AddForce(new Vector2(40f, 0f));
                    rb.GameObject.Layer = 5;
                    rb.IsKinematic = false;
                    old.Add(rb.Body!);
                    engine.Destroy(rb.GameObject);
                }
                loop.Step(0.02f);
            }
            var drops = new List<Rigidbody2D>();
            for (int i = 0; i < 3; i++) drops.Add(engine.Instantiate(template!, new Vector3(-2f + 2f * i, 1f + i, 0f)).GetComponent<Rigidbody2D>()!);
            int reused = drops.Count(rb => old.Contains(rb.Body!));
            var track = new List<(Vector3, float, Vector2, float)>();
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
    public void Falling_objects_move_exactly_as_the_physics_engine_moves_them_and_meet_what_they_reach()
    {
        // The same scene twice: once with lone bodies moved by the engine layer, once all left to
        // the physics engine. Every position, rotation, velocity and contact must agree to the bit.
        var runs = new[] { Fall(moveLone: true), Fall(moveLone: false) };
        Assert.Equal(runs[1].Contacts, runs[0].Contacts);
        Assert.Contains("contact:Egg 2", runs[0].Contacts);
        Assert.True(runs[0].Lone > 100, "the falling objects were not moved by the engine layer");
        Assert.Equal(0, runs[1].Lone);
        Assert.Equal(runs[1].Track.Count, runs[0].Track.Count);
        for (int i = 0; i < runs[0].Track.Count; i++) Assert.True(runs[1].Track[i] == runs[0].Track[i], $"step {i}: {runs[0].Track[i]} against {runs[1].Track[i]}");

        static (List<string> Contacts, List<(Vector3, float, Vector2, float)> Track, int Lone) Fall(bool moveLone)
        {
            var bodies = new List<Rigidbody2D>();
            Recorder? ground = null;
            var (engine, loop) = Make(s =>
            {
                s.Physics.MoveLoneBodies = moveLone;
                s.Engine.Physics.SetCollision(3, 3, false);
                s.Engine.Physics.SetCollision(5, 4, false);
                var floor = s.CreateObject("Ground");
                floor.Layer = 4;
                floor.Transform.Position = new Vector3(0, -4f, 0);
                floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
                ground = floor.AddComponent<Recorder>();
                for (int i = 0; i < 6; i++)
                {
                    var egg = Body(s, "Egg " + i, 3, new Vector2(-3f + 2f * i, 2f + i), dynamic: true);
                    var rb = egg.GetComponent<Rigidbody2D>()!;
                    rb.GravityScale = 0.2f + 0.3f * i;
                    rb.Drag = 0.5f * i;
                    rb.Velocity = new Vector2(0.3f * (i - 1.5f), 0.5f);
                    rb.AngularVelocity = 40f * i;
                    bodies.Add(rb);
                }
                // The pulsing one (below) keeps its rotation, so its place reads back exactly.
                bodies[4].AngularVelocity = 0f;
                // A foot switched on in mid-air joins its parent's body (as a leaping boss's does).
                var foot = s.CreateObject("Foot", bodies[0].GameObject);
                foot.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
                foot.AddComponent<CircleCollider2D>().Radius = 0.2f;
                foot.SetActive(false);
            });
            var track = new List<(Vector3, float, Vector2, float)>();
            int lone = 0;
            for (int step = 0; step < 150; step++)
            {
                loop.Step(0.02f);
                if (step == 20) bodies[0].GameObject.FindChild("Foot")!.SetActive(true);
                if (step == 60) bodies[1].Velocity = new Vector2(0f, 2f);
                if (step == 70) bodies[3].AngularVelocity = -90f;
                // A pulsing scale (as a bomb's) changes the transform but not the body's place; a spinning
                // one reads its rotation back through degrees.
                bodies[4].Transform.LocalScale = new Vector3(1f + 0.05f * (step % 3), 1f, 1f);
                if (step == 40) bodies[2].Drag = 3f;
                if (step == 45) bodies[5].FreezeRotation = true;
                if (step == 90) bodies[4].Transform.Position = new Vector3(1f, 3f, 0f);
                // A layer switched inside the ground (as an egg turns catchable over the cart): the pair is
                // found by the next search, here the pulsing body's, and the contact begins in that step.
                if (step == 10) bodies[3].GameObject.Layer = 5;
                if (bodies[3].GameObject.Layer == 5 && bodies[3].Transform.Position.Y < -3.8f) bodies[3].GameObject.Layer = 3;
                foreach (var rb in bodies)
                {
                    if (!Component.Alive(rb)) continue;
                    track.Add((rb.Transform.Position, rb.Transform.Rotation, rb.Velocity, rb.AngularVelocity));
                    if (rb.MovedHere) lone++;
                }
                // When each contact arrived, not only in which order.
                track.Add((new Vector3(ground!.Log.Count, step, 0), 0f, Vector2.Zero, 0f));
            }
            return (ground!.Log, track, lone);
        }
    }

    [Fact]
    public void A_crowd_meets_what_it_meets_exactly_as_the_physics_engine_finds_it()
    {
        // A crowd on several layers, some meeting and some not, moving, teleported, switching layers
        // all at once, new copies and destroyed ones: with the engine layer's own search for new
        // pairs and with the physics engine's, every contact must begin in the same step and order,
        // and every place agree to the bit.
        // The own search goes through the tree for a few moved proxies, or tests the few proxies of the
        // layers they meet, and goes by layers for a crowd.
        var engineOnly = Crowd(ownSearch: false, crowdFrom: 256, layersUpTo: 0);
        foreach (var run in new[]
        {
            Crowd(ownSearch: true, crowdFrom: 256, layersUpTo: 0),
            Crowd(ownSearch: true, crowdFrom: 256, layersUpTo: 48),
            Crowd(ownSearch: true, crowdFrom: 256, layersUpTo: 100_000),
            Crowd(ownSearch: true, crowdFrom: 4, layersUpTo: 100_000),
        })
        {
            Assert.Equal(engineOnly.Count, run.Count);
            for (int i = 0; i < run.Count; i++) Assert.True(engineOnly[i] == run[i], $"line {i}: {run[i]} against {engineOnly[i]}");
        }
        Assert.Contains(engineOnly, l => l.Contains("contact:", StringComparison.Ordinal));

        static List<string> Crowd(bool ownSearch, int crowdFrom, int layersUpTo)
        {
            var all = new List<(Rigidbody2D Body, Recorder Log)>();
            // Contacts in the order they arrive, across all objects.
            var arrived = new List<string>();
            void Heard(Recorder r, Collider2D other) => arrived.Add(r.GameObject.Name + ">" + other.GameObject.Name);
            var (engine, loop) = Make(s =>
            {
                s.Physics.OwnPairSearch = ownSearch;
                s.Physics.CrowdSearchFrom = crowdFrom;
                s.Physics.LayerSearchUpTo = layersUpTo;
                var physics = s.Engine.Physics;
                physics.SetCollision(3, 3, false);
                physics.SetCollision(5, 5, false);
                var bar = s.CreateObject("Bar");
                bar.Layer = 4;
                bar.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 9f);
                var barBody = bar.AddComponent<Rigidbody2D>();
                barBody.GravityScale = 0;
                barBody.Velocity = new Vector2(0.9f, 0f);
                all.Add((barBody, bar.AddComponent<Recorder>()));
                all[0].Log.OnContact = Heard;
                for (int i = 0; i < 40; i++)
                {
                    var go = Body(s, "Crowd " + i, i % 3 == 0 ? 5 : 3, new Vector2(-4f + (i % 8) * 0.9f, -2f + (i / 8) * 0.8f), dynamic: true);
                    var rb = go.GetComponent<Rigidbody2D>()!;
                    rb.GravityScale = (i % 4) * 0.1f;
                    rb.Velocity = new Vector2(((i * 7) % 5 - 2) * 0.2f, ((i * 3) % 5 - 2) * 0.15f);
                    var log = go.AddComponent<Recorder>();
                    log.OnContact = Heard;
                    all.Add((rb, log));
                }
            });
            var scene = engine.ActiveScene!;
            var lines = new List<string>();
            for (int step = 0; step < 200; step++)
            {
                // Game code between steps: a crowd switching layers at once, a teleport, a copy, a destruction.
                if (step == 30)
                    foreach (var (rb, _) in all)
                        if (rb.GameObject.Layer == 5) rb.GameObject.Layer = 3;
                if (step == 60) all[7].Body.Transform.Position = new Vector3(0.5f, 0.2f, 0f);
                if (step == 80)
                {
                    var copy = engine.Instantiate(all[2].Body.GameObject, new Vector3(1f, 0f, 0f));
                    var copyLog = copy.GetComponent<Recorder>()!;
                    copyLog.OnContact = Heard;
                    all.Add((copy.GetComponent<Rigidbody2D>()!, copyLog));
                }
                if (step == 100) engine.Destroy(all[5].Body.GameObject);
                // Proxies leaving and coming back: an object switched off and on, a collider destroyed.
                if (step == 50) all[9].Body.GameObject.SetActive(false);
                if (step == 70)
                {
                    // One switched off and another on in the same frame: the broad phase counts as many as before.
                    all[12].Body.GameObject.SetActive(false);
                    all[9].Body.GameObject.SetActive(true);
                }
                if (step == 75) all[12].Body.GameObject.SetActive(true);
                if (step == 110) engine.Destroy(all[13].Body.GameObject.GetComponent<Collider2D>());
                if (step == 139) all[6].Body.Transform.Position = all[0].Body.Transform.Position + new Vector3(0.3f, -2f, 0f);
                if (step == 140)
                {
                    // A proxy come and another gone in the same frame, both on the bar: as many as before.
                    var late = engine.Instantiate(all[4].Body.GameObject, all[0].Body.Transform.Position + new Vector3(0f, 1f, 0f));
                    var lateLog = late.GetComponent<Recorder>()!;
                    lateLog.OnContact = Heard;
                    all.Add((late.GetComponent<Rigidbody2D>()!, lateLog));
                    engine.Destroy(all[6].Body.GameObject);
                }
                if (step == 120)
                    foreach (var (rb, _) in all)
                        if (Component.Alive(rb) && rb.GameObject.Layer == 3) rb.GameObject.Layer = 5;
                if (step == 40)
                    for (int i = 1; i < all.Count; i += 2) all[i].Body.GameObject.Layer = 5;
                // The bar nudged by game code: its move runs the next search, for the whole crowd just switched.
                if (step is 30 or 40 or 120) all[0].Body.Transform.Position += new Vector3(0.01f, 0f, 0f);
                if (step % 10 == 5) all[11].Body.Transform.LocalScale = new Vector3(1f + step * 0.001f, 1f, 1f);
                loop.Step(0.02f);
                // The pairs the physics engine holds, found and not yet dropped.
                var line = new System.Text.StringBuilder().Append(step).Append(" pairs ").Append(scene.Physics.World.ContactManager.ContactCount);
                foreach (var (rb, _) in all)
                {
                    if (!Component.Alive(rb)) continue;
                    var p = rb.Transform.Position;
                    line.Append($" {p.X:R},{p.Y:R}");
                }
                foreach (var entry in arrived) line.Append(" contact:").Append(entry);
                arrived.Clear();
                lines.Add(line.ToString());
            }
            Assert.Equal(0, scene.IsUnloaded ? 1 : 0);
            return lines;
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
            Assert.True(seen.Count < 100);
        }
        Assert.Equal("Slow", engine.ActiveScene!.Name);
        Assert.Equal(1f, load.Progress);
        Assert.Contains(seen, p => p > 0.2f && p < 0.9f);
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
            holder.SetActive(false);
        });
        loop.Step(0.02f);
        var copy = engine.Instantiate(template!, new Vector3(1, 2, 3));
        var wired = copy.GetComponent<Wired>()!;
        Assert.Equal("Thing (Clone)", copy.Name);
        Assert.Same(copy.FindChild("Part"), wired.part);
        Assert.Equal(new[] { 3 }, wired.values);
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
        Assert.Equal(2, engine.ActiveScene!.FindObjectOfType<Thrower>()!.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected override void Update()
        {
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
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            int n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            ints.Add(n);
            float f = a.Range(0.25f, 0.75f);
            b.Range(0.25f, 0.75f);
            Assert.InRange(f, 0.25f, 0.75f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, ints.OrderBy(x => x));
        Assert.True(min < 0.2501f && max > 0.7499f);
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Stored_preferences_survive_a_restart_and_a_damaged_file_is_kept_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, _) = Make(_ => { }, dir);
            first.Prefs.SetInt("Ice levels", 6);
            Assert.False(first.Prefs.HasKey("isFirstTime"));
            first.Prefs.SaveIfChanged(); // what a normal exit does
            var (second, _) = Make(_ => { }, dir);
            Assert.Equal(6, second.Prefs.GetInt("Ice levels"));
            Assert.Equal(0, second.Prefs.GetInt("never written"));

            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{ not json");
            var (third, _) = Make(_ => { }, dir);
            Assert.False(third.Prefs.HasKey("Ice levels"));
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
