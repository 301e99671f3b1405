using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A physics body: velocity, angular velocity (degrees per second), gravity scale, linear and
/// angular drag, a kinematic flag and added forces. Colliders on the same object (and on its
/// children without a body of their own) ride it. A body moved by game code through its transform
/// follows that move at the next step. Nothing pushes a body: every collider is a trigger.
/// </summary>
public sealed class Rigidbody2D : Component
{
    // The largest move and turn of one step: a body going faster is slowed to them, so that a
    // wild velocity cannot carry it through everything in a single step.
    private const float MaxStepMove = 2f;
    private const float MaxStepTurn = 0.5f * MathF.PI;

    private Vector2 _velocity;
    // Radians per second, as the body turns; the property speaks degrees.
    private float _spin;
    private Vector2 _force;
    private bool _kinematic;
    private bool _freezeRotation;
    private bool _inWorld;
    private bool _hidden;
    private long _syncedVersion = -1;
    // Where the body is in its world's list of bodies, -1 when it is not in the world.
    internal int Slot = -1;
    // The object's transform, held from the moment the body joins the world: each step reads and
    // writes it, and going through the object for it would cost a read of the object too.
    private Transform? _transform;
    // Written since the body last took its place from the transform or gave it its own; the
    // transform says so (its Mover). A transform under a parent moves with the parent's writes, and
    // one moved by two bodies tells only one of them: those bodies compare versions instead.
    internal bool TransformWritten;
    private bool _rooted, _sharesTransform;
    // The body's origin and turn, and its centre of mass (its colliders' areas weigh it) in its own
    // frame and in the world: a body turns about its centre and carries its origin along.
    private Vector2 _origin;
    private float _angle;
    private Vector2 _localCenter;
    private Vector2 _center;

