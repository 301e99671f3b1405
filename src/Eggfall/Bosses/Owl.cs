using System.Collections;
using System.Numerics;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Bosses;

/// <summary>
/// The owl, the Ice climate's last boss. It flies back and forth high above the cart, leaving the
/// screen on each side before it turns, and about once a second either drops one of its eggs or
/// dives for a second and climbs back. Ten eggs fired from the cart bring it down: the level is
/// won at once and the owl falls out of the sky. It only hurts the cart while it dives.
/// </summary>
public sealed class Owl : GameBehaviour, IAttacker
{
    /// <summary>Hits that bring the owl down.</summary>
    public const int StartLives = 10;
    private const float FlightSpeed = 6f;
    private const float DiveSpeed = 6f;
    private const float ClimbSpeed = 10f;
    private const float EggDropSpeed = 5f;
    private const float TurnMargin = 5f;
    private const float DefeatGravity = 3f;

    public GameObject[] bullets = Array.Empty<GameObject>();
    public LevelScore? score;
    public GamePause? pause;
    public Spawner? spawner;
    public AudioClip? screamSound;
    public AudioClip? hitSound;

    public int lives;
    public float timer;
    public float criticalBlowTimer;
    public float originalPosition;

    /// <summary>A dive is in progress: only then does touching the owl hurt the cart.</summary>
    public bool attacking { get; set; }

    private float time;
    private float objectWidth;
    private int attack;
    private bool isGoingRight;
    private bool returningToOriginalPosition;
    private bool isAlive;
    private Animator? animator;
    private AudioSource? audioSource;
    // The dive call sounds once, on the first frame of each dive.
    private bool screamed;
    // Eggs that struck the owl and are still bursting; they go with the owl if it goes first.
    private readonly List<ObjectRef> bursting = new(4);

    public bool IsAlive => isAlive;
    public bool IsReturning => returningToOriginalPosition;
    /// <summary>How far past a screen border the owl flies before it turns.</summary>
    public float TurnOvershoot => objectWidth;

    protected override void Awake()
    {
        isAlive = true;
        isGoingRight = false;
        lives = StartLives;
        originalPosition = Transform.Position.Y;
    }

    protected override void Start()
    {
        animator = GameObject.GetComponent<Animator>();
        audioSource = GameObject.GetComponent<AudioSource>();
        float width = GameObject.GetComponent<SpriteRenderer>()?.Bounds.Size.X ?? 0f;
        objectWidth = width + TurnMargin;
    }

    protected override void Update()
    {
        if (!isAlive || score is null || pause is null || pause.paused) return;
        if (audioSource is not null) audioSource.Volume = Session.Volumes.Effects * Bear.VoiceLevel;
        Fly();
        ReturnToOriginalPosition();
        if (!score.gameOver)
        {
            Attack();
        }
        else
        {
            attacking = false;
            animator?.SetBool(AnimatorParameters.Attack, false);
            returningToOriginalPosition = true;
        }
    }

    public void Fly()
    {
        float x = Transform.Position.X;
        if (isGoingRight && x <= Session.Borders.Right + objectWidth)
        {
            ChangeDirection(1);
        }
        else if (x < Session.Borders.Left - objectWidth)
        {
            isGoingRight = true;
        }
        else
        {
            isGoingRight = false;
            ChangeDirection(-1);
        }
    }

    /// <summary>One step of flight: the owl faces the way it flies and moves 6 units a second.</summary>
    public void ChangeDirection(int direction)
    {
        Transform.LocalScale = new Vector3(direction, 1, 1);
        Transform.Position += Transform.Right * (FlightSpeed * Time.DeltaTime * direction);
    }

    public void ReturnToOriginalPosition()
    {
        if (Transform.Position.Y < originalPosition && returningToOriginalPosition)
            Transform.Position += Up * (ClimbSpeed * Time.DeltaTime);
        if (Transform.Position.Y >= originalPosition) returningToOriginalPosition = false;
    }

