using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Eggfall.Platform;

namespace Eggfall.App;

/// <summary>
/// Input read from a file, one event a line, each starting with its time in game seconds:
/// <c>key down NAME</c>, <c>key up NAME</c>, <c>pointer down X Y</c>, <c>pointer up X Y</c> (world units),
/// <c>pointer down "OBJECT"</c>, <c>pointer up "OBJECT"</c>, <c>press "OBJECT"</c>, <c>text "…"</c>,
/// <c>pad down NAME</c>, <c>pad up NAME</c>, <c>pad stick X Y</c>, and for the window
/// <c>window W H</c> (resize it) and <c>screenshot "FILE"</c> (save the next frame).
/// '#' starts a comment. Events are fed to the game at the start of the first frame at or after their time.
/// </summary>
public sealed partial class ScriptedInput
{
    private readonly List<(double Time, Action<InputState> Apply)> _events = new();
    private int _next;

    public int Count => _events.Count;

    /// <summary>Where window events go; without it they do nothing (headless runs).</summary>
    public DisplayControl? Display { get; set; }

    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = StripComment(lines[n]).Trim();
            if (line.Length == 0) continue;
            try
            {
                s._events.Add(s.ParseLine(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"input line {n + 1}: {Printable(e.Message)}");
            }
        }
        s._events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return s;
    }

    /// <summary>Longest message echoed about a line that cannot be read.</summary>
    private const int MaxEcho = 200;

    /// <summary>A message about a line as a terminal can show it: control characters (an escape
    /// sequence, a bell, a carriage return) are written as \u codes, and a very long line is cut.</summary>
    internal static string Printable(string message)
    {
        var sb = new System.Text.StringBuilder(Math.Min(message.Length, MaxEcho + 1));
        foreach (char c in message)
        {
            if (sb.Length >= MaxEcho)
            {
                sb.Append('\u2026');
                break;
            }
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    private (double, Action<InputState>) ParseLine(string line)
    {
        var m = LineRegex().Match(line);
        if (!m.Success) throw new FormatException($"cannot read '{line}'");
        double t = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        string rest = m.Groups[2].Value.Trim();
        var words = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "key" when words.Length == 3 && words[1] is "down" or "up":
            {
                var key = Named<Key>(words[2].Trim(), "key");
                if (key == Key.None) throw new FormatException("unknown key 'None'");
                bool down = words[1] == "down";
                return (t, i => ApplyKey(i, key, down));
            }
            case "pointer" when words.Length == 3 && words[1] is "down" or "up":
            {
                bool down = words[1] == "down";
                var target = words[2].Trim();
                if (target.StartsWith('"'))
                {
                    var name = Quoted(target);
                    return (t, i => i.SetPointerOnObject(name, down));
                }
                var xy = target.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw new FormatException($"pointer needs X Y (numbers) or a \"name\": '{target}'");
                return (t, i => i.SetPointer(new Vector2(x, y), down));
            }
            case "pad" when words.Length == 3 && words[1] is "down" or "up":
            {
                var button = Named<PadButton>(words[2].Trim(), "pad button");
                bool down = words[1] == "down";
                return (t, i => i.Pad.Set(button, down));
            }
            case "pad" when words.Length == 3 && words[1] == "stick":
            {
                var xy = words[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var sx)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var sy)
                    || !float.IsFinite(sx) || !float.IsFinite(sy) || MathF.Abs(sx) > 1f || MathF.Abs(sy) > 1f)
                    throw new FormatException($"pad stick needs X Y between -1 and 1: '{words[2]}'");
                return (t, i => i.Pad.SetStick(new Vector2(sx, sy)));
            }
            case "window" when words.Length == 3:
            {
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w is < 320 or > 16384 || h is < 240 or > 16384)
                    throw new FormatException($"window needs W H in pixels (320x240 or more): '{rest}'");
                return (t, _ => Display?.RequestWindowSize(w, h));
            }
            case "screenshot":
            {
                var file = Quoted(rest[10..].Trim());
                if (file.Length == 0) throw new FormatException("screenshot needs a file name");
                return (t, _ => Display?.RequestScreenshot(Path.GetFullPath(file)));
            }
            case "press":
            {
                var name = Quoted(rest[5..].Trim());
                return (t, i => i.PressObject(name));
            }
            case "text":
            {
                var typed = Quoted(rest[4..].Trim());
                return (t, i => i.Type(typed));
            }
        }
        throw new FormatException($"unknown event '{rest}'");
    }

    private bool _leftAlt, _rightAlt, _f11Held, _altEnterHeld;

    /// <summary>A scripted key, as the window takes a real one: F11 and Alt+Enter switch full screen
    /// (the Enter of Alt+Enter never reaches the game), every other key goes to the game.</summary>
    private void ApplyKey(InputState input, Key key, bool down)
    {
        switch (key)
        {
            case Key.LeftAlt: _leftAlt = down; break;
            case Key.RightAlt: _rightAlt = down; break;
            case Key.F11:
                if (down && !_f11Held) ToggleFullscreen();
                _f11Held = down;
                break;
            case Key.Enter when down && (_leftAlt || _rightAlt):
                if (!_altEnterHeld) ToggleFullscreen();
                _altEnterHeld = true;
                return;
            case Key.Enter when !down && _altEnterHeld:
                _altEnterHeld = false;
                return;
        }
        input.SetKey(key, down);
    }

    private void ToggleFullscreen()
    {
        if (Display is not { } d) return;
        d.RequestFullscreen(!(d.PendingFullscreen ?? d.IsFullscreen));
    }

    /// <summary>A key or button by its exact name. Numbers and comma lists, which the enum parser
    /// would also take, are refused: a script names what it presses.</summary>
    internal static T Named<T>(string name, string what) where T : struct, Enum
    {
        foreach (var known in Enum.GetNames<T>())
            if (string.Equals(known, name, StringComparison.Ordinal)) return Enum.Parse<T>(known);
        throw new FormatException($"unknown {what} '{name}'");
    }

    private static string Quoted(string s)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw new FormatException($"expected a quoted name, got '{s}'");
        return s[1..^1];
    }

    /// <summary>Feeds every event due by <paramref name="now"/>.</summary>
    public void Feed(InputState input, double now)
    {
        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
            _events[_next++].Apply(input);
    }

    [GeneratedRegex(@"^([0-9]*\.?[0-9]+)\s+(.+)$")]
    private static partial Regex LineRegex();
}
