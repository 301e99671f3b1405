using System.Numerics;
using Eggfall.Cart;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.App;

/// <summary>
/// The game's own player (--autoplay). It plays only through a player's inputs: it holds the arrow
/// keys, clicks the rules window's Play button and the shoot button. It looks at the scene as a
/// player's eyes would (every object that can touch the cart, where it is and how it moves) and plans
/// a few seconds ahead with <see cref="AutoPlan"/>: it drives under the eggs and power-ups it can
/// reach while keeping clear of bombs, rotten eggs, blocks, branches and the bosses. On the shooting
/// level and against the owl it puts the cart under its target and fires when a shot will meet it.
/// </summary>
[ExecutionOrder(-200)]
public sealed class AutoPlayer : GameBehaviour
{
    /// <summary>Upward speed of a shot egg and how far above the cart it starts.</summary>
    private const float ShotSpeed = 12f;
    private const float ShotRise = 1.1f;
    private const float ShotRadius = 0.3f;
    /// <summary>The cost of a life on a level that still has others.</summary>
    private const float LifeCost = 4000f;
    /// <summary>What one caught egg is worth to the plan, against the small cost of passing close by
    /// a bomb (see <see cref="AutoPlan.Hazard"/>).</summary>
    private const float EggWorth = 10f;
    /// <summary>How much of a place's worth counts at each step of the look-ahead.</summary>
    private const float RestEachStep = 0.1f;

    private GameParts? _ui;
    private Spawner? _spawner;
    private Button? _shoot;
    private AutoPlan.CartBox _catcher = new(0.3f, 0.95f, 0.225f);
    private AutoPlan.CartBox _body = new(-0.1f, 1.0f, 0.45f);
    private readonly AutoPlan _plan = new();
    private readonly List<Collider2D> _colliders = new(128);
    // Keyed by handles: a copy that left the scene may come back as a new one, which was never seen.
    private readonly Dictionary<ComponentRef<Collider2D>, Vector2> _seen = new(128);
    private readonly Dictionary<ComponentRef<Collider2D>, Vector2> _seenNext = new(128);
    /// <summary>Targets already shot at, with the game time the shot should have met them.</summary>
    private readonly Dictionary<ObjectRef, float> _shotAt = new(64);
    private float _lastShot = -10f;
    /// <summary>Top of the ground strip: a falling object whose bottom is below it has landed.</summary>
    private float _groundTop = -4.35f;
    private float _mid, _half = 1f;
    private Func<float, float>? _rest;
    /// <summary>The height each boss was last seen standing at.</summary>
    private readonly Dictionary<GameObject, float> _stand = new();

    protected override void Start()
    {
        _ui = GameObject.GetComponent<LevelRules>() is null ? null : GameParts.Of(GameObject);
        _spawner = _ui?.Rules.spawner;
        if (Scene.FindObjectOfType<GroundStrip>() is { } ground && ground.GameObject.GetComponent<BoxCollider2D>() is { } strip)
            _groundTop = ground.Transform.Position.Y + strip.Offset.Y + strip.Size.Y * 0.5f;
        if (_ui?.Rules.car is { } car)
        {
            if (car.GameObject.GetComponent<BoxCollider2D>() is { } c)
                _catcher = new AutoPlan.CartBox(c.Offset.Y, c.Size.X * 0.5f, c.Size.Y * 0.5f);
            if (car.GameObject.GetComponentInChildren<CarBody>(includeInactive: true) is { } body
                && body.GameObject.GetComponent<BoxCollider2D>() is { } bc)
                _body = new AutoPlan.CartBox(body.Transform.LocalPosition.Y + bc.Offset.Y, bc.Size.X * 0.5f, bc.Size.Y * 0.5f);
            _shoot = car.GameObject.FindDescendant("Shoot Button")?.GetComponent<Button>();
        }
    }

