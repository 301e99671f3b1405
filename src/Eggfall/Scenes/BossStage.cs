using System.Numerics;
using Eggfall.Bosses;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>
/// The ground bosses of the game scene, each hidden under the characters until its level calls it:
/// the bear (Ice 9) and the cactus (Desert 9), whose stamps drop ice and rock blocks, and the
/// roadrunner (Desert 19), which leaps across the screen and lands on its foot.
/// </summary>
public static class BossStage
{
    private const float BlockRadius = 0.36f;
    private const int ReadyBlocks = 8;
    private const float BigBlockScale = 1.45f;
    private const float SmallBlockScale = 1.05f;

    public static void Build(Build b, GameObject characters, GameParts ui, Spawner spawner, Animations anims)
    {
        var content = b.Content;
        var templates = b.Object("Block Templates");
        var ice = Blocks(b, templates, "Ice Block", "ice_block", anims.IceBlock, Sounds.IceBreak);
        var rock = Blocks(b, templates, "Rock Block", "rock_block", anims.RockBlock, Sounds.RockCrash);
        templates.SetActive(false);
        // The blocks of a stamp or two falling at once are made ready on the level whose boss drops them.
        if (b.Engine.Session.CurrentLevel is { Mode: LevelMode.MiniBoss } row)
            foreach (var block in row.Climate == Climate.Ice ? ice : rock) b.Scene.PrepareCopies(block, ReadyBlocks);

        var bear = Stamper<Bear>(b, characters, Tags.Bear, "bear_idle_1", 6.2f, -2.6f, 1.39f, 0.9f, anims.Bear, ui, spawner, ice, "dust_snow");
        bear.clips = new[] { content.Clip(Sounds.BearIdle), content.Clip(Sounds.Roar), content.Clip(Sounds.BearRoarLong) };
        Voice(bear);

        var cactus = Stamper<Cactus>(b, characters, Tags.Cactus, "cactus_idle_1", 6.4f, -2.5f, 1.6f, 0.8f, anims.Cactus, ui, spawner, rock, "dust_sand");
        cactus.clips = new[] { content.Clip(Sounds.CactusIdle), content.Clip(Sounds.Roar), content.Clip(Sounds.BearRoarLong) };
        // A drier, higher voice than the bear's.
        Voice(cactus).Pitch = 1.3f;

        BuildRoadRunner(b, characters, ui, anims);
    }

    private static GameObject[] Blocks(Build b, GameObject parent, string name, string art, AnimatorController controller, string landSound)
    {
        var big = GameScene.Falling(b, parent, name, Tags.Ice, art, BlockRadius, controller, landSound);
        big.Transform.LocalScale = new Vector3(BigBlockScale, BigBlockScale, 1f);
        var small = GameScene.Falling(b, parent, "Small " + name, Tags.Ice, art, BlockRadius, controller, landSound);
        small.Transform.LocalScale = new Vector3(SmallBlockScale, SmallBlockScale, 1f);
        return new[] { big, small };
    }

    /// <summary>The boss object: its picture on the child "Figure", a body that never moves by itself
    /// (so the cart's body still meets it), a round collider and its voice.</summary>
    private static T Boss<T>(Build b, GameObject characters, string name, string art, float x, float y, float radius,
        AnimatorController controller, GameParts ui) where T : Bear, new()
    {
        var go = b.Object(name, characters, x, y);
        go.Tag = name;
        go.Layer = Layers.Boss;
        b.Sprite("Figure", art, go, 0, 0, SortingLayerNames.Default, 15);
        go.AddComponent<Animator>().Controller = controller;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        go.AddComponent<AudioSource>();
        var boss = go.AddComponent<T>();
        boss.score = ui.Score;
        boss.pause = ui.Pause;
        go.SetActive(false);
        return boss;
    }

    /// <summary>The boss's idle sound plays from the moment the level calls it.</summary>
    private static AudioSource Voice(Bear boss)
    {
        var voice = boss.GameObject.GetComponent<AudioSource>()!;
        voice.Clip = boss.clips[0];
        voice.Loop = true;
        voice.PlayOnAwake = true;
        return voice;
    }

    private static T Stamper<T>(Build b, GameObject characters, string name, string art, float x, float y, float feet, float radius,
        AnimatorController controller, GameParts ui, Spawner spawner, GameObject[] blocks, string dust) where T : Bear, new()
    {
        var boss = Boss<T>(b, characters, name, art, x, y, radius, controller, ui);
        var go = boss.GameObject;
        var foot = b.Object("Foot", go, -0.6f, -feet);
        var step = foot.AddComponent<BearStep>();
        step.blocks = blocks;
        step.spawner = spawner;
        // The thud lives beside the foot, which switches itself off as it lands.
        var thud = b.Object("Stamp Sound", go, -0.6f, -feet).AddComponent<AudioSource>();
        thud.Clip = b.Content.Clip(Sounds.Stamp);
        step.audioSource = thud;
        boss.foot = foot;
        b.Sprite("Dust", dust, go, -0.3f, -feet + 0.15f, SortingLayerNames.Default, 16).SetActive(false);
        return boss;
    }

    private static void BuildRoadRunner(Build b, GameObject characters, GameParts ui, Animations anims)
    {
        const float feet = 1.25f;
        var runner = Boss<RoadRunner>(b, characters, Tags.RoadRunner, "roadrunner_idle", 5.2f, -2.9f, 0.7f, anims.RoadRunner, ui);
        var go = runner.GameObject;
        var content = b.Content;
        runner.clips = new[]
        {
            content.Clip(Sounds.RoadrunnerIdle), content.Clip(Sounds.RoadrunnerCall),
            content.Clip(Sounds.RoadrunnerCall3), content.Clip(Sounds.RoadrunnerTrill),
        };
        Voice(runner);
        // The landing foot is the only part of the roadrunner that meets the ground. It reaches a
        // little below the feet and well above them, so even a leap sped up by pauses cannot pass
        // through the ground strip between two physics steps.
        var foot = b.Object("Foot", go, 0, -feet + 0.3f);
        foot.Tag = Tags.RoadRunner;
        foot.Layer = Layers.BossFoot;
        foot.AddComponent<BoxCollider2D>().Size = new Vector2(0.7f, 1.2f);
        foot.SetActive(false);
        runner.foot = foot;
        b.Sprite("Dust", "dust_sand", go, 0, -feet + 0.15f, SortingLayerNames.Default, 16).SetActive(false);
    }
}
