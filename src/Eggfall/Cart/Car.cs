/*
 * Moves the player's cart, times its power-ups and settles what happens when an item touches the
 * catching collider. Each Update pulls the cart inside the borders, runs the speed and shield
 * timers, clears the wheel and tilt state, and only then reads input, which ends in Move.
 * OnTriggerEnter2D changes the score and the two power-up states, which the timers later wind
 * down. Start has to run before play, as it fills both states and caches the renderers and wheel
 * animators that Update uses.
 */
using System.Numerics;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>
/// The player's cart: drives between the screen borders with the hold buttons or the arrow keys,
/// catches what falls into it and keeps the speed and shield power-ups. In the sky descent its
/// wheels stop, the body tilts towards the direction of travel and a rushing-air sound plays.
/// </summary>
public sealed class Car : GameBehaviour
{
    public const string Right = "Right";
    public const string Left = "Left";
    private const float TiltDegrees = 20f;
    private const float SlipperyForce = 0.0005f;

    /// <summary>
    /// Current speed with boosts included; Start copies it into speedState.Normal as the base that
    /// boosts return to.
    /// </summary>
    public float speed = 6f;
    public AudioClip? airSound;
    public AudioSource? audioSource;
    public GameObject[] wheels = Array.Empty<GameObject>();
    public GameObject[] positions = Array.Empty<GameObject>();
    public GameObject? sprite;
    public Buttons? leftButton, rightButton;
    /// <summary>Catch sounds: [0] an egg, [1] a rotten egg, a block of ice or anything else, [2] a bomb, then each power-up's own cue:
    /// [3] the heart, [4] the speed bolt, [5] the shield.</summary>
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    private const int OtherClip = 1, HeartClip = 3, SpeedClip = 4, ShieldClip = 5;
    public LevelScore? score;
    public GamePause? pause;
    public Spawner? spawner;
    public CatchFeedback? feedback;
    /// <summary>
    /// Read on each Move: when set, input pushes the rigidbody instead of shifting the position.
    /// </summary>
    public bool slippery;

    public SpeedState speedState;
    public ShieldState shieldState;
    /// <summary>
    /// A seventh of the body sprite's width, used as the margin at which input stops short of a
    /// border: a body 2.1 units wide gives 0.3. It is zero without a sprite.
    /// </summary>
    private float objectWidth;
    /// <summary>
    /// True from the first sky move until SkyRelease finds nothing held, so the air sound starts
    /// once per hold and not on every frame.
    /// </summary>
    private bool moving;
    private string currentDirection = "";
    private Rigidbody2D? rb;
    /// <summary>
    /// Velocity kept by Pause for Resume; a second Pause in a row would overwrite it with zero.
    /// </summary>
    private Vector2 velocity;
    private Animator? animator;

    /// <summary>The speed power-up: each item adds <see cref="Acceleration"/>, taken back one step every <see cref="Duration"/> seconds.</summary>
    public struct SpeedState
    {
        public int Duration;
        /// <summary>
        /// Whole seconds of Timer, cut down by the cast, so 7.9 still counts as 7.
        /// </summary>
        public int Time;
        public bool Active;
        public float Acceleration;
        public float Normal;
        public float Timer;

        public SpeedState(int duration, float acceleration, bool active, float normal, float timer, int time)
        {
            Duration = duration;
            Acceleration = acceleration;
            Active = active;
            Normal = normal;
            Timer = timer;
            Time = time;
        }
    }

    /// <summary>The shield power-up: up while shield periods are owed, one per item caught.</summary>
    public struct ShieldState
    {
        public int Duration;
        public int Time;
        /// <summary>
        /// Shield periods still owed, the running one included; the shield drops when this reaches
        /// zero.
        /// </summary>
        public int Multiplier;
        public bool Active;
        public float Timer;

        public ShieldState(int duration, bool active, float timer, int time, int multiplier)
        {
            Duration = duration;
            Active = active;
            Timer = timer;
            Time = time;
            Multiplier = multiplier;
        }
    }

    private SpriteRenderer? _body;
    private SpriteRenderer?[] _wheelRenderers = Array.Empty<SpriteRenderer?>();
    private Animator?[] _wheelAnimators = Array.Empty<Animator?>();

    protected override void Awake() => animator = GameObject.GetComponent<Animator>();

