using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>The physics world driven through real scenes: bodies, trigger shapes, layers, and when
/// contacts begin.</summary>
public sealed class PhysicsTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public Action<Recorder, Collider2D>? OnContact;

        public override void OnTriggerEnter2D(Collider2D other)
        {
            Log.Add(other.GameObject.Name);
            OnContact?.Invoke(this, other);
        }
    }

    private static (Platform.Engine Engine, GameLoop Loop) Make(Action<Scene> build)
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

    private static GameObject Thing(Scene s, string name, int layer, Vector2 at, float angle, bool circle, Vector2 size, bool dynamic)
    {
        var go = s.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.Rotation = angle;
        if (dynamic) go.AddComponent<Rigidbody2D>().GravityScale = 0;
        if (circle) go.AddComponent<CircleCollider2D>().Radius = size.X;
        else go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    // A still shape at the origin and a resting body placed beside it: after one step, do they touch?
    // Boxes reach a hundredth of a unit past their edges; circles reach exactly their radius.
    [Theory]
    [InlineData("circle", 0.5f, 0f, 0f, "circle", 0.3f, 0f, 0.79f, 0f, 0f, true)]
    [InlineData("circle", 0.5f, 0f, 0f, "circle", 0.3f, 0f, 0.81f, 0f, 0f, false)]
    [InlineData("circle", 0.5f, 0f, 0f, "circle", 0.3f, 0f, 0.56f, 0.56f, 0f, true)]
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 1.305f, 0f, 0f, true)]      // beside a face, within the skin
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 1.32f, 0f, 0f, false)]
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 0f, 0.805f, 0f, true)]
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 1.2f, 0.7f, 0f, true)]      // off a corner, 0.283 from it
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 1.25f, 0.75f, 0f, false)]   // off a corner, 0.354 from it
    [InlineData("box", 2f, 1f, 0f, "circle", 0.3f, 0f, 0.2f, 0.1f, 0f, true)]      // inside
    [InlineData("box", 2f, 2f, 45f, "circle", 0.3f, 0f, 1.6f, 0f, 0f, true)]       // a turned box's corner, at 1.414
    [InlineData("box", 2f, 2f, 45f, "circle", 0.3f, 0f, 1.75f, 0f, 0f, false)]
    [InlineData("box", 2f, 1f, 0f, "box", 1f, 1f, 1.515f, 0f, 0f, true)]           // both skins
    [InlineData("box", 2f, 1f, 0f, "box", 1f, 1f, 1.53f, 0f, 0f, false)]
    [InlineData("box", 2f, 1f, 0f, "box", 1f, 1f, 1.6f, 0f, 45f, true)]            // turned: its corner reaches in
    [InlineData("box", 2f, 1f, 0f, "box", 1f, 1f, 1.75f, 0f, 45f, false)]
    public void Shapes_touch_where_their_outlines_meet(string still, float sx, float sy, float stillAngle, string visitor, float vx, float vy,
        float x, float y, float angle, bool touch)
    {
        Recorder? seen = null;
        var (_, loop) = Make(s =>
        {
            s.Engine.Physics.SetCollision(3, 4, true);
            seen = Thing(s, "Still", 3, Vector2.Zero, stillAngle, still == "circle", new Vector2(sx, sy), dynamic: false).AddComponent<Recorder>();
            Thing(s, "Visitor", 4, new Vector2(x, y), angle, visitor == "circle", new Vector2(vx, vy), dynamic: true);
        });
        loop.Step(0.02f);
        Assert.Equal(touch ? new[] { "Visitor" } : Array.Empty<string>(), seen!.Log);
    }

    // A body turns about its colliders' centre of mass, carrying its origin round it; a kinematic body
    // turns about its origin. A quarter turn at 90 degrees a second, the circle set 1 to the right.
    [Theory]
    [InlineData(false, 1f, -1f)]
    [InlineData(true, 0f, 0f)]
    public void A_spinning_body_turns_about_its_centre_of_mass(bool kinematic, float x, float y)
    {
        Rigidbody2D? body = null;
        var (_, loop) = Make(s =>
        {
            var go = s.CreateObject("Spinner");
            body = go.AddComponent<Rigidbody2D>();
            body.GravityScale = 0;
            body.AngularDrag = 0;
            body.IsKinematic = kinematic;
            body.AngularVelocity = 90f;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.2f;
            circle.Offset = new Vector2(1f, 0f);
        });
        for (int i = 0; i < 50; i++) loop.Step(0.02f);
        Assert.Equal(90f, body!.Transform.Rotation, 2);
        Assert.Equal(x, body.Position.X, 3);
        Assert.Equal(y, body.Position.Y, 3);
    }

    [Fact]
    public void A_body_goes_on_from_wherever_game_code_puts_its_object_or_the_object_above_it()
    {
        GameObject? loose = null, carrier = null, rider = null;
        var (_, loop) = Make(s =>
        {
            loose = s.CreateObject("Loose");
            carrier = s.CreateObject("Carrier");
            rider = s.CreateObject("Rider", carrier);
            foreach (var go in new[] { loose, rider })
            {
                var body = go.AddComponent<Rigidbody2D>();
                body.GravityScale = 0f;
                body.Velocity = new Vector2(1f, 0f);
            }
        });
        const float step = GameTime.FixedDeltaTime;
        loop.Step(step);
        void Near(float x, float y, GameObject go)
        {
            var p = go.Transform.Position;
            Assert.True(MathF.Abs(p.X - x) < 1e-4f && MathF.Abs(p.Y - y) < 1e-4f, $"{go.Name} at {p.X}, {p.Y}, not {x}, {y}");
        }
        // Put somewhere by game code between steps, several times: each step goes on from there.
        for (int i = 0; i < 5; i++)
        {
            loose!.Transform.Position = new Vector3(i, 2f * i, 0f);
            loop.Step(step);
            Near(i + step, 2f * i, loose);
            loop.Step(step);
            Near(i + 2 * step, 2f * i, loose);
        }
        // Carried along by the object above it, then set free of it, then put under it again.
        var before = rider!.Transform.Position;
        carrier!.Transform.Position = new Vector3(3f, 1f, 0f);
        loop.Step(step);
        Near(before.X + 3f + step, before.Y + 1f, rider);
        rider.Transform.SetParent(null);
        loop.Step(step);
        Near(before.X + 3f + 2 * step, before.Y + 1f, rider);
        rider.Transform.Position = new Vector3(-2f, 0f, 0f);
        loop.Step(step);
        Near(-2f + step, 0f, rider);
        rider.Transform.SetParent(carrier.Transform);
        carrier.Transform.Position = new Vector3(4f, 1f, 0f);
        loop.Step(step);
        Near(-1f + 2 * step, 0f, rider);
    }

    [Fact]
    public void Switching_a_body_between_kinematic_and_moving_starts_its_contacts_afresh()
    {
        Recorder? seen = null;
        Rigidbody2D? body = null;
        var (_, loop) = Make(s =>
        {
            seen = Thing(s, "Still", 3, Vector2.Zero, 0f, true, new Vector2(0.5f), dynamic: true).AddComponent<Recorder>();
            body = Thing(s, "Visitor", 4, new Vector2(0.3f, 0f), 0f, true, new Vector2(0.5f), dynamic: true).GetComponent<Rigidbody2D>();
        });
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.Single(seen!.Log);
        body!.IsKinematic = true;
        loop.Step(0.02f);
        body.IsKinematic = false;
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.Equal(new[] { "Visitor", "Visitor", "Visitor" }, seen.Log);
    }

    [Fact]
    public void A_trigger_pushes_nothing_and_each_entry_is_one_contact()
    {
        Recorder? target = null;
        Rigidbody2D? mover = null, resting = null;
        var (_, loop) = Make(s =>
        {
            target = Thing(s, "Target", 3, Vector2.Zero, 0f, true, new Vector2(0.5f), dynamic: false).AddComponent<Recorder>();
            mover = Thing(s, "Mover", 4, new Vector2(-3f, 0), 0f, true, new Vector2(0.5f), dynamic: true).GetComponent<Rigidbody2D>();
            mover!.Velocity = new Vector2(4f, 0);
            // A second pair that overlaps from the start and stays so: one contact, at the first step.
            resting = Thing(s, "Resting", 5, new Vector2(0.2f, 3f), 0f, true, new Vector2(0.5f), dynamic: true).GetComponent<Rigidbody2D>();
            Thing(s, "Under", 6, new Vector2(0, 3f), 0f, true, new Vector2(0.5f), dynamic: false).AddComponent<Recorder>();
        });
        // Through the target and out the other side at the speed it went in with.
        for (int i = 0; i < 90; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "Mover" }, target!.Log);
        Assert.Equal(new Vector2(4f, 0), mover!.Velocity);
        Assert.True(mover.Position.X > 2f);
        Assert.Equal(Vector2.Zero, resting!.Velocity);
        Assert.Equal(0.2f, resting.Position.X);
        // Back through it: a second entry, a second contact.
        mover.Velocity = new Vector2(-4f, 0);
        for (int i = 0; i < 90; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "Mover", "Mover" }, target.Log);
    }

    [Fact]
    public void Switched_off_objects_meet_nothing_and_meet_again_when_switched_on()
    {
        Recorder? ground = null;
        GameObject? egg = null;
        var (_, loop) = Make(s =>
        {
            ground = Thing(s, "Ground", 3, Vector2.Zero, 0f, false, new Vector2(10f, 1f), dynamic: false).AddComponent<Recorder>();
            egg = Thing(s, "Egg", 4, new Vector2(0f, 0.6f), 0f, true, new Vector2(0.3f), dynamic: true);
        });
        loop.Step(0.02f);
        Assert.Equal(new[] { "Egg" }, ground!.Log);
        egg!.SetActive(false);
        for (int i = 0; i < 3; i++) loop.Step(0.02f);
        // Switched on where it still overlaps: it enters again.
        egg.SetActive(true);
        loop.Step(0.02f);
        Assert.Equal(new[] { "Egg", "Egg" }, ground.Log);
        // The ground switched off while the egg falls through where it was.
        ground.GameObject.SetActive(false);
        egg.Transform.Position = new Vector3(0f, 3f, 0f);
        egg.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, -5f);
        for (int i = 0; i < 60; i++) loop.Step(0.02f);
        Assert.Equal(new[] { "Egg", "Egg" }, ground.Log);
    }

    [Fact]
    public void Handlers_may_destroy_and_create_bodies_and_the_new_ones_meet_from_the_next_step()
    {
        Recorder? ground = null;
        GameObject? template = null;
        var (engine, loop) = Make(s =>
        {
            s.Engine.Physics.SetCollision(4, 4, false);
            ground = Thing(s, "Ground", 3, Vector2.Zero, 0f, false, new Vector2(10f, 1f), dynamic: false).AddComponent<Recorder>();
            var holder = s.CreateObject("Templates");
            holder.SetActive(false);
            template = s.CreateObject("Shard", holder);
            template.Layer = 4;
            template.AddComponent<Rigidbody2D>().GravityScale = 0;
            template.AddComponent<CircleCollider2D>().Radius = 0.2f;
            for (int i = 0; i < 2; i++)
            {
                var egg = Thing(s, "Egg " + i, 4, new Vector2(-2f + 4f * i, 1.2f), 0f, true, new Vector2(0.3f), dynamic: true);
                egg.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, -3f);
            }
        });
        // Each egg that lands is destroyed and leaves two shards lying in the ground, which enter it at the next step.
        ground!.OnContact = (r, other) =>
        {
            if (!other.GameObject.Name.StartsWith("Egg", StringComparison.Ordinal)) return;
            var at = other.Transform.Position;
            engine.Destroy(other.GameObject);
            for (int k = 0; k < 2; k++) engine.Instantiate(template!, at + new Vector3(k * 0.5f, -0.5f, 0f));
        };
        int steps = 0;
        while (ground.Log.Count == 0 && steps++ < 60) loop.Step(0.02f);
        // Both eggs land in one step; their shards enter at the next, and nothing enters after.
        Assert.Equal(new[] { "Egg 0", "Egg 1" }, ground.Log.OrderBy(n => n, StringComparer.Ordinal));
        loop.Step(0.02f);
        Assert.Equal(Enumerable.Repeat("Shard (Clone)", 4), ground.Log.Skip(2));
        for (int i = 0; i < 20; i++) loop.Step(0.02f);
        Assert.Equal(6, ground.Log.Count);
        Assert.Equal(0, engine.ActiveScene!.Objects.Count(o => o.Name.StartsWith("Egg", StringComparison.Ordinal) && !o.IsDestroyed));
    }

    [Fact]
    public void A_crowd_begins_exactly_the_contacts_that_testing_every_pair_finds()
    {
        // A crowd of circles on several layers, some meeting and some not, drifting and crossing a
        // moving bar, teleported, switching layers all at once, copied and destroyed: every contact the
        // world delivers in a step is one that testing every pair where it stood finds beginning, and
        // none is missed.
        var physics = new List<(Rigidbody2D Body, CircleCollider2D Shape)>();
        var delivered = new List<string>();
        GameObject? bar = null;
        var (engine, loop) = Make(s =>
        {
            var settings = s.Engine.Physics;
            settings.SetCollision(3, 3, false);
            settings.SetCollision(5, 5, false);
            bar = s.CreateObject("Bar");
            bar.Layer = 4;
            bar.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 9f);
            var barBody = bar.AddComponent<Rigidbody2D>();
            barBody.GravityScale = 0;
            barBody.Velocity = new Vector2(0.9f, 0f);
            for (int i = 0; i < 60; i++)
            {
                var go = Thing(s, "Crowd " + i, i % 3 == 0 ? 5 : 3, new Vector2(-4f + (i % 10) * 0.8f, -2f + (i / 10) * 0.7f), 0f, true, new Vector2(0.25f + (i % 4) * 0.05f), dynamic: true);
                var rb = go.GetComponent<Rigidbody2D>()!;
                rb.GravityScale = (i % 4) * 0.1f;
                rb.Velocity = new Vector2(((i * 7) % 5 - 2) * 0.3f, ((i * 3) % 5 - 2) * 0.2f);
                go.AddComponent<Recorder>().OnContact = (r, o) => delivered.Add(Key(r.GameObject, o.GameObject));
                physics.Add((rb, go.GetComponent<CircleCollider2D>()!));
            }
        });
        var scene = engine.ActiveScene!;
        var settings = engine.Physics;
        var before = new HashSet<string>();
        int contacts = 0;
        for (int step = 0; step < 240; step++)
        {
            if (step == 30)
                foreach (var (rb, _) in physics)
                    if (rb.GameObject.Layer == 5) rb.GameObject.Layer = 3;
            if (step == 60) physics[7].Body.Transform.Position = new Vector3(0.5f, 0.2f, 0f);
            if (step == 80)
            {
                var copy = engine.Instantiate(physics[2].Body.GameObject, new Vector3(1f, 0f, 0f));
                copy.GetComponent<Recorder>()!.OnContact = (r, o) => delivered.Add(Key(r.GameObject, o.GameObject));
                physics.Add((copy.GetComponent<Rigidbody2D>()!, copy.GetComponent<CircleCollider2D>()!));
            }
            if (step == 100) engine.Destroy(physics[5].Body.GameObject);
            if (step == 120)
                foreach (var (rb, _) in physics)
                    if (Component.Alive(rb) && rb.GameObject.Layer == 3) rb.GameObject.Layer = 5;
            if (step == 150) bar!.Transform.Position = new Vector3(-3f, 0f, 0f);
            // What touches where everything stands as the step begins, by testing every pair.
            var now = new HashSet<string>();
            var live = physics.Where(p => Component.Alive(p.Body)).ToList();
            for (int i = 0; i < live.Count; i++)
            {
                var a = live[i];
                var pa = a.Body.Transform.Position;
                var barAt = bar!.Transform.Position;
                // The bar's nearest point within the circle's reach (its radius and the box's skin).
                float dx = MathF.Max(MathF.Abs(pa.X - barAt.X) - 0.3f, 0f), dy = MathF.Max(MathF.Abs(pa.Y - barAt.Y) - 4.5f, 0f);
                float reach = a.Shape.Radius + 0.01f;
                if (settings.Collides(a.Body.GameObject.Layer, 4) && dx * dx + dy * dy <= reach * reach) now.Add(Key(a.Body.GameObject, bar));
                for (int j = i + 1; j < live.Count; j++)
                {
                    var b = live[j];
                    if (!settings.Collides(a.Body.GameObject.Layer, b.Body.GameObject.Layer)) continue;
                    float r = a.Shape.Radius + b.Shape.Radius;
                    if (Vector2.DistanceSquared(new Vector2(pa.X, pa.Y), b.Body.Position) <= r * r) now.Add(Key(a.Body.GameObject, b.Body.GameObject));
                }
            }
            var begun = now.Where(k => !before.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
            delivered.Clear();
            loop.Step(0.02f);
            var got = delivered.Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.True(begun.SequenceEqual(got), $"step {step}: expected [{string.Join(", ", begun)}], delivered [{string.Join(", ", got)}]");
            contacts += got.Count;
            before = now;
        }
        Assert.True(contacts > 20, $"only {contacts} contacts: the crowd hardly met");
        Assert.Equal(0, scene.IsUnloaded ? 1 : 0);

        static string Key(GameObject a, GameObject b) =>
            string.CompareOrdinal(a.Name + a.GetHashCode(), b.Name + b.GetHashCode()) < 0 ? $"{a.Name}#{a.GetHashCode()}+{b.Name}#{b.GetHashCode()}" : $"{b.Name}#{b.GetHashCode()}+{a.Name}#{a.GetHashCode()}";
    }

    [Fact]
    public void Merging_crowds_into_the_sorted_lists_delivers_the_contacts_of_sorting_by_insertion_alone()
    {
        // A world that sorts its layer lists by insertion alone, and one that merges in what joined
        // since the last step and sorts what is far out of order by its edges' bits: a crowd made at
        // once (many at equal edges, on both sides of zero), half of it switching
        // layer at once, copies dropped in every step at edges equal to others', bodies teleported
        // across the crowd and destroyed. The contacts must come in the same order, step by step, and
        // the lists stand in the same order after every step.
        var slow = Run(merges: false, out int slowMerges);
        var fast = Run(merges: true, out int fastMerges);
        Assert.Equal(0, slowMerges);
        Assert.True(fastMerges > 20, $"only {fastMerges} merges: the shortcut was hardly taken");
        Assert.True(slow.Count > 200, $"only {slow.Count} contacts: the crowd hardly met");
        for (int i = 0; i < Math.Min(slow.Count, fast.Count); i++)
            Assert.True(slow[i] == fast[i], $"entry {i}: {slow[i]} by insertion, {fast[i]} merged");
        Assert.Equal(slow.Count, fast.Count);

        static List<string> Run(bool merges, out int merged)
        {
            var log = new List<string>();
            var crowd = new List<GameObject>();
            var (engine, loop) = Make(s =>
            {
                s.Physics.MergesCrowds = merges;
                s.Engine.Physics.SetCollision(3, 3, false);
                var bar = s.CreateObject("Bar");
                bar.Layer = 4;
                bar.AddComponent<BoxCollider2D>().Size = new Vector2(9f, 0.4f);
                var barBody = bar.AddComponent<Rigidbody2D>();
                barBody.GravityScale = 0;
                barBody.Velocity = new Vector2(0f, 0.7f);
                bar.AddComponent<Recorder>().OnContact = (r, o) => log.Add(r.GameObject.Name + ">" + o.GameObject.Name);
                for (int i = 0; i < 400; i++)
                {
                    // Made in an order far from their order along x, many sharing an edge.
                    float x = ((i * 37) % 101) * 0.08f - 4f;
                    var go = Thing(s, "C" + i, 3, new Vector2(x, -3f + (i % 13) * 0.45f), 0f, i % 5 != 0, new Vector2(0.12f + (i % 3) * 0.04f, 0.2f), dynamic: true);
                    var rb = go.GetComponent<Rigidbody2D>()!;
                    rb.Velocity = new Vector2(((i * 7) % 5 - 2) * 0.2f, ((i * 3) % 7 - 3) * 0.15f);
                    go.AddComponent<Recorder>().OnContact = (r, o) => log.Add(r.GameObject.Name + ">" + o.GameObject.Name);
                    crowd.Add(go);
                }
            });
            int made = 0;
            for (int step = 0; step < 200; step++)
            {
                log.Add("step " + step);
                if (step == 20)
                    for (int i = 0; i < crowd.Count; i += 2) crowd[i].Layer = 5;
                if (step == 70)
                    for (int i = 1; i < crowd.Count; i += 2) crowd[i].Layer = 5;
                if (step % 3 == 0)
                    for (int k = 0; k < 4; k++)
                    {
                        var from = crowd[(step * 11 + k * 97) % crowd.Count];
                        if (!GameObject.Alive(from)) continue;
                        var copy = engine.Instantiate(from, new Vector3(((made * 37) % 101) * 0.08f - 4f, 2.5f - (made % 9) * 0.6f, 0f));
                        copy.Name = "N" + made++;
                        copy.GetComponent<Recorder>()!.OnContact = (r, o) => log.Add(r.GameObject.Name + ">" + o.GameObject.Name);
                        crowd.Add(copy);
                    }
                if (step % 17 == 5) crowd[(step * 13) % crowd.Count].Transform.Position = new Vector3(-4f + (step % 9), 0f, 0f);
                if (step % 23 == 7) engine.Destroy(crowd[(step * 29) % crowd.Count]);
                loop.Step(0.02f);
                // The lists themselves, in order: equal edges as they came.
                foreach (int layer in new[] { 3, 4, 5 })
                    log.Add($"layer {layer}: " + string.Join(",", engine.ActiveScene!.Physics.Listed(layer).Select(c => c.GameObject.Name)));
            }
            merged = engine.ActiveScene!.Physics.Merges;
            return log;
        }
    }
}
