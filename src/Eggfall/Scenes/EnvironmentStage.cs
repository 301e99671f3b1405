using System.Numerics;
using Eggfall.Cart;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenery;

namespace Eggfall.Scenes;

/// <summary>Builds the game scene's environment: the sky descent, the weather and the layers
/// that keep the stage lined up with the view.</summary>
public static class EnvironmentStage
{
    /// <summary>Where the cart hangs during the descent: in the middle of the view, well below the
    /// clock sign, so branches coming up from below can be seen in time.</summary>
    public const float CartSkyY = 0.5f;
    /// <summary>The top of the landing ground once it has stopped.</summary>
    public const float LandingSurfaceY = -4.0f;
    /// <summary>The cart's height above the surface its wheels stand on.</summary>
    private const float CartAboveSurface = 0.77f;
    private static readonly Vector2 LandingGroundSize = new(26f, 16f);
    /// <summary>Distance from the landing ground's centre up to its surface (the picture's sand line lies 1.1 below its top).</summary>
    private const float GroundSurfaceAboveCentre = 16f / 2 - 1.1f;
    private static readonly Vector2 BranchSize = new(14f, 1.3f);
    /// <summary>Half the opening between the two branches of a pair.</summary>
    public const float BranchGap = 1.7f;
    private const float BranchThickness = 0.45f;
    /// <summary>The leafy last bit of a branch tip does not hurt.</summary>
    private const float SoftTip = 0.3f;
    private const float SlipperyCartMass = 0.0004f;
    /// <summary>Rain and snow start anywhere in one band over the stage, this wide and tall and
    /// centred this high, wider than any window shows.</summary>
    private static readonly Vector2 WeatherArea = new(40f, 11f);
    private const float WeatherY = 5.6f;

    public static bool IsSkyLevel(Engine engine) => engine.Session.CurrentLevel?.Mode == LevelMode.SkyDescent;

    private const int ReadyClouds = 20;
    private const int ReadyPairs = 3;

    /// <summary>The sky descent's object (inactive until the level turns it on) and everything it moves.</summary>
    public static GameObject SkyDescent(Build b, GameParts ui, Car car, GameObject camera, params GameObject[] stageToHide)
    {
        var skyGo = b.Object("SkyMode");
        // Inactive before anything is added, so nothing on it wakes before the level asks for it.
        skyGo.SetActive(false);
        var skyBack = b.Sprite("Sky", "sky_gradient", skyGo, 0, 0, SortingLayerNames.Background, 2);
        skyBack.GetComponent<SpriteRenderer>()!.DrawSize = new Vector2(40f, 10.4f);
        skyBack.AddComponent<ParallaxEffect>().front = camera;

        var templates = b.Object("Sky Templates", skyGo);
        templates.SetActive(false);
        var cloud = b.Sprite("Cloud", "cloud_1", templates, 0, 0, SortingLayerNames.Background, 4);
        cloud.Layer = Layers.Sky;
        Floating(cloud);

        var couples = b.Object("Branch Couples", templates);
        float border = 5f * b.Engine.ScreenWidth / Math.Max(1, b.Engine.ScreenHeight) - 1.4f;
        float spread = Math.Clamp(border - 1.5f, 0f, 4.5f);
        string[] names = { "Branches Far Left", "Branches Left", "Branches Middle", "Branches Right", "Branches Far Right" };
        for (int i = 0; i < names.Length; i++) BranchPair(b, couples, names[i], (i - 2) * spread / 2);

        var ground = b.Sprite("Landing Ground", "sky_ground", skyGo, 0, -20f, SortingLayerNames.Default, 3);
        ground.GetComponent<SpriteRenderer>()!.DrawSize = LandingGroundSize;
        Floating(ground);
        ground.SetActive(false);
        var groundMark = b.Object("Ground Position", skyGo, 0, LandingSurfaceY - GroundSurfaceAboveCentre);
        var cartMark = b.Object("Cart Position", skyGo, 0, LandingSurfaceY + CartAboveSurface);
        var shadow = b.Sprite("Cart Shadow", "cart_shadow", skyGo, 0, LandingSurfaceY, SortingLayerNames.Default, 6);
        shadow.GetComponent<SpriteRenderer>()!.DrawSize = new Vector2(2.3f, 0.42f);
        shadow.SetActive(false);

        var sky = skyGo.AddComponent<SkyMode>();
        sky.clouds = new[] { b.Art("cloud_1"), b.Art("cloud_2"), b.Art("cloud_3") };
        var skyArt = b.Art("sky_gradient");
        var groundArt = b.Art("sky_ground");
        sky.skies = new Sprite?[] { skyArt, skyArt, skyArt, skyArt };
        sky.grounds = new Sprite?[] { groundArt, groundArt, groundArt, groundArt };
        sky.sky = skyBack;
        sky.cloud = cloud;
        sky.ground = ground;
        sky.groundPosition = groundMark;
        sky.cart = car.GameObject;
        sky.cartPosition = cartMark;
        sky.shadow = shadow;
        sky.branchCouples = couples;
        sky.objectsToDisappear = stageToHide;
        sky.score = ui.Score;
        sky.pause = ui.Pause;

        // The cart is moved by velocities alone on the way down; its glide drag would slow its settling.
        if (IsSkyLevel(b.Engine) && car.GameObject.GetComponent<Rigidbody2D>() is { } cartBody) cartBody.Drag = 0f;
        if (IsSkyLevel(b.Engine))
        {
            // The clouds and branch pairs on their way up at once are made ready before the descent.
            b.Scene.PrepareCopies(cloud, ReadyClouds);
            for (int i = 0; i < couples.ChildCount; i++) b.Scene.PrepareCopies(couples.GetChild(i), ReadyPairs);
        }
        return skyGo;
    }

