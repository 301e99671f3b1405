using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// Copies the window's keyboard, mouse, touch and typed text into the engine's input state once a
/// frame. The pointer is the first touch while the screen is touched, the mouse otherwise, and
/// reaches the game in world units through the active scene's camera.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>MonoGame's wheel counts 120 per notch.</summary>
    private const float WheelUnitsPerNotch = 120f;

    private static readonly Key[] KeyList;
    private static readonly XnaKeys[] XnaKeyList;
    private static readonly Key[] KeyOfXna;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Engine _engine;
    private readonly StringBuilder _typed = new(16);
    private readonly object _typedGate = new();
    private readonly List<(Key Key, bool Down)> _keyEvents = new(32);
    private readonly bool[] _heard = new bool[KeyCount];
    // What this source last told the game of each key and of the mouse: the window writes only what
    // changes on its own devices, so keys and pointer events that scripted input holds are left alone.
    private readonly bool[] _told = new bool[KeyCount];
    private bool _mouseKnown, _mouseDown;
    private int _mouseX, _mouseY;
    private int _lastWheel;
    private bool _wheelKnown;
    private bool _touching;
    private bool _padSeen;
    private static readonly (PadButton Pad, Buttons Xna)[] PadButtons =
        Enum.GetValues<PadButton>().Select(b => (b, Enum.Parse<Buttons>(b.ToString()))).ToArray();
    private Vector2 _lastTouchWorld;

    static DesktopInput()
    {
        var all = Enum.GetValues<Key>();
        var keys = new List<Key>(all.Length);
        var xna = new List<XnaKeys>(all.Length);
        foreach (var k in all)
        {
            if (k == Key.None) continue;
            if (!Enum.TryParse<XnaKeys>(k.ToString(), ignoreCase: false, out var mk))
                throw new InvalidOperationException($"The key {k} has no MonoGame key of the same name.");
            keys.Add(k);
            xna.Add(mk);
        }
        KeyList = keys.ToArray();
        XnaKeyList = xna.ToArray();
        int top = 0;
        foreach (var mk in XnaKeyList) top = Math.Max(top, (int)mk);
        KeyOfXna = new Key[top + 1];
        for (int i = 0; i < KeyList.Length; i++) KeyOfXna[(int)XnaKeyList[i]] = KeyList[i];
    }

    public DesktopInput(Engine engine) => _engine = engine;

    /// <summary>The MonoGame key the game's key is read from (they share their names).</summary>
    internal static XnaKeys ToXna(Key key)
    {
        for (int i = 0; i < KeyList.Length; i++)
            if (KeyList[i] == key) return XnaKeyList[i];
        return XnaKeys.None;
    }

    /// <summary>The game's key for a MonoGame key; <see cref="Key.None"/> for keys the game does not read.</summary>
    internal static Key FromXna(XnaKeys key) => (uint)key < (uint)KeyOfXna.Length ? KeyOfXna[(int)key] : Key.None;

    /// <summary>Window text input: printable characters and backspace ('\b'); other control keys are read as keys.</summary>
    public void OnCharacter(char c)
    {
        if (c != '\b' && char.IsControl(c)) return;
        lock (_typedGate) _typed.Append(c);
    }

    /// <summary>A key went down or up in the window. Events are kept in order until the next frame, so a
    /// key tapped faster than a frame still reads as pressed (and released) in that frame.</summary>
    public void OnKey(XnaKeys key, bool down)
    {
        var k = FromXna(key);
        if (k != Key.None) _keyEvents.Add((k, down));
    }

    /// <summary>Writes this frame's input into the engine. <paramref name="suppressEnter"/> hides an Enter
    /// that belongs to Alt+Enter (the fullscreen switch) from the game.</summary>
    public void Read(in KeyboardState keyboard, bool suppressEnter, int clientWidth, int clientHeight, int bufferWidth, int bufferHeight)
    {
        var input = _engine.Input;
        Array.Clear(_heard);
        for (int i = 0; i < _keyEvents.Count; i++)
        {
            var (k, down) = _keyEvents[i];
            if (suppressEnter && k == Key.Enter) continue;
            input.SetKey(k, down);
            _told[(int)k] = down;
            _heard[(int)k] = true;
        }
        _keyEvents.Clear();
        // Keys with no event this frame follow the keyboard's state where it differs from what the
        // game was last told, which lets go of keys whose release the window never saw (focus
        // moved away while they were held).
        for (int i = 0; i < KeyList.Length; i++)
        {
            var k = KeyList[i];
            if (_heard[(int)k]) continue;
            bool down = keyboard.IsKeyDown(XnaKeyList[i]) && !(suppressEnter && k == Key.Enter);
            if (down == _told[(int)k]) continue;
            input.SetKey(k, down);
            _told[(int)k] = down;
        }

        lock (_typedGate)
        {
            if (_typed.Length > 0)
            {
                input.Typed.Append(_typed);
                _typed.Clear();
            }
        }

        ReadPad(input.Pad);

        float sx = clientWidth > 0 ? (float)bufferWidth / clientWidth : 1f;
        float sy = clientHeight > 0 ? (float)bufferHeight / clientHeight : 1f;

        var touches = TouchPanel.GetState();
        input.TouchCount = touches.Count;
        if (touches.Count > 0)
        {
            var t = touches[0];
            var world = ToWorld(t.Position.X * sx, t.Position.Y * sy, bufferWidth, bufferHeight);
            _lastTouchWorld = world;
            _touching = true;
            input.SetPointer(world, t.State != TouchLocationState.Released && t.State != TouchLocationState.Invalid);
            return;
        }
        if (_touching)
        {
            // The finger left the screen: release where it was last, ignoring the mouse SDL moved with it.
            _touching = false;
            input.SetPointer(_lastTouchWorld, false);
            return;
        }

        var mouse = Mouse.GetState();
        bool mouseDown = mouse.LeftButton == ButtonState.Pressed;
        if (!_mouseKnown)
        {
            // Where the mouse rests when the window opens is not the player's doing: the game hears
            // of the mouse once it moves or clicks.
            _mouseKnown = true;
            (_mouseX, _mouseY) = (mouse.X, mouse.Y);
        }
        if (mouse.X != _mouseX || mouse.Y != _mouseY || mouseDown != _mouseDown || mouseDown)
        {
            (_mouseX, _mouseY, _mouseDown) = (mouse.X, mouse.Y, mouseDown);
            input.SetPointer(ToWorld(mouse.X * sx, mouse.Y * sy, bufferWidth, bufferHeight), mouseDown);
        }
        if (_wheelKnown && mouse.ScrollWheelValue != _lastWheel)
            input.AddWheel((mouse.ScrollWheelValue - _lastWheel) / WheelUnitsPerNotch);
        _lastWheel = mouse.ScrollWheelValue;
        _wheelKnown = true;
    }

    /// <summary>The first connected pad, looked for again every frame, so a pad plugged in (or out)
    /// while the game runs is taken up (or let go of) at once. With no pad the pad state is left to
    /// other sources (scripted input).</summary>
    private void ReadPad(Gamepad pad)
    {
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var state = GamePad.GetState(i, GamePadDeadZone.Circular);
            if (!state.IsConnected) continue;
            _padSeen = true;
            foreach (var (b, xna) in PadButtons) pad.Set(b, state.IsButtonDown(xna));
            var stick = state.ThumbSticks.Left;
            pad.SetStick(new Vector2(stick.X, stick.Y));
            return;
        }
        if (!_padSeen) return;
        _padSeen = false;
        pad.ReleaseAll();
    }

    /// <summary>Back-buffer pixels (y down from the top) to world units through the active camera (y up).</summary>
    private Vector2 ToWorld(float px, float py, int width, int height) =>
        ViewMapping.Of(_engine.ActiveScene?.MainCamera, width, height).ToWorld(px, py);
}