    protected override void Start()
    {
        shieldState = new ShieldState(8, false, 0, 0, 0);
        speedState = new SpeedState(8, 1.75f, false, speed, 0, 0);
        _body = sprite?.GetComponent<SpriteRenderer>();
        _wheelRenderers = wheels.Select(w => w.GetComponent<SpriteRenderer>()).ToArray();
        _wheelAnimators = wheels.Select(w => w.GetComponent<Animator>()).ToArray();
        objectWidth = (_body?.Bounds.Size.X ?? 0f) / 7f;
        // In the sky descent rb stays null, which makes Pause and Resume do nothing there.
        if (Session.Mode != LevelMode.SkyDescent) rb = GameObject.GetComponent<Rigidbody2D>();
    }

    public void SetOriginalPosition() => MoveTo(0);
    public void SetSkyModePosition() => MoveTo(2);

    /// <summary>
    /// Puts the cart on the marker with this index; an array that is too short or an empty slot
    /// leaves the cart where it is.
    /// </summary>
    private void MoveTo(int marker)
    {
        if (marker < positions.Length && positions[marker] is { } p) Transform.Position = p.Transform.Position;
    }

    /// <summary>A fresh start at base speed <paramref name="normal"/>, power-ups gone.</summary>
    public void SetSpeed(float normal)
    {
        // speed and Normal have to change together, because SpeedHandler ends a boost by comparing
        // the two.
        speed = normal;
        speedState = new SpeedState(8, 1.75f, false, normal, 0, 0);
        shieldState = new ShieldState(8, false, 0, 0, 0);
    }

    public void Pause()
    {
        if (rb is null) return;
        velocity = rb.Velocity;
        rb.Velocity = Vector2.Zero;
    }

    public void Resume()
    {
        if (rb is not null) rb.Velocity = velocity;
    }

    public bool GetShieldStatus() => shieldState.Active;

    /// <summary>
    /// Has to agree with the cases marked "when !shield" in OnTriggerEnter2D. A tag guarded there
    /// but absent here would, under a shield, show no "Blocked!" and go on to be collected like a
    /// harmless item.
    /// </summary>
    private static readonly string[] DamagingTags = { Tags.RottenEgg, Tags.Bomb, Tags.Ice, Tags.Branch };

    public static bool ItemCauseDamage(string tag) => Array.IndexOf(DamagingTags, tag) >= 0;

    protected override void Update()
    {
        var pos = Transform.Position;
        // Done every frame and not only after a move, so the cart also comes back when the borders
        // shift or when sliding carries it past them.
        float clamped = ClampBetweenBorders(pos.X, Session.Borders.Left, Session.Borders.Right);
        if (clamped != pos.X) Transform.Position = pos with { X = clamped };
        SpeedHandler();
        ShieldHandler();
        // Both wheel flags go off before ReadInput turns the held direction on again, so the
        // wheels stop in the same frame as the input. Clearing them after ReadInput would keep
        // them from ever running.
        WheelAnimation(Right, false);
        WheelAnimation(Left, false);
        SkyRelease();
        if (audioSource is not null) audioSource.Volume = Session.Volumes.Effects;
        // The first two wheels copy the body's colour each frame, so a tint or fade of the body
        // reaches them too.
        if (_body is not null)
            for (int i = 0; i < 2 && i < _wheelRenderers.Length; i++)
                if (_wheelRenderers[i] is { } w) w.Color = _body.Color;
        if (score is { gameOver: false } && pause is { paused: false }) ReadInput();
    }

    /// <summary>Keeps x between the borders; in a window so narrow that they cross, the cart stays at their middle.</summary>
    public static float ClampBetweenBorders(float x, float left, float right) =>
        left <= right ? Math.Clamp(x, left, right) : (left + right) * 0.5f;

    /// <summary>A pointer (a finger or the mouse) holds one of the hold buttons.</summary>
    private bool HoldButtonHeld() => leftButton is { pointerDown: true } || rightButton is { pointerDown: true };

