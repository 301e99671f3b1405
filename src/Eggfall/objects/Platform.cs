/*
 * Handles whatever touches the ground through one trigger method. A roadrunner is stopped and told
 * it has landed; a falling or catchable object is marked as landed, reported to UICanvas if it
 * counts, and handed to DestroyCollision. That coroutine waits for the animation and then has the
 * Egg component delete the object.
 */
using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// The ground strip: what the cart misses lands here. Eggs crack and count as fallen, bombs
/// explode (costing a life on the shooting level), and each landed object is cleared away once
/// its landing animation has played. The roadrunner lands on it too.
/// </summary>
public sealed class Platform : Behaviour
{
    private const float LandedDrag = 100f;
    private const float RottenExtraSeconds = 0.6f;

    public UICanvas? uICanvas;
    public Egg? eggInstantiater;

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
        // Changed at once, so a further trigger from the same object fails IsInteractableObject
        // and is not counted twice.
        other.Layer = Layers.Landed;
        if (other.GetComponentInChildren<AudioSource>() is { } sound) sound.Play();
        var animator = other.GetComponentInChildren<Animator>();
        if (other.GetComponent<Rigidbody2D>() is { } rb) rb.Drag = LandedDrag;
        switch (other.Tag)
        {
            case Tags.NormalEgg:
                animator?.SetTrigger(AnimatorParameters.Crack);
                uICanvas?.AddFallenEggs();
                break;
            case Tags.Bomb:
                if (other.ChildCount > 1) other.GetChild(1).SetActive(false);
                animator?.SetTrigger(AnimatorParameters.Explosion);
                if (BasicValues.isShootingMode) uICanvas?.DamageCar();
                break;
            case Tags.Platform:
                break;
            default:
                animator?.SetTrigger(AnimatorParameters.Crack);
                break;
        }
        // Replaced only after the switch, which needs the original tag to choose the outcome.
        other.Tag = Tags.Platform;
        // Without an animator the length is 0 and the object is cleared with no animation wait.
        StartCoroutine(DestroyCollision(animator?.CurrentStateLength ?? 0f, collision));
    }

    public IEnumerator DestroyCollision(float clipLenght, Collider2D collision)
    {
        if (!Component.Alive(collision)) yield break;
        yield return Wait.Seconds(clipLenght);
        // The object may be gone after the first wait, so it is checked again before its name is
        // read. A rotten one with a clip of 1 second stays 1.6 seconds.
        if (Component.Alive(collision) && collision.GameObject.Name.Contains("Rotten", StringComparison.Ordinal))
            yield return Wait.Seconds(RottenExtraSeconds);
        eggInstantiater?.DeleteObject(collision);
    }
}
