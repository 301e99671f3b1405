using System.Globalization;
using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>What the player does in play, each bound to keys and a pad button of their choice.</summary>
public enum GameAction { DriveLeft, DriveRight, Fire, Pause }

/// <summary>
/// The keys (two per action) and pad button (one per action) the player drives, fires and pauses
/// with. The defaults are the arrows and A/D, Space and the pad's X, Esc and Start; the settings'
/// controls window rebinds them, refusing a key or button another action already has, and they
/// are kept in the stored preferences (only those that differ from the defaults, so a player who
/// never rebinds stores nothing). Esc and the pad's B always go back, and the stick always drives
/// as the d-pad does, whatever is bound.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>Keys each action can have.</summary>
    public const int KeySlots = 2;

    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private static readonly Key[][] DefaultKeys =
    {
        new[] { Key.Left, Key.A },
        new[] { Key.Right, Key.D },
        new[] { Key.Space, Key.None },
        new[] { Key.Escape, Key.None },
    };

    private static readonly PadButton?[] DefaultPads = { PadButton.DPadLeft, PadButton.DPadRight, PadButton.X, PadButton.Start };

    /// <summary>Keys that belong to the window or the menus and are never bound: the fullscreen
    /// switch, the focus keys and the modifiers.</summary>
    private static readonly Key[] Reserved =
    {
        Key.None, Key.F11, Key.Tab, Key.Enter, Key.LeftAlt, Key.RightAlt, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl,
    };

    private readonly Key[][] _keys;
    private readonly PadButton?[] _pads;

    /// <summary>The default bindings.</summary>
    public ControlBindings()
    {
        _keys = DefaultKeys.Select(k => (Key[])k.Clone()).ToArray();
        _pads = (PadButton?[])DefaultPads.Clone();
    }

    /// <summary>Raised after any binding changes, so what shows them can write them again.</summary>
    public event Action? Changed;

    public Key KeyOf(GameAction action, int slot) => _keys[(int)action][slot];
    public PadButton? PadOf(GameAction action) => _pads[(int)action];

    /// <summary>Whether an action's key or pad button is held this frame.</summary>
    public bool Held(GameAction action, InputState input)
    {
        var keys = _keys[(int)action];
        for (int s = 0; s < keys.Length; s++)
            if (keys[s] != Key.None && input.GetKey(keys[s])) return true;
        return _pads[(int)action] is { } pad && input.Pad.Get(pad);
    }

    /// <summary>Whether an action's key or pad button went down this frame.</summary>
    public bool Pressed(GameAction action, InputState input) => KeyPressed(action, input) || PadPressed(action, input);

    public bool KeyPressed(GameAction action, InputState input)
    {
        var keys = _keys[(int)action];
        for (int s = 0; s < keys.Length; s++)
            if (keys[s] != Key.None && input.GetKeyDown(keys[s])) return true;
        return false;
    }

    public bool PadPressed(GameAction action, InputState input) => _pads[(int)action] is { } pad && input.Pad.GetDown(pad);

    /// <summary>Whether <paramref name="key"/> can be bound at all (the window's and menus' own keys cannot).</summary>
    public static bool CanBind(Key key) => Array.IndexOf(Reserved, key) < 0;

    /// <summary>The action other than <paramref name="except"/> that has <paramref name="key"/>, if any.</summary>
    public GameAction? ActionWithKey(Key key, GameAction? except = null)
    {
        foreach (var a in Actions)
            if (a != except && Array.IndexOf(_keys[(int)a], key) >= 0) return a;
        return null;
    }

    public GameAction? ActionWithPad(PadButton button, GameAction? except = null)
    {
        foreach (var a in Actions)
            if (a != except && _pads[(int)a] == button) return a;
        return null;
    }

    /// <summary>Binds <paramref name="key"/> to a slot of <paramref name="action"/>. A key another
    /// action has, or one the game keeps for itself, is refused: the answer says why, in the
    /// player's words, and nothing changes. Null means it was bound.</summary>
    public string? TryBindKey(GameAction action, int slot, Key key)
    {
        if (!CanBind(key)) return $"{KeyName(key)} is kept for the menus and the window: choose another key.";
        var keys = _keys[(int)action];
        if (ActionWithKey(key, action) is { } other)
            return $"{KeyName(key)} already {Verb(other)}: choose another key, or change that one first.";
        // The same key in the action's other slot moves here.
        for (int s = 0; s < keys.Length; s++)
            if (s != slot && keys[s] == key) keys[s] = Key.None;
        keys[slot] = key;
        Changed?.Invoke();
        return null;
    }

    /// <summary>Binds a pad button to <paramref name="action"/>, refused (with the reason) when another action has it.</summary>
    public string? TryBindPad(GameAction action, PadButton button)
    {
        if (button == PadButton.B) return "The pad's B is kept for going back: choose another button.";
        if (ActionWithPad(button, action) is { } other)
            return $"The pad's {PadName(button)} already {Verb(other)}: choose another button, or change that one first.";
        _pads[(int)action] = button;
        Changed?.Invoke();
        return null;
    }

    /// <summary>Every binding back to the defaults.</summary>
    public void Reset()
    {
        for (int a = 0; a < _keys.Length; a++)
        {
            DefaultKeys[a].CopyTo(_keys[a], 0);
            _pads[a] = DefaultPads[a];
        }
        Changed?.Invoke();
    }

    public bool IsDefault => Actions.All(a => _pads[(int)a] == DefaultPads[(int)a] && _keys[(int)a].SequenceEqual(DefaultKeys[(int)a]));

    // Stored preferences hold numbers: a key is kept as its place in the game's key list plus one
    // (0 for an empty slot), a pad button the same way.
    private static string KeyPref(GameAction a, int slot) => "Key " + a + " " + (slot + 1).ToString(CultureInfo.InvariantCulture);
    private static string PadPref(GameAction a) => "Pad " + a;

    /// <summary>Reads the stored bindings; a missing, unknown or reserved value keeps the default, and
    /// a key stored for two actions keeps it only for the first.</summary>
    public void Load(PreferenceStore prefs)
    {
        Reset();
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                var name = KeyPref(a, s);
                if (!prefs.HasKey(name)) continue;
                int v = prefs.GetInt(name) - 1;
                if (v == -1) _keys[(int)a][s] = Key.None;
                else if (Enum.IsDefined((Key)v) && CanBind((Key)v) && ActionWithKey((Key)v, a) is null) _keys[(int)a][s] = (Key)v;
            }
            var pad = PadPref(a);
            if (!prefs.HasKey(pad)) continue;
            int p = prefs.GetInt(pad) - 1;
            if (p == -1) _pads[(int)a] = null;
            else if (Enum.IsDefined((PadButton)p) && (PadButton)p != PadButton.B && ActionWithPad((PadButton)p, a) is null) _pads[(int)a] = (PadButton)p;
        }
        Changed?.Invoke();
    }

    /// <summary>Keeps the bindings that differ from the defaults and removes the others, so reset
    /// bindings leave nothing behind. The store saves them with the other settings.</summary>
    public void Store(PreferenceStore prefs)
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                var name = KeyPref(a, s);
                var key = _keys[(int)a][s];
                if (key == DefaultKeys[(int)a][s]) { if (prefs.HasKey(name)) prefs.DeleteKey(name); }
                else prefs.SetInt(name, key == Key.None ? 0 : (int)key + 1);
            }
            var pad = PadPref(a);
            var button = _pads[(int)a];
            if (button == DefaultPads[(int)a]) { if (prefs.HasKey(pad)) prefs.DeleteKey(pad); }
            else prefs.SetInt(pad, button is { } b ? (int)b + 1 : 0);
        }
    }

    /// <summary>What an action does, as the player reads it in the controls window.</summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.DriveLeft => "Drive left",
        GameAction.DriveRight => "Drive right",
        GameAction.Fire => "Fire an egg",
        _ => "Pause",
    };

    private static string Verb(GameAction a) => a switch
    {
        GameAction.DriveLeft => "drives left",
        GameAction.DriveRight => "drives right",
        GameAction.Fire => "fires",
        _ => "pauses",
    };

    /// <summary>A key's name as printed on the keyboard.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.Back => "Backspace",
        Key.Delete => "Delete",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.OemMinus => "-",
        Key.OemPlus => "=",
        Key.OemPeriod => ".",
        Key.OemComma => ",",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>A pad button's name as the pad shows it.</summary>
    public static string PadName(PadButton? b) => b switch
    {
        null => "-",
        PadButton.DPadLeft => "d-pad left",
        PadButton.DPadRight => "d-pad right",
        PadButton.DPadUp => "d-pad up",
        PadButton.DPadDown => "d-pad down",
        PadButton.LeftShoulder => "left shoulder",
        PadButton.RightShoulder => "right shoulder",
        { } other => other.ToString(),
    };
}
