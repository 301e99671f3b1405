using System.Globalization;
using Eggfall.App;
using Eggfall.Platform;
using Eggfall.Platform.Desktop;
using Eggfall.Gameplay;
using Eggfall.Settings;

namespace Eggfall;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Eggfall: {e.Message}");
            return 2;
        }
        if (cmd.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cmd.Version)
        {
            Console.WriteLine($"Eggfall {GameVersion.Text}");
            return 0;
        }
        // A window is opened: what it draws with starts getting ready at once, on worker threads.
        if (!cmd.Headless) CompileAheadFromLastStart(cmd.Scene);
        var headStart = cmd.Headless ? null : DesktopHost.PrepareWindow();
        GameApp app;
        try
        {
            app = new GameApp(cmd);
            // In a window the game starts while the window opens (see below).
            if (cmd.Headless) app.Start();
        }
        catch (Exception e) when (IsStartRefused(e))
        {
            return StartRefused(e, cmd);
        }
        if (cmd.Headless)
        {
            app.RunHeadless();
            app.Finish();
            if (cmd.VerifyFile is null) return 0;
            return Verdict(app);
        }
        try
        {
            // The command line wins over the window mode stored from the last run.
            var (storedFull, storedSize) = PlayerSettings.StoredWindow(app.Engine.Prefs);
            var (width, height) = cmd.SizeGiven ? (cmd.Width, cmd.Height) : storedSize ?? (cmd.Width, cmd.Height);
            bool fullscreen = cmd.Fullscreen ?? storedFull ?? false;
            // Large drawings a window rasterised before are read back from the player's cache.
            if (CacheFolder(AppContext.BaseDirectory, "pixels") is { } pixels) app.Engine.Content.RasterCache = new RasterCache(pixels);
            // The game's start builds its first scene on a worker thread while the window opens; the
            // window's first step waits for it.
            void Start()
            {
                app.Start();
                app.Engine.Display.IsFullscreen = fullscreen;
                app.Engine.Display.WindowWidth = width;
                app.Engine.Display.WindowHeight = height;
            }
            var options = new DesktopOptions
            {
                Width = width,
                Height = height,
                Fullscreen = fullscreen,
                StopAfterSeconds = cmd.Seconds,
                StepsPerSecond = app.StepsPerSecond,
                FrameRate = cmd.FrameRate,
                ScreenshotPath = cmd.ScreenshotFile is null ? null : Path.GetFullPath(cmd.ScreenshotFile),
                FocusLost = app.FocusLost,
                OnFirstFrameDrawn = t => app.FirstFrame = t,
                OnFrameDrawn = app.RecordWindowFrame,
                HeadStart = headStart,
            };
            // A record's game watched from the board runs at the speed its watcher picks.
            options.Speed = () => app.Engine.Service<Eggfall.Replays.ReplayShow>()?.Speed ?? 1;
            if (app.Replay is { } replay)
            {
                // Watching: the window opens at the size the game was played at, the player's keys
                // leave (Esc) or set the speed (1, 2, 4), and the window closes when the game has played.
                double speed = 1;
                options.FeedInput = false;
                options.Speed = () => speed;
                options.WatchKey = key =>
                {
                    if (key == Key.Escape) app.Engine.Display.RequestQuit();
                    else if (key is Key.D1 or Key.D2 or Key.D4) speed = key - Key.D0;
                };
                options.StopAfterSeconds = replay.GameSeconds;
                if (!cmd.SizeGiven)
                {
                    options.Width = replay.Start.ScreenWidth;
                    options.Height = replay.Start.ScreenHeight;
                }
                options.Fullscreen = false;
            }
            int code = DesktopHost.Run(app.Engine, app.Loop, options, Start);
            app.Finish();
            return code;
        }
        catch (Exception e) when (IsStartRefused(e))
        {
            return StartRefused(e, cmd);
        }
        catch (NoDisplayException)
        {
            Console.Error.WriteLine("Eggfall needs a display: run it on a desktop, or use --headless");
            return 1;
        }
    }

    /// <summary>The code a window's start runs the first time is compiled as it is first called, on
    /// the thread that calls it. The runtime keeps a list of it in the player's cache folder, and at
    /// the next start compiles it ahead on other cores (the runtime's multicore compilation); where
    /// there is no cache folder to write, no list is kept and the start compiles as it goes.</summary>
    private static void CompileAheadFromLastStart(string? scene)
    {
        try
        {
            if (CacheFolder(AppContext.BaseDirectory, "compiled-ahead") is not { } folder) return;
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(StartProfileName(scene));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>Where the runtime's lists for the copy of the game in <paramref name="programFolder"/>
    /// are kept: the player's cache folder (~/.cache or $XDG_CACHE_HOME on Linux, ~/Library/Caches on
    /// macOS, %LOCALAPPDATA% on Windows), under Eggfall/compiled-ahead and a folder named for the copy,
    /// since each build compiles its own list. Never the program's own folder: an installed game may
    /// not write there, and a signed macOS bundle must not change. Null when there is no such place.</summary>
    internal static string? CompileAheadFolder(string programFolder) => CacheFolder(programFolder, "compiled-ahead");

    /// <summary>The folder for what a window keeps between starts, of one <paramref name="kind"/> (a plain
    /// word the game names), for the copy of the game in <paramref name="programFolder"/>: see
    /// <see cref="CompileAheadFolder"/>. Null when there is no cache folder.</summary>
    internal static string? CacheFolder(string programFolder, string kind)
    {
        string? cache;
        if (OperatingSystem.IsWindows())
            cache = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            string? xdg = OperatingSystem.IsMacOS() ? null : Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            cache = xdg is { Length: > 0 } && Path.IsPathRooted(xdg) ? xdg
                : !Path.IsPathRooted(home) ? null
                : OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Caches") : Path.Combine(home, ".cache");
        }
        if (cache is null || !Path.IsPathRooted(cache)) return null;
        // FNV-1a over the folder's full path: the same copy always finds the same list.
        ulong hash = 14695981039346656037UL;
        foreach (char c in Path.GetFullPath(programFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return Path.Combine(cache, "Eggfall", kind, hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The runtime's list of what a window's start compiled, one for each scene a window starts
    /// in (the logo, unless the command line names another). A name that is not a plain word is not
    /// put in a file name.</summary>
    internal static string StartProfileName(string? scene)
    {
        string name = scene is { Length: > 0 and <= 40 } && scene.All(char.IsAsciiLetter) ? scene.ToLowerInvariant() : "start";
        return $"window-{name}.jitprofile";
    }

    private static bool IsStartRefused(Exception e) => e is CommandLineException or ReplayRefusedException or DataFolderException;

    /// <summary>What the player is told when the game cannot start as asked, and the exit code.</summary>
    private static int StartRefused(Exception e, CommandLine cmd)
    {
        switch (e)
        {
            case ReplayRefusedException refused:
                if (cmd.VerifyFile != null) Console.WriteLine($"not verified: {refused.Message}");
                else Console.Error.WriteLine($"Eggfall: this replay cannot be played: {refused.Message}");
                return 1;
            case DataFolderException:
                Console.Error.WriteLine($"Eggfall: {e.Message}");
                return 1;
            default:
                Console.Error.WriteLine($"Eggfall: {e.Message}");
                return 2;
        }
    }

    /// <summary>The one line --verify prints, and its exit code: 0 verified, 1 not.</summary>
    private static int Verdict(GameApp app)
    {
        var replay = app.Replay!;
        if (app.ReplayFault() is { } why)
        {
            Console.WriteLine($"not verified: {why}");
            return 1;
        }
        var o = replay.Outcome;
        var s = replay.Start;
        string what = s.Free ? $"a free game of {Climate(s.Series)}, score {o.Score}"
            : s.Scene == SceneNames.Game ? $"{Climate(s.Series)} level {s.Level}" : $"a run from {s.Scene}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verified: {what} ({o.NormalEggs} caught, {o.RottenEggs} rotten, {o.EggsDown} fallen, {o.Lives} lives{(o.GameOver ? ", game over" : "")}) in {replay.GameSeconds:0.##} s of game time{(replay.Autoplay ? ", played by the game's own player" : "")}{(replay.GameSpeed < 100 ? $", played at {replay.GameSpeed}% game speed (assist)" : "")}"));
        return 0;
    }

    private static string Climate(int series) => series < 2 ? "the Ice climate" : "the Desert climate";
}
