using System.Collections;
using System.Numerics;
using System.Reflection;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>Copies of templates that leave the scene are kept and come back as new copies: small
/// scenes made here show that a reused copy is a new object to every list and that anything that
/// still remembers the old one sees it destroyed.</summary>
public sealed class CopyReuseTests
{
    private static (Platform.Engine engine, GameLoop loop) Make(Action<Scene> build)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", s => Steps(s, build)));
        engine.Scenes.LoadNow("T");
        return (engine, new GameLoop(engine));

        static IEnumerable<float> Steps(Scene s, Action<Scene> b)
        {
            b(s);
            yield return 1f;
        }
    }

    /// <summary>Counts its own lifecycle and changes its private state as it plays.</summary>
    private sealed class Faller : Behaviour
    {
        public int Points = 1;
        public static readonly List<string> Events = new();
        private int _awakes, _starts, _updates, _enables;
        private float _age;
        private Vector2 _seen;
        private Routine _timer;

        public int Awakes => _awakes;
        public int Starts => _starts;
        public int Updates => _updates;
        public int Enables => _enables;
        public float Age => _age;
        public bool TimerRunning => _timer.IsRunning;

        protected override void Awake() => _awakes++;
        protected override void OnEnable() => _enables++;

        protected override void Start()
        {
            _starts++;
            _timer = StartCoroutine(Tick());
        }

        protected override void Update()
        {
            _updates++;
            _age += Time.DeltaTime;
            _seen = new Vector2(Transform.Position.X, Transform.Position.Y);
            Events.Add(GameObject.Name + "#" + _updates);
        }

        private IEnumerator Tick()
        {
            while (true) yield return WaitSeconds(0.5f);
        }

        public Vector2 Seen => _seen;
    }

    /// <summary>Keeps a list made by its initialiser: resetting it would share one list between copies.</summary>
    private sealed class Hoarder : Behaviour
    {
        private readonly List<int> _items = new();
        public int Count => _items.Count;
    }

    private static GameObject Template(Scene s)
    {
        var templates = s.CreateObject("Templates");
        templates.SetActive(false);
        var t = s.CreateObject("Egg", templates);
        t.Tag = "Falling";
        t.Layer = 3;
        t.AddComponent<SpriteRenderer>().SortingOrder = 4;
        var rb = t.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0.3f;
        t.AddComponent<CircleCollider2D>().Radius = 0.3f;
        t.AddComponent<AudioSource>().Volume = 0.5f;
        t.AddComponent<Faller>().Points = 5;
        var part = s.CreateObject("Shine", t);
        part.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0f);
        part.AddComponent<SpriteRenderer>().SortingOrder = 5;
        var off = s.CreateObject("Blast", t);
        off.SetActive(false);
        return t;
    }

    private static void Frames(GameLoop loop, int n)
    {
        for (int i = 0; i < n; i++) loop.Step(1f / 60f);
    }

    [Fact]
    public void A_copy_that_left_the_scene_comes_back_as_a_new_object_and_whatever_remembered_the_old_one_sees_it_destroyed()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s => template = Template(s));
        var scene = engine.ActiveScene!;
        Frames(loop, 1);

        var first = engine.Instantiate(template!, new Vector3(1, 4, 0));
        Frames(loop, 30);
        var firstFaller = first.GetComponent<Faller>()!;
        var firstCollider = first.GetComponent<Collider2D>()!;
        first.GetChild(1).SetActive(true);
        first.Tag = "Landed";
        first.Layer = 9;
        firstFaller.Enabled = false;
        firstFaller.Enabled = true;
        var handle = new ObjectRef(first);
        var colliderHandle = new ComponentRef<Collider2D>(firstCollider);
        Assert.True(handle.Alive && colliderHandle.Alive);

        engine.Destroy(first);
        // Destroyed at once, though it leaves only at the frame's destruction point.
        Assert.True(first.IsDestroyed);
        Assert.False(handle.Alive);
        Assert.False(firstFaller.TimerRunning);
        Frames(loop, 1);
        Assert.Equal(1, scene.KeptCopies);
        Assert.DoesNotContain(first, scene.Objects);

        // The kept copy is handed to the next copy of its template; the one after that is built new.
        var reused = engine.Instantiate(template!, new Vector3(-1, 4, 0));
        Assert.Same(first, reused);
        Assert.Equal(0, scene.KeptCopies);
        Assert.Equal(1, scene.ReusedCopies);
        var built = engine.Instantiate(template!, new Vector3(-1, 4, 0));
        Assert.NotSame(reused, built);

        // The old life reads as destroyed through every handle taken on it; the new one is alive.
        Assert.False(handle.Alive);
        Assert.Null(handle.Target);
        Assert.False(colliderHandle.Alive);
        Assert.Null(colliderHandle.Target);
        Assert.True(new ObjectRef(reused).Alive);
        Assert.NotEqual(handle, new ObjectRef(reused));

        // It starts over exactly as the copy built new beside it: name, tag, layer, flags, children.
        foreach (var copy in new[] { reused, built })
        {
            Assert.Equal("Egg (Clone)", copy.Name);
            Assert.Equal("Falling", copy.Tag);
            Assert.Equal(3, copy.Layer);
            Assert.Same(template, copy.Template);
            Assert.False(copy.GetChild(1).ActiveSelf);
            Assert.Equal(new Vector3(0.1f, 0.2f, 0f), copy.GetChild(0).Transform.LocalPosition);
            Assert.Equal(5, copy.GetComponent<Faller>()!.Points);
            Assert.Equal(0.5f, copy.GetComponent<AudioSource>()!.Volume);
        }
        // A new object to every list: last in the scene's objects, once in the type index and the
        // drawing list, started and ticked once a frame like the copy built new.
        var objects = scene.Objects.ToList();
        Assert.Equal(new[] { reused, reused.GetChild(0), reused.GetChild(1), built, built.GetChild(0), built.GetChild(1) }, objects.TakeLast(6));
        var fallers = new List<Faller>();
        scene.FindObjectsOfType(fallers);
        Assert.Equal(new[] { reused.GetComponent<Faller>(), built.GetComponent<Faller>() }, fallers);
        Assert.Single(scene.Renderers.Items, r => ReferenceEquals(r.GameObject, reused));

        Faller.Events.Clear();
        Frames(loop, 45);
        var a = reused.GetComponent<Faller>()!;
        var b = built.GetComponent<Faller>()!;
        Assert.Equal((1, 1, 1, 45), (a.Awakes, a.Starts, a.Enables, a.Updates));
        Assert.Equal((b.Awakes, b.Starts, b.Enables, b.Updates, b.Age), (a.Awakes, a.Starts, a.Enables, a.Updates, a.Age));
        Assert.True(a.TimerRunning);
        // Ticked in creation order, each once a frame.
        Assert.Equal(Enumerable.Range(1, 45).SelectMany(i => new[] { "Egg (Clone)#" + i, "Egg (Clone)#" + i }), Faller.Events);
        // It falls as the new one does, from the same place.
        Assert.Equal(built.Transform.Position, reused.Transform.Position);
        Assert.Equal(b.Seen, a.Seen);
        Assert.Equal(built.GetComponent<Rigidbody2D>()!.Velocity, reused.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(2, scene.Physics.BodyCount);
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>Runs its hook in its frame tick, before every other behaviour's.</summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Behaviour
    {
        public Action? Hook;

        protected override void Update()
        {
            var h = Hook;
            Hook = null;
            h?.Invoke();
        }

        /// <summary>Runs <paramref name="a"/> in the next frame's routine step, after the frame ticks.</summary>
        public static IEnumerator Later(Action a)
        {
            yield return null;
            a();
        }
    }

    [Fact]
    public void A_copy_destroyed_after_the_frame_ticks_and_reused_before_the_next_ones_ticks_once_a_frame()
    {
        GameObject? template = null;
        Early? early = null;
        var (engine, loop) = Make(s =>
        {
            template = Template(s);
            early = s.CreateObject("Early").AddComponent<Early>();
        });
        var scene = engine.ActiveScene!;
        Frames(loop, 1);
        var first = engine.Instantiate(template!, Vector3.Zero);
        Frames(loop, 5);
        // Destroyed by a routine, after the frame ticks; copied again by the first tick of the next frame.
        early!.Hook = () => early.StartCoroutine(Early.Later(() => engine.Destroy(first)));
        GameObject? again = null;
        Frames(loop, 2);
        Assert.Equal(1, scene.KeptCopies);
        early.Hook = () => again = engine.Instantiate(template!, Vector3.Zero);
        Frames(loop, 1);
        Assert.Same(first, again);
        var faller = again!.GetComponent<Faller>()!;
        Frames(loop, 10);
        Assert.Equal((1, 1, 10), (faller.Awakes, faller.Starts, faller.Updates));
    }

    [Fact]
    public void Every_private_field_of_a_reused_component_is_as_a_new_component_s()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s => template = Template(s));
        Frames(loop, 1);
        var first = engine.Instantiate(template!, new Vector3(2, 3, 0));
        Frames(loop, 40);
        first.GetComponent<AudioSource>()!.Play();
        first.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(3, 0));
        engine.Destroy(first);
        Frames(loop, 1);
        var reused = engine.Instantiate(template!, Vector3.Zero);
        var built = engine.Instantiate(template!, Vector3.Zero);
        Assert.Same(first, reused);
        var kept = reused.GetComponentsInChildrenList();
        var fresh = built.GetComponentsInChildrenList();
        Assert.Equal(fresh.Select(c => c.GetType()), kept.Select(c => c.GetType()));
        for (int i = 0; i < kept.Count; i++)
            foreach (var (name, k, f) in Fields(kept[i], fresh[i]))
                Assert.True(SameValue(k, f, reused, built), $"{kept[i].GetType().Name}.{name}: {k} where a new one has {f}");
    }

    private static IEnumerable<(string, object?, object?)> Fields(object kept, object fresh)
    {
        for (var t = kept.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // The life count goes on; a renderer's drawing sequence and a collider's number are handed out as
                // they join their lists, in creation order, and a collider's place in its list follows from that,
                // as a component's neighbours in the list of its kind do. A behaviour that has owned a routine stays
                // marked so: the mark only sends its routines' stop through the running ones, which a new one skips.
                if (f.Name is not ("Life" or "Sequence" or "Serial" or "Slot" or "KindPrev" or "KindNext" or "OwnedRoutines"))
                    yield return (f.Name, f.GetValue(kept), f.GetValue(fresh));
    }

    /// <summary>Equal values, or references to the matching parts of the two copies (each its own
    /// object and components), or buffers and lists with the same contents.</summary>
    private static bool SameValue(object? k, object? f, GameObject reused, GameObject built)
    {
        if (Equals(k, f)) return true;
        if (k is null || f is null) return false;
        if (k is GameObject ko && f is GameObject fo) return Path(ko, reused) == Path(fo, built);
        if (k is Component kc && f is Component fc) return kc.GetType() == fc.GetType() && Path(kc.GameObject, reused) == Path(fc.GameObject, built);
        if (k is Transform kt && f is Transform ft) return Path(kt.GameObject, reused) == Path(ft.GameObject, built);
        if (k is Array ka && f is Array fa)
            return ka.Length == fa.Length && Enumerable.Range(0, ka.Length).All(i => SameValue(ka.GetValue(i), fa.GetValue(i), reused, built));
        if (k is System.Collections.IList kl && f is System.Collections.IList fl && k.GetType() == f.GetType())
            return kl.Count == fl.Count && Enumerable.Range(0, kl.Count).All(i => SameValue(kl[i], fl[i], reused, built));
        return false;
    }

    private static string Path(GameObject go, GameObject root)
    {
        var parts = new List<string>();
        for (var o = go; o != null && !ReferenceEquals(o, root); o = o.Parent) parts.Insert(0, o.Name);
        return string.Join('/', parts);
    }

    [Fact]
    public void A_copy_that_lost_a_part_while_it_played_is_kept_whole_and_its_part_comes_back_new()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s => template = Template(s));
        var scene = engine.ActiveScene!;
        Frames(loop, 1);

        // As a shot bomb: its collider goes first, the object a few frames later.
        var shot = engine.Instantiate(template!, new Vector3(1, 4, 0));
        Frames(loop, 5);
        var lost = shot.GetComponent<Collider2D>()!;
        var lostHandle = new ComponentRef<Collider2D>(lost);
        engine.Destroy(lost);
        Frames(loop, 3);
        Assert.Null(shot.GetComponent<Collider2D>());
        engine.Destroy(shot);
        Frames(loop, 1);
        Assert.Equal(1, scene.KeptCopies);

        var reused = engine.Instantiate(template!, new Vector3(-1, 4, 0));
        var built = engine.Instantiate(template!, new Vector3(-1, 4, 0));
        Assert.Same(shot, reused);
        // The part is back in its place, as a new part: the old handle on it reads destroyed.
        Assert.Equal(built.Components.Select(c => c.GetType()), reused.Components.Select(c => c.GetType()));
        Assert.Same(lost, reused.GetComponent<Collider2D>());
        Assert.False(lostHandle.Alive);
        Assert.True(Component.Alive(lost));
        Assert.Equal(0.3f, ((CircleCollider2D)lost).Radius);
        var colliders = new List<Collider2D>();
        scene.FindObjectsOfType(colliders);
        Assert.Single(colliders, c => ReferenceEquals(c, lost));

        // It falls and meets as the copy built new beside it does.
        var ground = scene.CreateObject("Ground");
        // Built switched off: a collider reads its size when it wakes.
        ground.SetActive(false);
        ground.Layer = 3;
        ground.Transform.Position = new Vector3(0, -3f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var met = new List<string>();
        ground.AddComponent<ContactLog>().Met = met;
        ground.SetActive(true);
        Frames(loop, 240);
        Assert.Equal(new[] { "Egg (Clone)", "Egg (Clone)" }, met);
        Assert.Equal(built.Transform.Position.Y, reused.Transform.Position.Y);
        Assert.Empty(engine.Log.Lines);

        // A copy whose part went in the frame it left is kept as well; one that lost a part the
        // template never had (added while it played) is kept without it.
        var late = engine.Instantiate(template!, Vector3.Zero);
        engine.Destroy(late.GetComponent<Collider2D>());
        engine.Destroy(late);
        var extra = engine.Instantiate(template!, Vector3.Zero);
        Frames(loop, 1);
        var added = extra.AddComponent<BoxCollider2D>();
        Frames(loop, 1);
        engine.Destroy(added);
        Frames(loop, 1);
        engine.Destroy(extra);
        Frames(loop, 1);
        Assert.Equal(2, scene.KeptCopies);
        var again = engine.Instantiate(template!, Vector3.Zero);
        var again2 = engine.Instantiate(template!, Vector3.Zero);
        foreach (var copy in new[] { again, again2 })
            Assert.Equal(built.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
    }

    private sealed class ContactLog : Behaviour
    {
        public List<string>? Met;

        public override void OnTriggerEnter2D(Collider2D other) => Met?.Add(other.GameObject.Name);
    }

    [Fact]
    public void Copies_whose_tree_changed_or_whose_parts_cannot_start_over_are_not_kept()
    {
        GameObject? template = null, hoarding = null;
        var (engine, loop) = Make(s =>
        {
            template = Template(s);
            hoarding = s.CreateObject("Hoarding", template.Parent);
            hoarding.AddComponent<Hoarder>();
        });
        var scene = engine.ActiveScene!;
        Frames(loop, 1);

        var grown = engine.Instantiate(template!, Vector3.Zero);
        scene.CreateObject("Extra", grown);
        engine.Destroy(grown);
        var lostChild = engine.Instantiate(template!, Vector3.Zero);
        engine.Destroy(lostChild.GetChild(0));
        Frames(loop, 1);
        engine.Destroy(lostChild);
        engine.Destroy(engine.Instantiate(hoarding!, Vector3.Zero));
        Frames(loop, 1);
        Assert.Equal(0, scene.KeptCopies);

        // A copy whose template is gone is not kept either.
        var orphan = engine.Instantiate(template!, Vector3.Zero);
        engine.Destroy(template);
        engine.Destroy(orphan);
        Frames(loop, 1);
        Assert.Equal(0, scene.KeptCopies);
        var kinds = new ComponentKinds();
        Assert.False(kinds.IsReusable(typeof(Hoarder)));
        Assert.True(kinds.IsReusable(typeof(Faller)));
    }

    [Fact]
    public void Copies_made_ready_before_play_stay_out_of_sight_and_are_the_first_copies_made()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s =>
        {
            template = Template(s);
            s.PrepareCopies(template, 3);
        });
        var scene = engine.ActiveScene!;
        Assert.Equal(3, scene.KeptCopies);
        Assert.DoesNotContain(scene.Objects, o => o.Template is not null);
        var fallers = new List<Faller>();
        scene.FindObjectsOfType(fallers, includeInactive: true);
        Assert.Equal(new[] { template!.GetComponent<Faller>() }, fallers); // the template's own only
        // Their bodies wait outside the physics world.
        Assert.Equal(0, scene.Physics.BodyCount);
        Frames(loop, 1);

        var copies = Enumerable.Range(0, 4).Select(i => engine.Instantiate(template!, new Vector3(i, 2, 0))).ToList();
        Assert.Equal(3, scene.ReusedCopies);
        Assert.Equal(0, scene.KeptCopies);
        Assert.Equal(4, scene.Physics.BodyCount);
        Frames(loop, 20);
        Assert.All(copies, c => Assert.Equal((1, 1, 20), (c.GetComponent<Faller>()!.Awakes, c.GetComponent<Faller>()!.Starts, c.GetComponent<Faller>()!.Updates)));
        Assert.All(copies, c => Assert.Equal(copies[3].Transform.Position.Y, c.Transform.Position.Y));
    }

    [Fact]
    public void With_reuse_off_every_copy_is_built_new()
    {
        GameObject? template = null;
        var (engine, loop) = Make(s => template = Template(s));
        engine.ReuseCopies = false;
        Frames(loop, 1);
        var first = engine.Instantiate(template!, Vector3.Zero);
        engine.Destroy(first);
        Frames(loop, 1);
        Assert.Equal(0, engine.ActiveScene!.KeptCopies);
        Assert.NotSame(first, engine.Instantiate(template!, Vector3.Zero));
    }

    /// <summary>Writes its object's name at each frame tick (to one log: copies get lists of their own); runs a hook as it is destroyed.</summary>
    private sealed class Ticker : Behaviour
    {
        public static readonly List<string> Log = new();
        public Action? Gone;
        public int Ticks;

        protected override void Update()
        {
            Ticks++;
            Log.Add(GameObject.Name);
        }

        protected override void OnDestroy() => Gone?.Invoke();

    }

    private static IEnumerator Later(Action a)
    {
        yield return null;
        a();
    }

    [Fact]
    public void A_crowd_leaving_and_coming_back_keeps_the_order_things_joined_in_every_list()
    {
        // Copies leave together (one of them copying the template as it goes, which reuses a copy kept
        // a moment before in the same destruction) and come back: the frame ticks, the lists of each
        // kind and the drawing list hold the survivors in the order they joined, then the new copies
        // in the order they were made, each once.
        var log = Ticker.Log;
        log.Clear();
        GameObject? template = null;
        var (engine, loop) = Make(s =>
        {
            var templates = s.CreateObject("Templates");
            templates.SetActive(false);
            template = s.CreateObject("T", templates);
            template.AddComponent<SpriteRenderer>();
            template.AddComponent<Ticker>();
        });
        var scene = engine.ActiveScene!;
        Frames(loop, 1);
        var crowd = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var copy = engine.Instantiate(template!, Vector3.Zero);
            copy.Name = "A" + i;
            crowd.Add(copy);
        }
        Frames(loop, 2);
        GameObject? madeInDestruction = null;
        crowd[5].GetComponent<Ticker>()!.Gone = () =>
        {
            madeInDestruction = engine.Instantiate(template!, Vector3.Zero);
            madeInDestruction.Name = "B0";
        };
        // Destroyed by a routine, after the frame ticks: their behaviours are still in the tick list
        // when the destruction point comes.
        var director = scene.CreateObject("Director").AddComponent<Ticker>();
        director.StartCoroutine(Later(() =>
        {
            foreach (int i in new[] { 2, 5, 6 }) engine.Destroy(crowd[i]);
        }));
        Frames(loop, 2);
        Assert.Same(crowd[2], madeInDestruction);
        int reusedBefore = scene.ReusedCopies;
        for (int i = 1; i <= 2; i++) engine.Instantiate(template!, Vector3.Zero).Name = "B" + i;
        Assert.Equal(reusedBefore + 2, scene.ReusedCopies);
        Frames(loop, 1);
        log.Clear();
        Frames(loop, 1);

        var expected = new[] { "A0", "A1", "A3", "A4", "A7", "A8", "A9", "B0", "B1", "B2" };
        Assert.Equal(expected, log.Where(n => n != "Director"));
        var tickers = new List<Ticker>();
        scene.FindObjectsOfType(tickers);
        Assert.Equal(expected, tickers.Select(t => t.GameObject.Name).Where(n => n != "Director"));
        var drawn = new List<SpriteRenderer>();
        scene.FindObjectsOfType(drawn);
        Assert.Equal(expected, drawn.Select(r => r.GameObject.Name));
        Assert.Equal(expected, scene.Renderers.Items.Select(r => r.GameObject.Name));
        // The copy made as another was destroyed is a new one: it ticked once in each of its two frames.
        Assert.Equal(2, madeInDestruction!.GetComponent<Ticker>()!.Ticks);
    }
}

internal static class ComponentListExtensions
{
    /// <summary>Every component of the object and below, depth first, in attachment order.</summary>
    public static List<Component> GetComponentsInChildrenList(this GameObject go)
    {
        var list = new List<Component>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
