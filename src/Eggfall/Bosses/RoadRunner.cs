using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Bosses;

/// <summary>
/// The Desert's final boss: a bear that decides twice as fast on the ground, has a third attack,
/// and leaps across the screen when its animation calls <see cref="Jump"/>. At the top of each
/// leap it turns about and puts its landing foot out; the ground strip lands it.
/// </summary>
public sealed class RoadRunner : Bear, IGroundLander, IPausable
{
    /// <summary>A leap goes on a fifth faster after each pause.</summary>
    private const float SpeedAfterPause = 1.2f;
    public const string JumpEvent = "Jump";
    /// <summary>The animator bool that tells the animations whether the roadrunner stands.</summary>
    public const string GroundedParameter = "Grounded";
    /// <summary>How far below the top of the view a leap turns about.</summary>
    public const double TurnBelowTop = 2.2;
    /// <summary>A leap falls back at three times standard gravity, whatever gravity the scene's
    /// world has (the game scene's is lighter, so falling items stay catchable).</summary>
    private const float JumpGravityScale = 3f;
    private const float StandardGravity = 9.81f;
    private const float JumpUpSpeed = 20f;

    public float jumpForce = -9f;
    public bool isGround { get; set; } = true;

    protected override void Update()
    {
        // Only the look follows the ground: the decisions below wait for the game.
        animator?.SetBool(GroundedParameter, isGround);
        base.Update();
    }

    protected override void AnimationEvent(string name)
    {
        if (name == JumpEvent) Jump();
    }

    public override void Attack()
    {
        base.Attack();
        if (!isGround || !Decide(4, out int a)) return;
        if (a == 3) Roar(Attack3, 3, 0f);
        else if (a == 2) Roar(Attack2, 2, 0f);
        else if (a == 1) Roar(Attack1, 1, 0f);
    }

    public override void Screaming()
    {
        base.Screaming();
        if (!screaming) return;
        currentClipLength -= Time.DeltaTime;
        if ((int)currentClipLength == 0) screaming = false;
    }

    /// <summary>Called by the leap animations the moment the legs push off.</summary>
    public void Jump()
    {
        isGround = false;
        var body = GameObject.GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            float world = MathF.Abs(Scene.Engine.Physics.Gravity.Y);
            body.GravityScale = world > 0f ? JumpGravityScale * StandardGravity / world : JumpGravityScale;
            body.Velocity = new Vector2(jumpForce, JumpUpSpeed);
        }
        StartCoroutine(Flip());
    }

    public void OnPause()
    {
    }

    /// <summary>The scene gave the leap its speed back; the roadrunner comes out of a pause faster.</summary>
    public void OnResume()
    {
        if (GameObject.GetComponent<Rigidbody2D>() is { } body) body.Velocity *= SpeedAfterPause;
    }

    /// <summary>Waits, a frame at a time, until the leap has carried the runner near the top of the view,
    /// then turns it round for the way back.</summary>
    public IEnumerator Flip() => Steps(static runner => runner.TurnWhenHigh(), this);

    private float? TurnWhenHigh()
    {
        var t = Transform;
        if ((double)t.Position.Y < Session.Borders.Top - TurnBelowTop) return 0f;
        jumpForce = -jumpForce;
        foot?.SetActive(true);
        var s = t.LocalScale;
        t.LocalScale = s with { X = -s.X };
        return null;
    }
}