    /// <summary>
    /// Moves the cart for each direction held, unless it is within objectWidth of that border.
    /// Holding both directions runs both moves, and away from the borders and off slippery ground
    /// they cancel out.
    /// </summary>
    private void ReadInput()
    {
        float x = Transform.Position.X;
        if ((Controls.RightHeld(Input, Session.Controls) || rightButton is { pointerDown: true }) && x < Session.Borders.Right - objectWidth)
            Move(Right);
        // Read again because the move to the right may just have changed the position.
        x = Transform.Position.X;
        if ((Controls.LeftHeld(Input, Session.Controls) || leftButton is { pointerDown: true }) && x > Session.Borders.Left + objectWidth)
            Move(Left);
    }

    /// <summary>
    /// Expects Left or Right: the sign, the tilt and the wheel flag are each picked by comparing
    /// with just one of the two, so another string would give mixed results.
    /// </summary>
    public void Move(string direction)
    {
        if (Session.Mode == LevelMode.SkyDescent)
        {
            if (!moving)
            {
                moving = true;
                // A sound that is still playing is restarted only when the new hold goes the other
                // way.
                if (audioSource is not null && (!audioSource.IsPlaying || currentDirection != direction))
                {
                    audioSource.Clip = airSound;
                    audioSource.Play();
                }
                currentDirection = direction;
            }
            // Set outside the moving check, so changing direction without letting go still turns
            // the tilt.
            if (sprite is not null) sprite.Transform.LocalRotation = direction == Right ? -TiltDegrees : TiltDegrees;
        }
        else
        {
            WheelAnimation(direction, true);
        }
        float s = direction == Left ? -speed : speed;
        if (slippery)
        {
            // The force adds to the velocity the body already has, so the cart glides on after
            // release. At speed 6 one call pushes with 6 * 0.0005 = 0.003.
            GameObject.GetComponent<Rigidbody2D>()?.AddForce(new Vector2(s * SlipperyForce, 0f));
        }
        else
        {
            Transform.Position += Transform.Right * (s * Time.DeltaTime);
        }
    }

    private void WheelAnimation(string direction, bool value)
    {
        if (Session.Mode == LevelMode.SkyDescent) return;
        string parameter = direction == Right ? "Running Right" : "Running Left";
        foreach (var a in _wheelAnimators) a?.SetBool(parameter, value);
    }

    /// <summary>
    /// Levels the body and ends the hold once no touch, mouse, button or key is down. Runs before
    /// ReadInput, so a hold that begins in this frame is not cleared by it.
    /// </summary>
    private void SkyRelease()
    {
        if (Session.Mode != LevelMode.SkyDescent) return;
        // A mouse held anywhere on the screen counts as a touch.
        if (Input.TouchCount > 0 || Input.PointerHeld || HoldButtonHeld() || Controls.RightHeld(Input, Session.Controls) || Controls.LeftHeld(Input, Session.Controls)) return;
        if (sprite is not null) sprite.Transform.LocalRotation = 0f;
        moving = false;
    }

    /// <summary>
    /// Takes back one boost each time a full period has run. Two items caught at 0 and 3 seconds
    /// raise 6 to 9.5; the timer does not restart for the second, so speed drops to 7.75 at 8
    /// seconds and to 6 at 16.
    /// </summary>
    private void SpeedHandler()
    {
        if (pause is { paused: true } || !speedState.Active) return;
        speedState.Timer += Time.DeltaTime;
        speedState.Time = (int)speedState.Timer;
        if (speedState.Time == speedState.Duration)
        {
            speed -= speedState.Acceleration;
            // An exact comparison, which holds because 1.75 and its small multiples have exact
            // float values. An acceleration such as 0.1 could miss the base by a rounding error
            // and leave the boost active.
            if (speed == speedState.Normal) speedState.Active = false;
            speedState.Timer = 0;
            speedState.Time = 0;
        }
    }

    /// <summary>
    /// Pays off one owed period every Duration seconds, with the timer standing still during a
    /// pause. Items caught at 0 and 3 seconds keep the shield up until 16, because the second adds
    /// a period and leaves the running one alone.
    /// </summary>
    private void ShieldHandler()
    {
        if (pause is { paused: true } || !shieldState.Active) return;
        shieldState.Timer += Time.DeltaTime;
        shieldState.Time = (int)shieldState.Timer;
        if (shieldState.Time == shieldState.Duration)
        {
            shieldState.Multiplier -= 1;
            if (shieldState.Multiplier == 0)
            {
                shieldState.Active = false;
                animator?.SetBool(AnimatorParameters.Shield, false);
            }
            shieldState.Timer = 0;
            shieldState.Time = 0;
        }
    }

