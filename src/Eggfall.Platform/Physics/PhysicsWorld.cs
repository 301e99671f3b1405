using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Eggfall.Platform;

/// <summary>Which physics layers meet which. Layers 0-31 map one to one onto the physics
/// engine's collision categories. Every pair meets unless switched off.</summary>
public sealed class PhysicsSettings
{
    private readonly uint[] _matrix = new uint[32];

    /// <summary>Settings in which every layer meets every other; the game switches pairs off at start-up.</summary>
    public PhysicsSettings()
    {
        for (int i = 0; i < 32; i++) _matrix[i] = uint.MaxValue;
    }

    /// <summary>World gravity in units per second squared; each body scales it by its gravity scale.</summary>
    public System.Numerics.Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> meet or not, both ways; colliders built afterwards follow it.</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
        else
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether objects on the two layers meet.</summary>
    public bool Collides(int a, int b) => (_matrix[a] & (1u << b)) != 0;

    internal uint MaskOf(int layer) => _matrix[layer];
}

/// <summary>
/// The physics world of one scene, on Aether.Physics2D. Bodies follow game-code moves of their
/// transforms before each fixed step and write their motion back after it. Trigger contacts are
/// only recorded while the world steps (it is locked then) and delivered right after the step,
/// so contact handlers may create and destroy objects freely.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new(128);
    private ContactPair[] _pairs = new ContactPair[256];
    private int _pairCount;

    private struct ContactPair
    {
        public Collider2D A, B;
    }

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // Gravity is applied per body (gravity scale), so the world's own gravity stays zero.
        _world = new World(new AVec(0f, 0f));
        // One callback for the whole world: a contact that begins is recorded once, with no
        // handler per fixture (whose invocation lists the engine would copy for every new contact).
        _world.ContactManager.BeginContact = OnBeginContact;
        // New pairs from the broad phase pass the layer test first: most candidates are objects that
        // never meet (falling things among falling things), which the physics engine would turn
        // away only after looking up both bodies and their contacts.
        _broadPhase = _world.ContactManager.BroadPhase as DynamicTreeBroadPhase<FixtureProxy>;
        _addPair = _world.ContactManager.OnBroadphaseCollision;
        _world.ContactManager.OnBroadphaseCollision = OnBroadphasePair;
        // A body moved by the engine layer hands its place to the physics engine before its fixtures change.
        _world.FixtureAdded = OnFixturesChanged;
        _world.FixtureRemoved = OnFixturesChanged;
        _world.ContactManager.PreSolve = KeepTriggerContactOff;
    }

    /// <summary>
    /// While no solid collider is in the world, triggers are built as plain fixtures whose contacts
    /// are switched off before the solver sees them: they touch and begin exactly as the physics
    /// engine's sensors do, push nothing, and cost no garbage (its sensor overlap test builds new
    /// vertex lists for every contact in every step). Bodies skip the sweep for fast movers, which
    /// never ran for sensors either. The first solid collider turns every trigger into a real sensor.
    /// </summary>
    internal bool SoftTriggers { get; private set; } = true;

    private static void KeepTriggerContactOff(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold) => contact.Enabled = false;

    /// <summary>A solid collider joins the world: from now on triggers are the physics engine's sensors.</summary>
    internal void OnSolidFixture()
    {
        if (!SoftTriggers) return;
        SoftTriggers = false;
        _world.ContactManager.PreSolve = null;
        foreach (var body in _world.BodyList)
        {
            // Switching a fixture to a sensor wakes its body in the physics engine, which then owns it.
            (body.Tag as Rigidbody2D)?.LeaveQuickPath();
            body.IgnoreCCD = false;
            foreach (var f in body.FixtureList)
                if (f.Tag is Collider2D { BuiltAsTrigger: true }) f.IsSensor = true;
        }
    }

    private readonly BroadphaseDelegate _addPair;
    private readonly DynamicTreeBroadPhase<FixtureProxy>? _broadPhase;

    /// <summary>Hands the physics engine only pairs whose layers meet; the engine turns the others
    /// away itself, unchanged, before it records or calls anything.</summary>
    private void OnBroadphasePair(int proxyA, int proxyB)
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        var a = broadPhase.GetProxy(proxyA).Fixture;
        var b = broadPhase.GetProxy(proxyB).Fixture;
        if (Meet(a, b)) AddPair(proxyA, a, proxyB, b);
    }

    /// <summary>The physics engine's own test of two fixtures' groups and layers.</summary>
    private static bool Meet(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private void AddPair(int proxyA, Fixture a, int proxyB, Fixture b)
    {
        // The physics engine is about to look at both bodies: their places must be its own.
        (a.Body?.Tag as Rigidbody2D)?.LeaveQuickPath();
        (b.Body?.Tag as Rigidbody2D)?.LeaveQuickPath();
        _addPair(proxyA, proxyB);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    private static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
    private static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool HasNewFixture(World world);

    /// <summary>The engine layer's own search for new pairs; off only in tests that compare it with the physics engine's.</summary>
    internal bool OwnPairSearch { get; set; } = true;

    private readonly List<long> _found = new(64);
    private int _queryProxy;
    private Fixture? _queryFixture;
    private BroadPhaseQueryCallback? _onQueryHit;

    /// <summary>
    /// The physics engine's search for new pairs among the proxies moved since the last search, with
    /// its result: every overlapping pair of a moved proxy, in the engine's order (by second proxy,
    /// then first), each once. Pairs whose layers do not meet are left out as they are found instead
    /// of after sorting them all (the engine turns them away without a trace), so a crowd of objects
    /// that never meet each other, all touched at once, costs a search and no sort of the crowd.
    /// </summary>
    internal void FindNewContacts()
    {
        var broadPhase = _broadPhase;
        if (!OwnPairSearch || broadPhase is null)
        {
            FindNewContactsOfEngine(_world.ContactManager);
            return;
        }
        ref int moved = ref MoveCount(broadPhase);
        if (moved == 0) return;
        var buffer = MoveBuffer(broadPhase);
        _onQueryHit ??= OnQueryHit;
        _found.Clear();
        if (moved < CrowdSearchFrom || !SearchCrowd(broadPhase, buffer, moved))
        for (int i = 0; i < moved; i++)
        {
            int proxy = buffer[i];
            if (proxy == -1) continue;
            _queryProxy = proxy;
            _queryFixture = broadPhase.GetProxy(proxy).Fixture;
            broadPhase.GetFatAABB(proxy, out var box);
            broadPhase.Query(_onQueryHit, ref box);
        }
        moved = 0;
        _queryFixture = null;
        if (_found.Count == 0) return;
        _found.Sort();
        long last = -1;
        for (int i = 0; i < _found.Count; i++)
        {
            long key = _found[i];
            if (key == last) continue;
            last = key;
            int b = (int)(key >> 32), a = (int)(key & 0xFFFFFFFF);
            AddPair(a, broadPhase.GetProxy(a).Fixture, b, broadPhase.GetProxy(b).Fixture);
        }
    }

    /// <summary>From this many moved proxies on, the search may go by layers instead of through the tree
    /// (tests lower it to compare both ways).</summary>
    internal int CrowdSearchFrom { get; set; } = 256;

    private struct ProxyEntry
    {
        public int Proxy;
        public AABB Box;
        public Fixture Fixture;
        public int Kind;
    }

    private ProxyEntry[] _entries = new ProxyEntry[64];
    // Layers seen in one crowd search: a fixture showing them, and the entries that have them.
    private readonly List<Fixture?> _kindSamples = new();
    private readonly List<List<int>> _kindMembers = new();
    private int _kindCount;
    private bool[] _moved = new bool[64];

    /// <summary>
    /// The same search for many moved proxies at once (a crowd switching layers together): every
    /// proxy of the broad phase is listed with its fat box and sorted by the layers of its fixture,
    /// and each moved proxy is tested, box against box as the tree tests them, only against the
    /// proxies whose layers meet its own. False (nothing done) when that would test more boxes than
    /// searching the tree, for instance when the crowd meets itself.
    /// </summary>
    private bool SearchCrowd(DynamicTreeBroadPhase<FixtureProxy> broadPhase, int[] buffer, int moved)
    {
        int count = 0, maxProxy = 0;
        _kindCount = 0;
        var bodies = _world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var fixtures = bodies[i].FixtureList;
            for (int j = 0; j < fixtures.Count; j++)
            {
                var f = fixtures[j];
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    if (count == _entries.Length) Array.Resize(ref _entries, count * 2);
                    ref var e = ref _entries[count];
                    e.Proxy = f.Proxies[k].ProxyId;
                    broadPhase.GetFatAABB(e.Proxy, out e.Box);
                    e.Fixture = f;
                    e.Kind = KindOf(f);
                    _kindMembers[e.Kind].Add(count);
                    maxProxy = Math.Max(maxProxy, e.Proxy);
                    count++;
                }
            }
        }
        if (_moved.Length <= maxProxy) _moved = new bool[Math.Max(maxProxy + 1, _moved.Length * 2)];
        for (int i = 0; i < moved; i++)
        {
            if (buffer[i] > maxProxy) return Done(count, moved, buffer, false);
            if (buffer[i] != -1) _moved[buffer[i]] = true;
        }
        // How many boxes the layers leave to test, against the tree's own work.
        long tests = 0;
        for (int i = 0; i < count; i++)
        {
            if (!_moved[_entries[i].Proxy]) continue;
            var sample = _kindSamples[_entries[i].Kind]!;
            for (int k = 0; k < _kindCount; k++)
                if (Meet(sample, _kindSamples[k]!)) tests += _kindMembers[k].Count;
        }
        if (tests > 64L * moved) return Done(count, moved, buffer, false);
        for (int i = 0; i < count; i++)
        {
            ref var q = ref _entries[i];
            if (!_moved[q.Proxy]) continue;
            var sample = _kindSamples[q.Kind]!;
            for (int k = 0; k < _kindCount; k++)
            {
                if (!Meet(sample, _kindSamples[k]!)) continue;
                var members = _kindMembers[k];
                for (int j = 0; j < members.Count; j++)
                {
                    ref var p = ref _entries[members[j]];
                    if (p.Proxy == q.Proxy || !AABB.TestOverlap(ref p.Box, ref q.Box)) continue;
                    int a = Math.Min(p.Proxy, q.Proxy), b = Math.Max(p.Proxy, q.Proxy);
                    _found.Add(((long)b << 32) | (uint)a);
                }
            }
        }
        return Done(count, moved, buffer, true);
    }

    /// <summary>Clears what a crowd search marked and kept.</summary>
    private bool Done(int count, int moved, int[] buffer, bool searched)
    {
        for (int i = 0; i < moved; i++)
            if (buffer[i] != -1 && buffer[i] < _moved.Length) _moved[buffer[i]] = false;
        for (int i = 0; i < count; i++) _entries[i].Fixture = null!;
        for (int k = 0; k < _kindCount; k++) _kindSamples[k] = null;
        return searched;
    }

    /// <summary>The index of the fixture's layers (categories, what they meet, group) among those seen.</summary>
    private int KindOf(Fixture f)
    {
        for (int i = 0; i < _kindCount; i++)
        {
            var s = _kindSamples[i]!;
            if (s.CollisionCategories == f.CollisionCategories && s.CollidesWith == f.CollidesWith && s.CollisionGroup == f.CollisionGroup) return i;
        }
        if (_kindCount == _kindSamples.Count)
        {
            _kindSamples.Add(null);
            _kindMembers.Add(new List<int>());
        }
        _kindSamples[_kindCount] = f;
        _kindMembers[_kindCount].Clear();
        return _kindCount++;
    }

    private bool OnQueryHit(int proxy)
    {
        if (proxy == _queryProxy) return true;
        var other = _broadPhase!.GetProxy(proxy).Fixture;
        if (!Meet(_queryFixture!, other)) return true;
        int a = Math.Min(proxy, _queryProxy), b = Math.Max(proxy, _queryProxy);
        _found.Add(((long)b << 32) | (uint)a);
        return true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContactsOfEngine(ContactManager contacts);

    private static void OnFixturesChanged(World world, Body body, Fixture fixture) => (body.Tag as Rigidbody2D)?.LeaveQuickPath();

    internal World World => _world;

    /// <summary>Bodies alone in the air are moved by the engine layer instead of costing the physics
    /// engine an island each; off only in tests that compare the two.</summary>
    internal bool MoveLoneBodies { get; set; } = true;
    /// <summary>Bodies in the world now (scene dumps, benchmarks).</summary>
    public int BodyCount => _bodies.Count;

    internal void Add(Rigidbody2D rb) => _bodies.Add(rb);
    internal void Remove(Rigidbody2D rb) => ReferenceList.Remove(_bodies, rb);

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b)
        {
            if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
            _pairs[_pairCount++] = new ContactPair { A = a, B = b };
        }
        // Returning false would make the engine report the same contact again every step.
        return true;
    }

    /// <summary>One fixed step, then the trigger contacts it produced.</summary>
    internal void Step(float dt)
    {
        var g = _scene.Engine.Physics.Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt, g);
        // The search the step starts with when fixtures were added, done here the same way.
        ref bool newFixture = ref HasNewFixture(_world);
        if (newFixture)
        {
            FindNewContacts();
            newFixture = false;
        }
        _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        Deliver();
    }

    private void Deliver()
    {
        for (int i = 0; i < _pairCount; i++)
        {
            var p = _pairs[i];
            if (_scene.IsUnloaded) break;
            Send(p.A, p.B);
            Send(p.B, p.A);
        }
        Array.Clear(_pairs, 0, _pairCount);
        _pairCount = 0;
    }

    private static void Send(Collider2D to, Collider2D other)
    {
        if (!Component.Alive(to) || !Component.Alive(other)) return;
        var go = to.GameObject;
        if (!go.ActiveInHierarchy || !other.GameObject.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && Component.Alive(other))
                to.Engine.Guard(b, other, static (x, o) => x.OnTriggerEnter2D(o));
        }
    }

    // Bodies and fixtures that left the world, kept for the next objects that need the same kind:
    // a falling object's copy then costs the physics engine nothing new. A body is kept bare (no
    // fixtures), a fixture by its exact shape, so what comes back out is what a new one would be.
    private readonly Stack<Body> _freeDynamic = new(32);
    private readonly Stack<Body> _freeKinematic = new(16);
    private readonly Dictionary<FixtureShape, Stack<Fixture>> _freeFixtures = new();
    private int _keptFixtures;
    private const int MaxKeptFixtures = 1024;

    /// <summary>The shape a fixture was built with, in its body's frame.</summary>
    internal readonly record struct FixtureShape(bool Circle, float Width, float Height, float X, float Y);

    /// <summary>A body in the world, as the physics engine would build it new.</summary>
    internal Body TakeBody(AVec position, float rotation, BodyType type)
    {
        // A body joining the world makes the physics engine search for new pairs first (it brings no
        // fixtures of its own): the same search, done here.
        FindNewContacts();
        var free = FreeBodies(type);
        if (free is null || free.Count == 0) return _world.CreateBody(position, rotation, type);
        var b = free.Pop();
        // Outside the world these only set the body's place; joining the world settles the rest.
        b.Position = position;
        b.Rotation = rotation;
        _world.Add(b);
        return b;
    }

    /// <summary>Takes a body out of the world for good. Its fixtures of destroyed colliders leave it
    /// first (back to their own store); a body left bare is kept for reuse.</summary>
    internal void ReleaseBody(Body b)
    {
        if (b.World != _world) return;
        var fixtures = b.FixtureList;
        // In the body's order, as leaving the world would drop them.
        for (int i = 0; i < fixtures.Count;)
        {
            if (fixtures[i].Tag is Collider2D { IsDestroyed: true } c && c.GameObject.Scene.Physics == this)
            {
                int before = fixtures.Count;
                c.ReleaseFixtureNow();
                if (fixtures.Count < before) continue;
            }
            i++;
        }
        var free = FreeBodies(b.BodyType);
        bool keep = free is not null && fixtures.Count == 0 && b.JointList is null;
        _world.Remove(b);
        if (!keep) return;
        // Back to what a new body has: no motion, no tag, awake, enabled, default flags.
        b.Tag = null;
        b.Enabled = true;
        b.Awake = false; // clears velocity, force, torque and sleep time
        b.Awake = true;
        b.SleepingAllowed = true;
        b.FixedRotation = false;
        b.IgnoreGravity = false;
        b.IsBullet = false;
        b.IgnoreCCD = false;
        b.LinearDamping = 0f;
        b.AngularDamping = 0f;
        free!.Push(b);
    }

    private Stack<Body>? FreeBodies(BodyType type) => type switch
    {
        BodyType.Dynamic => _freeDynamic,
        BodyType.Kinematic => _freeKinematic,
        _ => null,
    };

    /// <summary>A fixture of that shape on <paramref name="body"/>: a kept one, else a new one.</summary>
    internal Fixture TakeFixture(Body body, FixtureShape shape)
    {
        if (_freeFixtures.TryGetValue(shape, out var free) && free.Count > 0)
        {
            var f = free.Pop();
            _keptFixtures--;
            body.Add(f);
            return f;
        }
        var offset = new AVec(shape.X, shape.Y);
        return shape.Circle ? body.CreateCircle(shape.Width, 1f, offset) : body.CreateRectangle(shape.Width, shape.Height, 1f, offset);
    }

    /// <summary>Keeps a fixture that left its body, reset to a new fixture's settings.</summary>
    internal void ReleaseFixture(Fixture f, FixtureShape shape)
    {
        if (f.Body is not null) return;
        f.Tag = null;
        f.IsSensor = false;
        f.Friction = 0.2f;
        f.Restitution = 0f;
        // Set underneath: the properties' setters reach for the body the fixture no longer has.
        CollisionCategories(f) = Category.Cat1;
        CollidesWith(f) = Category.All;
        CollisionGroup(f) = 0;
        // Shapes that never come back (a collider rebuilt at ever new scales) are not hoarded.
        if (_keptFixtures >= MaxKeptFixtures) return;
        if (!_freeFixtures.TryGetValue(shape, out var free)) _freeFixtures[shape] = free = new Stack<Fixture>(8);
        free.Push(f);
        _keptFixtures++;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionCategories")]
    private static extern ref Category CollisionCategories(Fixture f);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collidesWith")]
    private static extern ref Category CollidesWith(Fixture f);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionGroup")]
    private static extern ref short CollisionGroup(Fixture f);

    // Bodies made ready for copies before play, each with the fixtures of the copy's own colliders. They
    // stay in the world while the scene is built, so that the physics engine's own lists grow to what
    // play will need, and leave it, to be kept for reuse, before anything of the scene has a body.
    private readonly List<(Body Body, Fixture? Fixture, FixtureShape Shape)> _prepared = new();

    /// <summary>One body as a copy of <paramref name="template"/> will take it, unturned, with the fixtures of its own colliders.</summary>
    internal void PrepareBody(GameObject template)
    {
        var t = template.Transform;
        var p = t.Position;
        var s = t.LocalScale;
        var body = _world.CreateBody(new AVec(p.X, p.Y), t.Rotation * (MathF.PI / 180f), BodyType.Dynamic);
        bool any = false;
        var comps = template.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D { IsDestroyed: false } col) continue;
            var shape = col.ShapeOn(body, new System.Numerics.Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
            var offset = new AVec(shape.X, shape.Y);
            var f = shape.Circle ? body.CreateCircle(shape.Width, 1f, offset) : body.CreateRectangle(shape.Width, shape.Height, 1f, offset);
            _prepared.Add((body, f, shape));
            any = true;
        }
        if (!any) _prepared.Add((body, null, default));
    }

    /// <summary>Room for <paramref name="count"/> more bodies than are in the world now (copies made ready before play).</summary>
    internal void Room(int count)
    {
        if (_bodies.Capacity < _bodies.Count + count) _bodies.Capacity = _bodies.Count + count;
    }

    /// <summary>Takes the bodies made ready out of the world and keeps them and their fixtures for reuse.</summary>
    internal void ReleasePrepared()
    {
        if (_prepared.Count == 0) return;
        // Every fixture off its body first: a body leaves the world bare, to be kept.
        foreach (var (body, fixture, shape) in _prepared)
        {
            if (fixture?.Body is null) continue;
            body.Remove(fixture);
            ReleaseFixture(fixture, shape);
        }
        Body? last = null;
        foreach (var (body, _, _) in _prepared)
        {
            if (!ReferenceEquals(body, last)) ReleaseBody(body);
            last = body;
        }
        _prepared.Clear();
    }

    /// <summary>Drops every body; the scene does it when it unloads.</summary>
    public void Dispose()
    {
        _bodies.Clear();
        _world.Clear();
        _freeDynamic.Clear();
        _freeKinematic.Clear();
        _freeFixtures.Clear();
        _keptFixtures = 0;
    }
}
