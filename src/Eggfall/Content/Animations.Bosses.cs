/*
 * Builds the animator controllers for the bear, the cactus, the roadrunner and the falling blocks
 * out of keyframe tracks written in code. Small helpers make the tracks that several clips share:
 * Landing for the dust and the foot, Shiver for a roar, At for a single timed event. Each Make
 * method assembles its clips, wraps them in states named after the triggers that start them, and
 * joins the states with transitions. The event time in a clip has to match the keys that show the
 * same moment, as nothing links them but equal numbers.
 */
using Eggfall.Platform;
using Parameters = Eggfall.Gameplay.AnimatorParameters;
using static Eggfall.Bosses.Bear;

namespace Eggfall.Content;

// The ground bosses and their falling blocks. A boss's picture is its child "Figure", so an
// animation can squash and hop it without moving the boss's colliders or undoing the roadrunner's
// turn. Stamps switch the "Foot" on as they begin and raise TouchFloor the moment it lands, where
// the foot switches itself off; leaps raise Jump the moment the legs push off.
public sealed partial class Animations
{
    private const string Figure = "Figure";
    private const string Foot = "Foot";
    private const string Dust = "Dust";

    /// <summary>
    /// times and values are parallel: values[i] is reached at times[i], so both arrays need the
    /// same length.
    /// </summary>
    private static AnimationTrack Curve(string path, AnimatedProperty property, float[] times, float[] values) =>
        new(path, property, times, values);

    /// <summary>
    /// Each picture name belongs to the time at the same index, so adding a frame means adding to
    /// both lists.
    /// </summary>
    private AnimationTrack Frames(string path, float[] times, params string[] art) =>
        new(path, AnimatedProperty.Sprite, times, sprites: Art(art));

    /// <summary>A stamp landing at <paramref name="at"/>: the foot goes off, a puff of dust spreads and fades.</summary>
    private static IEnumerable<AnimationTrack> Landing(float at, bool foot = true)
    {
        // The foot is on from the clip's first moment, not just while it is raised; in the bear's
        // roar stamp that covers the whole roar up to 2.0.
        if (foot) yield return Curve(Foot, AnimatedProperty.Active, new[] { 0f, at }, new[] { 1f, 0f });
        // The puff lasts half a second from the landing: a stamp landing at 0.6 shows dust until
        // 1.1, inside the bear's clip of 1.3 seconds. Moving a landing later may call for a longer
        // clip.
        yield return Curve(Dust, AnimatedProperty.Active, new[] { 0f, at, at + 0.5f }, new[] { 0f, 1f, 0f });
        yield return Curve(Dust, AnimatedProperty.ScaleX, new[] { at, at + 0.5f }, new[] { 0.5f, 1.45f });
        yield return Curve(Dust, AnimatedProperty.ScaleY, new[] { at, at + 0.5f }, new[] { 0.6f, 1.1f });
        yield return Curve(Dust, AnimatedProperty.ColorA, new[] { at, at + 0.2f, at + 0.5f }, new[] { 1f, 0.9f, 0f });
    }

    /// <summary>A shiver of the figure while it roars.</summary>
    private static AnimationTrack Shiver(float from, float to)
    {
        var times = new List<float>();
        var values = new List<float>();
        times.Add(0f); values.Add(0f);
        int i = 0;
        // Swings between 1.6 and -1.6 degrees every 0.08 seconds. From 0.4 to 1.5 this makes 14
        // keys, the last at 1.44, and the zero added after the loop sets the figure upright again
        // at 1.5.
        for (float t = from; t < to; t += 0.08f, i++) { times.Add(t); values.Add(i % 2 == 0 ? 1.6f : -1.6f); }
        times.Add(to); values.Add(0f);
        return Curve(Figure, AnimatedProperty.Rotation, times.ToArray(), values.ToArray());
    }

    private static AnimationEvent[] At(float time, string name) => new[] { new AnimationEvent(time, name) };