    /// <summary>The catching collider met something.</summary>
    public override void OnTriggerEnter2D(Collider2D collision)
    {
        if (score is null || score.gameOver) return;
        var other = collision.GameObject;
        string tag = other.Tag;
        // With the shield up, the guarded cases below do not match, so a harmful item skips the
        // switch and reaches the "Blocked!" branch.
        bool shield = shieldState.Active;
        switch (tag)
        {
            // EggCannon tags its shots as projectiles, so a shot that drops back into the cart
            // scores as a caught egg, whichever kind was fired.
            case Tags.NormalEgg or Tags.Projectile:
                if (audioSource is not null) audioSource.Clip = Clip(0);
                score.CatchEgg();
                feedback?.Show(CatchFeedback.Egg, CatchFeedback.Good);
                break;
            case Tags.RottenEgg when !shield:
                if (audioSource is not null) audioSource.Clip = Clip(OtherClip);
                // The free modes take eggs for a rotten egg; the other modes count it and take a
                // life.
                if (Session.Mode is LevelMode.Free or LevelMode.TimedFreePlay)
                {
                    score.CatchRottenEggInFreePlay();
                    feedback?.Show(CatchFeedback.EggsLost, CatchFeedback.Bad);
                }
                else
                {
                    score.CatchRottenEgg();
                    score.DamageCar();
                    feedback?.Show(CatchFeedback.LifeLost, CatchFeedback.Bad);
                }
                break;
            case Tags.Bomb when !shield:
                if (audioSource is not null) audioSource.Clip = Clip(2);
                // A bomb ends the game at once except in the free and shooting modes, where it
                // costs a single life. The cause is passed on before any lives are taken, in the
                // same order CarBody uses for a branch.
                bool deadly = Session.Mode is not (LevelMode.Free or LevelMode.TimedFreePlay or LevelMode.Shooting);
                if (deadly) score.ExplainLoss(LossCause.Bomb, 0);
                score.DamageCar();
                feedback?.Show(deadly ? CatchFeedback.Boom : CatchFeedback.LifeLost, CatchFeedback.Bad);
                if (deadly)
                {
                    score.SetLives(0);
                    score.Lose();
                }
                break;
            case Tags.Ice when !shield:
                if (audioSource is not null) audioSource.Clip = Clip(OtherClip);
                score.DamageCar();
                feedback?.Show(CatchFeedback.LifeLost, CatchFeedback.Bad);
                break;
            case Tags.HeartItem:
                if (audioSource is not null) audioSource.Clip = Clip(HeartClip);
                score.AddLive();
                feedback?.Show(CatchFeedback.Life, CatchFeedback.Good);
                break;
            case Tags.SpeedItem:
                if (audioSource is not null) audioSource.Clip = Clip(SpeedClip);
                speedState.Active = true;
                // Boosts stack: each item adds a further step, and SpeedHandler removes them one
                // by one.
                speed += speedState.Acceleration;
                feedback?.Show(CatchFeedback.Speed, CatchFeedback.Good);
                break;
            case Tags.ShieldItem:
                if (audioSource is not null) audioSource.Clip = Clip(ShieldClip);
                animator?.SetBool(AnimatorParameters.Shield, true);
                shieldState.Active = true;
                shieldState.Multiplier += 1;
                feedback?.Show(CatchFeedback.Shield, CatchFeedback.Good);
                break;
        }
        // A blocked item returns here, so it makes no catch sound and is not handed to the spawner
        // for deletion.
        if (shieldState.Active && ItemCauseDamage(tag))
        {
            feedback?.Show(CatchFeedback.Blocked, CatchFeedback.Neutral);
            return;
        }
        if (other.Layer != Layers.Catchable) return;
        if (audioSource is not null)
        {
            // Covers a clip missing from the array, and a tag without a case of its own when no
            // clip has been set yet.
            if (audioSource.Clip is null) audioSource.Clip = Clip(OtherClip);
            audioSource.Play();
        }
        if (other.GetComponentInChildren<SpriteRenderer>() is { } r)
        {
            r.SortingLayerName = SortingLayerNames.UICanvas;
            r.SortingOrder = 1;
        }
        spawner?.DeleteObject(collision);
    }

    private AudioClip? Clip(int i) => i < clips.Length ? clips[i] : null;
}
