using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// Everything the game can read of one frame's input, as plain values: what a recorder keeps of
/// each frame and what a replay writes back, so the replayed frame reads exactly as the recorded
/// one did. Keys and pad buttons are bit sets by their enum values.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Keys held, went down and were let go this frame (bit n is <see cref="Key"/> n).</summary>
    public UInt128 KeysHeld, KeysPressed, KeysReleased;
    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown;
    /// <summary>The pointer in world units, and whether it is down, went down or went up.</summary>
    public Vector2 PointerWorld;
    /// <summary>Pointer state of the frame.</summary>
    public bool PointerHeld, PointerPressed, PointerReleased;
    /// <summary>Touches on a touch screen.</summary>
    public int TouchCount;
    /// <summary>Wheel notches this frame.</summary>
    public float Wheel;
    /// <summary>Characters typed this frame.</summary>
    public string Typed = "";
    /// <summary>The named object a scripted pointer event or press aims at, if any.</summary>
    public string? ScriptedTarget;
    /// <summary>Whether the scripted event is a whole click.</summary>
    public bool ScriptedClick;
    /// <summary>Pad buttons held, went down, were let go (bit n is <see cref="PadButton"/> n), and
    /// the d-pad directions the stick holds (left, right, up, down).</summary>
    public ushort PadHeld, PadPressed, PadReleased;
    /// <summary>The d-pad directions the stick holds, bits for left, right, up and down.</summary>
    public byte PadStickHeld;
    /// <summary>Whether any pad button went down this frame.</summary>
    public bool PadAnyDown;
    /// <summary>The left stick.</summary>
    public Vector2 Stick;

    /// <summary>Copies every value of <paramref name="other"/> into this frame.</summary>
    public void CopyFrom(InputFrame other)
    {
        KeysHeld = other.KeysHeld;
        KeysPressed = other.KeysPressed;
        KeysReleased = other.KeysReleased;
        AnyKeyDown = other.AnyKeyDown;
        PointerWorld = other.PointerWorld;
        PointerHeld = other.PointerHeld;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        TouchCount = other.TouchCount;
        Wheel = other.Wheel;
        Typed = other.Typed;
        ScriptedTarget = other.ScriptedTarget;
        ScriptedClick = other.ScriptedClick;
        PadHeld = other.PadHeld;
        PadPressed = other.PadPressed;
        PadReleased = other.PadReleased;
        PadStickHeld = other.PadStickHeld;
        PadAnyDown = other.PadAnyDown;
        Stick = other.Stick;
    }
}
