using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A trigger collider. It rides the <see cref="Rigidbody2D"/> on the same object; else the nearest
/// ancestor's body, placed where the object sits when it is switched on (a part of a larger body,
/// such as a character's foot, moves and meets with that body); else a kinematic body of its own
/// that follows the object. It reports contacts to the behaviours of its own object through
/// <see cref="Behaviour.OnTriggerEnter2D"/> and pushes nothing; its layer (the object's) decides
/// whom it meets. Two kinematic bodies never meet, so a collider that must meet still objects needs
/// a body that moves.
/// </summary>
public abstract class Collider2D : Component
{
    private Rigidbody2D? _ownBody;
    private (Vector2 Offset, Vector3 Scale, Vector2 Shape) _built;

    /// <summary>Where the shape's centre sits from the object's position, in the object's own units (scaled with it).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider belongs to.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>() ?? AncestorBody() ?? _ownBody;

    /// <summary>The body the collider rides while it is in the world.</summary>
    internal Rigidbody2D? Body { get; private set; }

    // Kept by the physics world: the layer list holding the collider and its place in it, a number
    // that tells colliders apart in the order they joined, and the box it covers this step.
    internal int ListLayer = -1;
    internal int Slot = -1;
    internal int Serial;
    internal float MinX, MinY, MaxX, MaxY;

    /// <summary>The shape's centre in its body's frame.</summary>
    internal Vector2 LocalCenter { get; private set; }

    /// <summary>Circle: radius and 0; box: half width and half height, in the body's frame.</summary>
    internal Vector2 Extent { get; private set; }

    /// <summary>Whether the shape is a circle (else an upright box in its body's frame).</summary>
    internal abstract bool IsCircle { get; }

    /// <summary>The shape's area, which weighs it in its body's centre of mass.</summary>
    internal float Area => IsCircle ? MathF.PI * Extent.X * Extent.X : 4f * Extent.X * Extent.Y;

    private Rigidbody2D? AncestorBody()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody2D>() is { IsDestroyed: false } rb) return rb;
        return null;
    }

    /// <summary>Half the shape's size at the object's scale: radius and 0 for a circle.</summary>
    private protected abstract Vector2 ExtentAt(Vector2 scale);

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider2D)source;
        Offset = s.Offset;
        CopyShape(s);
    }

    /// <summary>Copies the shape's own settings from the template's collider of the same kind.</summary>
    protected abstract void CopyShape(Collider2D source);

    /// <summary>The shape's own settings, to tell whether a collider woken again still matches them.</summary>
    private protected abstract Vector2 ShapeKey { get; }

    private (Vector2, Vector3, Vector2) BuildKey() => (Offset, Transform.LossyScale, ShapeKey);

    /// <summary>A collider woken on the body it still rides, unchanged, stays as it was; otherwise it is built again.</summary>
    internal override void OnActivated()
    {
        if (Body is { InWorld: true } && Slot >= 0 && _built == BuildKey() && ReferenceEquals(Body, GameObject.GetComponent<Rigidbody2D>() ?? AncestorBody() ?? _ownBody)) return;
        Rebuild();
    }

    internal override void OnDeactivated() => Leave();

    internal override void OnRemoved() => Leave();

    internal void OnLayerChanged()
    {
        if (Slot >= 0) GameObject.Scene.Physics.MoveToLayer(this, GameObject.Layer);
    }

    /// <summary>Joins the world on the body it rides, shaped and placed as the object is now.</summary>
    internal void Rebuild()
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyed) return;
        Leave();
        var body = GameObject.GetComponent<Rigidbody2D>();
        if (body is { IsDestroyed: false })
        {
            // A body that joins the world now brings its colliders, this one included.
            if (!body.InWorld)
            {
                body.EnsureInWorld();
                return;
            }
        }
        else if (AncestorBody() is { } parentBody)
        {
            body = parentBody;
            parentBody.EnsureInWorld();
        }
        else
        {
            // A collider without a body of its own rides a kinematic one that follows its object.
            if (_ownBody == null)
            {
                _ownBody = new Rigidbody2D();
                _ownBody.AttachHidden(GameObject);
            }
            body = _ownBody;
            body.EnsureInWorld();
        }
        var s = Transform.LossyScale;
        Extent = ExtentAt(new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        // The shape's centre in the body's frame: a child collider on its parent's body sits where the child is.
        var at = Transform.TransformPoint(new Vector3(Offset.X, Offset.Y, 0));
        var d = new Vector2(at.X, at.Y) - body.Origin;
        LocalCenter = Rigidbody2D.Turn(d, -body.Angle);
        Body = body;
        _built = BuildKey();
        body.Riders.Add(this);
        GameObject.Scene.Physics.AddCollider(this, GameObject.Layer);
        body.UpdateCenter();
    }

    /// <summary>Leaves the world; the body it rode loses its weight.</summary>
    private void Leave()
    {
        var body = Body;
        if (body == null) return;
        LeaveWorld();
        ReferenceList.Remove(body.Riders, this);
        body.UpdateCenter();
        if (_ownBody != null && !GameObject.ActiveInHierarchy)
        {
            _ownBody.OnRemoved();
            _ownBody = null;
        }
    }

    /// <summary>Out of the world's lists, as its body leaves the world.</summary>
    internal void LeaveWorld()
    {
        if (Slot >= 0) GameObject.Scene.Physics.RemoveCollider(this);
        Body = null;
    }
}

/// <summary>A box collider; <see cref="Size"/> is scaled by the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height before the object's scale; read when the collider wakes.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool IsCircle => false;

    private protected override Vector2 ExtentAt(Vector2 scale) =>
        new(MathF.Max(0.01f, Size.X * scale.X) * 0.5f, MathF.Max(0.01f, Size.Y * scale.Y) * 0.5f);

    /// <inheritdoc/>
    protected override void CopyShape(Collider2D source) => Size = ((BoxCollider2D)source).Size;

    private protected override Vector2 ShapeKey => Size;
}

/// <summary>A circle collider; <see cref="Radius"/> is scaled by the larger of the object's scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius before the object's scale; read when the collider wakes.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override bool IsCircle => true;

    private protected override Vector2 ExtentAt(Vector2 scale) => new(MathF.Max(0.005f, Radius * MathF.Max(scale.X, scale.Y)), 0f);

    /// <inheritdoc/>
    protected override void CopyShape(Collider2D source) => Radius = ((CircleCollider2D)source).Radius;

    private protected override Vector2 ShapeKey => new(Radius, 0f);
}
