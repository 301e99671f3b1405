using Eggfall.Game;
using Eggfall.Platform;

namespace Eggfall.App;

/// <summary>
/// The game's own simple player (--autoplay): it holds the arrow keys, like a player would, to
/// put the cart under the next egg or power-up it can reach in time, and it never takes a path
/// that would be under a bomb or rotten egg when that reaches the cart. In the sky descent it
/// steers for the opening of the next pair of branches.
/// </summary>
[ExecutionOrder(-200)]
public sealed class AutoPlayer : Behaviour
{
    private const float CatchY = -2.6f;
    private const float GroundY = -4.3f;
    private const float LandY = -3.0f;
    private const float DeadZone = 0.1f;
    private const float HarmReach = 1.45f;
    private const float Lookahead = 3.5f;
    private const float ReplanSeconds = 1.6f;
    private const float SkyPassed = 0.8f;
    private static readonly float[] Escapes = { 0f, -1.5f, 1.5f, -3f, 3f, -5f, 5f, -7f, 7f };

    private UICanvas? _ui;
    private Egg? _spawner;
    private const float BossReach = 2.3f;
    private static readonly float[] BossWatch = { 0f, 0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 2.5f, 3f };
    private readonly List<(float X, float T, float Reach)> _harm = new(64);
    private readonly List<(float X, float T)> _bossSpots = new(4);
    private readonly List<(float X, float T)> _goals = new(64);

    protected override void Start()
    {
        _ui = GameObject.GetComponent<UICanvas>();
        _spawner = _ui?.Instantiater;
    }

    protected override void Update()
    {
        if (_ui is null || _spawner is null || _ui.car is null) return;
        // Like a player, it closes the rules window to start playing.
        if (_ui.instructionWindow is { ActiveInHierarchy: true } rules)
            rules.FindChild("Play")?.GetComponent<Button>()?.Press();
        var car = _ui.car;
        float cart = car.Transform.Position.X;
        float speed = Math.Max(1f, car.speed);
        bool shielded = car.GetShieldStatus();
        _harm.Clear();
        _goals.Clear();
        foreach (var o in _spawner.objectsVisible)
        {
            if (!GameObject.Alive(o) || o.Layer == Layers.Landed || o.Tag == Tags.Platform) continue;
            float t = Arrival(o);
            if (t < 0f || t > Lookahead + 2f) continue;
            float x = o.Transform.Position.X;
            if (o.Tag is Tags.Bomb or Tags.RottenEgg or Tags.Ice) { if (!shielded) _harm.Add((x, t, HarmReach)); }
            else if (o.Tag is Tags.NormalEgg or Tags.HeartItem or Tags.ShieldItem or Tags.SpeedItem) _goals.Add((x, t));
        }
        if (!shielded) AddBosses();
        _goals.Sort((a, b) => a.T.CompareTo(b.T));
        float? target = null;
        foreach (var (x, t) in _goals)
        {
            if (MathF.Abs(x - cart) / speed > t + 0.05f) continue;
            if (Safe(cart, x, speed)) { target = x; break; }
        }
        if (BasicValues.isSkyMode) target = SkyOpening(car.Transform.Position);
        if (target is null)
            foreach (var d in Escapes)
            {
                float x = Car.ClampBetweenBorders(cart + d, BasicValues.leftScreenBorder + 0.5f, BasicValues.rightScreenBorder - 0.5f);
                if (Safe(cart, x, speed)) { target = x; break; }
            }
        if (!shielded && BossTooClose(cart, speed) is { } away) target = away;
        bool right = target is { } g && g > cart + DeadZone;
        bool left = target is { } h && h < cart - DeadZone;
        Input.SetKey(Key.Right, right);
        Input.SetKey(Key.Left, left);
    }

    /// <summary>In the sky descent: the x of the opening of the next branch pair coming up to the
    /// cart, or the cart's own x when none is on its way.</summary>
    private float? SkyOpening(System.Numerics.Vector3 cart)
    {
        if (_ui?.skyMode?.GetComponent<SkyMode>() is not { } sky) return null;
        GameObject? next = null;
        foreach (var o in sky.activeObjects)
        {
            if (!GameObject.Alive(o) || o.Tag != Tags.Branch) continue;
            // A pair counts until its branches have passed above the cart's body.
            if (o.Transform.Position.Y > cart.Y + SkyPassed) continue;
            if (next is null || o.Transform.Position.Y > next.Transform.Position.Y) next = o;
        }
        return next?.Transform.Position.X ?? cart.X;
    }

