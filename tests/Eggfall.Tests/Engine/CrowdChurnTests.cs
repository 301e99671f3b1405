using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A crowd whose members leave from anywhere in it and new ones join, frame after frame, as
/// falling things are caught, land and are dropped again: every list of the scene holds the members
/// in the order they joined, each once, each member ticks once a frame, and each animator's clock is
/// its own, whichever of them left around it.</summary>
public sealed class CrowdChurnTests
{
    private const float Dt = 1f / 60f;
    private const float LoopLength = 0.35f;

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    private sealed class Director : Behaviour
    {
        public static IEnumerator Later(Action a)
        {
            yield return null;
            a();
        }
    }

    // One template whose animator sleeps (its pose stands: a scale curve that holds one value), one
    // whose animator moves its object every frame.
    private static AnimatorController Controller(bool moving)
    {
        var track = moving
            ? new AnimationTrack("", AnimatedProperty.PositionX, new[] { 0f, LoopLength }, new[] { 0f, 1f })
            : new AnimationTrack("", AnimatedProperty.ScaleX, new[] { 0f, LoopLength }, new[] { 1.5f, 1.5f });
        var clip = new AnimationClip("Loop", LoopLength, true, new[] { track });
        return new AnimatorController(moving ? "Moving" : "Still", "Loop", new[] { new AnimatorState("Loop", clip) });
    }

    private static GameObject Template(Scene s, GameObject parent, string name, bool moving)
    {
        var t = s.CreateObject(name, parent);
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<Rigidbody2D>().GravityScale = 0f;
        t.AddComponent<CircleCollider2D>().Radius = 0.2f;
        t.AddComponent<Animator>().Controller = Controller(moving);
        t.AddComponent<Counter>();
        return t;
    }

    private sealed record Member(GameObject Object, int Joined);

    [Fact]
    public void Members_leaving_from_anywhere_and_joining_keep_every_list_in_joining_order_and_every_clock_their_own()
    {
        GameObject? still = null, moving = null;
        Director? director = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", Build));
        engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        var scene = engine.ActiveScene!;
        var random = new Random(7);
        var crowd = new List<Member>();
        int frame = 0, made = 0;

        void Join()
        {
            var copy = engine.Instantiate(made % 3 == 0 ? moving! : still!, new Vector3(made % 7, 0f, 0f));
            copy.Name = "C" + made++;
            crowd.Add(new Member(copy, frame));
        }

        void Leave(int at)
        {
            engine.Destroy(crowd[at].Object);
            crowd.RemoveAt(at);
        }

        loop.Step(Dt);
        frame++;
        for (int i = 0; i < 40; i++) Join();
        for (int round = 0; round < 90; round++)
        {
            // Some leave between frames: the first, the last, or any; some after the frame's ticks (in a
            // round of two frames: the routine goes on in the second).
            int leaving = random.Next(0, 6);
            for (int k = 0; k < leaving && crowd.Count > 1; k++)
                Leave(k == 0 ? 0 : k == 1 ? crowd.Count - 1 : random.Next(crowd.Count));
            if (round % 4 == 2 && crowd.Count > 2)
            {
                var late = crowd[random.Next(crowd.Count)];
                crowd.Remove(late);
                director!.StartCoroutine(Director.Later(() => engine.Destroy(late.Object)));
            }
            // ...and as many join as left, give or take, most of them copies kept when others left.
            int joining = random.Next(0, 7);
            for (int k = 0; k < joining; k++) Join();
            loop.Step(Dt);
            frame++;
            if (round % 2 == 0) loop.Step(Dt);
            if (round % 2 == 0) frame++;

            // Read now and then: reading the scene's objects settles who left, and copies are also
            // reused before anything has read them.
            var names = crowd.Select(m => m.Object.Name).ToList();
            if (round % 3 == 2) Assert.Equal(names, scene.Objects.Where(o => o.Name.StartsWith('C')).Select(o => o.Name));
            Assert.Equal(names, scene.Renderers.Items.Select(r => r.GameObject.Name));
            Assert.Equal(names, scene.Physics.Bodies.Select(b => b.GameObject.Name));
            Assert.Equal(crowd.Count, scene.Physics.BodyCount);
            Assert.Equal(names, scene.ListedAnimators.Select(a => a.GameObject.Name));
            foreach (var m in crowd)
            {
                int frames = frame - m.Joined;
                Assert.True(frames == m.Object.GetComponent<Counter>()!.Ticks, $"{m.Object.Name} ticked {m.Object.GetComponent<Counter>()!.Ticks} times in {frames} frames");
                float t = 0f;
                for (int f = 0; f < frames; f++)
                {
                    t += Dt;
                    if (t >= LoopLength) t %= LoopLength;
                }
                Assert.True(t == m.Object.GetComponent<Animator>()!.StateTime, $"{m.Object.Name}'s clock reads {m.Object.GetComponent<Animator>()!.StateTime}, not {t}");
            }
        }
        Assert.True(scene.ReusedCopies > 100, $"only {scene.ReusedCopies} copies were reused");

        IEnumerable<float> Build(Scene s)
        {
            var templates = s.CreateObject("Templates");
            templates.SetActive(false);
            still = Template(s, templates, "Still", moving: false);
            moving = Template(s, templates, "Moving", moving: true);
            director = s.CreateObject("Director").AddComponent<Director>();
            yield return 1f;
        }
    }

    [Fact]
    public void A_thing_destroyed_stays_among_the_scene_s_objects_until_the_frame_s_destruction_point()
    {
        GameObject? a = null, b = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", Build));
        engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        var scene = engine.ActiveScene!;
        loop.Step(Dt);
        // One that left at an earlier destruction point is still to be taken out as the list is read.
        engine.Destroy(scene.FindByName("Other 3")!);
        loop.Step(Dt);
        engine.Destroy(a!);
        Assert.Contains(a, scene.Objects);
        Assert.DoesNotContain(scene.Objects, o => o.Name == "Other 3");
        Assert.Null(scene.FindByName("A"));
        loop.Step(Dt);
        Assert.DoesNotContain(a, scene.Objects);
        Assert.Contains(b, scene.Objects);
        Assert.Same(b, scene.FindByName("B"));

        IEnumerable<float> Build(Scene s)
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B");
            for (int i = 0; i < 20; i++) s.CreateObject("Other " + i);
            yield return 1f;
        }
    }
}
