using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>
/// Players for the shooting levels, written as scripted input: before each frame they look at what
/// the screen shows (positions of the falling bombs, of the owl and of the cart) and hold or release
/// the arrow keys and press Space, exactly the keys a player has. Space is let go on the frame after
/// each press, so every shot is a fresh key press.
/// </summary>
public abstract class Marksman
{
    // The shot leaves the cannon 1.1 units above the cart at 12 units a second and slows under the
    // egg template's gravity.
    protected const float ShotRise = 1.1f;
    protected const float ShotSpeed = 12f;

    protected readonly Harness H;
    private bool _spaceHeld;

    protected Marksman(Harness h)
    {
        H = h;
        ShotGravity = -h.Engine.Physics.Gravity.Y * h.Spawner.eggs[0].GetComponent<Rigidbody2D>()!.GravityScale;
        h.Loop.BeforeFrame += _ => Frame();
    }

    protected float ShotGravity { get; }

    public int SpacePresses { get; private set; }

    protected float CartX => H.Car.Transform.Position.X;
    protected float MuzzleY => H.Car.Transform.Position.Y + ShotRise;
    protected double Now => H.Engine.Time.Elapsed;

    private void Frame()
    {
        if (_spaceHeld)
        {
            H.Input.SetKey(Key.Space, false);
            _spaceHeld = false;
        }
        Aim();
    }

    protected abstract void Aim();

    protected void Fire()
    {
        if (_spaceHeld) return;
        H.Input.SetKey(Key.Space, true);
        _spaceHeld = true;
        SpacePresses++;
    }

    protected void Steer(float targetX, float deadZone = 0.08f)
    {
        float dx = targetX - CartX;
        H.Input.SetKey(Key.Right, dx > deadZone);
        H.Input.SetKey(Key.Left, dx < -deadZone);
    }

    /// <summary>Seconds a shot fired now needs to climb to <paramref name="y"/>, or -1 if it never gets there.</summary>
    protected float ClimbTime(float y)
    {
        float h = y - MuzzleY;
        float disc = ShotSpeed * ShotSpeed - 2f * ShotGravity * h;
        if (h < 0f || disc < 0f) return -1f;
        return (ShotSpeed - MathF.Sqrt(disc)) / ShotGravity;
    }
}

/// <summary>Drives under the lowest bomb nobody has fired at yet and shoots it down.</summary>
public sealed class BombGunner(Harness h) : Marksman(h)
{
    private const double RetrySeconds = 1.0;
    private readonly Dictionary<ObjectRef, double> _firedAt = new();

    protected override void Aim()
    {
        GameObject? target = null;
        foreach (var o in H.Spawner.VisibleObjects)
        {
            if (!GameObject.Alive(o) || o.Tag != Tags.Bomb || o.Layer == Layers.Landed) continue;
            if (o.Transform.Position.Y < MuzzleY + 0.2f) continue;
            if (_firedAt.TryGetValue(new ObjectRef(o), out var t) && Now - t < RetrySeconds) continue;
            if (target is null || o.Transform.Position.Y < target.Transform.Position.Y) target = o;
        }
        if (target is null)
        {
            Steer(CartX);
            return;
        }
        float x = target.Transform.Position.X;
        Steer(x);
        if (MathF.Abs(x - CartX) < 0.3f)
        {
            Fire();
            _firedAt[new ObjectRef(target)] = Now;
        }
    }
}
