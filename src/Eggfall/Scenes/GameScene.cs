using System.Numerics;
using Eggfall.Bosses;
using Eggfall.Cart;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Builds the game scene: stage, ground, cart, HUD, windows, bosses and the spawner with its templates.</summary>
public static class GameScene
{
    public const float CartY = -3.45f;
    public const float GroundY = -4.55f;
    /// <summary>The game scene's gravity. Falling objects keep one gravity scale (a resume puts
    /// them back on it), and with this gravity an egg takes about 3.4 s from the drop height to the
    /// cart, so it is catchable (3 s old) before it gets there.</summary>
    public static readonly Vector2 WorldGravity = new(0f, -4.905f);

    /// <summary>Which layers meet in the game scene; everything else passes through. Falling objects
    /// only meet each other on the shooting level, where the cart's shots (still on the falling
    /// layer) must meet the bombs.</summary>
    public static void SetUpLayers(PhysicsSettings physics, bool shootingLevel)
    {
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++) physics.SetCollision(a, b, false);
        int[] falling = { Layers.Falling, Layers.Catchable };
        foreach (var f in falling)
        {
            physics.SetCollision(f, Layers.Cart, true);
            physics.SetCollision(f, Layers.Ground, true);
            physics.SetCollision(f, Layers.Falling, shootingLevel);
            physics.SetCollision(f, Layers.Catchable, shootingLevel);
            physics.SetCollision(f, Layers.Projectile, true);
        }
        physics.SetCollision(Layers.Projectile, Layers.Cart, true);
        physics.SetCollision(Layers.Projectile, Layers.Boss, true);
        physics.SetCollision(Layers.CartBody, Layers.Boss, true);
        physics.SetCollision(Layers.CartBody, Layers.Sky, true);
        physics.SetCollision(Layers.BossFoot, Layers.Ground, true);
    }

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        var content = b.Content;
        var anims = GameContent.Animations(content);
        SetUpLayers(scene.Engine.Physics, scene.Engine.Session.CurrentLevel?.Mode == LevelMode.Shooting);
        scene.Engine.Physics.Gravity = WorldGravity;

        // Camera
        var camGo = b.Object("Main Camera", null, 0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Background = Color.FromBytes(0x9C, 0xCF, 0xEA);
        var cameraScript = camGo.AddComponent<CameraScript>();
        yield return 0.05f;

        // Stage. The backdrop of the climate played shows from the first frame: a window reads its
        // drawings now, while the rest of the scene is built (the level picks it as it starts).
        if (!b.Engine.Session.IsFree && b.Engine.Session.Series is >= 0 and < 4 and var shown)
        {
            content.ReadAhead($"bg_series_{shown}");
            content.ReadAhead($"deco_series_{shown}");
        }
        var stage = b.Sprite("Stage", "bg_series_0", null, 0, 0, SortingLayerNames.Background, 0);
        var decoration = b.Sprite("Decoration", "deco_series_0", null, 0, -3.2f, SortingLayerNames.Background, 1);
        var ground = b.Sprite("Ground", "ground", null, 0, GroundY, SortingLayerNames.Default, 2);
        ground.GetComponent<SpriteRenderer>()!.DrawSize = new Vector2(40f, 0.9f);
        ground.Layer = Layers.Ground;
        var groundCollider = ground.AddComponent<BoxCollider2D>();
        // Far wider than any view: a roadrunner sent off the screen by a leap sped up by pauses still lands.
        groundCollider.Size = new Vector2(400f, 0.5f);
        groundCollider.Offset = new Vector2(0, -0.05f);
        var platform = ground.AddComponent<GroundStrip>();
        EnvironmentStage.Parallax(camGo, stage, decoration);
        yield return 0.2f;

        // The level's behaviours, on the HUD object
        var canvasGo = b.Object("Canvas");
        canvasGo.AddComponent<AssistPace>();
        var ui = GameParts.AddTo(canvasGo);
        var music = canvasGo.AddComponent<AudioSource>();
        music.Loop = true;
        music.IsMusic = true;
        ui.Stage.songThemes = music;
        ui.Rules.mainCamera = cameraScript;
        ui.Stage.stage = stage;
        ui.Stage.decoration = decoration;
        for (int i = 0; i < 4; i++)
        {
            ui.Stage.series[i] = b.Art($"bg_series_{i}");
            ui.Stage.decorationsSeries[i] = b.Art($"deco_series_{i}");
            ui.Stage.stages[i] = b.Art($"bg_free_{i}");
            ui.Stage.decorations[i] = b.Art($"deco_free_{i}");
            ui.Stage.clipsSeries[i] = content.Clip($"music_series_{i}");
            ui.Stage.clips[i] = content.Clip($"music_free_{i}");
        }
        yield return 0.4f;

        // Spawner and templates
        var spawnerGo = b.Object("Egg Instantiater");
        var spawner = spawnerGo.AddComponent<Spawner>();
        spawner.score = ui.Score;
        spawner.pause = ui.Pause;
        var countdown = spawnerGo.AddComponent<Countdown>();
        countdown.score = ui.Score;
        countdown.pause = ui.Pause;
        countdown.hud = ui.Hud;
        countdown.lastSecondsSound = spawnerGo.AddComponent<AudioSource>();
        countdown.lastSecondsSound.Clip = b.Content.Clip(Sounds.CountdownTick);
        countdown.lastSecondsSound.FollowsEffectsVolume = true;
        ui.Rules.spawner = spawner;
        ui.Pause.spawner = spawner;
        platform.score = ui.Score;
        platform.spawner = spawner;
        var templates = b.Object("Templates");
        spawner.eggs = new[]
        {
            Falling(b, templates, "Normal Egg", Tags.NormalEgg, "egg", 0.3f, anims.Egg, Sounds.EggCrack),
            Falling(b, templates, "Rotten Egg", Tags.RottenEgg, "rotten_egg", 0.3f, anims.RottenEgg, Sounds.RottenSplat),
            MakeBomb(b, templates, anims.Bomb),
            Falling(b, templates, "Heart Item", Tags.HeartItem, "heart_item", 0.34f, anims.Heart, Sounds.ItemLand),
            Falling(b, templates, "Speed Item", Tags.SpeedItem, "speed_item", 0.34f, anims.Speed, Sounds.ItemLand),
            Falling(b, templates, "Shield Item", Tags.ShieldItem, "shield_item", 0.34f, anims.Shield, Sounds.ItemLand),
        };
        templates.SetActive(false);
        // As many copies as are ever falling at once are made ready now, so dropping them in play
        // makes nothing new: eggs and bombs come thick and fast in free mode, power-ups one at a time.
        for (int i = 0; i < spawner.eggs.Length; i++) b.Scene.PrepareCopies(spawner.eggs[i], i < 3 ? ReadyFalling : ReadyPowerUps);
        yield return 0.55f;

        // Cart
        var car = BuildCart(b, ui, spawner, anims, out var carBody);
        ui.Rules.car = car;

        // HUD, hold buttons and windows
        var goal = GameHud.Build(b, ui, car);
        goal.spawner = spawner;
        if (b.Engine.Session.Demo.Active) AttractBanner.Build(b, ui);
        yield return 0.8f;

        // Bosses and the sky descent
        var characters = b.Object("Characters");
        ui.Characters = characters;
        goal.owl = OwlStage.Build(b, characters, ui, spawner).GetComponent<Owl>();
        BossStage.Build(b, characters, ui, spawner, anims);
        // The bosses stand still while the game is paused, their animations too.
        for (int i = 0; i < characters.ChildCount; i++) characters.GetChild(i).HeldByPause = PauseHold.Body | PauseHold.Animation;
        ui.SkyMode = EnvironmentStage.SkyDescent(b, ui, car, camGo, stage, decoration, ground);
        EnvironmentStage.BuildWeather(b, car, stage);
        carBody.score = ui.Score;
        yield return 1f;
    }

    private const int ReadyFalling = 24;
    private const int ReadyPowerUps = 2;


    internal static GameObject Falling(Build b, GameObject parent, string name, string tag, string art, float radius,
        AnimatorController controller, string landSound)
    {
        var go = b.Sprite(name, art, parent, 0, 0, SortingLayerNames.Default, 20);
        go.Tag = tag;
        go.Layer = Layers.Falling;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = RigidBodyValues.gravity;
        rb.AngularDrag = RigidBodyValues.angularDrag;
        rb.Drag = RigidBodyValues.linearDrag;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = b.Content.Clip(landSound);
        go.AddComponent<Animator>().Controller = controller;
        go.AddComponent<Item>();
        return go;
    }

    private static GameObject MakeBomb(Build b, GameObject parent, AnimatorController controller)
    {
        var go = Falling(b, parent, "Bomb", Tags.Bomb, "bomb", 0.36f, controller, Sounds.BombExplode);
        var blast = b.Sprite("Blast", "explosion_1", go, 0, 0.2f, SortingLayerNames.Foreground, 5);
        blast.SetActive(false);
        b.Sprite("Fuse", "bomb_fuse", go, 0.22f, 0.42f, SortingLayerNames.Default, 21);
        return go;
    }

    private static Car BuildCart(Build b, GameParts ui, Spawner spawner, Animations anims, out CarBody carBody)
    {
        var markers = b.Object("Cart Positions");
        var positions = new[]
        {
            b.Object("Start Position", markers, 0, CartY),
            b.Object("Boss Position", markers, -3f, CartY),
            b.Object("Sky Position", markers, 0, EnvironmentStage.CartSkyY),
        };
        var cartGo = b.Object("Cart", null, 0, CartY);
        cartGo.Layer = Layers.Cart;
        var rb = cartGo.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        rb.Drag = 1.5f;
        var catcher = cartGo.AddComponent<BoxCollider2D>();
        catcher.Size = new Vector2(1.9f, 0.45f);
        catcher.Offset = new Vector2(0, 0.3f);
        var audio = cartGo.AddComponent<AudioSource>();
        cartGo.AddComponent<Animator>().Controller = anims.Cart;
        var car = cartGo.AddComponent<Car>();
        var body = b.Sprite("Body", "cart_body", cartGo, 0, 0.05f, SortingLayerNames.Default, 30);
        var wheels = new[]
        {
            b.Sprite("Wheel Left", "wheel", cartGo, -0.68f, -0.55f, SortingLayerNames.Default, 31),
            b.Sprite("Wheel Right", "wheel", cartGo, 0.68f, -0.55f, SortingLayerNames.Default, 31),
        };
        foreach (var w in wheels) w.AddComponent<Animator>().Controller = anims.Wheel;
        var bubble = b.Sprite("Shield Bubble", "shield_bubble", cartGo, 0, 0.15f, SortingLayerNames.Default, 32);
        bubble.SetActive(false);
        CartCannon.Build(b, cartGo, spawner);

        var bodyCollider = b.Object("Body Collider", cartGo, 0, -0.1f);
        bodyCollider.Layer = Layers.CartBody;
        bodyCollider.AddComponent<BoxCollider2D>().Size = new Vector2(2.0f, 0.9f);
        carBody = bodyCollider.AddComponent<CarBody>();
        carBody.cart = car;
        carBody.audioSource = bodyCollider.AddComponent<AudioSource>();
        carBody.audioSource.FollowsEffectsVolume = true;
        carBody.clip = b.Content.Clip(Sounds.Bump);

        car.speed = 6f;
        car.audioSource = audio;
        car.airSound = b.Content.Clip(Sounds.AirRush);
        car.wheels = wheels;
        car.positions = positions;
        car.sprite = body;
        car.clips = new AudioClip?[]
        {
            b.Content.Clip(Sounds.EggCatch), b.Content.Clip(Sounds.CatchOther), b.Content.Clip(Sounds.BombHit),
            b.Content.Clip(Sounds.Heart), b.Content.Clip(Sounds.Speed), b.Content.Clip(Sounds.Shield),
        };
        car.score = ui.Score;
        car.pause = ui.Pause;
        car.spawner = spawner;
        car.feedback = BuildFeedback(b, cartGo);
        return car;
    }

    /// <summary>How many answers above the cart may show at once; a new one takes the oldest plate.</summary>
    private const int FeedbackSlots = 5;

    /// <summary>The plates that answer above the cart: not in the cart's tree, so an answer stays
    /// where the catch happened as the cart drives on.</summary>
    private static CatchFeedback BuildFeedback(Build b, GameObject cartGo)
    {
        var holder = b.Object("Cart Feedback");
        var feedback = holder.AddComponent<CatchFeedback>();
        feedback.cart = cartGo.Transform;
        var slots = new GameObject[FeedbackSlots];
        for (int i = 0; i < slots.Length; i++)
        {
            var plate = b.Image("Answer " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "hud_plate", holder, 0, 0, 1.9f, 0.62f, SortingLayerNames.UI, 20 + 2 * i);
            plate.GetComponent<Image>()!.RaycastTarget = false;
            b.Label("Words", "", plate, 0, 0.01f, 1.6f, 0.5f, 0.38f, CatchFeedback.Good, SortingLayerNames.UI, 21 + 2 * i, bold: true);
            slots[i] = plate;
        }
        feedback.slots = slots;
        return feedback;
    }
}
