using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Eggfall.Platform;

/// <summary>Bodies and fixtures kept for reuse, and the ones made ready for copies before play.</summary>
public sealed partial class PhysicsWorld
{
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
        ProxiesChanged();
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
        ProxiesChanged();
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
        ProxiesChanged();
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
        ProxiesChanged();
        if (f.Body is not null) return;
        f.Tag = null;
        f.IsSensor = false;
        f.Friction = 0.2f;
        f.Restitution = 0f;
        // Set underneath: the properties' setters reach for the body the fixture no longer has.
        CollisionCategories(f) = Category.Cat1;
        CollidesWith(f) = Category.All;
        CollisionGroup(f) = 0;
        LayersChanged();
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
        ProxiesChanged();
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
        SizeProxyLists(0);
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
}