    /// <summary>
    /// Used by the bear and the cactus. An attack starts only from idle, on the trigger that shares
    /// its name, and returns without a condition once its clip has played out, so one attack cannot
    /// cut off another.
    /// </summary>
    private static AnimatorTransition[] StampTransitions() => new AnimatorTransition[]
    {
        new(IdleState, Attack1, new[] { new AnimatorCondition(Attack1) }),
        new(IdleState, Attack2, new[] { new AnimatorCondition(Attack2) }),
        new(Attack1, IdleState, Array.Empty<AnimatorCondition>(), atEnd: true),
        new(Attack2, IdleState, Array.Empty<AnimatorCondition>(), atEnd: true),
    };

    /// <summary>
    /// In both stamps the landing time appears in several places: the height or scale keys, the
    /// change back to the idle picture, Landing and the TouchFloor event. For the first it is 0.6
    /// and for the second 2.0. Change them together, or the dust and the event will come apart from
    /// the visible impact. The squash follows 0.08 seconds later, at 0.68 and 2.08.
    /// </summary>
    private AnimatorController MakeBear()
    {
        var idle = new AnimationClip(IdleState, 1.6f, true, new[]
        {
            Frames(Figure, new[] { 0f, 0.8f }, "bear_idle_1", "bear_idle_2"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.8f, 1.6f }, new[] { 1f, 1.015f, 1f }),
        });
        // One foot up, then down hard.
        var stamp = new AnimationClip(Attack1, 1.3f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.2f, 0.6f }, "bear_idle_1", "bear_stamp", "bear_idle_1"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.2f, 0.6f, 0.68f, 0.9f }, new[] { 1f, 1.03f, 1f, 0.92f, 1f }),
            Curve(Figure, AnimatedProperty.PositionY, new[] { 0f, 0.2f, 0.5f, 0.6f }, new[] { 0f, 0.06f, 0.1f, 0f }),
        }.Concat(Landing(0.6f)).ToArray(), At(0.6f, TouchFloorEvent));
        // Arms up in a long roar, then the heaviest stamp.
        var roarStamp = new AnimationClip(Attack2, 2.6f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.15f, 1.6f, 2.0f }, "bear_idle_1", "bear_roar", "bear_stamp", "bear_idle_1"),
            Curve(Figure, AnimatedProperty.ScaleX, new[] { 0f, 0.5f, 1.5f, 1.6f }, new[] { 1f, 1.05f, 1.05f, 1f }),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.5f, 1.5f, 1.6f, 2.0f, 2.08f, 2.3f }, new[] { 1f, 1.05f, 1.05f, 1.02f, 1f, 0.9f, 1f }),
            Shiver(0.4f, 1.5f),
        }.Concat(Landing(2.0f)).ToArray(), At(2.0f, TouchFloorEvent));
        return new AnimatorController("Bear", IdleState,
            new[] { new AnimatorState(IdleState, idle), new AnimatorState(Attack1, stamp), new AnimatorState(Attack2, roarStamp) },
            triggers: new[] { Attack1, Attack2 }, transitions: StampTransitions());
    }

    /// <summary>
    /// Built like the bear, but the whole figure leaves the ground, so the height curve has to be
    /// back at 0 exactly when Landing and TouchFloor fire: at 0.55 in the short hop and at 1.9 in
    /// the high one. In the second clip the height key of 0 at 1.5 keeps the cactus on the ground
    /// through the roar; without it the rise would begin at the start of the clip.
    /// </summary>
    private AnimatorController MakeCactus()
    {
        var idle = new AnimationClip(IdleState, 1.8f, true, new[]
        {
            Frames(Figure, new[] { 0f, 0.9f }, "cactus_idle_1", "cactus_idle_2"),
            Curve(Figure, AnimatedProperty.Rotation, new[] { 0f, 0.9f, 1.8f }, new[] { 0f, 1.2f, 0f }),
        });
        // A crouch, a hop, and the whole cactus lands like a post.
        var hop = new AnimationClip(Attack1, 1.2f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.15f, 0.55f }, "cactus_idle_1", "cactus_stamp", "cactus_idle_1"),
            Curve(Figure, AnimatedProperty.PositionY, new[] { 0f, 0.15f, 0.35f, 0.55f }, new[] { 0f, -0.05f, 0.6f, 0f }),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.15f, 0.3f, 0.55f, 0.63f, 0.85f }, new[] { 1f, 0.92f, 1.05f, 1f, 0.9f, 1f }),
        }.Concat(Landing(0.55f)).ToArray(), At(0.55f, TouchFloorEvent));
        // Arms up, mouth open, shaking its spines; then a high hop.
        var roarHop = new AnimationClip(Attack2, 2.5f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.15f, 1.5f, 1.9f }, "cactus_idle_1", "cactus_attack", "cactus_stamp", "cactus_idle_1"),
            Curve(Figure, AnimatedProperty.PositionY, new[] { 0f, 1.5f, 1.7f, 1.9f }, new[] { 0f, 0f, 0.7f, 0f }),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.4f, 1.4f, 1.5f, 1.9f, 1.98f, 2.2f }, new[] { 1f, 1.04f, 1.04f, 0.94f, 1f, 0.88f, 1f }),
            Shiver(0.3f, 1.4f),
        }.Concat(Landing(1.9f)).ToArray(), At(1.9f, TouchFloorEvent));
        return new AnimatorController("Cactus", IdleState,
            new[] { new AnimatorState(IdleState, idle), new AnimatorState(Attack1, hop), new AnimatorState(Attack2, roarHop) },
            triggers: new[] { Attack1, Attack2 }, transitions: StampTransitions());
    }

    /// <summary>
    /// These attacks only show the take-off. The Jump event falls together with the jump picture
    /// and the stretch to 1.08, at 0.35, 0.9 and 1.3, and each clip then runs on for 0.2 seconds.
    /// By its end the grounded flag has to be false for the controller to go on to Flight.
    /// </summary>
    private AnimatorController MakeRoadRunner()
    {
        var idle = new AnimationClip(IdleState, 1.2f, true, new[]
        {
            Frames(Figure, new[] { 0f }, "roadrunner_idle"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f }, new[] { 1f, 0.985f, 1f, 0.985f, 1f }),
        });
        // A quick crouch and a leap.
        var leap = new AnimationClip(Attack1, 0.55f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.12f, 0.35f }, "roadrunner_idle", "roadrunner_land", "roadrunner_jump"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.12f, 0.3f, 0.35f, 0.55f }, new[] { 1f, 0.9f, 0.88f, 1.08f, 1f }),
        }, At(0.35f, Bosses.RoadRunner.JumpEvent));
        // Legs spinning on the spot, then away.
        var runUp = new AnimationClip(Attack2, 1.1f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.12f, 0.24f, 0.36f, 0.48f, 0.6f, 0.72f, 0.9f },
                "roadrunner_run_1", "roadrunner_run_2", "roadrunner_run_1", "roadrunner_run_2", "roadrunner_run_1", "roadrunner_run_2", "roadrunner_land", "roadrunner_jump"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.72f, 0.85f, 0.9f, 1.1f }, new[] { 1f, 1f, 0.88f, 1.08f, 1f }),
        }, At(0.9f, Bosses.RoadRunner.JumpEvent));
        // A cheeky hop-hop while it calls, a sprint, and away.
        var taunt = new AnimationClip(Attack3, 1.5f, false, new[]
        {
            Frames(Figure, new[] { 0f, 0.6f, 0.72f, 0.84f, 0.96f, 1.08f, 1.15f, 1.3f },
                "roadrunner_idle", "roadrunner_run_1", "roadrunner_run_2", "roadrunner_run_1", "roadrunner_run_2", "roadrunner_run_1", "roadrunner_land", "roadrunner_jump"),
            Curve(Figure, AnimatedProperty.PositionY, new[] { 0f, 0.12f, 0.24f, 0.36f, 0.48f }, new[] { 0f, 0.18f, 0f, 0.18f, 0f }),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 1.15f, 1.25f, 1.3f, 1.5f }, new[] { 1f, 1f, 0.88f, 1.08f, 1f }),
        }, At(1.3f, Bosses.RoadRunner.JumpEvent));
        // Loops because the clip does not know how long the leap will last; only the grounded flag
        // ends it.
        var flight = new AnimationClip("Flight", 0.6f, true, new[]
        {
            Frames(Figure, new[] { 0f }, "roadrunner_jump"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.3f, 0.6f }, new[] { 1f, 1.04f, 1f }),
        });
        // Starts squashed at 0.88, the pose of the impact, and straightens to 1. The dust begins
        // at once, and the foot track is left out because this landing is not a stamp.
        var land = new AnimationClip("Land", 0.4f, false, new[]
        {
            Frames(Figure, new[] { 0f }, "roadrunner_land"),
            Curve(Figure, AnimatedProperty.ScaleY, new[] { 0f, 0.12f, 0.4f }, new[] { 0.88f, 0.94f, 1f }),
        }.Concat(Landing(0f, foot: false)).ToArray());
        var grounded = new[] { new AnimatorCondition(Bosses.RoadRunner.GroundedParameter) };
        var airborne = new[] { new AnimatorCondition(Bosses.RoadRunner.GroundedParameter, false) };
        var transitions = new List<AnimatorTransition>();
        foreach (var attack in new[] { Attack1, Attack2, Attack3 })
        {
            transitions.Add(new(IdleState, attack, new[] { new AnimatorCondition(attack) }));
            // Listed ahead of the return to idle, whose empty condition also holds in the air. The
            // second one serves an attack that ends with the roadrunner still on the ground.
            transitions.Add(new(attack, "Flight", airborne, atEnd: true));
            transitions.Add(new(attack, IdleState, Array.Empty<AnimatorCondition>(), atEnd: true));
        }
        // Has no atEnd, so touching the ground breaks off the flight loop at any point instead of
        // waiting for its 0.6 seconds.
        transitions.Add(new("Flight", "Land", grounded));
        transitions.Add(new("Land", IdleState, Array.Empty<AnimatorCondition>(), atEnd: true));
        return new AnimatorController("RoadRunner", IdleState,
            new[]
            {
                new AnimatorState(IdleState, idle), new AnimatorState(Attack1, leap), new AnimatorState(Attack2, runUp),
                new AnimatorState(Attack3, taunt), new AnimatorState("Flight", flight), new AnimatorState("Land", land),
            },
            bools: new[] { Bosses.RoadRunner.GroundedParameter }, triggers: new[] { Attack1, Attack2, Attack3 }, transitions: transitions);
    }

    /// <summary>A falling block: it tumbles down whole and bursts into pieces where it lands.</summary>
    private AnimatorController Block(string name, string whole, string broken1, string broken2)
    {
        // A single picture for the whole loop: this clip does not move or turn the block.
        var fall = new AnimationClip("Fall", 1.0f, true, new[] { Frames("", new[] { 0f }, whole) });
        // The pieces appear at 0.12 and 0.3, stay opaque until 0.4 and fade out by 0.6.
        var crack = new AnimationClip("Crack", 0.6f, false, new[]
        {
            Frames("", new[] { 0f, 0.12f, 0.3f }, whole, broken1, broken2),
            Curve("", AnimatedProperty.ColorA, new[] { 0f, 0.4f, 0.6f }, new[] { 1f, 1f, 0f }),
        });
        // Crack has no transition out, so a block that has burst does not go back to Fall.
        return new AnimatorController(name, "Fall", new[] { new AnimatorState("Fall", fall), new AnimatorState("Crack", crack) },
            triggers: new[] { Parameters.Crack }, transitions: new[] { new AnimatorTransition(null, "Crack", new[] { new AnimatorCondition(Parameters.Crack) }) });
    }
}
