namespace Eggfall.Platform.Desktop;

/// <summary>How the desktop window starts and when it ends.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's title bar text.</summary>
    public string Title { get; set; } = "Eggfall";
    /// <summary>Window size in pixels at start; the player may resize it afterwards.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Window height in pixels at start; the view is always 10 world units tall.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Start in borderless fullscreen at the desktop's resolution (F11 or Alt+Enter switch back).</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Raised when the window loses the keyboard focus, so the game can pause itself.</summary>
    public Action? FocusLost { get; set; }
    /// <summary>Closes the window after this many game seconds (as many steps as a headless run of
    /// that length takes); null runs until the player closes it.</summary>
    public double? StopAfterSeconds { get; set; }
    /// <summary>Steps of game time per game second: every step is 1/this seconds, in a window as headless.</summary>
    public int StepsPerSecond { get; set; } = 60;
    /// <summary>Frames drawn per second at most, as a display of that refresh rate shows them; the
    /// game's steps follow real time whatever this is.</summary>
    public int FrameRate { get; set; } = 60;
    /// <summary>How many times faster than real time the game runs (watching a replay at 2x or 4x); 1 when null.</summary>
    public Func<double>? Speed { get; set; }
    /// <summary>False while the window only shows a game it does not play (a replay): the player's
    /// keys then go to <see cref="WatchKey"/>, not to the game.</summary>
    public bool FeedInput { get; set; } = true;
    /// <summary>Keys pressed while <see cref="FeedInput"/> is off (leaving a replay, its speed).</summary>
    public Action<Key>? WatchKey { get; set; }
    /// <summary>Where the last drawn frame is saved as PNG when the window closes; null saves nothing.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Called once, right after the first frame is drawn, with the time since the process started.</summary>
    public Action<TimeSpan>? OnFirstFrameDrawn { get; set; }
    /// <summary>Called after every frame drawn with the main thread's time for it, in milliseconds:
    /// from the start of the update that led to it (every game step it took) to the end of its
    /// drawing, and the part of that spent waiting in the screen's clear for the graphics driver to
    /// finish the frame before (with a software driver, its drawing on other cores). A frame's cost
    /// as the player feels it, where the game loop's own figure is the steps alone.</summary>
    public Action<double, double>? OnFrameDrawn { get; set; }
    /// <summary>What was got ready for the window ahead (<see cref="DesktopHost.PrepareWindow"/>); null has the window start it itself.</summary>
    public WindowHeadStart? HeadStart { get; set; }
}

/// <summary>What a window needs that is got ready on worker threads before it opens (see
/// <see cref="DesktopHost.PrepareWindow"/>); one window takes it.</summary>
public sealed class WindowHeadStart
{
    private readonly Task<SystemFonts> _fonts;
    private Task? _sound;
    private bool _fontsTaken;

    internal WindowHeadStart()
    {
        _fonts = Task.Run(() => SystemFonts.Load());
        ContentLibrary.PrepareDrawingAhead();
    }

    /// <summary>Starts opening the sound device, once the game has started and there is a display
    /// (a start refused, or no display, leaves the device alone).</summary>
    internal void OpenSound() => _sound ??= Task.Run(MonoGameAudio.OpenDevice);

    /// <summary>The system fonts, read ahead for the first window that asks; another reads its own.</summary>
    internal SystemFonts TakeFonts()
    {
        if (_fontsTaken) return SystemFonts.Load();
        _fontsTaken = true;
        return _fonts.GetAwaiter().GetResult();
    }

    /// <summary>Waits until the sound device has been opened (or found missing); what went wrong
    /// otherwise, the window's own opening of it finds again.</summary>
    internal void WaitForSound() => ((IAsyncResult?)_sound)?.AsyncWaitHandle.WaitOne();
}

