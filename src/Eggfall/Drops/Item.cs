using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// Every falling object: after 3 seconds of age it becomes catchable, its sound follows the
/// effects volume, it stands still while the game is paused (the spawner marks it so), and a bomb hit by a shot egg explodes in the air.
/// </summary>
public sealed class Item : GameBehaviour
{
    /// <summary>A bomb sounds 8 dB under the other effects, whatever the effects volume.</summary>
    private const float BombLevel = 0.4f;

    private float time;
    private AudioSource? _audio;
    private bool _audioLooked;
    private bool _isBomb;

    private bool IsBomb => GameObject.Name.Contains("Bomb", StringComparison.Ordinal);

    protected override void Update()
    {
        time += Time.DeltaTime;
        if ((int)time == 3)
        {
            time = 0;
            GameObject.Layer = Layers.Catchable;
        }
        if (!_audioLooked)
        {
            _audio = GameObject.GetComponentInChildren<AudioSource>();
            _isBomb = IsBomb;
            _audioLooked = true;
        }
        if (_audio is null) return;
        _audio.Volume = Session.Volumes.Effects * (_isBomb ? BombLevel : 1f);
    }

    public override void OnTriggerEnter2D(Collider2D collision)
    {
        if (!IsBomb) return;
        if (!collision.GameObject.Tag.Contains(Tags.Projectile, StringComparison.Ordinal)) return;
        GameObject.Tag = Tags.Landed;
        Engine.Destroy(collision.GameObject);
        Engine.Destroy(GameObject.GetComponent<Collider2D>());
        GameObject.GetComponentInChildren<AudioSource>()?.Play();
        if (GameObject.ChildCount > 1) GameObject.GetChild(1).SetActive(false);
        var animator = GameObject.GetComponentInChildren<Animator>();
        float length = animator?.CurrentStateLength ?? 0f;
        animator?.SetTrigger(AnimatorParameters.Explosion);
        // The bomb goes once its explosion has played.
        After(length, static bomb => bomb.Engine.Destroy(bomb.GameObject), this);
    }
}
