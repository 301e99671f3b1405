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
public sealed partial class PhysicsWorld : IDisposable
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
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            LookAhead(bodies, i);
            bodies[i].BeforeStep(dt, g);
        }
        // The search the step starts with when fixtures were added, done here the same way.
        ref bool newFixture = ref HasNewFixture(_world);
        if (newFixture)
        {
            FindNewContacts();
            newFixture = false;
        }
        _world.Step(dt);
        for (int i = 0; i < bodies.Count; i++)
        {
            LookAhead(bodies, i);
            bodies[i].AfterStep();
        }
        Deliver();
    }

    /// <summary>Starts loading the bodies a loop over them reaches a few steps after <paramref name="i"/>.</summary>
    private static void LookAhead(List<Rigidbody2D> bodies, int i)
    {
        if (i + 8 < bodies.Count) CacheHint.PrefetchWide(bodies[i + 8]);
        if (i + 4 < bodies.Count) bodies[i + 4].LookAhead();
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

    /// <summary>Drops every body; the scene does it when it unloads.</summary>
    public void Dispose()
    {
        _bodies.Clear();
        _world.Clear();
        _freeDynamic.Clear();
        _freeKinematic.Clear();
        _freeFixtures.Clear();
        _keptFixtures = 0;
        ForgetLayers();
    }
}