/// <summary>Raised by <see cref="DesktopHost.Run"/> when there is no display to open a window on.</summary>
public sealed class NoDisplayException : Exception
{
    /// <summary>The one line the player sees (<paramref name="message"/>) and, when there is one, the
    /// back end's own error behind it.</summary>
    public NoDisplayException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Runs the game in a desktop window: the one place where MonoGame's window, GPU and audio device
/// meet the engine. Each frame reads the keyboard, mouse, touch and typed text into
/// <see cref="Engine.Input"/>, steps the <see cref="GameLoop"/> in fixed steps as real time passes
/// and draws the active scene through its camera.
/// </summary>
public static class DesktopHost
{
    /// <summary>Opens the window and plays until it is closed (or <see cref="DesktopOptions.StopAfterSeconds"/> pass).</summary>
    /// <param name="engine">The engine the window plays.</param>
    /// <param name="loop">Its game loop, stepped as real time passes.</param>
    /// <param name="options">How the window starts and ends.</param>
    /// <param name="start">The game's start (building its first scene), when it is left to the window:
    /// it runs on a worker thread while the window is being opened, the only game code running then,
    /// and the window waits for it before its first step. What it throws, Run throws as it is.</param>
    /// <returns>The process exit code: 0.</returns>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public static int Run(Engine engine, GameLoop loop, DesktopOptions options, Action? start = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        // Opening the window takes the main thread a good while (the window system, the graphics
        // context): what needs neither is done meanwhile on worker threads.
        var headStart = options.HeadStart ?? PrepareWindow();
        engine.Content.PrepareArtAhead = true;
        var starting = start is null ? null : Task.Run(() =>
        {
            start();
            if (HasDisplay()) headStart.OpenSound();
            RasteriseFirstFrameAhead(engine, options.Height);
        });
        try
        {
            return RunWindow(engine, loop, options, starting, headStart);
        }
        catch (Exception) when (starting is not null)
        {
            // A start that failed says why, whatever the window did meanwhile.
            ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
            if (starting.Exception?.InnerException is { } failed) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            throw;
        }
    }

    /// <summary>Starts, on worker threads, what a window needs that takes long the first time and
    /// needs no window: the vector art library's first use and reading the system fonts (the sound
    /// device is opened ahead too, once the game has started). The game calls it as early as it knows it will open a window and hands the result
    /// to <see cref="Run"/> in <see cref="DesktopOptions.HeadStart"/>; Run calls it itself otherwise.</summary>
    public static WindowHeadStart PrepareWindow() => new();

    private static int RunWindow(Engine engine, GameLoop loop, DesktopOptions options, Task? starting, WindowHeadStart headStart)
    {
        if (!HasDisplay()) throw new NoDisplayException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");

        if (starting is null)
        {
            headStart.OpenSound();
            RasteriseFirstFrameAhead(engine, options.Height);
        }
        DesktopGame game;
        try
        {
            game = new DesktopGame(engine, loop, options, headStart, starting);
        }
        catch (Exception e)
        {
            throw new NoDisplayException($"No window could be opened: {e.Message}", e);
        }

        bool dispose = true;
        try
        {
            if (SdlVideo.IsWindowless())
                throw new NoDisplayException($"No display: the window system at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} did not answer.");
            try
            {
                game.Run();
            }
            catch (Exception) when (starting is { IsFaulted: true })
            {
                // The game's start failed, and the program ends on it: the window and its graphics
                // device, made moments ago and never shown, are left to the end of the process, as
                // letting them go then could hang in the graphics driver (about one start in thirty here).
                dispose = false;
                throw;
            }
            catch (Exception e) when (!game.GraphicsReady && e is not NoDisplayException)
            {
                // Everything before the graphics device exists is about the display itself.
                throw new NoDisplayException($"No window could be opened: {e.Message}", e);
            }
            finally
            {
                if (dispose) game.Shutdown();
            }
        }
        finally
        {
            if (dispose) game.Dispose();
        }
        return 0;
    }

    /// <summary>False on Linux when neither X nor Wayland is named: no window can open.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opening the window takes a while; the sprites the first frame shows are drawn on
    /// worker threads meanwhile, so the first frame comes sooner (each sprite once, however many
    /// renderers show it).</summary>
    internal static void RasteriseFirstFrameAhead(Engine engine, int windowHeight)
    {
        var scene = engine.ActiveScene;
        if (scene?.MainCamera is not { } camera) return;
        float density = windowHeight / (2f * camera.OrthographicSize);
        foreach (var r in scene.Renderers.Items)
        {
            var sprite = r is SpriteRenderer sr ? sr.Sprite : (r as ISpriteHolder)?.Sprite;
            if (sprite is null) continue;
            var (w, h) = SpriteAtlas.PixelSize(sprite, density);
            sprite.RasteriseAhead(w, h);
        }
    }
}
