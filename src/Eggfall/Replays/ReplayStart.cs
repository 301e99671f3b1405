using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Replays;

/// <summary>
/// What a recorded part of a game started from, taken right before its first scene was built:
/// the scene, the game state, the stored preferences, the best record (the free game's banner
/// shows it, and waits longer when there is one), the random source, the clock, the share of a
/// physics step not yet run and the screen's size. A replay puts all of it back before it builds
/// the same scene.
/// </summary>
public sealed class ReplayStart
{
    private const int MaxPrefs = 256, MaxText = 256;

    /// <summary>The scene built first.</summary>
    public string Scene = "";
    /// <summary>The game state's values by name.</summary>
    public SortedDictionary<string, object?> Values = new(StringComparer.Ordinal);
    /// <summary>The stored preferences.</summary>
    public SortedDictionary<string, int> Prefs = new(StringComparer.Ordinal);
    /// <summary>The best record on the board then, if any.</summary>
    public Winner? BestRecord;
    /// <summary>The random source's state.</summary>
    public ulong Random;
    /// <summary>The clock: game seconds and frames run.</summary>
    public double Elapsed;
    /// <summary>Frames run before the recorded part.</summary>
    public long FrameCount;
    /// <summary>The share of a physics step carried into the recorded part.</summary>
    public float PhysicsPhase;
    /// <summary>The screen size the first step saw.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>The series of the game (0-1 Ice, 2-3 Desert), as the game state holds it.</summary>
    public int Series => Values.TryGetValue(nameof(GameSession.Series), out var v) && v is int i ? i : 0;
    /// <summary>The level of the game.</summary>
    public int Level => Values.TryGetValue(nameof(GameSession.Level), out var v) && v is int i ? i : 0;
    /// <summary>Whether it is a free game.</summary>
    public bool Free => Values.TryGetValue(nameof(GameSession.Mode), out var v) && v is int m && m == (int)LevelMode.Free;

    /// <summary>Every value of the session, by its path ("Spawner.LongestWait"): the session's own
    /// properties and those of the parts it holds, numbers, flags, modes and texts.</summary>
    private static readonly (string Path, PropertyInfo? Part, PropertyInfo Value)[] StateFields = SessionFields().ToArray();

    private static IEnumerable<(string, PropertyInfo?, PropertyInfo)> SessionFields()
    {
        foreach (var p in typeof(GameSession).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.CanWrite && IsValue(p.PropertyType)) yield return (p.Name, null, p);
            else if (!p.CanWrite && p.PropertyType.IsClass && p.PropertyType != typeof(string) && p.GetIndexParameters().Length == 0
                     && p.PropertyType.Namespace == typeof(GameSession).Namespace)
                foreach (var q in p.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (q.CanWrite && IsValue(q.PropertyType)) yield return (p.Name + "." + q.Name, p, q);
        }
    }

