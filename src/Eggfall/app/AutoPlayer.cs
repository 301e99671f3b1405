using Eggfall.Game;
using Eggfall.Platform;

namespace Eggfall.App;

/// <summary>
/// The game's own simple player (--autoplay): it holds the arrow keys, like a player would, to
/// put the cart under the next egg or power-up it can reach in time and away from bombs and
/// rotten eggs.
/// </summary>
[ExecutionOrder(-200)]
public sealed class AutoPlayer : Behaviour
{
    private const float CatchY = -3.15f;
    private const float DeadZone = 0.12f;
    private const float DangerHalfWidth = 1.35f;

    private UICanvas? _ui;
    private Egg? _spawner;

    protected override void Start()
    {
        _ui = GameObject.GetComponent<UICanvas>();
        _spawner = _ui?.Instantiater;
    }

    protected override void Update()
    {
        if (_ui is null || _spawner is null || _ui.car is null) return;
        var cart = _ui.car.Transform.Position;
        float speed = Math.Max(1f, _ui.car.speed);
        float? goal = null;
        float bestArrival = float.MaxValue;
        float danger = 0f;
        foreach (var o in _spawner.objectsVisible)
        {
            if (!GameObject.Alive(o) || o.Layer == Layers.Landed) continue;
            var p = o.Transform.Position;
            float vy = o.GetComponent<Rigidbody2D>()?.Velocity.Y ?? -1f;
            if (p.Y < CatchY - 0.3f) continue;
            float fall = vy < -0.01f ? (p.Y - CatchY) / -vy : (p.Y - CatchY);
            bool harmful = o.Tag is Tags.Bomb or Tags.RottenEgg && !_ui.car.GetShieldStatus();
            if (harmful)
            {
                if (fall < 1.6f && MathF.Abs(p.X - cart.X) < DangerHalfWidth) danger = p.X >= cart.X ? -1f : 1f;
                continue;
            }
            if (o.Tag is not (Tags.NormalEgg or Tags.HeartItem or Tags.ShieldItem or Tags.SpeedItem)) continue;
            float travel = MathF.Abs(p.X - cart.X) / speed;
            if (travel > fall + 0.1f) continue;
            if (fall < bestArrival)
            {
                bestArrival = fall;
                goal = p.X;
            }
        }
        bool right = false, left = false;
        if (danger != 0f) { right = danger > 0; left = danger < 0; }
        else if (goal is { } x)
        {
            right = x > cart.X + DeadZone;
            left = x < cart.X - DeadZone;
        }
        Input.SetKey(Key.Right, right);
        Input.SetKey(Key.Left, left);
    }
}
