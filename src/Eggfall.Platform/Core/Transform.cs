using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// Position, scale and rotation of a scene object relative to its parent, and the parent-child
/// links of the object tree. Rotation is a 2D turn about the z axis in degrees; the z coordinate
/// of positions is kept (objects are placed at depths) but does not affect drawing order.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }
    /// <summary>The transform above in the tree; null at the root. Change it with <see cref="SetParent"/>.</summary>
    public Transform? Parent { get; private set; }
    /// <summary>Children in the order they were added.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Grows whenever this transform or an ancestor moves, and never comes back to a value it
    /// had; the physics layer uses it to tell game-code moves apart from its own. It is this
    /// transform's own count of writes plus its parent's version, so a write costs one increment
    /// however many objects hang below.</summary>
    internal long Version => Parent is null ? _writes : _writes + Parent.VersionAbove();

    // The parents' share of the version, out of line: a root's version stays small enough to be inlined.
    private long VersionAbove() => Parent is null ? _writes : _writes + Parent.VersionAbove();

    private long _writes;

    /// <summary>The animator that animates this transform, told of every write to its values so it
    /// applies its pose again.</summary>
    internal Animator? AnimatedBy;

    /// <summary>The body in the world that moves this transform: told of every write, so that it
    /// follows a move by game code without reading the transform at every step.</summary>
    internal Rigidbody2D? Mover;

    /// <summary>The child at that position, in the order the children were added.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The first child with this exact name, or null. Destroyed children are skipped.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (!c.GameObject.IsDestroyed && c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Position relative to the parent, before the parent's rotation and scale; the world position at the root.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Written(); }
    }

    /// <summary>Scale relative to the parent; a negative x mirrors the object.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Written(); }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Written(); }
    }

    /// <summary>World position. Parents rotate and scale their children's offsets.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); Written(); }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set { _localRotation = Parent is null ? value : value - Parent.Rotation; Written(); }
    }

    /// <summary>Product of the scales down the tree (rotation ignored), as sprite bounds use it.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's own x axis in world space.</summary>
    public Vector3 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
        }
    }

    /// <summary>The world point of a point given in this object's own space (its scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        float r = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        float x = local.X * s.X, y = local.Y * s.Y;
        var p = Position;
        return new Vector3(p.X + x * c - y * sn, p.Y + x * sn + y * c, p.Z + local.Z);
    }

    /// <summary>The point in this object's own space of a world point (a zero scale axis gives 0), for hit tests against a box.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var s = LossyScale;
        float r = -Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, world.Z - p.Z);
    }

    /// <summary>Moves the object by a world offset.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the object stays where
    /// it is on screen; otherwise its local values are kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        long before = Version;
        var world = Position;
        var worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = world;
            Rotation = worldRot;
        }
        Touch();
        // Under a parent with a lower version the sum could fall back to a value already seen.
        long now = Version;
        if (now <= before) _writes += before + 1 - now;
        GameObject.OnParentChanged();
    }

    internal void RemoveDestroyedChild(Transform child) => _children.Remove(child);

    /// <summary>Back to a new transform's state for a kept copy's new life: no parent, no children,
    /// the default place, scale and rotation, and a fresh change count.</summary>
    internal void ResetForReuse()
    {
        Parent = null;
        _children.Clear();
        _localPosition = default;
        _localScale = Vector3.One;
        _localRotation = 0f;
        _writes = 0;
        AnimatedBy = null;
        Mover = null;
    }

    /// <summary>This transform's own values were written.</summary>
    private void Written()
    {
        if (AnimatedBy is { } a) a.PoseDirty = true;
        Touch();
    }

    private void Touch()
    {
        _writes++;
        if (Mover is { } body) body.TransformWritten = true;
    }
}