    public void Attack()
    {
        if (!attacking)
        {
            timer += Time.DeltaTime;
            time = (int)timer;
        }
        if (time != 1f) return;
        if (!attacking) attack = Random.Range(0, 2);
        if (attack == 0)
        {
            timer = 0;
            DropEgg();
            return;
        }
        if (!screamed)
        {
            screamed = true;
            Scream();
        }
        animator?.SetBool(AnimatorParameters.Attack, true);
        attacking = true;
        Transform.Position += Up * (-DiveSpeed * Time.DeltaTime);
        criticalBlowTimer += Time.DeltaTime;
        if ((int)criticalBlowTimer > 0)
        {
            attacking = false;
            animator?.SetBool(AnimatorParameters.Attack, false);
            criticalBlowTimer = 0;
            timer = 0;
            returningToOriginalPosition = true;
            screamed = false;
        }
    }

    private void DropEgg()
    {
        int index = Random.Range(0, 2);
        if ((uint)index >= (uint)bullets.Length) return;
        var copy = Engine.Instantiate(bullets[index], Transform.Position);
        if (copy.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = new Vector2(0, -EggDropSpeed);
        spawner?.AddObjectVisible(copy);
    }

    // The source normally holds the call; while a hit sound still holds it, the call plays over it.
    private void Scream()
    {
        if (audioSource is null || screamSound is null) return;
        if (audioSource.Clip == screamSound) audioSource.Play();
        else audioSource.PlayOneShot(screamSound);
    }

    public override void OnTriggerEnter2D(Collider2D collision)
    {
        var other = collision.GameObject;
        if (other.Tag != Tags.Projectile) return;
        animator?.SetTrigger(AnimatorParameters.Hit);
        time = 0;
        attacking = false;
        screamed = false;
        lives--;
        if (lives <= 0 && isAlive)
        {
            isAlive = false;
            animator?.SetBool(AnimatorParameters.Dead, true);
            StartCoroutine(Disappear());
            if (GameObject.GetComponent<Rigidbody2D>() is { } rb) rb.GravityScale = DefeatGravity;
            // A game already lost (the clock, the last life) is not won by an egg still in the air.
            if (score is { gameOver: false }) score.Win();
        }
        if (audioSource is not null)
        {
            audioSource.Clip = hitSound;
            audioSource.Play();
        }
        ChangeClip(hitSound?.Length ?? 0f);
        DisappearEgg(other);
    }

    /// <summary>Gives the voice its call back once the hit sound has played.</summary>
    public void ChangeClip(float clipLength) => After(clipLength, static bird => bird.CallAgain(), this);

    private void CallAgain()
    {
        if (audioSource is not null) audioSource.Clip = screamSound;
    }

    /// <summary>The egg bursts on the owl: it stops where it struck, cracks and is cleared away.</summary>
    public void DisappearEgg(GameObject egg)
    {
        var eggAnimator = egg.GetComponentInChildren<Animator>();
        eggAnimator?.SetTrigger(AnimatorParameters.Crack);
        if (egg.GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.Velocity = Vector2.Zero;
            rb.GravityScale = 0f;
        }
        // A burst egg can strike nothing else, nor fall back into the cart.
        Engine.Destroy(egg.GetComponent<Collider2D>());
        // A handle: should the egg go meanwhile and come back as a new copy, the new one is left alone.
        var entry = new ObjectRef(egg);
        bursting.Add(entry);
        After(eggAnimator?.CurrentClipCount ?? 0, static burst => burst.Owner.ClearBurst(burst.Egg), (Owner: this, Egg: entry));
    }

    private void ClearBurst(ObjectRef egg)
    {
        bursting.Remove(egg);
        Engine.Destroy(egg.Target);
    }

    public IEnumerator Disappear()
    {
        float wait = animator?.CurrentClipCount ?? 0;
        yield return WaitSeconds(wait);
        foreach (var egg in bursting) Engine.Destroy(egg.Target);
        bursting.Clear();
        Engine.Destroy(GameObject);
    }

    private Vector3 Up
    {
        get
        {
            var r = Transform.Right;
            return new Vector3(-r.Y, r.X, 0f);
        }
    }
}
