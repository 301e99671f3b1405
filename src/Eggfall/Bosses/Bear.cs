using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Bosses;

/// <summary>
/// A ground boss (the bear, and the base of the cactus and the roadrunner). It cannot be hurt:
/// about every three seconds of play, while its animator idles, it may start an attack animation
/// with a roar, and when the roar is nearly over its idle sound comes back. Its attack animations
/// call <see cref="TouchFloor"/> when the stamping foot lands, which drops falling blocks.
/// While the game is paused or over it decides nothing.
/// </summary>
public class Bear : GameBehaviour
{
    /// <summary>A boss's voice against the effects volume (-6 dB): its roars and calls last seconds
    /// and come often, so at the effects' own level a boss level would sound far louder than any other.</summary>
    public const float VoiceLevel = 0.5f;
    /// <summary>Seconds of play between two decisions.</summary>
    public const int DecisionSeconds = 3;
    /// <summary>The animator state in which a boss may decide to attack.</summary>
    public const string IdleState = "Idle";
    /// <summary>The animator triggers (and states) of the attacks; the third is the roadrunner's alone.</summary>
    public const string Attack1 = "Attack 1", Attack2 = "Attack 2", Attack3 = "Attack 3";
    /// <summary>The animation event of a stamp.</summary>
    public const string TouchFloorEvent = "TouchFloor";

    /// <summary>[0] idle sound (looped), [1] roar of "Attack 1", [2] of "Attack 2", [3] of "Attack 3".</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public LevelScore? score;
    public GamePause? pause;
    public GameObject? foot;

    protected AudioSource? audioSource;
    protected Animator? animator;
    protected float randomTime;
    protected float currentClipLength;
    protected bool screaming;

    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        animator = GameObject.GetComponent<Animator>();
        if (animator is not null) animator.EventRaised += OnAnimationEvent;
    }

    protected override void Update()
    {
        // The boss's voice follows the effects volume like every other sound of the level, under
        // the level's other sounds: its calls are long and it calls often.
        if (audioSource is not null) audioSource.Volume = Session.Volumes.Effects * VoiceLevel;
        if (score is null || pause is null || pause.paused || score.gameOver) return;
        Attack();
        Screaming();
    }

    private void OnAnimationEvent(Animator _, string name) => AnimationEvent(name);

    /// <summary>A named moment of one of the boss's animations.</summary>
    protected virtual void AnimationEvent(string name)
    {
        if (name == TouchFloorEvent) TouchFloor();
    }

    /// <summary>Seconds gathered toward the next decision.</summary>
    public float AttackAccumulator => randomTime;
    public bool IsScreaming => screaming;

    /// <summary>
    /// A decision is due once three seconds have gathered and the boss stands idle. An attack that
    /// outlasts the window from three to four seconds decides at its first idle frame afterwards,
    /// instead of never again.
    /// </summary>
    protected bool DecisionDue() =>
        (int)randomTime >= DecisionSeconds && animator is not null && animator.CurrentStateName == IdleState;

    public virtual void Attack()
    {
        if (!Decide(3, out int a)) return;
        if (a == 2) Roar(Attack2, 2, 1f);
        else if (a == 1) Roar(Attack1, 1, 0.2f);
    }

    /// <summary>
    /// One frame toward a decision: rolls one of <paramref name="outcomes"/> (0 means no attack)
    /// and gathers the frame's time. When a decision is due it quiets the boss's voice, starts the
    /// next three seconds and returns true, and the caller acts on <paramref name="roll"/>.
    /// </summary>
    protected bool Decide(int outcomes, out int roll)
    {
        roll = Random.Range(0, outcomes);
        randomTime += Time.DeltaTime;
        if (!DecisionDue()) return false;
        audioSource?.Stop();
        randomTime = 0;
        return true;
    }

    public virtual void Screaming()
    {
        if (!screaming) return;
        currentClipLength -= Time.DeltaTime;
        if ((int)currentClipLength == 0)
        {
            screaming = false;
            Idle();
        }
    }

    public virtual void Idle()
    {
        if (audioSource is null || clips.Length == 0) return;
        audioSource.Clip = clips[0];
        audioSource.Loop = true;
        audioSource.Play();
    }

    /// <summary>Starts an attack animation and, after <paramref name="delay"/> seconds, its roar.</summary>
    public void Roar(string attack, int clip, float delay)
    {
        animator?.SetTrigger(attack);
        if (clips.Length == 0 || audioSource is null) return;
        audioSource.Clip = clips[clip];
        audioSource.Loop = false;
        audioSource.PlayDelayed(delay);
        screaming = true;
        currentClipLength = audioSource.Clip.Length;
    }

    /// <summary>Called by the stamp animations the moment the foot lands.</summary>
    public void TouchFloor() => foot?.GetComponent<BearStep>()?.Step();
}