    /// <summary>Share of the world's gravity the body feels: 0 floats, 1 falls normally.</summary>
    public float GravityScale { get; set; } = 1f;
    /// <summary>Linear drag: velocity shrinks by a factor 1 - dt·drag (not below 0) each step.</summary>
    public float Drag { get; set; }
    /// <summary>How fast spinning dies down; 0 keeps it forever.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>What <see cref="AddForce"/> is divided by; gravity acts the same whatever the mass.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>When set, the body does not turn; setting or clearing it stops its spin.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation != value) _spin = 0f;
            _freezeRotation = value;
        }
    }

    /// <summary>A kinematic body moves only by its velocity and by game code; gravity, forces and drag
    /// do not act on it. Switching starts its contacts afresh: what it still touches begins again.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (!_inWorld) return;
            _force = Vector2.Zero;
            var world = GameObject.Scene.Physics;
            world.ForgetContactsOf(this);
            UpdateCenter();
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _spin * (180f / MathF.PI);
        set => _spin = value * (MathF.PI / 180f);
    }

    /// <summary>A continuous force for the next physics step (mass-scaled, as forces are).</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>The body's world position, which is its object's.</summary>
    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Whether the body meets others as a moving one (kinematic bodies do not meet each other).</summary>
    internal bool IsDynamic => !_kinematic;

    /// <summary>The body's origin in the world, as of the last step or move.</summary>
    internal Vector2 Origin => _origin;

    /// <summary>The body's turn in radians, as of the last step or move.</summary>
    internal float Angle => _angle;

    /// <summary>Attaches a body that game code does not see, for a collider without a body of its own.</summary>
    internal void AttachHidden(GameObject owner)
    {
        _hidden = true;
        _kinematic = true;
        Attach(owner);
    }

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Rigidbody2D)source;
        GravityScale = s.GravityScale;
        Drag = s.Drag;
        AngularDrag = s.AngularDrag;
        Mass = s.Mass;
        _freezeRotation = s._freezeRotation;
        _kinematic = s._kinematic;
        _velocity = s._velocity;
        _spin = s._spin;
    }

    internal override void OnActivated()
    {
        var world = GameObject.Scene.Physics;
        var tr = _transform = GameObject.Transform;
        if (tr.Mover is { } other && !ReferenceEquals(other, this) && other._inWorld)
        {
            _sharesTransform = other._sharesTransform = true;
            other._rooted = false;
        }
        tr.Mover = this;
        if (!_inWorld)
        {
            _inWorld = true;
            world.Add(this);
        }
        TakePlaceFromTransform();
        if (_hidden) return;
        // The object's own colliders ride the body from now on; a child's joins as the child wakes.
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { IsDestroyed: false } col) col.Rebuild();
        UpdateCenter();
    }

    /// <summary>Joins the world now, for a collider that wakes before its body.</summary>
    internal void EnsureInWorld()
    {
        if (!_inWorld) OnActivated();
    }

    internal bool InWorld => _inWorld;

    /// <summary>The transform the body moves while it is in the world.</summary>
    internal Transform? HeldTransform => _transform;

    // The colliders riding the body, in the order they joined it; kept with a reused body.
    [KeptOnReuse] private readonly List<Collider2D> _riders = new(2);

    internal List<Collider2D> Riders => _riders;

    internal override void ResetKeptState() => _riders.Clear();

    internal override void OnDeactivated() => Leave();

    internal override void OnRemoved() => Leave();

    /// <summary>Leaves the world with every collider riding it.</summary>
    private void Leave()
    {
        if (!_inWorld) return;
        _inWorld = false;
        if (_transform is { } tr && ReferenceEquals(tr.Mover, this)) tr.Mover = null;
        var world = GameObject.Scene.Physics;
        var riders = Riders;
        for (int i = riders.Count - 1; i >= 0; i--) riders[i].LeaveWorld();
        riders.Clear();
        world.Remove(this);
    }

    /// <summary>Places the body where its object is now.</summary>
    private void TakePlaceFromTransform()
    {
        var tr = _transform ?? Transform;
        var p = tr.Position;
        _origin = new Vector2(p.X, p.Y);
        _angle = tr.Rotation * (MathF.PI / 180f);
        _center = _origin + Turn(_localCenter, _angle);
        Synced(tr);
    }

    /// <summary>Notes that the body and its transform agree as the transform is now.</summary>
    private void Synced(Transform tr)
    {
        _syncedVersion = tr.Version;
        _rooted = tr.Parent is null && !_sharesTransform;
        TransformWritten = false;
    }

    /// <summary>The centre of mass again after the colliders riding the body changed: the area-weighted
    /// centre of their shapes (a kinematic body turns about its origin). The body stays where it is.</summary>
    internal void UpdateCenter()
    {
        if (!_inWorld) return;
        var local = Vector2.Zero;
        if (!_kinematic)
        {
            float mass = 0f;
            var riders = Riders;
            for (int i = 0; i < riders.Count; i++)
            {
                var c = riders[i];
                float area = c.Area;
                mass += area;
                local += area * c.LocalCenter;
            }
            if (mass > 0f) local *= 1f / mass;
        }
        _localCenter = local;
        _center = _origin + Turn(local, _angle);
    }

    /// <summary><paramref name="v"/> turned by <paramref name="angle"/> radians.</summary>
    internal static Vector2 Turn(Vector2 v, float angle)
    {
        if (angle == 0f) return v;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>Before the step: follows a move of its object by game code, then gravity and forces act.</summary>
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        if (_rooted ? TransformWritten : _transform!.Version != _syncedVersion) TakePlaceFromTransform();
        if (_freezeRotation) _spin = 0f;
        if (_kinematic)
        {
            _force = Vector2.Zero;
            return;
        }
        _velocity.X += (gravity.X * GravityScale + _force.X / Mass) * dt;
        _velocity.Y += (gravity.Y * GravityScale + _force.Y / Mass) * dt;
        _force = Vector2.Zero;
    }

    /// <summary>The step's move: drag, the speed limits, then the centre moves and the body turns about it.</summary>
    internal void Move(float dt)
    {
        var v = _velocity;
        float w = _spin;
        if (!_kinematic)
        {
            v *= Math.Clamp(1f - dt * Drag, 0f, 1f);
            w *= Math.Clamp(1f - dt * AngularDrag, 0f, 1f);
        }
        var move = dt * v;
        if (move.X * move.X + move.Y * move.Y > MaxStepMove * MaxStepMove) v *= MaxStepMove / move.Length();
        float turn = dt * w;
        if (turn * turn > MaxStepTurn * MaxStepTurn) w *= MaxStepTurn / MathF.Abs(turn);
        _center += dt * v;
        _angle += dt * w;
        _velocity = v;
        _spin = w;
        _origin = _localCenter == Vector2.Zero ? _center : _center - Turn(_localCenter, _angle);
    }

    /// <summary>After the step: the object takes the body's place.</summary>
    internal void AfterStep()
    {
        var tr = _transform!;
        var p = tr.Position;
        if (_origin.X != p.X || _origin.Y != p.Y) tr.Position = new Vector3(_origin.X, _origin.Y, p.Z);
        if (!_freezeRotation)
        {
            float r = _angle * (180f / MathF.PI);
            if (r != tr.Rotation) tr.Rotation = r;
        }
        Synced(tr);
    }
}
