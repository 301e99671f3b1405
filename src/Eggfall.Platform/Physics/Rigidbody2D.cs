using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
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
    private long _syncedVersion = -1;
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
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            // The physics engine's body takes the flag at the next step (which resets its mass), with its place up to date.
            _freezeRotation = value;
            LeaveQuickPath();
        }
    }

    private bool _freezeRotation;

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

    internal Body? Body
    {
        get
        {
            SyncBody();
            return _body;
        }
    }

    /// <summary>Set once a solid (not trigger) collider joins the body: such a body is always left to the
    /// physics engine, which sweeps it against what it might pass through.</summary>
    internal bool HasSolidCollider { get; set; }

    /// <summary>Hands a body that was moved here back to the physics engine, with its motion.</summary>
    private void Wake()
    {
        var b = _body;
        if (b is null || !_lone) return;
        LeaveQuickPath();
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

    /// <summary>Moved by the engine layer, asleep to the physics engine (tests compare both ways).</summary>
    internal bool MovedHere => _lone;

    // A lone body with one circle at its origin is moved here with no call into the physics engine
    // while its circle stays inside the margin box the broad phase keeps for it: the engine's copy of
    // its place is brought up to date (as moving it would have left it) only when the engine may
    // look: a pair found with it, its fixtures changed, switched off, woken, or read by the engine layer.
    private bool _quick;
    private bool _stale;
    private AVec _airPosition;
    private float _airAngle;
    private float _radius;
    private int _proxyId;
    private AABB _fat;
    private Transform? _transform;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    private static extern ref nkast.Aether.Physics2D.Common.Transform Xf(Body b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref nkast.Aether.Physics2D.Common.Sweep SweepOf(Body b);

    /// <summary>Writes the lone body's place into the physics engine's body exactly as moving it there
    /// does; its broad-phase box needs no change (the circle stayed inside it).</summary>
    internal void SyncBody()
    {
        if (!_stale) return;
        _stale = false;
        var b = _body!;
        ref var xf = ref Xf(b);
        xf.q.Phase = _airAngle;
        xf.p = _airPosition;
        ref var sweep = ref SweepOf(b);
        sweep.C = nkast.Aether.Physics2D.Common.Transform.Multiply(ref sweep.LocalCenter, ref xf);
        sweep.A = _airAngle;
        sweep.C0 = sweep.C;
        sweep.A0 = _airAngle;
    }

    /// <summary>Back to stepping through the physics engine's body, with its place up to date.</summary>
    internal void LeaveQuickPath()
    {
        if (!_quick) return;
        SyncBody();
        _quick = false;
        _transform = null;
    }

    /// <summary>Starts the quick path after a lone step, when the body is one circle at its origin.</summary>
    private void EnterQuickPath(Body b, AVec position, float angle)
    {
        var fixtures = b.FixtureList;
        if (fixtures.Count != 1) return;
        var f = fixtures[0];
        if (f.ProxyCount != 1 || f.Shape is not CircleShape circle || circle.Position != AVec.Zero) return;
        _proxyId = f.Proxies[0].ProxyId;
        _radius = circle.Radius;
        b.World.ContactManager.BroadPhase.GetFatAABB(_proxyId, out _fat);
        _airPosition = position;
        _airAngle = angle;
        _transform = Transform;
        _stale = false;
        _quick = true;
    }

    /// <summary>One lone step as the physics engine's solver takes it for a body without contacts:
    /// damping, the engine's speed limits, then the move.</summary>
    private static void Integrate(float dt, float linearDamping, float angularDamping, ref AVec v, ref float w, ref AVec c, ref float a)
    {
        v *= Math.Clamp(1f - dt * linearDamping, 0f, 1f);
        w *= Math.Clamp(1f - dt * angularDamping, 0f, 1f);
        var translation = dt * v;
        if (translation.X * translation.X + translation.Y * translation.Y > nkast.Aether.Physics2D.Settings.MaxTranslationSquared)
            v *= nkast.Aether.Physics2D.Settings.MaxTranslation / translation.Length();
        float rotation = dt * w;
        if (rotation * rotation > nkast.Aether.Physics2D.Settings.MaxRotationSquared)
            w *= nkast.Aether.Physics2D.Settings.MaxRotation / MathF.Abs(rotation);
        c += dt * v;
        a += dt * w;
    }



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
        GameObject.Scene.Physics.ProxiesChanged();
        _syncedVersion = -1;
    }

    internal override void OnDeactivated()
    {
        LeaveQuickPath();
        if (_body == null) return;
        _body.Enabled = false;
        GameObject.Scene.Physics.ProxiesChanged();
    }

    internal override void OnRemoved()
    {
        if (_body == null) return;
        LeaveQuickPath();
        var world = GameObject.Scene.Physics;
        world.Remove(this);
        if (_body.World != null) world.ReleaseBody(_body);
        _lone = false;
        _body = null;
    }

    internal Body EnsureBody()
    {
        if (_body != null)
        {
            // Colliders place their fixtures from the body's place.
            LeaveQuickPath();
            return _body;
        }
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
        if (_quick && (_transform!.Version == _syncedVersion || StillInPlace()) && _quick && QuickStep(dt, gravity)) return;
        LeaveQuickPath();
        var b = _body;
        if (b == null || !b.Enabled) return;
        if (Transform.Version != _syncedVersion)
        {
            var p = Transform.Position;
            // Placed, then the broad phase's search for new pairs, as the physics engine's own move does.
            var position = new AVec(p.X, p.Y);
            b.SetTransformIgnoreContacts(ref position, Transform.Rotation * (MathF.PI / 180f));
            GameObject.Scene.Physics.FindNewContacts();
            _syncedVersion = Transform.Version;
        }
        b.LinearDamping = Drag;
        b.AngularDamping = AngularDrag;
        if (b.FixedRotation != FreezeRotation)
        {
            // The physics engine stops a body's spin when rotation is frozen or freed; so does a body moved here.
            b.FixedRotation = FreezeRotation;
            _airSpin = 0f;
        }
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
        var c = b.Position;
        float a = b.Rotation;
        Integrate(dt, b.LinearDamping, b.AngularDamping, ref v, ref w, ref c, ref a);
        b.SetTransformIgnoreContacts(ref c, a);
        _airVelocity = v;
        _airSpin = w;
        if (!_hidden) EnterQuickPath(b, c, a);
    }

    /// <summary>The transform changed but not the body's place (its scale, say): placing the body there
    /// again would change nothing but the broad phase's search for new pairs, which runs here as it
    /// would have. False when the place changed: the full path moves the body.</summary>
    private bool StillInPlace()
    {
        var tr = _transform!;
        var p = tr.Position;
        float angle = tr.Rotation * (MathF.PI / 180f);
        if (BitConverter.SingleToInt32Bits(p.X) != BitConverter.SingleToInt32Bits(_airPosition.X)
            || BitConverter.SingleToInt32Bits(p.Y) != BitConverter.SingleToInt32Bits(_airPosition.Y)
            || BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(_airAngle)) return false;
        _syncedVersion = tr.Version;
        // A pair found with this body takes it off the quick path (with its place handed over).
        GameObject.Scene.Physics.FindNewContacts();
        return true;
    }

    /// <summary>A lone step on the quick path; false when the body must take the full path instead.</summary>
    private bool QuickStep(float dt, Vector2 gravity)
    {
        // As the full path does it (which hands the body these values first): gravity and forces,
        // then the lone move.
        var v = _airVelocity;
        v.X += (gravity.X * GravityScale + _force.X / Mass) * dt;
        v.Y += (gravity.Y * GravityScale + _force.Y / Mass) * dt;
        float w = _airSpin;
        var c = _airPosition;
        float a = _airAngle;
        if (_kinematic) return false;
        _force = Vector2.Zero;
        Integrate(dt, Drag, AngularDrag, ref v, ref w, ref c, ref a);
        _airVelocity = v;
        _airSpin = w;
        _airPosition = c;
        _airAngle = a;
        _stale = true;
        // The circle's box, as the physics engine computes it for a circle at the body's origin.
        var box = new AABB(new AVec(c.X - _radius, c.Y - _radius), new AVec(c.X + _radius, c.Y + _radius));
        if (_fat.Contains(ref box)) return true;
        // Out of its margin box: moved in the engine, which files the move for the broad phase.
        var b = _body!;
        b.SetTransformIgnoreContacts(ref c, a);
        _stale = false;
        b.World.ContactManager.BroadPhase.GetFatAABB(_proxyId, out _fat);
        return true;
    }

    /// <summary>Starts loading what the next step of this body reads (for loops over many bodies).</summary>
    internal void LookAhead()
    {
        CacheHint.Prefetch(_transform);
        if (!_quick) CacheHint.Prefetch(_body);
    }

    internal void AfterStep()
    {
        if (_quick)
        {
            var tr = _transform!;
            var at = tr.Position;
            var ap = _airPosition;
            if (ap.X != at.X || ap.Y != at.Y) tr.Position = new Vector3(ap.X, ap.Y, at.Z);
            if (!FreezeRotation)
            {
                float r = _airAngle * (180f / MathF.PI);
                if (r != tr.Rotation) tr.Rotation = r;
            }
            _syncedVersion = tr.Version;
            return;
        }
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
