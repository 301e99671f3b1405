using Eggfall.Bosses;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>The cart's body collider: bosses and branches that run into the cart hurt it.</summary>
public sealed class CarBody : Behaviour
{
    public LevelScore? score;
    public Car? cart;
    public AudioSource? audioSource;
    public AudioClip? clip;

    // The owl is not among them: it hurts only while it dives (see OnTriggerEnter2D).
    private static readonly string[] HarmTags = { Tags.Bear, Tags.Branch, Tags.RoadRunner, Tags.Cactus };

    public static bool CanHarm(string collisionTag) => Array.IndexOf(HarmTags, collisionTag) >= 0;

    /// <summary>Flashes the cart, costs a life and says so above it.</summary>
    public void HarmCar(string words = CatchFeedback.LifeLost)
    {
        cart?.GameObject.GetComponent<Animator>()?.SetTrigger(AnimatorParameters.Hit);
        score?.DamageCar();
        cart?.feedback?.Show(words, CatchFeedback.Bad);
    }

    public override void OnTriggerEnter2D(Collider2D collision)
    {
        if (cart is null || cart.GetShieldStatus()) return;
        var other = collision.GameObject;
        if (other.Tag == Tags.Bird && other.GetComponent<IAttacker>() is { attacking: true })
        {
            HarmCar();
        }
        else if (other.Tag == Tags.Branch)
        {
            score?.ExplainLoss(LossCause.Branch, 0);
            HarmCar(CatchFeedback.Crash);
            score?.SetLives(0);
        }
        else if (CanHarm(other.Tag))
        {
            HarmCar();
        }
        if (audioSource is null) return;
        audioSource.Clip = clip;
        audioSource.Loop = false;
        audioSource.Play();
    }
}
