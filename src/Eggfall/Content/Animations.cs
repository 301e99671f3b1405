/*
 * Builds the animator controllers for falling items, the cart and its wheels, the bosses and a
 * fade. Tracks of key times and values form clips, clips become states, and transitions join the
 * states through named triggers and bools. The constructor stores the content library and then
 * builds its controllers at once, so their sprites are looked up during construction. Sprite
 * tracks get their pictures through Art, which reads that library; the makers for the wheel, cart
 * and fade are static because they use no sprites. States are joined by plain strings, so renaming
 * one means changing its transitions too.
 */
using Eggfall.Platform;
using Parameters = Eggfall.Gameplay.AnimatorParameters;

namespace Eggfall.Content;

/// <summary>
/// The game's animation state machines, made once per content library. Falling items keep a
/// "Fall" state whose length is also how long a landed item lingers, so every landing animation
/// is shorter than its item's "Fall" state.
/// </summary>
public sealed partial class Animations
{
    /// <summary>
    /// Read by Art during construction, and again later when the owl's controller is built on its
    /// first use.
    /// </summary>
    private readonly ContentLibrary _content;

    public Animations(ContentLibrary content)
    {
        // Must come before the controllers below: their makers call Art, which would hit a null
        // library if this were set later.
        _content = content;
        Egg = Cracking("Egg", "egg", "egg_crack_1", "egg_crack_2", "egg_crack_3");
        RottenEgg = Cracking("RottenEgg", "rotten_egg", "rotten_crack_1", "rotten_crack_2", "rotten_crack_3");
        Bomb = MakeBomb();
        Heart = PowerUp("Heart", "heart_item");
        Speed = PowerUp("Speed", "speed_item");
        Shield = PowerUp("Shield", "shield_item");
        Wheel = MakeWheel();
        Cart = MakeCart();
        Bear = MakeBear();
        Cactus = MakeCactus();
        RoadRunner = MakeRoadRunner();
        IceBlock = Block("IceBlock", "ice_block", "ice_block_crack_1", "ice_block_crack_2");
        RockBlock = Block("RockBlock", "rock_block", "rock_block_crack_1", "rock_block_crack_2");
        Fade = MakeFade();
    }

    public AnimatorController Egg { get; }
    public AnimatorController RottenEgg { get; }
    public AnimatorController Bomb { get; }
    public AnimatorController Heart { get; }
    public AnimatorController Speed { get; }
    public AnimatorController Shield { get; }
    public AnimatorController Wheel { get; }
    public AnimatorController Cart { get; }
    public AnimatorController Bear { get; }
    public AnimatorController Cactus { get; }
    public AnimatorController RoadRunner { get; }
    public AnimatorController IceBlock { get; }
    public AnimatorController RockBlock { get; }
    public AnimatorController Fade { get; }

    /// <summary>
    /// Keeps the order of the names, so sprite i belongs to key time i in the track that uses it.
    /// ToArray makes the lookups happen here and not at some later enumeration.
    /// </summary>
    private Sprite[] Art(params string[] names) => names.Select(_content.Sprite).ToArray();

    /// <summary>
    /// Splits the length into n equal slots and returns where each starts, so the last frame gets a
    /// slot as well: three frames over 0.45 give 0, 0.15 and 0.3. With n at zero the result is
    /// empty and nothing is divided.
    /// </summary>
    private static float[] Steps(int n, float length) => Enumerable.Range(0, n).Select(i => i * length / n).ToArray();

