using System.Numerics;

namespace Eggfall.Platform;

/// <summary>Gamepad buttons the game reads, named as MonoGame's <c>Buttons</c> names them
/// (scripted input uses the same names).</summary>
public enum PadButton
{
    // Each name is the button's own name on the pad.
#pragma warning disable CS1591
    A, B, X, Y, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown, LeftShoulder, RightShoulder,
#pragma warning restore CS1591
}

/// <summary>
/// The first connected gamepad in one frame: buttons held, pressed and released, and the left
/// stick (-1..1 each way, y up). A stick pushed past <see cref="StickThreshold"/> counts as the
/// d-pad button of that direction, held and pressed, so menus and the cart read one thing.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    private static readonly int Count = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _held = new bool[Count];
    private readonly bool[] _pressed = new bool[Count];
    private readonly bool[] _released = new bool[Count];
    private readonly bool[] _stickHeld = new bool[4];

    /// <summary>The left stick, dead zone already applied by the source.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>True when any pad button went down, or the stick crossed into a direction, this frame.</summary>
    public bool AnyDown { get; private set; }

    /// <summary>Held, by the button itself or, for the d-pad, by the stick leaning that way.</summary>
    public bool Get(PadButton b) => _held[(int)b] || StickHolds(b);
    /// <summary>True in the one frame the button (or the stick, for a d-pad direction) went down.</summary>
    public bool GetDown(PadButton b) => _pressed[(int)b];
    /// <summary>True in the one frame the button (or the stick, for a d-pad direction) was let go.</summary>
    public bool GetUp(PadButton b) => _released[(int)b];

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        AnyDown = false;
    }

    /// <summary>Written by the input source before the frame runs: the button is now held or not; the frame's press and release follow from the change.</summary>
    public void Set(PadButton b, bool down)
    {
        bool before = Get(b);
        _held[(int)b] = down;
        Edge(b, before);
    }

    /// <summary>Moves the left stick; each axis is clamped to -1..1.</summary>
    public void SetStick(Vector2 stick)
    {
        stick = Vector2.Clamp(stick, new Vector2(-1f), new Vector2(1f));
        Span<bool> before = stackalloc bool[4];
        for (int i = 0; i < 4; i++) before[i] = Get(PadButton.DPadLeft + i);
        Stick = stick;
        _stickHeld[0] = stick.X <= -StickThreshold;
        _stickHeld[1] = stick.X >= StickThreshold;
        _stickHeld[2] = stick.Y >= StickThreshold;
        _stickHeld[3] = stick.Y <= -StickThreshold;
        for (int i = 0; i < 4; i++) Edge(PadButton.DPadLeft + i, before[i]);
    }

    /// <summary>Lets go of every button and centres the stick (the pad was unplugged).</summary>
    public void ReleaseAll()
    {
        SetStick(Vector2.Zero);
        for (int i = 0; i < Count; i++)
            if (_held[i]) Set((PadButton)i, false);
    }

    internal void Capture(InputFrame frame)
    {
        frame.PadHeld = Bits(_held);
        frame.PadPressed = Bits(_pressed);
        frame.PadReleased = Bits(_released);
        frame.PadStickHeld = (byte)Bits(_stickHeld);
        frame.PadAnyDown = AnyDown;
        frame.Stick = Stick;
    }

    internal void Apply(InputFrame frame)
    {
        FromBits(frame.PadHeld, _held);
        FromBits(frame.PadPressed, _pressed);
        FromBits(frame.PadReleased, _released);
        FromBits(frame.PadStickHeld, _stickHeld);
        AnyDown = frame.PadAnyDown;
        Stick = frame.Stick;
    }

    private static ushort Bits(bool[] set)
    {
        int bits = 0;
        for (int i = 0; i < set.Length; i++)
            if (set[i]) bits |= 1 << i;
        return (ushort)bits;
    }

    private static void FromBits(int bits, bool[] set)
    {
        for (int i = 0; i < set.Length; i++) set[i] = ((bits >> i) & 1) != 0;
    }

    private void Edge(PadButton b, bool before)
    {
        bool now = Get(b);
        if (now == before) return;
        if (now) { _pressed[(int)b] = true; AnyDown = true; }
        else _released[(int)b] = true;
    }

    private bool StickHolds(PadButton b) => b switch
    {
        PadButton.DPadLeft => _stickHeld[0],
        PadButton.DPadRight => _stickHeld[1],
        PadButton.DPadUp => _stickHeld[2],
        PadButton.DPadDown => _stickHeld[3],
        _ => false,
    };
}
