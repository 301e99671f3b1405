namespace Eggfall.Platform;

/// <summary>
/// What game code may ask of the window: full screen or not, a window size, and to end the game.
/// Requests are kept until the desktop back end takes them at the start of its next frame; a
/// headless run has no window, so only <see cref="QuitRequested"/> means anything there (the run
/// stops after the frame that asked).
/// </summary>
public sealed class DisplayControl
{
    /// <summary>Whether the window fills the screen now (kept up to date by the back end).</summary>
    public bool IsFullscreen { get; set; }

    /// <summary>The windowed size in pixels the game last knew of.</summary>
    public int WindowWidth { get; set; } = 1280;
    /// <summary>The windowed height in pixels the game last knew of.</summary>
    public int WindowHeight { get; set; } = 720;

    private int _screenWidth, _screenHeight;

    /// <summary>The screen's size in pixels, read from the back end's <see cref="ScreenSizeSource"/> when
    /// asked; 0 when unknown (a headless run), so settings can keep to window sizes that fit on it.</summary>
    public int ScreenWidth
    {
        get => ScreenSizeSource is { } source ? source().Width : _screenWidth;
        set => _screenWidth = value;
    }

    /// <summary>The screen's height in pixels; 0 when unknown.</summary>
    public int ScreenHeight
    {
        get => ScreenSizeSource is { } source ? source().Height : _screenHeight;
        set => _screenHeight = value;
    }

    /// <summary>Where the back end reads the screen's size: asked only when game code needs it, so
    /// no frame pays for it.</summary>
    public Func<(int Width, int Height)>? ScreenSizeSource { get; set; }

    /// <summary>Fires after the back end changed the window mode or size, so settings can store it.</summary>
    public event Action? Changed;

    /// <summary>A window mode asked for and not yet carried out by the back end; null when none is waiting.</summary>
    public bool? PendingFullscreen { get; private set; }
    /// <summary>A windowed size asked for and not yet carried out; null when none is waiting.</summary>
    public (int Width, int Height)? PendingSize { get; private set; }
    /// <summary>Whether the game asked to end; the back end closes after the frame that asked.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks for full screen or a window; the back end switches at the start of its next frame.</summary>
    public void RequestFullscreen(bool on) => PendingFullscreen = on;

    /// <summary>Asks for a windowed size; it also leaves full screen.</summary>
    public void RequestWindowSize(int width, int height)
    {
        PendingSize = (width, height);
        PendingFullscreen = false;
    }

    private readonly List<string> _screenshots = new();

    /// <summary>A PNG of a coming frame is saved at this path (a window only). Requests made before
    /// the back end takes them are all kept, in order, each for a frame of its own.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Where coming frames are to be saved, oldest request first; empty when none is waiting.</summary>
    public IReadOnlyList<string> PendingScreenshots => _screenshots;

    /// <summary>Ends the game once the current frame is over.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The back end took the pending requests.</summary>
    public void ClearPending()
    {
        PendingFullscreen = null;
        PendingSize = null;
        _screenshots.Clear();
    }

    /// <summary>The back end reports the mode and size it now has.</summary>
    public void Report(bool fullscreen, int windowWidth, int windowHeight)
    {
        bool changed = fullscreen != IsFullscreen || windowWidth != WindowWidth || windowHeight != WindowHeight;
        IsFullscreen = fullscreen;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        if (changed) Changed?.Invoke();
    }
}
