using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Eggfall.Platform;

/// <summary>
/// A collider: a fixture of the <see cref="Rigidbody2D"/> on the same object; else of the nearest
/// ancestor's body, placed where the object sits when it is switched on (a part of a larger body,
/// such as a character's foot, moves and meets with that body); else of a kinematic body of its
/// own that follows the object. Triggers report contacts to the behaviours of their own object
/// through <see cref="Behaviour.OnTriggerEnter2D"/>; its layer (the object's) decides whom it meets.
/// Two kinematic bodies never meet, so a collider that must meet still objects needs a body that moves.
/// </summary>
public abstract class Collider2D : Component
{
    private Fixture? _fixture;
    private Rigidbody2D? _ownBody;

    /// <summary>A trigger reports contacts and pushes nothing (every collider of this game is one); off, it
    /// is a solid fixture. Read when the fixture is built, as the collider wakes.</summary>
    public bool IsTrigger { get; set; } = true;
    /// <summary>Where the shape's centre sits from the object's position, in the object's own units (scaled with it).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider belongs to.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>() ?? AncestorBody() ?? _ownBody;

    private Rigidbody2D? AncestorBody()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody2D>() is { IsDestroyed: false } rb) return rb;
        return null;
    }

    /// <summary>The fixture's shape on <paramref name="body"/> at the object's scale.</summary>
    internal abstract PhysicsWorld.FixtureShape ShapeOn(Body body, Vector2 scale);

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider2D)source;
        IsTrigger = s.IsTrigger;
        Offset = s.Offset;
        CopyShape(s);
    }

    /// <summary>Copies the shape's own settings from the template's collider of the same kind.</summary>
    protected abstract void CopyShape(Collider2D source);

    internal override void OnActivated()
    {
        if (_fixture != null && !BuiltAsNow()) RemoveFixture();
        if (_fixture == null) Rebuild();
    }

    /// <summary>A fixture on the object's own body sleeps with it (the body is switched off) and is
    /// woken as it was, unless the shape, offset, scale or trigger flag changed meanwhile; a fixture
    /// on another object's body is taken off it.</summary>
    internal override void OnDeactivated()
    {
        if (_fixture != null && _fixture.Body?.Tag is Rigidbody2D own && ReferenceEquals(own.GameObject, GameObject) && !IsDestroyed) return;
        RemoveFixture();
    }

    private (bool Trigger, Vector2 Offset, Vector3 Scale, Vector2 Shape) _built;

    private (bool, Vector2, Vector3, Vector2) BuildKey() => (IsTrigger, Offset, Transform.LossyScale, ShapeKey);

    /// <summary>Whether the fixture was built as a trigger.</summary>
    internal bool BuiltAsTrigger => _fixture != null && _built.Trigger;

    private bool BuiltAsNow() => _built == BuildKey() && _fixture?.Body?.World != null;

    /// <summary>The shape's own settings, to tell whether a kept fixture still matches them.</summary>
    private protected abstract Vector2 ShapeKey { get; }

    internal override void OnRemoved() => RemoveFixture();

    /// <summary>Takes the fixture off its body now, as its body leaves the world.</summary>
    internal void ReleaseFixtureNow()
    {
        if (_fixture?.Body is not { World: not null } body) return;
        body.Remove(_fixture);
        GameObject.Scene.Physics.ReleaseFixture(_fixture, _shape);
        _fixture = null;
    }

    private PhysicsWorld.FixtureShape _shape;

    internal void Rebuild()
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyed) return;
        RemoveFixture();
        var rb = GameObject.GetComponent<Rigidbody2D>();
        Body body;
        if (rb != null)
        {
            body = rb.EnsureBody();
            // A new body builds the fixtures of all its colliders, this one included.
            if (_fixture != null) return;
        }
        else if (AncestorBody() is { } parentBody)
        {
            body = parentBody.EnsureBody();
        }
        else
        {
            if (_ownBody == null)
            {
                // A collider without a body of its own rides a kinematic one that follows its object.
                _ownBody = new Rigidbody2D { IsKinematic = true };
                _ownBody.AttachHidden(GameObject);
            }
            body = _ownBody.EnsureBody();
            body.Enabled = true;
            GameObject.Scene.Physics.ProxiesChanged();
        }
        var s = Transform.LossyScale;
        _shape = ShapeOn(body, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        var world = GameObject.Scene.Physics;
        if (!IsTrigger) world.OnSolidFixture();
        _fixture = world.TakeFixture(body, _shape);
        _fixture.IsSensor = IsTrigger && !world.SoftTriggers;
        if (!IsTrigger && body.Tag is Rigidbody2D owner) owner.HasSolidCollider = true;
        _fixture.Tag = this;
        _built = BuildKey();
        ApplyLayer();
    }

    internal void OnLayerChanged() => ApplyLayer();

    private void ApplyLayer()
    {
        if (_fixture == null) return;
        int layer = GameObject.Layer;
        var categories = (Category)(1u << layer);
        var collidesWith = (Category)GameObject.Scene.Engine.Physics.MaskOf(layer);
        bool changed = _fixture.CollisionCategories != categories || _fixture.CollidesWith != collidesWith;
        _fixture.CollisionCategories = categories;
        _fixture.CollidesWith = collidesWith;
        if (changed) GameObject.Scene.Physics.LayersChanged();
    }

    private void RemoveFixture()
    {
        if (_fixture == null) return;
        var body = _fixture.Body;
        // A parent's body may have left the world already, taking this fixture with it.
        if (body?.World != null)
        {
            body.Remove(_fixture);
            GameObject.Scene.Physics.ReleaseFixture(_fixture, _shape);
        }
        _fixture = null;
        if (_ownBody != null && !GameObject.ActiveInHierarchy)
        {
            _ownBody.OnRemoved();
            _ownBody = null;
        }
    }
}

/// <summary>A box collider; <see cref="Size"/> is scaled by the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height before the object's scale; read when the fixture is built.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override PhysicsWorld.FixtureShape ShapeOn(Body body, Vector2 scale)
    {
        var local = LocalOffset(body);
        return new(false, MathF.Max(0.01f, Size.X * scale.X), MathF.Max(0.01f, Size.Y * scale.Y), local.X, local.Y);
    }

    /// <inheritdoc/>
    protected override void CopyShape(Collider2D source) => Size = ((BoxCollider2D)source).Size;

    private protected override Vector2 ShapeKey => Size;

    internal AVec LocalOffset(Body body) => ColliderGeometry.LocalOffset(this, body);
}

/// <summary>A circle collider; <see cref="Radius"/> is scaled by the larger of the object's scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius before the object's scale; read when the fixture is built.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override PhysicsWorld.FixtureShape ShapeOn(Body body, Vector2 scale)
    {
        var local = ColliderGeometry.LocalOffset(this, body);
        return new(true, MathF.Max(0.005f, Radius * MathF.Max(scale.X, scale.Y)), 0f, local.X, local.Y);
    }

    /// <inheritdoc/>
    protected override void CopyShape(Collider2D source) => Radius = ((CircleCollider2D)source).Radius;

    private protected override Vector2 ShapeKey => new(Radius, 0f);
}

internal static class ColliderGeometry
{
    /// <summary>The collider's offset in its body's frame; a child collider on its parent's body
    /// is placed where the child sits.</summary>
    public static AVec LocalOffset(Collider2D c, Body body)
    {
        var world = c.Transform.TransformPoint(new Vector3(c.Offset.X, c.Offset.Y, 0));
        return body.GetLocalPoint(new AVec(world.X, world.Y));
    }
}