    private static bool IsValue(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t.IsEnum;

    private static object? Read((string Path, PropertyInfo? Part, PropertyInfo Value) f, GameSession s)
    {
        var owner = f.Part is null ? s : f.Part.GetValue(s);
        var v = owner is null ? null : f.Value.GetValue(owner);
        return v is Enum e ? Convert.ToInt32(e, CultureInfo.InvariantCulture) : v;
    }

    private static void Write((string Path, PropertyInfo? Part, PropertyInfo Value) f, GameSession s, object? v)
    {
        var owner = f.Part is null ? s : f.Part.GetValue(s);
        if (owner is null) return;
        var t = f.Value.PropertyType;
        if (t.IsEnum)
        {
            if (v is int i && Enum.IsDefined(t, i)) f.Value.SetValue(owner, Enum.ToObject(t, i));
        }
        else if (v is null ? !t.IsValueType : t.IsInstanceOfType(v)) f.Value.SetValue(owner, v);
    }

    private static Type Stored(Type t) => t.IsEnum ? typeof(int) : t;

    /// <summary>The state of <paramref name="engine"/> as the scene <paramref name="scene"/> is about to be built.</summary>
    public static ReplayStart Capture(Engine engine, GameLoop loop, string scene, Winner? best)
    {
        var s = new ReplayStart
        {
            Scene = scene,
            Random = engine.Random.State,
            Elapsed = engine.Time.Elapsed,
            FrameCount = engine.Time.FrameCount,
            PhysicsPhase = loop.PhysicsPhase,
            ScreenWidth = engine.ScreenWidth,
            ScreenHeight = engine.ScreenHeight,
            BestRecord = best,
        };
        var session = engine.Session;
        foreach (var f in StateFields) s.Values[f.Path] = Read(f, session);
        foreach (var (k, v) in engine.Prefs.All) s.Prefs[k] = v;
        return s;
    }

    /// <summary>Puts the game state, the random source, the clock and the physics share back; the
    /// preferences and the best record go into the data folder before the engine is made.</summary>
    public void Apply(Engine engine, GameLoop loop)
    {
        var session = engine.StartSession();
        foreach (var f in StateFields)
            if (Values.TryGetValue(f.Path, out var v)) Write(f, session, v);
        engine.Random.State = Random;
        engine.Time.StartAt(Elapsed, FrameCount);
        loop.PhysicsPhase = PhysicsPhase;
        engine.ScreenWidth = ScreenWidth;
        engine.ScreenHeight = ScreenHeight;
    }

    internal JsonObject ToJson()
    {
        var values = new JsonObject();
        foreach (var (k, v) in Values)
            values[k] = v switch
            {
                float f => JsonValue.Create(f),
                int i => JsonValue.Create(i),
                bool b => JsonValue.Create(b),
                string t => JsonValue.Create(t),
                _ => null,
            };
        var prefs = new JsonObject();
        foreach (var (k, v) in Prefs) prefs[k] = v;
        var o = new JsonObject
        {
            ["scene"] = Scene,
            ["values"] = values,
            ["prefs"] = prefs,
            ["random"] = Random.ToString(CultureInfo.InvariantCulture),
            ["elapsed"] = Elapsed,
            ["frame"] = FrameCount,
            ["physicsPhase"] = BitConverter.SingleToInt32Bits(PhysicsPhase),
            ["screen"] = new JsonArray(ScreenWidth, ScreenHeight),
        };
        if (BestRecord is { } w) o["bestRecord"] = new JsonObject { ["name"] = w.name, ["score"] = w.score };
        return o;
    }

    internal static ReplayStart FromJson(JsonObject o)
    {
        var s = new ReplayStart
        {
            Scene = Bounded(Replay.Text(o, "scene")) ?? throw new FormatException("no scene"),
            Random = ulong.Parse(Replay.Text(o, "random") ?? throw new FormatException("no random state"), NumberStyles.None, CultureInfo.InvariantCulture),
            Elapsed = o["elapsed"]?.GetValue<double>() ?? 0,
            FrameCount = o["frame"]?.GetValue<long>() ?? 0,
            PhysicsPhase = BitConverter.Int32BitsToSingle(Replay.Int(o, "physicsPhase")),
        };
        if (!double.IsFinite(s.Elapsed) || s.Elapsed < 0 || s.FrameCount < 0 || !float.IsFinite(s.PhysicsPhase) || s.PhysicsPhase is < 0 or > 1)
            throw new FormatException("a clock out of range");
        if (o["screen"] is JsonArray { Count: 2 } screen)
        {
            s.ScreenWidth = screen[0]!.GetValue<int>();
            s.ScreenHeight = screen[1]!.GetValue<int>();
            if (s.ScreenWidth is < 1 or > 16384 || s.ScreenHeight is < 1 or > 16384) throw new FormatException("a screen size out of range");
        }
        if (o["values"] is JsonObject values)
            foreach (var f in StateFields)
            {
                if (values[f.Path] is not JsonValue v) continue;
                var t = Stored(f.Value.PropertyType);
                s.Values[f.Path] = t == typeof(float) ? v.GetValue<float>()
                    : t == typeof(int) ? v.GetValue<int>()
                    : t == typeof(bool) ? v.GetValue<bool>()
                    : t == typeof(string) ? Bounded(v.GetValue<string>())
                    : null;
            }
        if (o["prefs"] is JsonObject prefs)
        {
            if (prefs.Count > MaxPrefs) throw new FormatException("too many preferences");
            foreach (var (k, v) in prefs)
                if (k.Length <= MaxText && v is JsonValue n) s.Prefs[k] = n.GetValue<int>();
        }
        if (o["bestRecord"] is JsonObject best)
            s.BestRecord = new Winner(Bounded(Replay.Text(best, "name")) ?? "", Bounded(Replay.Text(best, "score")) ?? "");
        return s;
    }

    private static string? Bounded(string? s) => s is { Length: > MaxText } ? throw new FormatException("a text too long") : s;
}