    /// <summary>Seconds until the object reaches the cart's height, or -1 when it is below it.</summary>
    private static float Arrival(GameObject o)
    {
        var p = o.Transform.Position;
        if (p.Y < GroundY) return -1f;
        // Already level with the cart: it can still be run into from the side.
        if (p.Y < CatchY) return 0f;
        var rb = o.GetComponent<Rigidbody2D>();
        float vy = rb?.Velocity.Y ?? -1f;
        float g = -o.Scene.Engine.Physics.Gravity.Y * (rb?.GravityScale ?? RigidBodyValues.gravity);
        float h = p.Y - CatchY;
        if (g < 1e-3f) return vy < -1e-3f ? h / -vy : -1f;
        // h = -vy t + g t² / 2
        float disc = vy * vy + 2f * g * h;
        return (vy + MathF.Sqrt(disc)) / g;
    }

    /// <summary>True when driving from <paramref name="from"/> to <paramref name="to"/> never puts the
    /// cart under something harmful at the moment it arrives.</summary>
    private bool Safe(float from, float to, float speed, bool fromBosses = true)
    {
        float d = to - from;
        // Whatever lands after the cart has arrived, with time to spare, can be dodged later.
        float horizon = MathF.Abs(d) / speed + ReplanSeconds;
        foreach (var (x, t, reach) in _harm)
        {
            if (t > horizon || (!fromBosses && reach == BossReach)) continue;
            float moved = MathF.Min(MathF.Abs(d), speed * t);
            float at = from + MathF.Sign(d) * moved;
            if (MathF.Abs(at - x) < reach) return false;
        }
        return true;
    }

    /// <summary>Where to back off to when the cart stands where a boss is or will come down
    /// (every plan starting there looks unsafe), or null when none is that close.</summary>
    private float? BossTooClose(float cart, float speed)
    {
        foreach (var (x, _) in _bossSpots)
        {
            if (MathF.Abs(x - cart) >= BossReach) continue;
            float left = x - BossReach - 0.3f, right = x + BossReach + 0.3f;
            bool roomLeft = left >= BasicValues.leftScreenBorder, roomRight = right <= BasicValues.rightScreenBorder;
            // The nearer way out first, as long as nothing falling waits on it.
            float first = cart <= x ? left : right, second = cart <= x ? right : left;
            bool firstRoom = cart <= x ? roomLeft : roomRight, secondRoom = cart <= x ? roomRight : roomLeft;
            if (firstRoom && Safe(cart, first, speed, fromBosses: false)) return first;
            if (secondRoom && Safe(cart, second, speed, fromBosses: false)) return second;
            // A bomb ends the level; the boss costs one life. Stay put rather than run under it.
            return null;
        }
        return null;
    }

    /// <summary>A boss on the ground is a wall the cart keeps clear of; a leaping roadrunner is
    /// also waited for where it will come down.</summary>
    private void AddBosses()
    {
        _bossSpots.Clear();
        var characters = _ui!.characters;
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
        {
            var boss = characters.GetChild(i);
            if (!boss.ActiveInHierarchy || boss.Tag is not (Tags.Bear or Tags.Cactus or Tags.RoadRunner)) continue;
            var p = boss.Transform.Position;
            if (p.Y < CatchY) _bossSpots.Add((p.X, 0f));
            if (boss.GetComponent<Rigidbody2D>() is not { GravityScale: > 0f } rb) continue;
            // Where the leap comes down to the height it stood at.
            float g = -boss.Scene.Engine.Physics.Gravity.Y * rb.GravityScale, vy = rb.Velocity.Y, h = p.Y - LandY;
            float fall = (vy + MathF.Sqrt(MathF.Max(0f, vy * vy + 2f * g * h))) / g;
            _bossSpots.Add((p.X + rb.Velocity.X * fall, fall));
        }
        foreach (var (x, at) in _bossSpots)
            foreach (float t in BossWatch) _harm.Add((x, at + t, BossReach));
    }
}