    /// <summary>A body moved only by the velocity it is given.</summary>
    private static void Floating(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.FreezeRotation = true;
    }

    /// <summary>Two branches reaching in from either side, with an opening centred on <paramref name="x"/>.</summary>
    private static void BranchPair(Build b, GameObject parent, string name, float x)
    {
        var pair = b.Object(name, parent, x, 0);
        pair.Tag = Tags.Branch;
        pair.Layer = Layers.Sky;
        Floating(pair);
        float reach = BranchSize.X / 2 + BranchGap;
        var left = b.Sprite("Branch Left", "sky_branch_left", pair, -reach, 0, SortingLayerNames.Default, 8);
        left.GetComponent<SpriteRenderer>()!.DrawSize = BranchSize;
        var right = b.Sprite("Branch Right", "sky_branch_right", pair, reach, 0, SortingLayerNames.Default, 8);
        right.GetComponent<SpriteRenderer>()!.DrawSize = BranchSize;
        // The colliders sit on the pair's own body, so the cart's body meets them.
        float hurt = BranchSize.X - SoftTip;
        foreach (int side in new[] { -1, 1 })
        {
            var c = pair.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(hurt, BranchThickness);
            c.Offset = new Vector2(side * (BranchGap + SoftTip + hurt / 2), 0);
        }
    }

    /// <summary>The weather object: rain and snow effects, the thunder flash and the weather's sounds.</summary>
    public static Weather BuildWeather(Build b, Car car, GameObject stage)
    {
        var go = b.Object("Climate");
        var rain = b.Object(Weather.Rain, go, 0, WeatherY);
        var rainFx = rain.AddComponent<ParticleEffect>();
        rainFx.Sprite = b.Art("raindrop");
        rainFx.Area = WeatherArea;
        rainFx.Velocity = new Vector2(-0.6f, -11f);
        rainFx.Rate = 140f;
        rainFx.Lifetime = 1.1f;
        rainFx.MaxParticles = 180;
        rainFx.ParticleSize = new Vector2(0.12f, 0.26f);
        rainFx.SortingLayerName = SortingLayerNames.Foreground;
        rainFx.SortingOrder = 2;
        rain.SetActive(false);
        var snow = b.Object("Snow", go, 0, WeatherY);
        var snowFx = snow.AddComponent<ParticleEffect>();
        snowFx.Sprite = b.Art("snowflake");
        snowFx.Area = WeatherArea;
        snowFx.Velocity = new Vector2(0.3f, -1.6f);
        snowFx.Spread = 0.4f;
        snowFx.Rate = 14f;
        snowFx.Lifetime = 7f;
        snowFx.MaxParticles = 110;
        snowFx.ParticleSize = new Vector2(0.22f, 0.22f);
        snowFx.SortingLayerName = SortingLayerNames.Foreground;
        snowFx.SortingOrder = 1;
        snow.SetActive(false);
        var effectsGo = b.Object(Weather.EffectsChild, go);
        var effects = effectsGo.AddComponent<AudioSource>();
        effects.FollowsEffectsVolume = true;
        var background = effectsGo.AddComponent<AudioSource>();
        background.FollowsEffectsVolume = true;
        background.Clip = b.Content.Clip(Sounds.RainLoop);
        background.Loop = true;
        background.Volume = 0.6f;
        var flash = b.Image("Blank Landscape", null, go, 0, 0, 60f, 30f, SortingLayerNames.Foreground, 40, new Color(0.93f, 0.95f, 1f, 0.82f));
        flash.GetComponent<Image>()!.RaycastTarget = false;
        flash.SetActive(false);

        var climate = go.AddComponent<Weather>();
        climate.blankLandscape = flash;
        climate.stage = stage;
        climate.effects = effects;
        climate.backgroundSound = background;
        climate.clips = new AudioClip?[] { b.Content.Clip(Sounds.Thunder) };
        climate.car = car;
        // On a slippery stage the cart is pushed by small forces; a light body gets up to about
        // 5 units a second against its drag and glides on when the push stops.
        if (car.GameObject.GetComponent<Rigidbody2D>() is { } cartBody) cartBody.Mass = SlipperyCartMass;
        return climate;
    }

    /// <summary>The stage's backdrop layers keep to the view's x.</summary>
    public static void Parallax(GameObject camera, params GameObject[] layers)
    {
        foreach (var l in layers) l.AddComponent<ParallaxEffect>().front = camera;
    }
}