    protected override void Update()
    {
        if (_ui is null || _spawner is null || _ui.Rules.car is null) return;
        // Like a player, it closes the rules window to start playing.
        if (_ui.Hud.instructionWindow is { ActiveInHierarchy: true } rules)
            rules.FindChild("Play")?.GetComponent<Button>()?.Press();
        if (_ui.Score.gameOver || _ui.Pause.paused)
        {
            Input.SetKey(DriveKey(GameAction.DriveRight), false);
            Input.SetKey(DriveKey(GameAction.DriveLeft), false);
            return;
        }
        var car = _ui.Rules.car;
        var cartPos = car.Transform.Position;
        float speed = Math.Max(1f, car.speed);
        const float edge = 0.35f;
        _plan.Begin(Session.Borders.Left + edge, Session.Borders.Right - edge, speed);
        bool shooter = _shoot is { Interactable: true } s && s.GameObject.ActiveInHierarchy;
        float shield = ShieldLeft(car);
        float g = Engine.Physics.Gravity.Y;
        float dt = Math.Max(1e-4f, Time.DeltaTime);

        _colliders.Clear();
        Scene.FindObjectsOfType(_colliders);
        _seenNext.Clear();
        GameObject? target = null;
        float targetAt = float.MaxValue;
        foreach (var col in _colliders)
        {
            var o = col.GameObject;
            if (!o.ActiveInHierarchy || o.Layer == Layers.Landed || IsCart(o, car.GameObject)) continue;
            string tag = o.Tag;
            if (o.Parent is { } p && tag == "Untagged") tag = p.Tag;
            if (tag is "Untagged" or Tags.Landed) continue;
            var f = See(col, g, dt);
            switch (tag)
            {
                case Tags.Bomb:
                    if (Session.Mode == LevelMode.Shooting)
                    {
                        _plan.Hazard(f with { SafeFor = shield }, _catcher, cartPos.Y, Harm(life: true));
                        float when = ArrivalAt(f, cartPos.Y + 2.5f);
                        if (when >= 0f && when < targetAt && !_shotAt.ContainsKey(new ObjectRef(o))) { target = o; targetAt = when; }
                        // Standing under a bomb while it is still high up is where a shot meets it.
                        _plan.Goal(f, cartPos.Y + 5.5f, 0.25f, 30f);
                        _plan.Goal(f, cartPos.Y + 4f, 0.25f, 30f);
                    }
                    else _plan.Hazard(f with { SafeFor = shield }, _catcher, cartPos.Y, Harm(life: FreePlay));
                    break;
                case Tags.RottenEgg:
                    // In free play a rotten egg costs ten caught eggs rather than a life.
                    _plan.Hazard(f with { SafeFor = shield }, _catcher, cartPos.Y, FreePlay ? 10f * EggWorth : Harm(life: true));
                    break;
                case Tags.Ice:
                    _plan.Hazard(f with { SafeFor = shield }, _catcher, cartPos.Y, Harm(life: true));
                    break;
                case Tags.Branch:
                    _plan.Hazard(f with { SafeFor = shield }, _body, cartPos.Y, AutoPlan.Fatal, margin: 0.2f, soft: 0.6f);
                    break;
                case Tags.Bear or Tags.Cactus or Tags.RoadRunner:
                    // A boss comes back down to where it stood.
                    if (!_stand.TryGetValue(o, out float stand) || (MathF.Abs(f.Vy) < 0.01f && f.Ay == 0f)) _stand[o] = stand = f.Y;
                    _plan.Hazard(f with { SafeFor = shield, Floor = float.MinValue, Land = MathF.Min(stand, f.Y) }, _body, cartPos.Y,
                        Harm(life: true), margin: 0.25f, soft: 0.8f);
                    break;
                case Tags.Bird:
                    _plan.Hazard(f with { SafeFor = shield, Floor = float.MinValue }, _body, cartPos.Y, Harm(life: true), margin: 0.3f, soft: 1f);
                    if (shooter) { target = o; targetAt = 0f; AimAt(f, cartPos.Y); }
                    break;
                case Tags.NormalEgg or Tags.Projectile:
                    _plan.Goal(f, CatchLine(cartPos.Y, f), _catcher.HalfW + f.HalfW * 0.3f, EggWorth);
                    break;
                case Tags.HeartItem:
                    _plan.Goal(f, CatchLine(cartPos.Y, f), _catcher.HalfW + f.HalfW * 0.3f, Session.Mode == LevelMode.Survival ? 0.2f : 3f * EggWorth);
                    break;
                case Tags.ShieldItem:
                    _plan.Goal(f, CatchLine(cartPos.Y, f), _catcher.HalfW + f.HalfW * 0.3f, 4f * EggWorth);
                    break;
                case Tags.SpeedItem:
                    _plan.Goal(f, CatchLine(cartPos.Y, f), _catcher.HalfW + f.HalfW * 0.3f, 2f * EggWorth);
                    break;
            }
        }
        _seen.Clear();
        foreach (var kv in _seenNext) _seen[kv.Key] = kv.Value;

        _mid = (Session.Borders.Left + Session.Borders.Right) * 0.5f;
        _half = Math.Max(1f, (Session.Borders.Right - Session.Borders.Left) * 0.5f);
        int move = _plan.Decide(cartPos.X, _rest ??= Rest, RestEachStep);
        Input.SetKey(DriveKey(GameAction.DriveRight), move > 0);
        Input.SetKey(DriveKey(GameAction.DriveLeft), move < 0);

        if (shooter && target is not null) TryShoot(target, cartPos);
        // Entries may be removed while the dictionary is walked; no copy of its keys is made.
        if (_shotAt.Count > 32)
            foreach (var (k, until) in _shotAt)
                if (!k.Alive || until < (float)Time.Elapsed) _shotAt.Remove(k);
    }

