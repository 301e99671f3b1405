using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;

namespace Eggfall.Bench;

/// <summary>
/// The game against the framework it stands on: the bare MonoGame program (bench/Eggfall.Bare,
/// the game's window settings, drawing sprites) and a bare .NET start and exit. Every figure is
/// measured in this one run and printed as a table with its ratio and goal. Processes are timed
/// with /usr/bin/time (CPU, wall time, peak resident memory).
/// </summary>
internal static class Baseline
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static string Bare => Path.Combine(AppContext.BaseDirectory, "Eggfall.Bare.dll");
    /// <summary>How the game is started: the published (precompiled) build when publishing worked, else `dotnet Eggfall.dll`.</summary>
    private static readonly string[] Jit = { "dotnet", Path.Combine(AppContext.BaseDirectory, "Eggfall.dll") };
    private static string[] _game = Jit;
    private static string _gameKind = "dotnet Eggfall.dll";
    private static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is not null || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not null;

    public static void Run(ContentLibrary content)
    {
        Publish();
        Console.WriteLine($"game started as: {_gameKind}");
        var rows = new List<string[]>();
        void Row(string figure, string game, string bare, string ratio, string goal) => rows.Add(new[] { figure, game, bare, ratio, goal });
        static string Ms(double v) => double.IsNaN(v) ? "n/a" : v.ToString("0", Inv) + " ms";
        static string Mb(double v) => double.IsNaN(v) ? "n/a" : v.ToString("0", Inv) + " MB";
        static string X(double a, double b) => double.IsNaN(a) || double.IsNaN(b) || b <= 0 ? "n/a" : (a / b).ToString("0.0", Inv) + "x";

        if (HasDisplay)
        {
            double bareFirst = Best(3, () => BareFirstFrame());
            double logo = Best(3, () => GameFirstFrame(_game, "--scene", "Logo"));
            double scene = Best(3, () => GameFirstFrame(_game, "--scene", "Game", "--series", "0", "--level", "1"));
            Row($"process start to first frame, logo scene ({_gameKind})", Ms(logo), Ms(bareFirst), X(logo, bareFirst), "<= 1.1x");
            // The best of three starts reads what the start before kept in the player's cache folder (the
            // drawn pixels of large drawings, the list of what the start compiled), as every start but the
            // first after installing does; that first start is timed apart, with an empty cache folder each time.
            double sceneFirst = Best(3, () => FirstStartFirstFrame(_game, "--scene", "Game", "--series", "0", "--level", "1"));
            Row($"process start to first frame, game scene ({_gameKind})", Ms(scene), Ms(bareFirst), X(scene, bareFirst), _game == Jit ? "<= 1.6x" : "<= 1.3x");
            Row($"  the same, the first start after installing (nothing kept from a start before)", Ms(sceneFirst), Ms(bareFirst), X(sceneFirst, bareFirst), "-");
            if (_game != Jit)
            {
                double sceneJit = Best(3, () => GameFirstFrame(Jit, "--scene", "Game", "--series", "0", "--level", "1"));
                double sceneJitFirst = Best(3, () => FirstStartFirstFrame(Jit, "--scene", "Game", "--series", "0", "--level", "1"));
                Row("process start to first frame, game scene (dotnet Eggfall.dll)", Ms(sceneJit), Ms(bareFirst), X(sceneJit, bareFirst), "<= 1.6x");
                Row("  the same, the first start after installing (nothing kept from a start before)", Ms(sceneJitFirst), Ms(bareFirst), X(sceneJitFirst, bareFirst), "-");
            }

            // CPU a frame once the window is up: the difference of a long and a short run, per frame.
            var g3 = Timed(GameArgs(3, window: true));
            var g20 = Timed(GameArgs(20, window: true));
            var b3 = Timed(new[] { "dotnet", Bare, "--seconds", "3", "--sprites", Sprites.ToString(Inv) });
            var b20 = Timed(new[] { "dotnet", Bare, "--seconds", "20", "--sprites", Sprites.ToString(Inv) });
            double gameFrame = (g20.Cpu - g3.Cpu) / (17 * 60) * 1000, bareFrame = (b20.Cpu - b3.Cpu) / (17 * 60) * 1000;
            Row($"frame CPU in a window ({Sprites} sprites in the bare one)", gameFrame.ToString("0.00", Inv) + " ms", bareFrame.ToString("0.00", Inv) + " ms", X(gameFrame, bareFrame), "~1x");
            Row("peak memory, a level in a window, 20 s", Mb(g20.PeakMb), Mb(b20.PeakMb), X(g20.PeakMb, b20.PeakMb), "<= 250 MB");

            // Frames in a window: a free game played by the autoplayer (it reaches the top difficulty after
            // two minutes), its own report of the frames of play (from the second game second on).
            var free = WindowFreeGame(FreeGameSeconds);
            Row($"a {FreeGameSeconds / 60:0}-minute free game in a window, autoplayed ({free.What}): bytes allocated a frame", free.Bytes, "-", "-", "0");
            Row("  the same game: garbage collections in play (gen 0/1/2)", free.Collections, "-", "-", "0/0/0");
            Row("  the same game: worst frame, main-thread work (update and draw, less its waits for the graphics driver)", free.Work, "-", "-", "<= 8 ms");
            Row("  the same game: worst frame, update start to draw end (waits for the graphics driver in its clears included)", free.Worst, "-", "-", "-");
            Row("  the same game: frames over 16.7 ms", free.Over, "-", "-", "0");
        }
        else Console.WriteLine("(no display: the window figures need xvfb-run -a or a desktop)");

        var bareExit = BestOf(3, () => Timed(new[] { "dotnet", Bare, "--exit" }));
        var headless20 = Timed(GameArgs(20, window: false));
        Row("peak memory, headless, 20 s", Mb(headless20.PeakMb), Mb(bareExit.PeakMb) + " (bare .NET)", X(headless20.PeakMb, bareExit.PeakMb), "<= 100 MB");
        // Start-up alone: the level built and its first frame played, then the exit.
        var startup = BestOf(3, () => Timed(GameArgs(0, window: false)));
        Row($"start-up alone, headless ({_gameKind})", Ms(startup.Wall * 1000), Ms(bareExit.Wall * 1000) + " (bare .NET start and exit)", X(startup.Wall, bareExit.Wall), "-");
        // A whole level played by the autoplayer: the run must say it caught eggs and was never held
        // paused (a fresh data folder waits in "How to play" for a player), or the row says so.
        var builds = _game == Jit
            ? new[] { (Kind: _gameKind, Game: Jit, Goal: "<= 20x") }
            : new[] { (Kind: _gameKind, Game: _game, Goal: "<= 12x"), (Kind: "dotnet Eggfall.dll", Game: Jit, Goal: "<= 20x") };
        foreach (var (kind, game, goal) in builds)
        {
            var (played, what) = PlayedLevel(game);
            Row($"a whole 120 s level played headless by the autoplayer, as a process ({kind}; {what})",
                Ms(played.Wall * 1000), Ms(bareExit.Wall * 1000) + " (bare .NET start and exit)", X(played.Wall, bareExit.Wall), goal);
        }

        ReplayRows(bareExit, Row);

        // A short level and free mode first: the runtime fills its own caches (type checks, compiled
        // code) once per process, on whichever thread is running, and that is not the game's garbage.
        InProcess(content, 10, 0, 1, free: false, autoplay: true, _ => { });
        InProcess(content, 10, 0, 0, free: true, autoplay: false, MaxDifficulty);
        double levelAlloc = InProcess(content, 121, 0, 1, free: false, autoplay: true, _ => { }).Alloc;
        double freeAlloc = InProcess(content, 120, 0, 0, free: true, autoplay: false, MaxDifficulty).Alloc;
        Row("bytes allocated per frame, ordinary level / free mode at maximum difficulty",
            levelAlloc.ToString("0", Inv) + " / " + freeAlloc.ToString("0", Inv), "-", "-", "0 / 0");
        SettleCompiler(content, app => Stress(app, 2000));
        SettleCompiler(content, new FallingCrowd(2000).Begin);
        foreach (var r in ObjectRows(content))
        {
            Row($"{r.What}, mean frame (headless; {RowRuns} runs of the same frames, each frame at its least time)", r.Mean.ToString("0.000", Inv) + " ms", "-", "-", MeanGoal(r)[5..]);
            Row($"  the same: p99 / median frame (each run's own: {r.Runs}; bare: constant work of a median frame's length beside it, likewise)", $"{r.P99.ToString("0.000", Inv)} / {r.Median.ToString("0.000", Inv)} ms",
                double.IsNaN(r.Anchor) ? "n/a" : r.Anchor.ToString("0.0", Inv) + "x", X(r.P99, r.Median), "<= 2x");
            Row("  the same: garbage collections (gen 0/1/2), the most of any run", $"{r.Collections.Gen0}/{r.Collections.Gen1}/{r.Collections.Gen2}", "-", "-", "0/0/0");
        }

        Console.WriteLine();
        Console.WriteLine("| figure | game | bare | ratio | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine("| " + string.Join(" | ", r) + " |");
    }

    /// <summary>The replay rows alone (the quick case `replay`), beside a bare .NET start and exit.</summary>
    public static void Replays()
    {
        Publish();
        var rows = new List<string[]>();
        var bareExit = BestOf(3, () => Timed(new[] { "dotnet", Bare, "--exit" }));
        ReplayRows(bareExit, (a, b, c, d, e) => rows.Add(new[] { a, b, c, d, e }));
        Console.WriteLine();
        Console.WriteLine("| figure | game | bare | ratio | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine("| " + string.Join(" | ", r) + " |");
    }

    /// <summary>A 10-minute free game recorded, then verified as a whole process. The autoplayer plays
    /// it (it survives the ten minutes at the highest difficulty, which no script does) and plays again
    /// when it is verified, so this is the heavier case: a person's replay has only its input to play.</summary>
    private static void ReplayRows(Measured bareExit, Action<string, string, string, string, string> row)
    {
        var dir = Directory.CreateTempSubdirectory("eggfall-bench-replay-").FullName;
        try
        {
            string[] Free(string name, params string[] more) => _game.Concat(new[] { "--headless", "--scene", "Game", "--free", "--series", "2",
                "--seed", "5", "--seconds", "600", "--data-dir", Path.Combine(dir, name), "--record-replay", Path.Combine(dir, name + ".replay") }).Concat(more).ToArray();
            Timed(Free("auto", "--autoplay"));
            var auto = Path.Combine(dir, "auto.replay");
            if (!File.Exists(auto))
            {
                row("replay of a 10-minute free game", "n/a (not recorded)", "-", "-", "<= 16 KB");
                return;
            }
            foreach (var (name, who) in new[] { ("auto", "the autoplayer") })
            {
                var file = Path.Combine(dir, name + ".replay");
                if (!File.Exists(file)) continue;
                var replay = Eggfall.Replays.Replay.Load(file);
                string game = $"{replay.GameSeconds:0} s, score {replay.Outcome.Score}";
                row($"replay of a 10-minute free game played by {who} ({game})", (new FileInfo(file).Length / 1024.0).ToString("0.0", Inv) + " KB", "-", "-", "<= 16 KB");
                string verdict = "";
                var verify = BestOf(3, () =>
                {
                    var m = Timed(_game.Concat(new[] { "--verify", file }).ToArray());
                    verdict = VerifyLine(file);
                    return m;
                });
                row($"--verify of it as a process ({_gameKind}; {verdict})", Ms(verify.Wall * 1000), Ms(bareExit.Wall * 1000) + " (bare .NET start and exit)",
                    X(verify.Wall, bareExit.Wall), "<= 1.5 s");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        static string Ms(double v) => double.IsNaN(v) ? "n/a" : v.ToString("0", Inv) + " ms";
        static string X(double a, double b) => double.IsNaN(a) || double.IsNaN(b) || b <= 0 ? "n/a" : (a / b).ToString("0.0", Inv) + "x";
    }

    /// <summary>The first word of what --verify says of the file.</summary>
    private static string VerifyLine(string file)
    {
        var line = ChildProcess.Run(_game.Concat(new[] { "--verify", file })).Output.Trim();
        return line.StartsWith("verified", StringComparison.Ordinal) ? "verified" : "NOT verified: " + line;
    }

    /// <summary>The falling-objects rows alone, measured as the baseline measures them (the quick case `objects`).</summary>
    public static void Objects(ContentLibrary content, int[]? counts = null, double seconds = 10)
    {
        // The baseline reaches these rows after its two in-process levels: the same warm-up here (for
        // a row measured alone too, which would otherwise time the runtime's first compiles).
        InProcess(content, 121, 0, 1, free: false, autoplay: true, _ => { });
        InProcess(content, 120, 0, 0, free: true, autoplay: false, MaxDifficulty);
        SettleCompiler(content, app => Stress(app, 2000));
        SettleCompiler(content, new FallingCrowd(2000).Begin);
        Console.WriteLine();
        Console.WriteLine($"| objects ({RowRuns} runs of the same frames, each frame at its least time) | mean frame, headless | median | p99 | p99 / median (each run's own) | beside it, constant work of a median frame's length: p99 / median | collections (gen 0/1/2) | goal |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in ObjectRows(content, counts, seconds))
            Console.WriteLine($"| {r.What} | {r.Mean.ToString("0.000", Inv)} ms | {r.Median.ToString("0.000", Inv)} ms | {r.P99.ToString("0.000", Inv)} ms | "
                + $"{(r.P99 / r.Median).ToString("0.0", Inv)}x ({r.Runs}) | {r.Anchor.ToString("0.0", Inv)}x | {r.Collections.Gen0}/{r.Collections.Gen1}/{r.Collections.Gen2} | {MeanGoal(r)}; p99 <= 2x median; 0/0/0 |");
    }

    /// <summary>The goal for a row's mean frame.</summary>
    private static string MeanGoal(ObjectRow r) => r.Falls ? "mean <= 2 ms" : r.N == 1000 ? "mean <= 0.2 ms" : r.N == 8000 ? "mean <= 2 ms" : "mean -";

    /// <summary>One row of the objects table: what it measured, its frames and collections, and the
    /// p99 / median of each of its runs.</summary>
    internal readonly record struct ObjectRow(int N, bool Falls, string What, double Mean, double Median, double P99, (int Gen0, int Gen1, int Gen2) Collections, double Anchor,
        double[] Spreads)
    {
        public string Runs => string.Join(", ", Spreads.Select(x => x.ToString("0.0", Inv) + "x"));
    }

    /// <summary>Runs of each objects row, one round of every row after another. Each run plays the same
    /// frames (the same level, seed and crowd, no input but the bench's own), so a frame the game makes
    /// slow is slow in every run. A 10 s row plays in 10 to 30 ms of wall time, and the machine's own
    /// interruptions (a loop that does nothing but read the clock here loses 10 to 30 us about 500
    /// times a second) fall on a different few of its frames each run. Each frame of a row counts
    /// with the least time it took in the runs, and the constant work beside it the same way; every
    /// run's own p99 / median is shown beside.</summary>
    private const int RowRuns = 3;

    /// <summary>A run of a row: what it was, and its frames' times and the constant work's beside them.</summary>
    private readonly record struct ObjectRun(ObjectRow Row, string Played, double[] Frames, SideAnchor Anchor);

    /// <summary>Frames of 10 s headless with 250 to 8,000 eggs hovering in play, then 8,000 falling as
    /// in play. A count given as -N is that many falling.</summary>
    private static List<ObjectRow> ObjectRows(ContentLibrary content, int[]? counts = null, double seconds = 10)
    {
        // The constant work's objects are made now, not as the first row starts to be timed.
        SideAnchor.MakeReady();
        counts ??= new[] { 250, 1000, 2000, 4000, 8000, -8000 };
        var runs = counts.Select(_ => new List<ObjectRun>(RowRuns)).ToArray();
        for (int round = 0; round < RowRuns; round++)
            for (int i = 0; i < counts.Length; i++)
                runs[i].Add(RunObjects(content, counts[i], seconds, round == 0 ? 0 : runs[i][0].Anchor.Visits));
        return runs.Select(Least).ToList();
    }

    /// <summary>A row from its runs: each frame at the least time it took, the constant work beside it
    /// likewise, and the most collections any run had. A row whose runs did not play the same says so.</summary>
    private static ObjectRow Least(List<ObjectRun> runs)
    {
        var first = runs[0].Row;
        int n = runs.Min(r => r.Frames.Length);
        var frames = new double[n];
        var anchor = new List<double>(n);
        for (int f = 0; f < n; f++)
        {
            frames[f] = runs.Min(r => r.Frames[f]);
            double a = runs.Min(r => r.Anchor.Times[f]);
            if (!double.IsNaN(a)) anchor.Add(a);
        }
        Array.Sort(frames);
        anchor.Sort();
        var gc = (runs.Max(r => r.Row.Collections.Gen0), runs.Max(r => r.Row.Collections.Gen1), runs.Max(r => r.Row.Collections.Gen2));
        string what = runs.All(r => r.Played == runs[0].Played) ? first.What : first.What + ", NOT the same frames in every run: " + string.Join(" / ", runs.Select(r => r.Played));
        return first with
        {
            What = what,
            Mean = frames.Average(),
            Median = Quantile(frames, 0.5),
            P99 = Quantile(frames, 0.99),
            Anchor = anchor.Count == 0 ? double.NaN : Quantile(anchor, 0.99) / Quantile(anchor, 0.5),
            Collections = gc,
            Spreads = runs.Select(r => r.Row.P99 / r.Row.Median).ToArray(),
        };
    }

    /// <summary>The value that <paramref name="fraction"/> of the sorted values stay at or under.</summary>
    private static double Quantile(IReadOnlyList<double> sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * fraction) - 1, 0, sorted.Count - 1)];

    private static ObjectRun RunObjects(ContentLibrary content, int c, double seconds, int anchorVisits)
    {
        ObjectRow row;
        if (c > 0)
        {
            var r = InProcess(content, seconds, 0, 1, free: false, autoplay: false, app => Hovering(app, c), anchored: true, anchorVisits);
            row = new ObjectRow(c, false, $"{c:N0} objects hovering", r.Mean, r.Median, r.P99, _lastCollections, _lastAnchorSpread, Array.Empty<double>());
        }
        else
        {
            var crowd = new FallingCrowd(-c);
            var f = InProcess(content, seconds, 0, 1, free: false, autoplay: false, crowd.Begin, anchored: true, anchorVisits);
            row = new ObjectRow(-c, true, crowd.Say(Ui(_lastApp!)), f.Mean, f.Median, f.P99, _lastCollections, _lastAnchorSpread, Array.Empty<double>());
        }
        return new ObjectRun(row, Played(_lastApp!), _lastFrames!, _lastAnchor!);
    }

    /// <summary>What a run played, in counts that differ if two runs did not play the same frames.</summary>
    private static string Played(GameApp app)
    {
        var ui = Ui(app);
        var s = ui.Score;
        return $"{app.Steps} frames, {ui.Rules.spawner!.objectsVisible.Count} listed, caught {s.normalEggs}+{s.rottenEggs}, landed {s.eggsDown}, cart at {ui.Rules.car!.Transform.Position.X.ToString("0.00000", Inv)}";
    }

    /// <summary>Publishes the game as the player gets it (ReadyToRun, for this machine) into a temporary folder.</summary>
    private static void Publish()
    {
        var root = AppContext.BaseDirectory;
        string? project = null;
        for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Eggfall", "Eggfall.csproj");
            if (File.Exists(candidate)) { project = candidate; break; }
        }
        if (project is null) return;
        var output = Directory.CreateTempSubdirectory("eggfall-bench-publish-").FullName;
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var (code, _) = ChildProcess.Run(new[] { "dotnet", "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-o", output, "--nologo" });
        var exe = Path.Combine(output, OperatingSystem.IsWindows() ? "Eggfall.exe" : "Eggfall");
        if (code != 0 || !File.Exists(exe)) return;
        _game = new[] { exe };
        _gameKind = $"published build ({rid}, ReadyToRun)";
    }

    /// <summary>Sprites the bare program draws a frame: about what a level draws (sky, ground, cart, HUD, falling things).</summary>
    private const int Sprites = 60;

    private static string[] GameArgs(double seconds, bool window, string[]? game = null, string? report = null)
    {
        var data = Directory.CreateTempSubdirectory("eggfall-bench-").FullName;
        var list = new List<string>(game ?? _game) { "--scene", "Game", "--series", "0", "--level", "1", "--seed", "9",
            "--seconds", seconds.ToString(Inv), "--data-dir", data, "--autoplay" };
        if (!window) list.Add("--headless");
        if (report != null) list.AddRange(new[] { "--report", report });
        return list.ToArray();
    }

    /// <summary>The best of three autoplayed 120 s levels as processes, and what the last one's
    /// report says was played.</summary>
    private static (Measured Timing, string What) PlayedLevel(string[] game)
    {
        var report = Path.Combine(Directory.CreateTempSubdirectory("eggfall-bench-").FullName, "r.json");
        var timing = BestOf(3, () => Timed(GameArgs(120, window: false, game, report)));
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            var g = r.GetProperty("game");
            double seconds = r.GetProperty("gameSeconds").GetDouble();
            bool paused = g.GetProperty("pause").GetBoolean();
            int caught = g.GetProperty("normalEggs").GetInt32();
            string what = $"{seconds:0} s played, {caught} eggs caught" + (paused ? ", PAUSED: not a played level" : "");
            if (paused || caught == 0) timing = new Measured(double.NaN, double.NaN, double.NaN);
            return (timing, what);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (new Measured(double.NaN, double.NaN, double.NaN), "no report: " + e.Message);
        }
    }

    /// <summary>Game seconds of the free game in a window: five minutes, three of them at the top difficulty.</summary>
    private const double FreeGameSeconds = 300;

    /// <summary>A free game in a window, autoplayed, and what its report says of the frames of play.</summary>
    private static (string What, string Bytes, string Collections, string Work, string Worst, string Over) WindowFreeGame(double seconds)
    {
        var data = Directory.CreateTempSubdirectory("eggfall-bench-").FullName;
        var report = Path.Combine(data, "r.json");
        try
        {
            ChildProcess.Run(_game.Concat(new[] { "--scene", "Game", "--free", "--autoplay", "--seed", "9", "--windowed", "--size", "1280x720",
                "--seconds", seconds.ToString(Inv), "--data-dir", data, "--report", report }));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            var gc = r.GetProperty("collectionsInPlay");
            string what = $"{r.GetProperty("gameSeconds").GetDouble():0} s played, {r.GetProperty("game").GetProperty("normalEggs").GetInt32()} eggs caught";
            return (what, r.GetProperty("allocatedBytesPerFrame").GetDouble().ToString("0.##", Inv),
                $"{gc[0].GetInt32()}/{gc[1].GetInt32()}/{gc[2].GetInt32()}",
                r.GetProperty("worstFrameWorkMs").GetDouble().ToString("0.0", Inv) + " ms",
                r.GetProperty("worstFrameMs").GetDouble().ToString("0.0", Inv) + " ms",
                r.GetProperty("framesOver16_7Ms").GetInt32().ToString(Inv));
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ("no report: " + e.Message, "n/a", "n/a", "n/a", "n/a", "n/a");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Wall and Cpu are in seconds, PeakMb in units of 1024 KB. All three are NaN when the run gave
    /// no readable figures.
    /// </summary>
    private readonly record struct Measured(double Wall, double Cpu, double PeakMb);

    /// <summary>Runs the command under /usr/bin/time: wall seconds, CPU seconds, peak resident MB.</summary>
    private static Measured Timed(string[] args)
    {
        var output = Path.GetTempFileName();
        try
        {
            // Wall time from the clock here (time(1) gives it to a hundredth of a second only, as
            // long as a bare start); CPU and peak memory from time(1).
            var clock = Stopwatch.StartNew();
            ChildProcess.Run(new[] { "/usr/bin/time", "-o", output, "-f", "%e %U %S %M" }.Concat(args));
            double wall = clock.Elapsed.TotalSeconds;
            var f = File.ReadAllText(output).Trim().Split('\n')[^1].Split(' ');
            return new Measured(wall, double.Parse(f[1], Inv) + double.Parse(f[2], Inv), double.Parse(f[3], Inv) / 1024);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException or IndexOutOfRangeException or IOException)
        {
            return new Measured(double.NaN, double.NaN, double.NaN);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>
    /// Takes each minimum on its own, so the three values may come from different runs. A NaN
    /// counts as the smallest value in Min, so one failed run makes the result NaN, unlike in Best.
    /// </summary>
    private static Measured BestOf(int n, Func<Measured> run)
    {
        var all = Enumerable.Range(0, n).Select(_ => run()).ToArray();
        return new Measured(all.Min(m => m.Wall), all.Min(m => m.Cpu), all.Min(m => m.PeakMb));
    }

    private static double Best(int n, Func<double> run)
    {
        // Failed runs are dropped before the minimum is taken, so one good start out of three is
        // enough. NaN is returned only if none succeeded.
        var all = Enumerable.Range(0, n).Select(_ => run()).Where(v => !double.IsNaN(v)).ToArray();
        return all.Length == 0 ? double.NaN : all.Min();
    }

    private static double BareFirstFrame()
    {
        string text = ChildProcess.Run(new[] { "dotnet", Bare, "--seconds", "0.2", "--sprites", Sprites.ToString(Inv) }).Output;
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("firstFrameMs ", StringComparison.Ordinal)) return double.Parse(line[13..], Inv);
        return double.NaN;
    }

    private static double GameFirstFrame(string[] game, params string[] scene) => GameFirstFrame(game, null, scene);

    /// <summary>As a first start after installing: with an empty cache folder of its own (on Linux,
    /// where the game keeps its cache under $XDG_CACHE_HOME), so that it finds nothing kept from a start
    /// before; the folder is removed after the start.</summary>
    private static double FirstStartFirstFrame(string[] game, params string[] scene) =>
        GameFirstFrame(game, Directory.CreateTempSubdirectory("eggfall-bench-cache-").FullName, scene);

    /// <summary>Process start to the first frame drawn, from the game's report; with
    /// <paramref name="cache"/>, started with that (empty) cache folder, which is removed afterwards.</summary>
    private static double GameFirstFrame(string[] game, string? cache, string[] scene)
    {
        var data = Directory.CreateTempSubdirectory("eggfall-bench-").FullName;
        var report = Path.Combine(data, "r.json");
        try
        {
            var env = cache is null ? null : new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
            ChildProcess.Run(game.Concat(scene).Concat(new[] { "--seconds", "0.2", "--data-dir", data, "--report", report }), env);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var first = doc.RootElement.GetProperty("firstFrameMs");
            return first.ValueKind == JsonValueKind.Number ? first.GetDouble() : double.NaN;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return double.NaN;
        }
        finally
        {
            Directory.Delete(data, true);
            if (cache != null) Directory.Delete(cache, true);
        }
    }

    /// <summary>When set, each in-process run is profiled phase by phase and printed here.</summary>
    internal static TextWriter? Profile;

    /// <summary>One headless run in this process: the level set up, then its frames timed. An anchored
    /// run also keeps each frame's time and has constant work beside it (<see cref="SideAnchor"/>), of
    /// <paramref name="anchorVisits"/> objects when an earlier run of the same frames sized it.</summary>
    private static (double Mean, double Alloc, double Median, double P99) InProcess(ContentLibrary content, double seconds, int series, int level, bool free, bool autoplay, Action<GameApp> setup,
        bool anchored = false, int anchorVisits = 0)
    {
        var data = Directory.CreateTempSubdirectory("eggfall-bench-").FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"isFirstTime\":1}");
        var args = new List<string> { "--headless", "--scene", "Game", "--series", series.ToString(Inv), "--level", level.ToString(Inv),
            "--seconds", seconds.ToString(Inv), "--seed", "9", "--data-dir", data };
        if (free) args.Add("--free");
        if (autoplay) args.Add("--autoplay");
        var app = new GameApp(CommandLine.Parse(args.ToArray()), content);
        app.Start();
        app.Step(1f / 60f);
        setup(app);
        var profile = Profile is null ? null : new FrameProfile(app, (int)app.Steps);
        // The run's own frames: not the scene's first frame, nor any the set-up played.
        var frames = new FrameCostStats();
        var each = anchored ? new double[app.Steps] : null;
        int frame = 0;
        app.Loop.FrameEnded += () =>
        {
            double ms = app.Loop.LastFrameCostMs;
            frames.Add(ms);
            if (each != null && frame < each.Length) each[frame++] = ms;
        };
        var anchor = anchored ? new SideAnchor(app, (int)app.Steps, anchorVisits) : null;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        app.RunHeadless();
        if (profile != null)
        {
            profile.Detach();
            profile.Print(Profile!, $"{Ui(app).Rules.spawner!.VisibleObjects.Count()} objects in play");
        }
        _lastCollections = (GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
        double alloc = app.SteadyAllocatedBytesPerFrame;
        anchor?.Detach();
        _lastAnchorSpread = anchor?.Spread ?? double.NaN;
        _lastAnchor = anchor;
        _lastFrames = each;
        _lastApp = app;
        Directory.Delete(data, true);
        return (frames.Mean, alloc, frames.Percentile(0.5), frames.Percentile(0.99));
    }

    /// <summary>A crowd played until the runtime's compiler has settled, so that the rows measure the
    /// game's code as it runs after the first seconds in a window. The runtime first compiles code
    /// quickly and plainly, and compiles what runs often again, optimised, only once no new code has
    /// come for a tenth of a second of wall time: in a window that is within the first seconds, but a
    /// headless run plays ten game seconds in a tenth of a second, and one that keeps meeting new code
    /// (two levels do) never gets there. Here the crowd pauses, every half game second, while the
    /// runtime is still compiling.</summary>
    private static void SettleCompiler(ContentLibrary content, Action<GameApp> crowd)
    {
        InProcess(content, 20, 0, 1, free: false, autoplay: false, app =>
        {
            crowd(app);
            long frames = 0, seen = System.Runtime.JitInfo.GetCompiledMethodCount();
            app.Loop.FrameEnded += () =>
            {
                if (++frames % 30 != 0) return;
                long now = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (now == seen) return;
                seen = now;
                Thread.Sleep(150);
            };
        });
    }

    /// <summary>The constant work beside the last anchored run: its p99 over its median.</summary>
    private static double _lastAnchorSpread;

    /// <summary>The constant work beside the last anchored run, and that run's time for each frame.</summary>
    private static SideAnchor? _lastAnchor;
    private static double[]? _lastFrames;

    /// <summary>The game of the last in-process run, for what its rows say of it.</summary>
    private static GameApp? _lastApp;

    /// <summary>Garbage collections (generations 0, 1, 2) during the last in-process run.</summary>
    private static (int Gen0, int Gen1, int Gen2) _lastCollections;

    private static GameParts Ui(GameApp app) => GameParts.Of(app.Engine.ActiveScene)!;

    private static void Immortal(GameApp app)
    {
        var ui = Ui(app);
        ui.Score.lives = int.MaxValue / 2;
        ui.Rules.car!.shieldState = new Car.ShieldState(8, true, 0, 0, int.MaxValue / 2);
    }

    private static void MaxDifficulty(GameApp app)
    {
        Immortal(app);
        var ui = Ui(app);
        for (int i = 0; i < 8; i++) ui.Rules.SetDifficulty();
    }

    /// <summary>Game seconds a hovering crowd plays before it is measured: it has started, and has
    /// turned catchable (at 3 s, all of it in one frame, since it was made in one).</summary>
    private const int HoverSettleSeconds = 4;

    /// <summary>A crowd of N hovering, as it is in play: made, then played until its eggs have started
    /// and turned catchable; the level's own drops go on meanwhile, as they do from then on.</summary>
    private static void Hovering(GameApp app, int n)
    {
        Stress(app, n);
        for (int i = 0; i < HoverSettleSeconds * 60; i++) app.Step(1f / 60f);
    }

    /// <summary>N eggs hovering in play for the whole run, besides what the level drops as in play.</summary>
    private static void Stress(GameApp app, int n)
    {
        Immortal(app);
        app.Engine.Session.Spawner.DropsEggs = false;
        var spawner = Ui(app).Rules.spawner!;
        // The crowd's copies are made ready first, as the level makes its drops' copies ready: the
        // crowd takes its own, and the level's drops find the copies the level made ready for them.
        for (int k = 0; k < 3; k++) app.Engine.ActiveScene!.PrepareCopies(spawner.eggs[k], (n + 2 - k) / 3);
        var random = new Random(3);
        for (int i = 0; i < n; i++)
        {
            var go = app.Engine.Instantiate(spawner.eggs[i % 3], new Vector3(random.NextSingle() * 14 - 7, random.NextSingle() * 8 - 2, 20));
            go.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            go.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, random.NextSingle() * 0.02f);
            spawner.AddObjectVisible(go);
        }
        app.Engine.Session.Spawner.DropsEggs = true;
    }
}
