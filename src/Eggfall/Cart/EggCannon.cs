/*
 * Fires the player's collected eggs upward from the cart. Shoot first checks that the game is
 * running and an egg is at hand, then takes one from the score, clones the matching spawner
 * template above the cart and hands the clone to the spawner.
 */
using System.Numerics;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>The cart's cannon on the shooting levels: its button fires a caught egg (or, with none
/// left, a rotten one) straight up from the cart.</summary>
public sealed class EggCannon : GameBehaviour
{
    private const float ShotRise = 1.1f;
    private const float ShotSpeed = 12f;

    public GameObject? cart;
    public Spawner? spawner;
    public LevelScore? score;
    public GamePause? pause;

    protected override void Start()
    {
        score = Scene.FindObjectOfType<LevelScore>();
        pause = Scene.FindObjectOfType<GamePause>();
    }

    public void Shoot()
    {
        if (score is null || pause is null || score.gameOver || pause.paused) return;
        // Good eggs go first: with 3 good and 2 rotten, the first three shots are good and the
        // next two rotten.
        int normal = score.GetNormalEggCount(), rotten = score.GetRottenEggCount();
        if (normal <= 0 && rotten <= 0) return;
        // Checked before an egg is spent, so a missing spawner or cart costs the player nothing.
        if (spawner is null || cart is null) return;
        GameObject template;
        if (normal >= 1)
        {
            template = spawner.eggs[0];
            score.SpendEgg();
        }
        else
        {
            template = spawner.eggs[1];
            score.SpendRottenEgg();
        }
        var shot = Engine.Instantiate(template, cart.Transform.Position + new Vector3(0, ShotRise, 0));
        // Replaces the template's own tag, so a rotten shot no longer counts as a rotten egg when
        // Car catches it.
        shot.Tag = Tags.Projectile;
        if (Session.IsBossLevel) shot.Layer = Layers.Projectile;
        if (shot.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = new Vector2(0, ShotSpeed);
        spawner.AddObjectVisible(shot);
        if (GameObject.GetComponent<AudioSource>() is { } bang)
        {
            bang.Volume = Session.Volumes.Effects;
            bang.Play();
        }
    }
}
