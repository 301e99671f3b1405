using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;

// Eggfall's benchmark: real scenes headless at 60 fps, and the time to the first frame in a window.
// Usage: dotnet run -c Release --project bench/Eggfall.Bench [-- case ...]
//   cases: cart, level, boss, sky, free, stress, window (default: all); baseline: the game against bare
//   MonoGame and bare .NET, as one table of ratios (under xvfb-run -a for the window figures); objects:
//   only its 250 to 8,000 falling objects rows; replay: only its replay rows (a 10-minute free game's
//   replay size and --verify as a process, beside a bare .NET start); (objects:N,N@seconds: those counts, that long;
//   profile before it: where each in-process run's frames spend their time, phase by phase, beside constant work); the
//   long runs oracle (can a perfect player win each survival level) and campaign (the autoplayer
//   through all 40 levels from a fresh data folder)

var cases = args.Length > 0 ? args : new[] { "cart", "level", "boss", "sky", "free", "stress", "window" };
var content = GameApp.CreateContent();
Console.WriteLine($"{"case",-28} {"sim s/wall s",12} {"mean ms",9} {"p99 ms",9} {"bytes/frame",12}");
foreach (var name in cases)
{
    switch (name)
    {
        case "cart": Run("cart driving back and forth", 60, app => Drive(app), 0, 1, false); break;
        case "level": Run("ordinary level (120 s)", 121, _ => { }, 0, 1, false, autoplay: true); break;
        case "boss": Run("roadrunner boss level (120 s)", 121, _ => { }, 2, 19, false, autoplay: true); break;
        case "sky": Run("sky descent (120 s)", 121, _ => { }, 2, 6, false, autoplay: true); break;
        case "free": Run("free mode, max difficulty", 120, MaxDifficulty, 0, 0, true); break;
        case "stress": Run("1,000 falling objects", 30, Stress, 0, 1, false); break;
        case "window": FirstFrame(); break;
        case "baseline": Eggfall.Bench.Baseline.Run(content); break;
        case "objects": Eggfall.Bench.Baseline.Objects(content); break;
        case "replay": Eggfall.Bench.Baseline.Replays(); break;
        case var o when o.StartsWith("objects:", StringComparison.Ordinal): ObjectsOnly(o); break;
        case "profile": Eggfall.Bench.Baseline.Profile = Console.Out; break;
        case "sound-lengths": SoundLengths(); return 0;
        case "oracle": Oracle(); break;
        case "campaign": return Campaign.Run(content, Console.Out) == 0 ? 0 : 1;
        default: Console.WriteLine($"unknown case '{name}'"); return 2;
    }
}
return 0;

// objects:N[,N...][@seconds]: only those rows, for profiling one count.
void ObjectsOnly(string spec)
{
    var parts = spec["objects:".Length..].Split('@');
    var counts = parts[0].Split(',').Select(int.Parse).ToArray();
    double secs = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
    Eggfall.Bench.Baseline.Objects(content, counts, secs);
}

void Oracle()
{
    Console.WriteLine("survival levels, full look-ahead over the whole drop schedule (cart parked and shielded to record it)");
    Console.WriteLine($"{"level",-10} {"seed",4} {"bombs",6} {"winnable",9} {"+0.15 margin",13} {"fewest open cart positions",28}");
    foreach (var (s, l, name) in new[] { (0, 3, "Ice 3"), (1, 13, "Ice 13"), (3, 13, "Desert 13") })
        for (int seed = 1; seed <= 5; seed++)
        {
            var r = SurvivalOracle.Run(content, s, l, seed);
            string won = r.Winnable ? "yes" : $"no ({r.LostAt:0.0} s)";
            Console.WriteLine($"{name,-10} {seed,4} {r.Bombs,6} {won,9} {(r.WinnableWithMargin ? "yes" : "no"),13} {r.NarrowestCells,10} of {r.Cells} at {r.NarrowestAt:0.0} s");
        }
}