    /// <summary>What a place is worth to wait in: the middle most, a place near a border much less,
    /// since one bomb by the wall closes it off.</summary>
    private float Rest(float x)
    {
        float off = MathF.Abs(x - _mid) / _half;
        return -0.5f * off - 4f * MathF.Max(0f, off - 0.55f);
    }

    private bool FreePlay => Session.Mode is LevelMode.Free or LevelMode.TimedFreePlay or LevelMode.Shooting;

    /// <summary>What a harm costs: a life while others remain, otherwise the level.</summary>
    private float Harm(bool life) => life && _ui!.Score.lives > 1 ? LifeCost : AutoPlan.Fatal;

    private static bool IsCart(GameObject o, GameObject cart)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == cart) return true;
        return false;
    }

    /// <summary>Seconds the cart's shield still holds.</summary>
    private static float ShieldLeft(Car car)
    {
        var s = car.shieldState;
        if (!s.Active) return 0f;
        return Math.Max(0f, (s.Multiplier - 1) * s.Duration + (s.Duration - s.Timer)) - 0.15f;
    }

    /// <summary>How a collider looks to the player: its box, where it is and how it moves.</summary>
    private AutoPlan.Flight See(Collider2D col, float gravity, float dt)
    {
        var o = col.GameObject;
        var tr = o.Transform;
        var scale = tr.LossyScale;
        var pos = tr.Position;
        float x = pos.X + col.Offset.X * scale.X, y = pos.Y + col.Offset.Y * scale.Y;
        float hw, hh;
        if (col is CircleCollider2D c) { hw = hh = c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)); }
        else if (col is BoxCollider2D b) { hw = b.Size.X * 0.5f * MathF.Abs(scale.X); hh = b.Size.Y * 0.5f * MathF.Abs(scale.Y); }
        else { hw = hh = 0.5f; }
        var here = new Vector2(x, y);
        var key = new ComponentRef<Collider2D>(col);
        _seenNext[key] = here;
        var rb = o.GetComponent<Rigidbody2D>();
        Vector2 v;
        float ay = 0f;
        if (rb is { IsKinematic: false } && (rb.GravityScale > 0f || rb.Velocity.LengthSquared() > 1e-6f))
        {
            v = rb.Velocity;
            ay = gravity * rb.GravityScale;
        }
        // Whatever is moved step by step instead (the owl's flight and dives, a boss's stride) is
        // judged by how far it went since the last frame.
        else v = _seen.TryGetValue(key, out var before) ? (here - before) / dt : Vector2.Zero;
        return new AutoPlan.Flight
        {
            X = x, Y = y, Vx = v.X, Vy = v.Y, Ay = ay, HalfW = hw, HalfH = hh,
            Floor = _groundTop + hh, Land = float.MinValue,
        };
    }

    /// <summary>The height at which a falling object counts as caught: its bottom in the catcher's top half.</summary>
    private float CatchLine(float cartY, in AutoPlan.Flight f) => cartY + _catcher.OffsetY + _catcher.HalfH * 0.5f + f.HalfH * 0.5f;

    /// <summary>Seconds until a falling object comes down to <paramref name="y"/>, or −1 if it never will.</summary>
    private static float ArrivalAt(in AutoPlan.Flight f, float y)
    {
        float h = f.Y - y;
        if (h <= 0f) return -1f;
        float a = -f.Ay;
        if (a < 1e-3f) return f.Vy < -1e-3f ? h / -f.Vy : -1f;
        float disc = f.Vy * f.Vy + 2f * a * h;
        return (f.Vy + MathF.Sqrt(disc)) / a;
    }

    /// <summary>Rewards the cart for standing where a shot fired now would meet the owl.</summary>
    private void AimAt(in AutoPlan.Flight f, float cartY)
    {
        float rise = f.Y - (cartY + ShotRise);
        if (rise <= 0f) return;
        float lead = rise / ShotSpeed;
        for (int k = 1; k * AutoPlan.Step <= _plan.Horizon; k++)
        {
            float t = k * AutoPlan.Step + lead;
            float x = f.X + f.Vx * t;
            _plan.Mark(k, x - f.HalfW * 0.5f, x + f.HalfW * 0.5f, -0.6f);
        }
    }

    /// <summary>Fires when a shot from where the cart stands meets the target before it gets low.</summary>
    private void TryShoot(GameObject target, Vector3 cart)
    {
        if (_ui!.Score.GetNormalEggCount() + _ui.Score.GetRottenEggCount() <= 0) return;
        float now = (float)Time.Elapsed;
        if (now - _lastShot < 0.12f) return;
        var col = target.GetComponent<Collider2D>();
        if (col is null) return;
        var f = See(col, Engine.Physics.Gravity.Y, Math.Max(1e-4f, Time.DeltaTime));
        // Follow the shot up in small steps and see whether it meets the target.
        var rb = _spawner!.eggs.Length > 0 ? _spawner.eggs[0].GetComponent<Rigidbody2D>() : null;
        float shotG = Engine.Physics.Gravity.Y * (rb?.GravityScale ?? 0.3f);
        float reach = f.HalfW + ShotRadius - 0.08f;
        for (float t = 0.02f; t < 1.2f; t += 0.02f)
        {
            float sy = cart.Y + ShotRise + ShotSpeed * t + 0.5f * shotG * t * t;
            float tx = f.X + f.Vx * t, ty = f.Y + f.Vy * t + 0.5f * f.Ay * t * t;
            if (ty < cart.Y + 1.6f) return; // too late: it would be on the cart first
            if (MathF.Abs(tx - cart.X) < reach && MathF.Abs(ty - sy) < f.HalfH + ShotRadius)
            {
                _shoot!.Press();
                _lastShot = now;
                if (!target.CompareTag(Tags.Bird)) _shotAt[new ObjectRef(target)] = now + t + 0.5f;
                return;
            }
        }
    }

    /// <summary>The key the player drives this way with, as a player would press it; an action with no
    /// key bound is driven with the arrow.</summary>
    private Key DriveKey(GameAction action)
    {
        for (int slot = 0; slot < ControlBindings.KeySlots; slot++)
            if (Session.Controls.KeyOf(action, slot) is not Key.None and var k) return k;
        return action == GameAction.DriveRight ? Key.Right : Key.Left;
    }
}