    /// <summary>
    /// Shared by both kinds of egg, which differ only in name and pictures. The number of crack
    /// frames is free, as Steps spaces out however many are passed.
    /// </summary>
    private AnimatorController Cracking(string name, string whole, params string[] frames)
    {
        // One picture held for the whole second. The length still matters, because it sets how
        // long the landed item lingers and so must stay above the crack's 0.6.
        var fall = new AnimationClip("Fall", 1.0f, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f }, sprites: Art(whole)),
        });
        // The frames fill the first 0.45 seconds, and the last one then stays up. Alpha holds at 1
        // until 0.4 and sinks to 0.6 by the end, so the broken egg dims without vanishing.
        var crack = new AnimationClip("Crack", 0.6f, false, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, Steps(frames.Length, 0.45f), sprites: Art(frames)),
            new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.4f, 0.6f }, new[] { 1f, 1f, 0.6f }),
        });
        // The transition names no source state, and none leads out of "Crack", so a broken egg
        // stays broken.
        return new AnimatorController(name, "Fall", new[] { new AnimatorState("Fall", fall), new AnimatorState("Crack", crack) },
            triggers: new[] { Parameters.Crack }, transitions: new[] { new AnimatorTransition(null, "Crack", new[] { new AnimatorCondition(Parameters.Crack) }) });
    }

    private AnimatorController MakeBomb()
    {
        // The fuse flickers on its own child object while the body breathes, wider as it gets
        // flatter. Four pictures 0.2 apart fill the 0.8 seconds evenly, and both scale curves end
        // on their starting value, so the loop doesn't jump.
        var fall = new AnimationClip("Fall", 0.8f, true, new[]
        {
            new AnimationTrack("Fuse", AnimatedProperty.Sprite, new[] { 0f, 0.2f, 0.4f, 0.6f }, sprites: Art("bomb_fuse", "bomb_fuse_2", "bomb_fuse", "bomb_fuse_2")),
            new AnimationTrack("", AnimatedProperty.ScaleX, new[] { 0f, 0.4f, 0.8f }, new[] { 1f, 1.05f, 1f }),
            new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, 0.4f, 0.8f }, new[] { 1f, 0.96f, 1f }),
        });
        // The bomb itself fades out within 0.08 seconds while the "Blast" child plays four
        // pictures. The child is switched off at 0.68, the moment its alpha reaches 0. The clip's
        // 0.7 leaves just 0.1 below the 0.8 of "Fall", so there is little room to lengthen it.
        var boom = new AnimationClip("Explosion", 0.7f, false, new[]
        {
            new AnimationTrack("Blast", AnimatedProperty.Active, new[] { 0f, 0.68f }, new[] { 1f, 0f }),
            new AnimationTrack("Blast", AnimatedProperty.Sprite, new[] { 0f, 0.12f, 0.28f, 0.46f }, sprites: Art("explosion_1", "explosion_2", "explosion_3", "explosion_4")),
            new AnimationTrack("Blast", AnimatedProperty.ColorA, new[] { 0f, 0.45f, 0.68f }, new[] { 1f, 1f, 0f }),
            new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.08f }, new[] { 1f, 0f }),
        });
        // Bombs answer to their own Explosion trigger and not to the Crack trigger that eggs and
        // power-ups use.
        return new AnimatorController("Bomb", "Fall", new[] { new AnimatorState("Fall", fall), new AnimatorState("Explosion", boom) },
            triggers: new[] { Parameters.Explosion }, transitions: new[] { new AnimatorTransition(null, "Explosion", new[] { new AnimatorCondition(Parameters.Explosion) }) });
    }

    /// <summary>
    /// The landing state is called "Crack" although the item pops, so the same trigger and state
    /// name serve eggs and power-ups alike.
    /// </summary>
    private AnimatorController PowerUp(string name, string art)
    {
        // Both axes share one curve, so the item swells evenly to 1.12 at half a second and is
        // back at 1 when the loop restarts.
        var fall = new AnimationClip("Fall", 1.0f, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f }, sprites: Art(art)),
            new AnimationTrack("", AnimatedProperty.ScaleX, new[] { 0f, 0.5f, 1f }, new[] { 1f, 1.12f, 1f }),
            new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, 0.5f, 1f }, new[] { 1f, 1.12f, 1f }),
        });
        // Starts on the item's own picture for 0.15 seconds before the two pop frames. Alpha
        // begins to drop at 0.3, as the last frame appears, and reaches 0 at the end.
        var pop = new AnimationClip("Crack", 0.5f, false, new[]
        {
            new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f, 0.15f, 0.3f }, sprites: Art(art, "item_pop_1", "item_pop_2")),
            new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.3f, 0.5f }, new[] { 1f, 1f, 0f }),
        });
        return new AnimatorController(name, "Fall", new[] { new AnimatorState("Fall", fall), new AnimatorState("Crack", pop) },
            triggers: new[] { Parameters.Crack }, transitions: new[] { new AnimatorTransition(null, "Crack", new[] { new AnimatorCondition(Parameters.Crack) }) });
    }

    private static AnimatorController MakeWheel()
    {
        // Has no tracks, so it drives no property; it is a resting state for the two running
        // states to return to.
        var idle = new AnimationClip("Idle", 1f, true, Array.Empty<AnimationTrack>());
        // A full turn in half a second, or two turns a second. Since -360 and 0 degrees look the
        // same, the loop has no visible jump; the left clip turns the other way.
        var right = new AnimationClip("Running Right", 0.5f, true, new[] { new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, 0.5f }, new[] { 0f, -360f }) });
        var left = new AnimationClip("Running Left", 0.5f, true, new[] { new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, 0.5f }, new[] { 0f, 360f }) });
        // The bools carry the same names as the states they switch on. No transition joins right
        // and left directly, so a change of direction passes through "Idle", which needs the old
        // bool cleared first.
        return new AnimatorController("Wheel", "Idle",
            new[] { new AnimatorState("Idle", idle), new AnimatorState("Running Right", right), new AnimatorState("Running Left", left) },
            bools: new[] { "Running Right", "Running Left" },
            transitions: new[]
            {
                new AnimatorTransition("Idle", "Running Right", new[] { new AnimatorCondition("Running Right") }),
                new AnimatorTransition("Idle", "Running Left", new[] { new AnimatorCondition("Running Left") }),
                new AnimatorTransition("Running Right", "Idle", new[] { new AnimatorCondition("Running Right", false) }),
                new AnimatorTransition("Running Left", "Idle", new[] { new AnimatorCondition("Running Left", false) }),
            });
    }

    private static AnimatorController MakeCart()
    {
        // Holds the bubble switched off, undoing the 1 that the "Shield" clip writes to the same
        // property.
        var normal = new AnimationClip("Normal", 1f, true, new[] { new AnimationTrack("Shield Bubble", AnimatedProperty.Active, new[] { 0f }, new[] { 0f }) });
        var shield = new AnimationClip("Shield", 1.2f, true, new[]
        {
            new AnimationTrack("Shield Bubble", AnimatedProperty.Active, new[] { 0f }, new[] { 1f }),
            new AnimationTrack("Shield Bubble", AnimatedProperty.ScaleX, new[] { 0f, 0.6f, 1.2f }, new[] { 1f, 1.05f, 1f }),
            new AnimationTrack("Shield Bubble", AnimatedProperty.ScaleY, new[] { 0f, 0.6f, 1.2f }, new[] { 1f, 1.06f, 1f }),
        });
        // Green and blue dip together to 0.35 at 0.1 and 0.3 while red is untouched, which gives
        // two red flashes. Both are back at 1 by 0.4, so the body isn't left tinted.
        var hit = new AnimationClip("Hitted", 0.6f, false, new[]
        {
            new AnimationTrack("Body", AnimatedProperty.ColorG, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.6f }, new[] { 1f, 0.35f, 1f, 0.35f, 1f, 1f }),
            new AnimationTrack("Body", AnimatedProperty.ColorB, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.6f }, new[] { 1f, 0.35f, 1f, 0.35f, 1f, 1f }),
        });
        // A hit names no source state, so a shielded cart can flash too. "Hitted" then ends in
        // "Normal" without a condition, and if the shield bool is still set the cart goes on from
        // there to "Shield".
        return new AnimatorController("Cart", "Normal",
            new[] { new AnimatorState("Normal", normal), new AnimatorState("Shield", shield), new AnimatorState("Hitted", hit) },
            bools: new[] { Parameters.Shield }, triggers: new[] { Parameters.Hit },
            transitions: new[]
            {
                new AnimatorTransition(null, "Hitted", new[] { new AnimatorCondition(Parameters.Hit) }),
                new AnimatorTransition("Hitted", "Normal", Array.Empty<AnimatorCondition>(), atEnd: true),
                new AnimatorTransition("Normal", "Shield", new[] { new AnimatorCondition(Parameters.Shield) }),
                new AnimatorTransition("Shield", "Normal", new[] { new AnimatorCondition(Parameters.Shield, false) }),
            });
    }

    private static AnimatorController MakeFade()
    {
        var idle = new AnimationClip("Idle", 1f, true, new[] { new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f }, new[] { 0f }) });
        // Rises fast to 0.75 at 0.12 seconds and sinks slowly back to 0, the alpha "Idle" holds,
        // so the return is not seen.
        var fade = new AnimationClip("Fade", 0.45f, false, new[] { new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.12f, 0.45f }, new[] { 0f, 0.75f, 0f }) });
        // "Fade" names the controller, the trigger and the state alike. Going back to "Idle" at
        // the clip's end leaves the controller ready for the next trigger.
        return new AnimatorController("Fade", "Idle", new[] { new AnimatorState("Idle", idle), new AnimatorState("Fade", fade) },
            triggers: new[] { "Fade" },
            transitions: new[]
            {
                new AnimatorTransition(null, "Fade", new[] { new AnimatorCondition("Fade") }),
                new AnimatorTransition("Fade", "Idle", Array.Empty<AnimatorCondition>(), atEnd: true),
            });
    }
}
