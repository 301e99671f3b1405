using System.Collections;
using System.Numerics;
using Eggfall.Bosses;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// The ground strip: what the cart misses lands here. Eggs crack and count as fallen, bombs
/// explode (costing a life on the shooting level), and each landed object is cleared away once
/// its landing animation has played. The roadrunner lands on it too.
/// </summary>
public sealed class GroundStrip : GameBehaviour
{
    private const float LandedDrag = 100f;
    private const float RottenExtraSeconds = 0.6f;

    public LevelScore? score;
    public Spawner? spawner;

    public static bool IsInteractableObject(Collider2D collision) =>
        collision.GameObject.Layer is Layers.Falling or Layers.Catchable;

    public override void OnTriggerEnter2D(Collider2D collision)
    {
        var other = collision.GameObject;
        if (other.Tag == Tags.RoadRunner)
        {
            var runner = other.Parent;
            if (runner?.GetComponent<Rigidbody2D>() is { } body)
            {
                body.Velocity = Vector2.Zero;
                body.GravityScale = 0f;
            }
            if (runner?.GetComponent<IGroundLander>() is { } lander) lander.isGround = true;
            other.SetActive(false);
            return;
        }
        if (!IsInteractableObject(collision)) return;
        other.Layer = Layers.Landed;
        if (other.GetComponentInChildren<AudioSource>() is { } sound) sound.Play();
        var animator = other.GetComponentInChildren<Animator>();
        if (other.GetComponent<Rigidbody2D>() is { } rb) rb.Drag = LandedDrag;
        switch (other.Tag)
        {
            case Tags.NormalEgg:
                animator?.SetTrigger(AnimatorParameters.Crack);
                score?.AddFallenEggs();
                break;
            case Tags.Bomb:
                if (other.ChildCount > 1) other.GetChild(1).SetActive(false);
                animator?.SetTrigger(AnimatorParameters.Explosion);
                if (Session.Mode == LevelMode.Shooting) score?.DamageCar();
                break;
            case Tags.Landed:
                break;
            default:
                animator?.SetTrigger(AnimatorParameters.Crack);
                break;
        }
        other.Tag = Tags.Landed;
        StartCoroutine(DestroyCollision(animator?.CurrentStateLength ?? 0f, collision));
    }

    /// <summary>Clears a landed object away once its landing has played (a rotten egg a little later).
    /// The routines are kept and reused (the engine hands each back when it is over), so a landing
    /// costs no new one.</summary>
    public IEnumerator DestroyCollision(float clipLength, Collider2D collision)
    {
        var landing = _freeLandings.Count > 0 ? _freeLandings.Pop() : new Landing(this);
        landing.Begin(clipLength, collision);
        return landing;
    }

    private readonly Stack<Landing> _freeLandings = new(ReadyLandings);
    private const int ReadyLandings = 16;

    /// <summary>Landing routines for as many objects as land at once are made before play.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < ReadyLandings; i++) _freeLandings.Push(new Landing(this));
    }

    /// <summary>The landing routine's steps: wait for the landing to play, then for a rotten egg a
    /// little longer, then clear the object away.</summary>
    private sealed class Landing : IReusableRoutine
    {
        private readonly GroundStrip _owner;
        private float _clip;
        // A handle: the landed object may leave and come back as a new copy while this waits.
        private ComponentRef<Collider2D> _collision;
        private int _step;

        public Landing(GroundStrip owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Begin(float clip, Collider2D collision)
        {
            _clip = clip;
            _collision = new ComponentRef<Collider2D>(collision);
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var collision = _collision.Alive ? _collision.Target : null;
            switch (_step)
            {
                case 0:
                    if (!Component.Alive(collision)) return Finish();
                    _step = 1;
                    Current = _owner.WaitSeconds(_clip);
                    return true;
                case 1:
                    if (Component.Alive(collision) && collision!.GameObject.Name.Contains("Rotten", StringComparison.Ordinal))
                    {
                        _step = 2;
                        Current = _owner.WaitSeconds(RottenExtraSeconds);
                        return true;
                    }
                    goto case 2;
                case 2:
                    _step = 3;
                    _owner.spawner?.DeleteObject(collision);
                    return Finish();
                default:
                    return false;
            }
        }

        private bool Finish()
        {
            _step = 3;
            _collision = default;
            Current = null;
            return false;
        }

        public void Ended()
        {
            Finish();
            _owner._freeLandings.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }
}
