/*
 * Turns a text script into a time-ordered list of actions on an InputState and replays them as the
 * game clock advances. Parse does all the reading up front: it strips the comment from each line,
 * and ParseLine checks the arguments and returns a closure holding the parsed values, so a
 * malformed line fails before any input is played. Feed then only moves a cursor along the list,
 * which means one instance plays its script through once.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Eggfall.Platform;

namespace Eggfall.App;

/// <summary>
/// Input read from a file, one event a line, each starting with its time in game seconds:
/// <c>key down NAME</c>, <c>key up NAME</c>, <c>pointer down X Y</c>, <c>pointer up X Y</c> (world units),
/// <c>pointer down "OBJECT"</c>, <c>pointer up "OBJECT"</c>, <c>press "OBJECT"</c>, <c>text "…"</c>.
/// '#' starts a comment. Events are fed to the game at the start of the first frame at or after their time.
/// </summary>
public sealed partial class ScriptedInput
{
    /// <summary>
    /// In time order once Parse returns; Feed relies on this to stop at the first event that is not
    /// yet due.
    /// </summary>
    private readonly List<(double Time, Action<InputState> Apply)> _events = new();
    /// <summary>
    /// Index of the first event not yet fed. It only grows, so no event is applied twice.
    /// </summary>
    private int _next;

    public int Count => _events.Count;

    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // The comment goes first, so a line holding nothing else becomes empty and is skipped.
            // Trim also drops the '\r' that splitting on '\n' leaves behind.
            var line = StripComment(lines[n]).Trim();
            if (line.Length == 0) continue;
            try
            {
                s._events.Add(ParseLine(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"input line {n + 1}: {e.Message}");
            }
        }
        s._events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return s;
    }

    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            // A '#' between quotes is text: text "a#b" # note keeps "a#b". There is no escape, so
            // every quote mark toggles the state.
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    private static (double, Action<InputState>) ParseLine(string line)
    {
        var m = LineRegex().Match(line);
        if (!m.Success) throw new FormatException($"cannot read '{line}'");
        double t = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        string rest = m.Groups[2].Value.Trim();
        // The limit of three leaves the spaces in the last piece, so pointer down "Play Again"
        // still has its whole name in words[2].
        var words = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "key" when words.Length == 3 && words[1] is "down" or "up":
            {
                var key = Named<Key>(words[2].Trim(), "key");
                // None is a declared name that Named accepts, so it has to be refused here.
                if (key == Key.None) throw new FormatException("unknown key 'None'");
                bool down = words[1] == "down";
                return (t, i => i.SetKey(key, down));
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
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                    throw new FormatException($"pointer needs X Y or a \"name\": '{target}'");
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
                // NaN would pass the range tests, because comparing it with 1 is false; hence the
                // IsFinite checks. Exactly -1 and 1 are accepted.
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var sx)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var sy)
                    || !float.IsFinite(sx) || !float.IsFinite(sy) || MathF.Abs(sx) > 1f || MathF.Abs(sy) > 1f)
                    throw new FormatException($"pad stick needs X Y between -1 and 1: '{words[2]}'");
                return (t, i => i.Pad.SetStick(new Vector2(sx, sy)));
            }
            case "press":
            {
                // Cut from rest, not taken from words, because the split breaks a quoted name at
                // its spaces. 5 is the length of "press".
                var name = Quoted(rest[5..].Trim());
                return (t, i => i.PressObject(name));
            }
            case "text":
            {
                var typed = Quoted(rest[4..].Trim());
                return (t, i => i.Type(typed));
            }
        }
        // Known words in the wrong shape, such as "key down" with no name, also end here because
        // their guards fail.
        throw new FormatException($"unknown event '{rest}'");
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
        // The length test stops a lone quote mark, which would pass as both first and last
        // character and make the slice below throw something Parse does not catch.
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw new FormatException($"expected a quoted name, got '{s}'");
        return s[1..^1];
    }

    /// <summary>Feeds every event due by <paramref name="now"/>.</summary>
    public void Feed(InputState input, double now)
    {
        // The small tolerance absorbs rounding in the clock. With events at 0.1, 0.2 and 0.5, a
        // call at 0.3 applies the first two and leaves _next at 2.
        while (_next < _events.Count && _events[_next].Time <= now + 1e-9)
            _events[_next++].Apply(input);
    }

    /// <summary>
    /// The time is plain digits with an optional fraction: "2" and ".5" match, "-1", "2." and "1e3"
    /// do not.
    /// </summary>
    [GeneratedRegex(@"^([0-9]*\.?[0-9]+)\s+(.+)$")]
    private static partial Regex LineRegex();
}
