using System.Collections;
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenery;

/// <summary>
/// The sky descent (Desert level 6): the cart hangs in the sky while branch pairs and clouds rise
/// past it from below, so it seems to fall. In the last seconds the branches and clouds stop
/// coming, the ground rises under the cart and the cart settles onto it, its shadow beneath.
/// </summary>
public sealed class SkyMode : GameBehaviour, ISkyDescent, IPausable
{
    private const float BranchSpeed = 2.8f;
    private const float CloudSpeed = 3f;
    private const float GroundRise = 2f;
    private const float CartSink = 2f;
    private const float SpawnBelowView = 2f;
    private const float RemoveAboveView = 5f;
    private const float Depth = 100f;
    private const float ShadowLead = 0.1f;
    private const float GroundStartBelowView = 10f;
    /// <summary>The landing starts when fewer than 5 whole seconds are left (the clock shows 4).</summary>
    private const int LandingFrom = 4;
    private const int LandingTo = 1;

    // Set in the scene
    public Sprite[] clouds = Array.Empty<Sprite>();
    public Sprite?[] skies = Array.Empty<Sprite?>();
    public Sprite?[] grounds = Array.Empty<Sprite?>();
    public GameObject? sky;
    public GameObject? cloud;
    public GameObject? ground;
    public GameObject? groundPosition;
    public GameObject? cart;
    public GameObject? cartPosition;
    public GameObject? shadow;
    public GameObject? branchCouples;
    public GameObject[] objectsToDisappear = Array.Empty<GameObject>();
    public LevelScore? score;
    public GamePause? pause;

    // Run-time state
    private Sprite? texture;
    private Color colorSky;
    /// <summary>Clouds and branch pairs on their way up, as handles: a copy cleared away may come back as a new one.</summary>
    public readonly List<ObjectRef> activeObjects = new();

    /// <summary>The objects of <see cref="activeObjects"/>, destroyed ones included until they are reused (tests, tools).</summary>
    public IEnumerable<GameObject> RisingObjects
    {
        get
        {
            foreach (var r in activeObjects)
                if (r.Target is { } o) yield return o;
        }
    }
    private readonly Vector2 branchesVelocities = Vector2.UnitY * BranchSpeed;
    private readonly Vector2 cloudVelocities = Vector2.UnitY * CloudSpeed;
    private Routine cloudRoutine;
    private bool _skyDressed;
    private Rigidbody2D? _cartBody, _groundBody;

    /// <summary>The tint every cloud gets: the sky picture's average colour.</summary>
    public Color ColorSky => colorSky;
    public Routine CloudRoutine => cloudRoutine;

    // The level's first resume can come before this behaviour's start-up (when the level
    // opens without its rules window), so the sky and its colour are ready from the moment the
    // level switches the descent on: the first cloud is already tinted.
    protected override void Awake() => DressSky();

    protected override void Start()
    {
        StartCoroutine(InstantiateBranches(branchCouples, 3f, 3.5f));
        ground?.SetActive(false);
        DressSky();
        foreach (var o in objectsToDisappear) o?.SetActive(false);
    }

    private void DressSky()
    {
        if (_skyDressed) return;
        _skyDressed = true;
        int series = Session.Series;
        if (ground is not null) ground.SetPicture(At(grounds, series));
        if (sky is not null) sky.SetPicture(At(skies, series));
        texture = sky?.GetPicture();
        if (texture is not null) colorSky = TakingAverageColorFromTexture(texture);
        _cartBody = cart?.GetComponent<Rigidbody2D>();
        _groundBody = ground?.GetComponent<Rigidbody2D>();
    }

    private static Sprite? At(Sprite?[] array, int i) => (uint)i < (uint)array.Length ? array[i] : null;

    /// <summary>The average colour of a picture; the two channels that do not dominate get a step of lift.</summary>
    public static Color TakingAverageColorFromTexture(Sprite tex)
    {
        var px = tex.ReadPixels32(out int w, out int h);
        return AverageColor(px, w * h);
    }

