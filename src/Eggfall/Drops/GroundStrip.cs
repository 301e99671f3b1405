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
        ClearAwayAfter(animator?.CurrentStateLength ?? 0f, collision);
    }

    /// <summary>Clears a landed object away once its landing has played, a rotten egg a little later.
    /// It holds a handle, not the collider: the object may leave and come back as a new copy meanwhile.</summary>
    public void ClearAwayAfter(float landingLength, Collider2D collision) =>
        After(landingLength, static landed => landed.Strip.LandingPlayed(landed.Collider),
            (Strip: this, Collider: new ComponentRef<Collider2D>(collision)));

    private void LandingPlayed(ComponentRef<Collider2D> landed)
    {
        var c = landed.Alive ? landed.Target : null;
        if (Component.Alive(c) && c!.GameObject.Name.Contains("Rotten", StringComparison.Ordinal))
            After(RottenExtraSeconds, static late => late.Strip.ClearAway(late.Collider), (Strip: this, Collider: landed));
        else ClearAway(landed);
    }

    private void ClearAway(ComponentRef<Collider2D> landed) => spawner?.DeleteObject(landed.Alive ? landed.Target : null);

    /// <summary>Landings for as many objects as land at once are made ready before play.</summary>
    protected override void Awake() => Scene.Routines.PrepareDelayedCalls<(GroundStrip, ComponentRef<Collider2D>)>(ReadyLandings);

    private const int ReadyLandings = 16;
}
