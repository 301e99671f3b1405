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
            if (_body == null) return;
            Wake();
            _body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
        }
    }

    /// <summary>World units per second; setting it wakes a resting body.</summary>
    public Vector2 Velocity
    {
        get => _body is null ? _velocity
            : _lone ? new Vector2(_airVelocity.X, _airVelocity.Y) : new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (_body != null)
            {
                Wake();
                _body.LinearVelocity = new AVec(value.X, value.Y);
                _body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _body is null ? _angularVelocity : (_lone ? _airSpin : _body.AngularVelocity) * (180f / MathF.PI);
        set
        {
            _angularVelocity = value;
            if (_body is null) return;
            // A body moved here (asleep to the physics engine) keeps its spin itself.
            if (_lone) _airSpin = value * (MathF.PI / 180f);
            else _body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>A continuous force for the next physics step (mass-scaled, as forces are).</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>The body's world position, which is its object's.</summary>
    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    internal Body? Body => _body;

    /// <summary>Set once a solid (not trigger) collider joins the body: such a body is always left to the
    /// physics engine, which sweeps it against what it might pass through.</summary>
    internal bool HasSolidCollider { get; set; }

    /// <summary>Hands a body that was moved here back to the physics engine, with its motion.</summary>
    private void Wake()
    {
        var b = _body;
        if (b is null || !_lone) return;
        _lone = false;
        b.Awake = true;
        b.LinearVelocity = _airVelocity;
        b.AngularVelocity = _airSpin;
    }

    /// <summary>Motion of a body moved here while it is asleep to the physics engine (which would zero it).</summary>
    private AVec _airVelocity;
    private float _airSpin;
    /// <summary>Moved here this step, asleep to the physics engine (which may wake it meanwhile, a new
    /// fixture for one, but then with its motion zeroed: the fields above hold it).</summary>
    private bool _lone;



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
        if (_body.World != null) world.ReleaseBody(_body);
        _lone = false;
        _body = null;
    }

    internal Body EnsureBody()
    {
        if (_body != null) return _body;
        var world = GameObject.Scene.Physics;
        var p = Transform.Position;
        _body = world.TakeBody(new AVec(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f),
            _kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        _body.Tag = this;
        _body.IgnoreGravity = true;
        _body.SleepingAllowed = false;
        _body.IgnoreCCD = world.SoftTriggers;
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
        var v = _lone ? _airVelocity : b.LinearVelocity;
        v.X += (gravity.X * GravityScale + _force.X / Mass) * dt;
        v.Y += (gravity.Y * GravityScale + _force.Y / Mass) * dt;
        _force = Vector2.Zero;
        if (!GameObject.Scene.Physics.MoveLoneBodies || _hidden || HasSolidCollider || b.ContactList != null || b.JointList != null || b.LocalCenter != AVec.Zero)
        {
            // Touching something, or close enough for the broad phase to pair it: the physics engine
            // moves it with the rest this step, and reports the contact as it always did.
            Wake();
            b.LinearVelocity = v;
            return;
        }
        // Alone in the air (most falling objects, most of the time): moved here step for step as
        // the engine's solver moves a body without contacts, but asleep to the engine, so it costs
        // no island of its own. Its fixtures still follow it in the broad phase, so the step after
        // it is paired with anything it is the engine's again, before any contact can begin.
        float w = _lone ? _airSpin : b.AngularVelocity;
        _lone = true;
        if (b.Awake) b.Awake = false;
        v *= Math.Clamp(1f - dt * b.LinearDamping, 0f, 1f);
        w *= Math.Clamp(1f - dt * b.AngularDamping, 0f, 1f);
        var translation = dt * v;
        if (translation.X * translation.X + translation.Y * translation.Y > nkast.Aether.Physics2D.Settings.MaxTranslationSquared)
            v *= nkast.Aether.Physics2D.Settings.MaxTranslation / translation.Length();
        float rotation = dt * w;
        if (rotation * rotation > nkast.Aether.Physics2D.Settings.MaxRotationSquared)
            w *= nkast.Aether.Physics2D.Settings.MaxRotation / MathF.Abs(rotation);
        var c = b.Position;
        c += dt * v;
        float a = b.Rotation + dt * w;
        b.SetTransformIgnoreContacts(ref c, a);
        _airVelocity = v;
        _airSpin = w;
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
