using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>
/// A short answer above the cart to everything it meets: "+1" for a caught egg, "+1 life",
/// "Speed up!" and "Shield on!" for the power-ups, "-1 life" or "-10 eggs" for a hit, "Blocked!"
/// when the shield takes it. Each answer is a small plate with its words that pops up, rises and
/// fades; a few plates are made with the scene and reused in turn, so play makes nothing new.
/// </summary>
public sealed class CatchFeedback : Behaviour
{
    public const string Egg = "+1";
    public const string Life = "+1 life";
    public const string Speed = "Speed up!";
    public const string Shield = "Shield on!";
    public const string LifeLost = "-1 life";
    public const string EggsLost = "-10 eggs";
    public const string Blocked = "Blocked!";
    public const string Boom = "Boom!";
    public const string Crash = "Crash!";

    /// <summary>Every answer a plate may show: their letters are made with the scene.</summary>
    private static readonly string[] Answers = { Egg, Life, Speed, Shield, LifeLost, EggsLost, Blocked, Boom, Crash };

    /// <summary>Seconds an answer shows; it rises <see cref="Rise"/> units meanwhile.</summary>
    public const float Lifetime = 0.8f;
    private const float Rise = 0.9f;
    private const float PopSeconds = 0.12f;
    private const float PopScale = 1.3f;
    private const float FadeFrom = 0.5f;
    /// <summary>Height above the cart's centre where an answer appears.</summary>
    private const float StartHeight = 1.15f;

    public static readonly Color Good = Color.FromBytes(0x2E, 0x7D, 0x32);
    public static readonly Color Bad = Color.FromBytes(0xB3, 0x26, 0x1E);
    public static readonly Color Neutral = Color.FromBytes(0x3B, 0x2A, 0x1A);

    /// <summary>The reusable answers: a plate image with a text child each, hidden when idle.</summary>
    public GameObject[] slots = Array.Empty<GameObject>();
    public Transform? cart;

    private float[] _age = Array.Empty<float>();
    private Vector3[] _from = Array.Empty<Vector3>();
    private Image?[] _plates = Array.Empty<Image?>();
    private Text?[] _texts = Array.Empty<Text?>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _plateSizes = Array.Empty<Vector2>();
    private int _next;

    /// <summary>The words shown last (tests, reports); null before the first answer.</summary>
    public string? LastShown { get; private set; }

    protected override void Awake()
    {
        _age = new float[slots.Length];
        _from = new Vector3[slots.Length];
        _plates = new Image?[slots.Length];
        _texts = new Text?[slots.Length];
        _colors = new Color[slots.Length];
        _plateSizes = new Vector2[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            _age[i] = Lifetime;
            _plates[i] = slots[i].GetComponent<Image>();
            _plateSizes[i] = _plates[i]?.Size ?? Vector2.Zero;
            _texts[i] = slots[i].GetComponentInChildren<Text>(includeInactive: true);
            if (_texts[i] is { } t) t.AlsoShows = Answers;
            slots[i].SetActive(false);
        }
    }

    /// <summary>Shows <paramref name="words"/> above the cart in <paramref name="color"/>, in the
    /// oldest plate when all are in use.</summary>
    public void Show(string words, Color color)
    {
        if (slots.Length == 0 || cart is null) return;
        int i = _next;
        _next = (_next + 1) % slots.Length;
        _age[i] = 0f;
        _from[i] = cart.Position + new Vector3(0f, StartHeight, 0f);
        _colors[i] = color;
        LastShown = words;
        if (_texts[i] is { } t)
        {
            t.Value = words;
            t.Color = color;
        }
        var go = slots[i];
        go.Transform.Position = _from[i];
        go.SetActive(true);
        Place(i);
    }

    /// <summary>How many answers show now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < slots.Length; i++) if (slots[i].ActiveSelf) n++;
            return n;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].ActiveSelf) continue;
            _age[i] += dt;
            if (_age[i] >= Lifetime)
            {
                slots[i].SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        float age = _age[i];
        float k = age / Lifetime;
        // Quick to rise, slowing at the top.
        float up = Rise * (1f - (1f - k) * (1f - k));
        var go = slots[i];
        go.Transform.Position = _from[i] + new Vector3(0f, up, 0f);
        // The pop grows the plate and draws its words larger as a picture, so they are not laid
        // out anew at each size the pop passes through.
        float scale = age < PopSeconds ? 1f + (PopScale - 1f) * (1f - age / PopSeconds) : 1f;
        float alpha = k <= FadeFrom ? 1f : 1f - (k - FadeFrom) / (1f - FadeFrom);
        if (_plates[i] is { } p)
        {
            p.Size = _plateSizes[i] * scale;
            p.Color = Color.White.WithAlpha(alpha);
        }
        if (_texts[i] is { } t)
        {
            t.PictureScale = scale;
            t.Color = _colors[i].WithAlpha(alpha);
        }
    }
}