void Run(string label, double seconds, Action<GameApp> setup, int series, int level, bool free, bool autoplay = false)
{
    var data = Path.Combine(Path.GetTempPath(), "eggfall-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"isFirstTime\":1}");
    var cmd = CommandLine.Parse(new[] { "--headless", "--scene", "Game", "--series", series.ToString(), "--level", level.ToString(),
        "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "9", "--data-dir", data }
        .Concat(free ? new[] { "--free" } : Array.Empty<string>()).Concat(autoplay ? new[] { "--autoplay" } : Array.Empty<string>()).ToArray());
    var app = new GameApp(cmd, content);
    app.Start();
    app.Step(1f / 60f); // the scene's start-up runs in its first frame
    setup(app);
    var wall = Stopwatch.StartNew();
    app.RunHeadless();
    wall.Stop();
    double alloc = app.SteadyAllocatedBytesPerFrame; // read before any formatting allocates
    double sim = app.Engine.Time.Elapsed / wall.Elapsed.TotalSeconds;
    Console.WriteLine($"{label,-28} {sim,12:0} {app.FrameCostMean,9:0.000} {app.FrameCostP99,9:0.000} {alloc,12:0.0}");
    Directory.Delete(data, true);
}

static GameParts Ui(GameApp app) => GameParts.Of(app.Engine.ActiveScene)!;

static void Immortal(GameApp app)
{
    var ui = Ui(app);
    ui.Score.lives = int.MaxValue / 2;
    ui.Rules.car!.shieldState = new Car.ShieldState(8, true, 0, 0, int.MaxValue / 2);
}

static void Drive(GameApp app)
{
    Immortal(app);
    // Nothing falls: this case measures the scene, the HUD and the cart alone.
    app.Engine.Session.Spawner.DropsEggs = false;
    app.Engine.Session.Spawner.DropsSpecials = false;
    var ui = Ui(app);
    ui.Rules.StopCoroutine(ui.Rules.drops);
    foreach (var o in ui.Rules.spawner!.VisibleObjects) app.Engine.Destroy(o);
    app.Loop.BeforeFrame += now =>
    {
        bool right = ((int)(now / 2.5)) % 2 == 0;
        app.Engine.Input.SetKey(Key.Right, right);
        app.Engine.Input.SetKey(Key.Left, !right);
    };
}

static void MaxDifficulty(GameApp app)
{
    Immortal(app);
    var ui = Ui(app);
    for (int i = 0; i < 8; i++) ui.Rules.SetDifficulty();
}

static void Stress(GameApp app)
{
    Immortal(app);
    app.Engine.Session.Spawner.DropsEggs = false;
    var ui = Ui(app);
    var spawner = ui.Rules.spawner!;
    var random = new Random(3);
    for (int i = 0; i < 1000; i++)
    {
        var template = spawner.eggs[i % 3];
        var go = app.Engine.Instantiate(template, new Vector3(random.NextSingle() * 14 - 7, random.NextSingle() * 8 - 2, 20));
        // Hovering, so all of them stay in play for the whole run.
        go.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        go.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, random.NextSingle() * 0.02f);
        spawner.AddObjectVisible(go);
    }
}

// Prints the rendered length of every sound, for the table in src/Eggfall/Content/Sounds.Lengths.cs.
static void SoundLengths()
{
    var names = Eggfall.Content.Sounds.Effects.Concat(Eggfall.Content.Sounds.Music).ToArray();
    var lengths = new int[names.Length];
    Parallel.For(0, names.Length, i => lengths[i] = Eggfall.Content.Sounds.Render(names[i]).Length);
    for (int i = 0; i < names.Length; i++) Console.WriteLine($"        [\"{names[i]}\"] = {lengths[i]},");
}

void FirstFrame()
{
    if (Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null)
    {
        Console.WriteLine("window: no display (run under xvfb-run to measure the time to the first frame)");
        return;
    }
    var exe = Path.Combine(AppContext.BaseDirectory, "Eggfall.dll");
    var data = Path.Combine(Path.GetTempPath(), "eggfall-bench-" + Guid.NewGuid().ToString("N"));
    var report = Path.Combine(data, "r.json");
    var times = new List<double>();
    for (int i = 0; i < 3; i++)
    {
        Eggfall.Bench.ChildProcess.Run(new[] { "dotnet", exe, "--scene", "Game", "--series", "0", "--level", "1", "--seconds", "1", "--data-dir", data, "--report", report });
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        if (doc.RootElement.GetProperty("firstFrameMs").ValueKind == JsonValueKind.Number)
            times.Add(doc.RootElement.GetProperty("firstFrameMs").GetDouble());
    }
    Directory.Delete(data, true);
    Console.WriteLine(times.Count == 0 ? "window: no frame was drawn"
        : $"window: process start to first frame drawn: {times.Min():0} ms (best of {times.Count}; all: {string.Join(", ", times.Select(t => t.ToString("0")))})");
}
