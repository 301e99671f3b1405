using System.Numerics;
using Eggfall.Bosses;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The owl of the Ice climate's last level, hidden under the characters until its level turns it on.</summary>
public static class OwlStage
{
    public const float CruiseY = 3.0f;
    // The owl is hit on its body and on the inner half of its wings.
    private static readonly Vector2 HitBox = new(1.7f, 1.3f);

    public static GameObject Build(Build b, GameObject characters, GameParts ui, Spawner spawner)
    {
        var go = b.Sprite(Tags.Bird, "owl_fly_1", characters, 0f, CruiseY, SortingLayerNames.Default, 15);
        go.Tag = Tags.Bird;
        go.Layer = Layers.Boss;
        go.AddComponent<Animator>().Controller = GameContent.Animations(b.Content).Owl;
        // A body the physics moves only once it falls: no gravity while the owl flies.
        var rb = go.AddComponent<Rigidbody2D>();
        rb.IsKinematic = false;
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        go.AddComponent<BoxCollider2D>().Size = HitBox;
        var scream = b.Content.Clip(Sounds.OwlHoot);
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = scream;
        var bird = go.AddComponent<Owl>();
        bird.bullets = new[] { spawner.eggs[0], spawner.eggs[1] };
        bird.score = ui.Score;
        bird.pause = ui.Pause;
        bird.spawner = spawner;
        bird.screamSound = scream;
        bird.hitSound = b.Content.Clip(Sounds.OwlHit);
        go.SetActive(false);
        return go;
    }
}