    /// <summary>The averaging itself over <paramref name="n"/> straight RGBA pixels.</summary>
    public static Color AverageColor(byte[] rgba, int n)
    {
        float r = 0, g = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            r += rgba[i * 4];
            g += rgba[i * 4 + 1];
            b += rgba[i * 4 + 2];
        }
        if (r > g && r > b) { g += 255; b += 255; }
        else if (g > b && g > r) { r += 255; b += 255; }
        else { r += 255; g += 255; }
        return Color.FromBytes(Channel(r, n), Channel(g, n), Channel(b, n), 255);
    }

    private static byte Channel(float sum, int n) => (byte)((int)(sum / n) % 256);

    protected override void Update()
    {
        if (shadow is not null && cart is not null)
        {
            var s = shadow.Transform.Position;
            shadow.Transform.Position = new Vector3(cart.Transform.Position.X + ShadowLead, s.Y, s.Z);
        }
        float top = Session.Borders.Top + RemoveAboveView;
        for (int i = activeObjects.Count - 1; i >= 0; i--)
        {
            var o = activeObjects[i].Target;
            if (o is null || !GameObject.Alive(o)) continue;
            if (o.Transform.Position.Y > top)
            {
                activeObjects.RemoveAt(i);
                Engine.Destroy(o);
            }
        }
        if (_cartBody is not null && cart is not null && cartPosition is not null &&
            _cartBody.Velocity != Vector2.Zero && cart.Transform.Position.Y <= cartPosition.Transform.Position.Y)
            _cartBody.Velocity = Vector2.Zero;
        if (ground is { ActiveSelf: true })
        {
            if (_groundBody is not null && _groundBody.Velocity != Vector2.Zero)
            {
                if (groundPosition is not null && ground.Transform.Position.Y >= groundPosition.Transform.Position.Y)
                {
                    _groundBody.Velocity = Vector2.Zero;
                    if (_cartBody is not null) _cartBody.Velocity = new Vector2(0, -CartSink);
                    shadow?.SetActive(true);
                }
            }
            return;
        }
        if (Session.Clock.Shown is >= LandingTo and <= LandingFrom)
        {
            StopAllCoroutines();
            ShowGround();
        }
    }

    /// <summary>The landing: the ground comes up from below the view.</summary>
    public void ShowGround()
    {
        if (ground is null) return;
        var g = ground.Transform.Position;
        ground.Transform.Position = new Vector3(g.X, Session.Borders.Bottom - GroundStartBelowView, Depth);
        ground.SetActive(true);
        if (shadow is not null && cart is not null)
        {
            var s = shadow.Transform.Position;
            shadow.Transform.Position = new Vector3(cart.Transform.Position.X, s.Y, Depth);
        }
        _groundBody ??= ground.GetComponent<Rigidbody2D>();
        if (_groundBody is not null) _groundBody.Velocity = new Vector2(0, GroundRise);
    }

    /// <summary>Makes one or two clouds every half second to second, until a pause or the end.</summary>
    public IEnumerator InstantiateClouds(GameObject? obj, Sprite[] sprites, float timeMin, float timeMax)
    {
        while (true)
        {
            if (score is null || pause is null || pause.paused || score.gameOver) yield break;
            for (int i = 0; i < Random.Range(1, 3); i++)
            {
                float x = Random.Range(Session.Borders.Left, Session.Borders.Right);
                PrepareObject(obj, sprites, new Vector3(x, Session.Borders.Bottom - SpawnBelowView, Depth));
            }
            yield return WaitSeconds(Random.Range(timeMin, timeMax));
        }
    }

    /// <summary>Sends a branch pair up every 3 to 3.5 seconds of play, at one of the pairs' own x positions.</summary>
    public IEnumerator InstantiateBranches(GameObject? obj, float timeMin, float timeMax)
    {
        while (true)
        {
            if (score is null || pause is null || score.gameOver) yield break;
            if (!pause.paused && obj is { ChildCount: > 0 })
            {
                var pair = obj.GetChild(Random.Range(0, obj.ChildCount));
                PrepareObject(pair, new Vector3(pair.Transform.Position.X, Session.Borders.Bottom - SpawnBelowView, Depth), branchesVelocities);
            }
            yield return WaitSeconds(Random.Range(timeMin, timeMax));
        }
    }

    /// <summary>Copies a cloud with one of the pictures, tinted with the sky's colour.</summary>
    public GameObject? PrepareObject(GameObject? obj, Sprite[] sprites, Vector3 position)
    {
        if (obj is null) return null;
        var copy = Engine.Instantiate(obj, position, 0f, GameObject);
        if (copy.GetComponent<SpriteRenderer>() is { } r)
        {
            if (sprites.Length > 0) r.Sprite = sprites[Random.Range(0, sprites.Length)];
            r.Color = colorSky;
        }
        if (copy.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = cloudVelocities;
        AddObjectToList(copy);
        return copy;
    }

    /// <summary>Copies a branch pair, rising at <paramref name="velocity"/>.</summary>
    public GameObject? PrepareObject(GameObject? obj, Vector3 position, Vector2 velocity)
    {
        if (obj is null) return null;
        var copy = Engine.Instantiate(obj, position, 0f, GameObject);
        if (copy.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = velocity;
        AddObjectToList(copy);
        return copy;
    }

    public void AddObjectToList(GameObject? instantiated)
    {
        if (instantiated is null) return;
        // Clouds and branches stand still while the game is paused; the ground goes on rising.
        instantiated.HeldByPause = PauseHold.Body;
        activeObjects.Add(new ObjectRef(instantiated));
    }

    /// <summary>Stops every cloud and branch pair and the clouds' coming, as the game ends.</summary>
    public void Halt()
    {
        foreach (var entry in activeObjects)
            if (entry.Target is { } o && GameObject.Alive(o) && o.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
        if (cloudRoutine.HasValue) StopCoroutine(cloudRoutine);
    }

    /// <summary>No more clouds come while the game is paused (the scene holds the risen ones still).</summary>
    public void OnPause()
    {
        if (cloudRoutine.HasValue) StopCoroutine(cloudRoutine);
    }

    /// <summary>Every cloud and branch pair rises at its speed again and a new cloud routine starts.</summary>
    public void OnResume()
    {
        foreach (var entry in activeObjects)
        {
            if (entry.Target is not { } o || !GameObject.Alive(o) || o.GetComponent<Rigidbody2D>() is not { } rb) continue;
            rb.Velocity = o.Name.Contains("Cloud", StringComparison.Ordinal) ? cloudVelocities : branchesVelocities;
        }
        // Once the ground is coming up no more clouds come, even after a pause.
        if (ground is { ActiveSelf: true }) return;
        if (cloudRoutine.IsRunning) StopCoroutine(cloudRoutine);
        cloudRoutine = StartCoroutine(InstantiateClouds(cloud, clouds, 0.5f, 1f));
    }
}
