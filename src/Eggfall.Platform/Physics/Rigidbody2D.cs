using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Eggfall.Platform;

/// <summary>
/// A physics body: velocity, angular velocity (degrees per second), gravity scale, linear and
/// angular drag, a kinematic flag and added forces. Colliders on the same object are its fixtures.
/// A body moved by game code through its transform follows that move at the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Body? _body;
    private int _syncedVersion = -1;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _force;
    private bool _kinematic;

    /// <summary>Share of the world's gravity the body feels: 0 floats, 1 falls normally.</summary>
    public float GravityScale { get; set; } = 1f;
    /// <summary>Linear drag: velocity shrinks by 1/(1 + dt·drag) each step.</summary>
    public float Drag { get; set; }
    /// <summary>How fast spinning dies down; 0 keeps it forever.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>What <see cref="AddForce"/> is divided by; gravity acts the same whatever the mass.</summary>
    public float Mass { get; set; } = 1f;
    /// <summary>When set, no rotation comes from the simulation.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>A kinematic body moves only by its velocity and by game code; gravity and forces do not act on it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (_body != null) _body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
        }
    }

    /// <summary>World units per second; setting it wakes a resting body.</summary>
    public Vector2 Velocity
    {
        get => _body != null ? new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            if (_body != null)
            {
                _body.LinearVelocity = new AVec(value.X, value.Y);
                _body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _body != null ? _body.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body != null) _body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>A continuous force for the next physics step (mass-scaled, as forces are).</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>The body's world position, which is its object's.</summary>
    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    internal Body? Body => _body;

    private bool _hidden;

    /// <summary>Attaches a body that game code does not see, for a collider without a body of its own.</summary>
    internal void AttachHidden(GameObject owner)
    {
        _hidden = true;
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
        FreezeRotation = s.FreezeRotation;
        _kinematic = s._kinematic;
        _velocity = s.Velocity;
        _angularVelocity = s.AngularVelocity;
    }

    internal override void OnActivated()
    {
        EnsureBody();
        _body!.Enabled = true;
        _syncedVersion = -1;
    }

    internal override void OnDeactivated()
    {
        if (_body != null) _body.Enabled = false;
    }

    internal override void OnRemoved()
    {
        if (_body == null) return;
        var world = GameObject.Scene.Physics;
        world.Remove(this);
        if (_body.World != null) world.World.Remove(_body);
        _body = null;
    }

    internal Body EnsureBody()
    {
        if (_body != null) return _body;
        var world = GameObject.Scene.Physics;
        var p = Transform.Position;
        _body = world.World.CreateBody(new AVec(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f),
            _kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        _body.Tag = this;
        _body.IgnoreGravity = true;
        _body.SleepingAllowed = false;
        _body.FixedRotation = FreezeRotation;
        _body.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
        _body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        world.Add(this);
        if (!_hidden)
        {
            var comps = GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider2D col && !col.IsDestroyed) col.Rebuild();
        }
        return _body;
    }

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = _body;
        if (b == null || !b.Enabled) return;
        if (Transform.Version != _syncedVersion)
        {
            var p = Transform.Position;
            b.SetTransform(new AVec(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f));
            _syncedVersion = Transform.Version;
        }
        b.LinearDamping = Drag;
        b.AngularDamping = AngularDrag;
        b.FixedRotation = FreezeRotation;
        if (_kinematic)
        {
            _force = Vector2.Zero;
            return;
        }
        var v = b.LinearVelocity;
        v.X += (gravity.X * GravityScale + _force.X / Mass) * dt;
        v.Y += (gravity.Y * GravityScale + _force.Y / Mass) * dt;
        b.LinearVelocity = v;
        _force = Vector2.Zero;
    }

    internal void AfterStep()
    {
        var b = _body;
        if (b == null || !b.Enabled) return;
        var p = Transform.Position;
        var bp = b.Position;
        if (bp.X != p.X || bp.Y != p.Y) Transform.Position = new Vector3(bp.X, bp.Y, p.Z);
        if (!FreezeRotation)
        {
            float rot = b.Rotation * (180f / MathF.PI);
            if (rot != Transform.Rotation) Transform.Rotation = rot;
        }
        _syncedVersion = Transform.Version;
    }
}
