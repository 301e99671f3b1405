using Eggfall.Platform;
using Parameters = Eggfall.Gameplay.AnimatorParameters;

namespace Eggfall.Content;

// The owl's animations: flapping while it cruises, fluttering in its dive, a flash when an egg
// strikes it and a tumble when it falls. Its behaviour turns it to face the way it flies through
// the horizontal scale, so no clip here touches ScaleX or the position.
public sealed partial class Animations
{
    private AnimatorController? _owl;

    public AnimatorController Owl => _owl ??= MakeOwl();

    private AnimatorController MakeOwl()
    {
        var cruise = new AnimationClip("Idle", 0.5f, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f, 0.25f }, sprites: Art("owl_fly_1", "owl_fly_2")),
            new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, 0.25f, 0.5f }, new[] { 1f, 0.95f, 1f }),
        });
        var dive = new AnimationClip("Attack", 0.24f, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f, 0.12f }, sprites: Art("owl_attack", "owl_attack_2")),
        });
        var hit = new AnimationClip("Hitted", 0.45f, false, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f }, sprites: Art("owl_hit")),
            new AnimationTrack("", AnimatedProperty.ColorG, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.45f }, new[] { 0.45f, 1f, 0.45f, 1f, 1f }),
            new AnimationTrack("", AnimatedProperty.ColorB, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.45f }, new[] { 0.45f, 1f, 0.45f, 1f, 1f }),
            new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, 0.12f, 0.3f }, new[] { 0.86f, 1.06f, 1f }),
        });
        var fall = new AnimationClip("Dead", 1.2f, false, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f }, sprites: Art("owl_dead")),
            new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, 1.2f }, new[] { 0f, -270f }),
            new AnimationTrack("", AnimatedProperty.ColorG, new[] { 0f }, new[] { 1f }),
            new AnimationTrack("", AnimatedProperty.ColorB, new[] { 0f }, new[] { 1f }),
        });
        // Once down it stays down: the defeat leaves no way out of "Dead", and a late egg's hit
        // trigger cannot pull the owl back into the hit flash.
        var transitions = new[]
        {
            new AnimatorTransition(null, "Dead", new[] { new AnimatorCondition(Parameters.Dead) }),
            new AnimatorTransition("Idle", "Hitted", new[] { new AnimatorCondition(Parameters.Hit) }),
            new AnimatorTransition("Attack", "Hitted", new[] { new AnimatorCondition(Parameters.Hit) }),
            new AnimatorTransition("Hitted", "Idle", Array.Empty<AnimatorCondition>(), atEnd: true),
            new AnimatorTransition("Idle", "Attack", new[] { new AnimatorCondition(Parameters.Attack) }),
            new AnimatorTransition("Attack", "Idle", new[] { new AnimatorCondition(Parameters.Attack, false) }),
        };
        return new AnimatorController("Owl", "Idle",
            new[] { new AnimatorState("Idle", cruise), new AnimatorState("Attack", dive), new AnimatorState("Hitted", hit), new AnimatorState("Dead", fall) },
            bools: new[] { Parameters.Attack, Parameters.Dead }, triggers: new[] { Parameters.Hit }, transitions: transitions);
    }
}
