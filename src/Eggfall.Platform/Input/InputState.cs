using System.Numerics;
using System.Text;

namespace Eggfall.Platform;

/// <summary>Keys the game reads, named as MonoGame names them (scripted input uses the same names).</summary>
public enum Key
{
    // Each name is the key's own name on the keyboard (D0-D9 the digits of the top row).
#pragma warning disable CS1591
    None, Left, Right, Up, Down, Enter, Escape, Space, Tab, Back, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, OemMinus, OemPlus, OemPeriod, OemComma,
#pragma warning restore CS1591
}

/// <summary>
/// The input of one frame: keys held and pressed, the pointer (mouse or first touch) in world
/// units, the number of touches, the wheel and typed text. Sources (the window, scripted input,
/// tests) write into it before the frame runs; game code only reads.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _released = new bool[Enum.GetValues<Key>().Length];
    private readonly StringBuilder _typed = new(16);

    /// <summary>Whether the key is held down now (driving, holding a direction).</summary>
    public bool GetKey(Key k) => _held[(int)k];
    /// <summary>True only in the frame the key went down, so one press acts once.</summary>
    public bool GetKeyDown(Key k) => _pressed[(int)k];
    /// <summary>True only in the frame the key was let go.</summary>
    public bool GetKeyUp(Key k) => _released[(int)k];
    /// <summary>True when any key went down this frame (a prompt answered by any key, the UI showing the focus ring).</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>The first connected gamepad (all released when there is none).</summary>
    public Gamepad Pad { get; } = new();

    /// <summary>Pointer position in world units (the last known one when nothing is down).</summary>
    public Vector2 PointerWorld { get; private set; }
    /// <summary>Whether the mouse button or the first touch is down now.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>True only in the frame the pointer went down.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>True only in the frame the pointer went up.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Touches on a touch screen; the mouse never counts as a touch.</summary>
    public int TouchCount { get; set; }
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float Wheel { get; private set; }
    /// <summary>Characters typed this frame (text input), backspace as '\b'.</summary>
    public StringBuilder Typed => _typed;
    /// <summary>Named object under a scripted "pointer down/up" or "press", handled by the UI.</summary>
    public string? ScriptedTarget { get; private set; }
    /// <summary>True in the frame scripted input presses <see cref="ScriptedTarget"/> as a whole click.</summary>
    public bool ScriptedClick { get; private set; }

    /// <summary>Writes this frame's whole input into <paramref name="frame"/> (a recorder's copy).</summary>
    public void Capture(InputFrame frame)
    {
        frame.KeysHeld = Bits(_held);
        frame.KeysPressed = Bits(_pressed);
        frame.KeysReleased = Bits(_released);
        frame.AnyKeyDown = AnyKeyDown;
        frame.PointerWorld = PointerWorld;
        frame.PointerHeld = PointerHeld;
        frame.PointerPressed = PointerPressed;
        frame.PointerReleased = PointerReleased;
        frame.TouchCount = TouchCount;
        frame.Wheel = Wheel;
        frame.Typed = _typed.Length == 0 ? "" : _typed.ToString();
        frame.ScriptedTarget = ScriptedTarget;
        frame.ScriptedClick = ScriptedClick;
        Pad.Capture(frame);
    }

    /// <summary>Makes this frame's input exactly <paramref name="frame"/> (a replay), whatever it was.</summary>
    public void Apply(InputFrame frame)
    {
        FromBits(frame.KeysHeld, _held);
        FromBits(frame.KeysPressed, _pressed);
        FromBits(frame.KeysReleased, _released);
        AnyKeyDown = frame.AnyKeyDown;
        PointerWorld = frame.PointerWorld;
        PointerHeld = frame.PointerHeld;
        PointerPressed = frame.PointerPressed;
        PointerReleased = frame.PointerReleased;
        TouchCount = frame.TouchCount;
        Wheel = frame.Wheel;
        _typed.Clear();
        _typed.Append(frame.Typed);
        ScriptedTarget = frame.ScriptedTarget;
        ScriptedClick = frame.ScriptedClick;
        Pad.Apply(frame);
    }

    private static UInt128 Bits(bool[] set)
    {
        UInt128 bits = 0;
        for (int i = 0; i < set.Length; i++)
            if (set[i]) bits |= UInt128.One << i;
        return bits;
    }

    private static void FromBits(UInt128 bits, bool[] set)
    {
        for (int i = 0; i < set.Length; i++) set[i] = ((bits >> i) & UInt128.One) != 0;
    }

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        AnyKeyDown = false;
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        _typed.Clear();
        ScriptedTarget = null;
        ScriptedClick = false;
        Pad.BeginFrame();
    }

    /// <summary>Written by the input source before the frame: the key is now held or not; the frame's press or release follows from the change.</summary>
    public void SetKey(Key k, bool down)
    {
        if (_held[(int)k] == down) return;
        _held[(int)k] = down;
        if (down) { _pressed[(int)k] = true; AnyKeyDown = true; }
        else _released[(int)k] = true;
    }

    /// <summary>Lets go of every held key, each with its release this frame (the window lost the focus).</summary>
    public void ReleaseAllKeys()
    {
        for (int i = 0; i < _held.Length; i++)
            if (_held[i]) SetKey((Key)i, false);
    }

    /// <summary>Moves the pointer without pressing or releasing it (mouse motion; hover).</summary>
    public void MovePointer(Vector2 world) => PointerWorld = world;

    /// <summary>The pointer at a world point, held or not; a change of state is this frame's press or release.</summary>
    public void SetPointer(Vector2 world, bool down)
    {
        PointerWorld = world;
        if (PointerHeld == down) return;
        PointerHeld = down;
        if (down) PointerPressed = true; else PointerReleased = true;
    }

    /// <summary>A pointer event aimed at a named object rather than a place (scripted input).</summary>
    public void SetPointerOnObject(string objectName, bool down)
    {
        ScriptedTarget = objectName;
        PointerHeld = down;
        if (down) PointerPressed = true; else PointerReleased = true;
    }

    /// <summary>A full click on a named button (scripted input).</summary>
    public void PressObject(string objectName)
    {
        ScriptedTarget = objectName;
        ScriptedClick = true;
    }

    /// <summary>Adds wheel notches to this frame's <see cref="Wheel"/> (scroll views read it).</summary>
    public void AddWheel(float notches) => Wheel += notches;
    /// <summary>Adds typed characters to this frame's <see cref="Typed"/>, for the focused text field.</summary>
    public void Type(string text) => _typed.Append(text);
}
