using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Eggfall.Platform.Desktop;

/// <summary>The MonoGame window behind <see cref="DesktopHost"/>. The game advances in fixed steps of
/// game time, exactly as headless, taken from real time through an accumulator: a display at 30 Hz
/// sees two steps a frame, one at 144 Hz a step every second or third frame, and each frame draws
/// the newest state. Input is read once a step.</summary>
internal sealed class DesktopGame : Game
{
    /// <summary>The most steps one update catches up on at normal speed: after a stall (a window
    /// drag, a debugger) the game goes on from where it was rather than racing through the gap.</summary>
    private const int MaxCatchUpSteps = 6;

    private readonly Engine _engine;
    private readonly GameLoop _loop;
    private readonly DesktopOptions _options;
    // When the main thread began the work of the frame being made (its first update since the last draw).
    private long _frameWorkStarted;
    // Of that, the time spent in the screen's clears, where the driver waits for the frame before.
    private long _clearWait;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input;
    private readonly Action<float> _beforeFrame;
    private readonly float _step;
    private readonly long _stopAfterSteps;
    private readonly Stopwatch _clock = new();
    private double _accumulator;
    private long _steps;
    private SpriteBatchSink? _sink;
    private SpriteBatch? _present;
    private MonoGameAudio? _audio;
    private RenderTarget2D? _frame;
    private KeyboardState _keyboard;
    private bool _suppressEnter, _toggleFullscreen;
    private bool _leftAlt, _rightAlt, _f11Held, _enterHeld;
    private int _windowedWidth, _windowedHeight;
    private bool _applyingSize;
    private bool _stopRequested;
    private Scene? _warmedScene;
    private bool _firstFrameDrawn, _stepped;
    // The game's start, running on a worker thread while the window opens.
    private Task? _starting;
    private readonly WindowHeadStart _headStart;
    private readonly Queue<string> _screenshotsAsked = new();
    private readonly object _screenshotGate = new();

    public DesktopGame(Engine engine, GameLoop loop, DesktopOptions options, WindowHeadStart headStart, Task? starting = null)
    {
        _headStart = headStart;
        _starting = starting;
        _engine = engine;
        _loop = loop;
        _options = options;
        int stepsPerSecond = Math.Max(1, options.StepsPerSecond);
        _step = 1f / stepsPerSecond;
        _stopAfterSteps = options.StopAfterSeconds is { } seconds ? (long)Math.Round(seconds * stepsPerSecond) : long.MaxValue;
        _windowedWidth = Math.Max(64, options.Width);
        _windowedHeight = Math.Max(64, options.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedWidth,
            PreferredBackBufferHeight = _windowedHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        // The display's rate, waiting between frames: without this the window would spin a core
        // wherever vertical sync is not honoured (many virtual displays and some drivers). The
        // game's own steps do not follow it. It is turned on once the first frame is on its way:
        // MonoGame's first update comes before its frame loop, whose first turn would otherwise
        // wait out a whole frame's time before drawing anything.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Clamp(options.FrameRate, 1, 1000));
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Window.ClientSizeChanged += OnClientSizeChanged;
        _input = new DesktopInput(engine);
        _beforeFrame = ReadInput;
    }

    /// <summary>True once the graphics device exists: failures before that mean there is no usable display.</summary>
    public bool GraphicsReady { get; private set; }

    /// <summary>The frame is drawn off screen first when it may have to be saved.</summary>
    private bool Capturing
    {
        get
        {
            if (_options.ScreenshotPath != null) return true;
            lock (_screenshotGate) return _screenshotsAsked.Count > 0;
        }
    }

    /// <summary>Saves a coming frame at <paramref name="path"/>: one drawn frame for each request, in
    /// the order asked, so requests close together are all written.</summary>
    public void RequestScreenshot(string path)
    {
        lock (_screenshotGate) _screenshotsAsked.Enqueue(path);
    }

    protected override void Initialize()
    {
        if (_starting is { } starting)
        {
            // The window and its graphics device are up: from here on the game is the main thread's.
            _starting = null;
            starting.GetAwaiter().GetResult();
        }
        // The screen's size is read when the settings ask for it, not every frame (each reading makes a new object).
        _engine.Display.ScreenSizeSource = static () =>
        {
            var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return (screen.Width, screen.Height);
        };
        GraphicsReady = true;
        if (_options.Fullscreen) SetFullscreen(true);
        base.Initialize();
        _headStart.WaitForSound();
        _audio = MonoGameAudio.Install(_engine);
        // With a sound device, the short sounds a scene asks for are rendered ahead on worker threads.
        if (_audio != null) _engine.Content.PrepareClipsAhead = true;
        _loop.BeforeFrame += _beforeFrame;
    }

    protected override void LoadContent()
    {
        _sink = new SpriteBatchSink(GraphicsDevice, _headStart.TakeFonts());
        _present = new SpriteBatch(GraphicsDevice);
    }

    protected override void Update(XnaGameTime gameTime)
    {
        if (_frameWorkStarted == 0)
        {
            _frameWorkStarted = Stopwatch.GetTimestamp();
            _clearWait = 0;
        }
        if (!_firstFrameDrawn && _stepped)
        {
            // A slow first step makes MonoGame catch up with more updates before it draws: the first
            // frame is drawn first, so even the shortest run shows one. From this frame on the
            // window keeps the display's rate.
            IsFixedTimeStep = true;
            return;
        }
        if (_stopRequested)
        {
            // No draw came since the stop was asked for (a minimised window draws nothing): stop anyway.
            Exit();
            return;
        }
        _keyboard = Keyboard.GetState();
        if (_toggleFullscreen)
        {
            _toggleFullscreen = false;
            SetFullscreen(!_graphics.IsFullScreen);
        }
        TakeDisplayRequests();

        RunSteps();
        if (!_firstFrameDrawn && _stepped)
        {
            // The first step started the scene: what it showed then (a level's rules page) is rasterised
            // on worker threads too while the step's work finishes.
            DesktopHost.RasteriseFirstFrameAhead(_engine, GraphicsDevice.PresentationParameters.BackBufferHeight);
        }
        if (_engine.Display.QuitRequested)
        {
            Exit();
            return;
        }
        if (_steps >= _stopAfterSteps) _stopRequested = true;
        base.Update(gameTime);
    }

    /// <summary>The steps real time asks for since the last update: none before a step's worth of
    /// time has passed, several after a slow frame, at most a few after a stall.</summary>
    private void RunSteps()
    {
        if (_engine.Scenes.LoadPending)
        {
            // A scene the game asked for is still loading: its time stands still, as it does headless,
            // where the load finishes within the step that asked for it.
            _engine.Scenes.ContinueLoad();
            _clock.Restart();
            _accumulator = 0;
            return;
        }
        if (WaitingForArt())
        {
            // A new scene's first frame is up and the rest of its art is being rasterised: its time
            // waits for it, briefly, so that work and the collection after it fall before its play.
            _clock.Restart();
            _accumulator = 0;
            return;
        }
        double speed = Math.Clamp(_options.Speed?.Invoke() ?? 1.0, 0.25, 16.0);
        if (!_clock.IsRunning)
        {
            // The very first update steps at once, so the first frame drawn shows a started scene.
            _clock.Start();
            _accumulator = _step;
        }
        else
        {
            _accumulator += _clock.Elapsed.TotalSeconds * speed;
            _clock.Restart();
        }
        int most = (int)Math.Ceiling(MaxCatchUpSteps * speed);
        int taken = 0;
        while (_accumulator >= _step && taken < most && _steps < _stopAfterSteps)
        {
            _accumulator -= _step;
            var pp = GraphicsDevice.PresentationParameters;
            _engine.ScreenWidth = pp.BackBufferWidth;
            _engine.ScreenHeight = pp.BackBufferHeight;
            _loop.Step(_step);
            _steps++;
            taken++;
            _stepped = true;
            if (_engine.Display.QuitRequested || _engine.Scenes.LoadPending) break;
        }
        // Time the cap left over is dropped, not owed.
        if (_accumulator >= _step) _accumulator %= _step;
    }

    /// <summary>The longest a new scene's time waits for its art, in real time: a machine that takes
    /// longer plays on while the rest comes in.</summary>
    private const double MostArtWaitSeconds = 1.0;
    // When the scene shown began waiting for its art (0: it is not waiting).
    private long _artWaitStarted;

    /// <summary>True while the scene shown has been started and drawn, and the art it loaded is still
    /// being rasterised in the background (or the collection that ends it is still to come), for up
    /// to <see cref="MostArtWaitSeconds"/>.</summary>
    private bool WaitingForArt()
    {
        var atlas = _sink?.Atlas;
        bool coming = atlas is not null && _warmedScene is not null && ReferenceEquals(_warmedScene, _engine.ActiveScene)
                      && (atlas.Warming || atlas.Settled);
        if (!coming)
        {
            _artWaitStarted = 0;
            return false;
        }
        if (_artWaitStarted == 0) _artWaitStarted = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(_artWaitStarted).TotalSeconds < MostArtWaitSeconds;
    }

    /// <summary>Keys arrive as window events, in order, so the fullscreen switch and quick taps are never missed.</summary>
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_options.FeedInput)
        {
            if (e.Key == Keys.F11) _toggleFullscreen = !_toggleFullscreen;
            else if (_options.WatchKey is { } watch && DesktopInput.FromXna(e.Key) is var k && k != Key.None) _engine.Guard(() => watch(k), "watch key");
            return;
        }
        switch (e.Key)
        {
            case Keys.LeftAlt: _leftAlt = true; break;
            case Keys.RightAlt: _rightAlt = true; break;
            case Keys.F11:
                if (!_f11Held) _toggleFullscreen = !_toggleFullscreen;
                _f11Held = true;
                break;
            case Keys.Enter when _leftAlt || _rightAlt:
                // The Enter of Alt+Enter is the window's, not the game's, until it is let go.
                if (!_enterHeld) _toggleFullscreen = !_toggleFullscreen;
                _enterHeld = true;
                _suppressEnter = true;
                return;
            case Keys.Enter:
                _enterHeld = true;
                break;
        }
        _input.OnKey(e.Key, true);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        switch (e.Key)
        {
            case Keys.LeftAlt: _leftAlt = false; break;
            case Keys.RightAlt: _rightAlt = false; break;
            case Keys.F11: _f11Held = false; break;
            case Keys.Enter:
                _enterHeld = false;
                _suppressEnter = false;
                break;
        }
        _input.OnKey(e.Key, false);
    }

    /// <summary>Called by the game loop inside its frame, right after the input was cleared for it.</summary>
    private void ReadInput(float time)
    {
        if (!_options.FeedInput) return;
        var client = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        _input.Read(_keyboard, _suppressEnter, client.Width, client.Height, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        var sink = _sink!;
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        bool capture = Capturing;
        if (capture)
        {
            if (_frame is null || _frame.Width != w || _frame.Height != h)
            {
                _frame?.Dispose();
                _frame = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            GraphicsDevice.SetRenderTarget(_frame);
        }

        DrawScene(sink, w, h);

        if (capture)
        {
            GraphicsDevice.SetRenderTarget(null);
            ClearScreen(XnaColor.Black);
            _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _present.Draw(_frame!, Vector2.Zero, XnaColor.White);
            _present.End();
            string? asked;
            lock (_screenshotGate) _screenshotsAsked.TryDequeue(out asked);
            if (asked != null) SaveFrame(asked);
        }
        base.Draw(gameTime);
        if (_frameWorkStarted != 0)
        {
            _options.OnFrameDrawn?.Invoke(Stopwatch.GetElapsedTime(_frameWorkStarted).TotalMilliseconds,
                _clearWait * 1000.0 / Stopwatch.Frequency);
            _frameWorkStarted = 0;
            _clearWait = 0;
        }

        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            IsFixedTimeStep = true;
            _options.OnFirstFrameDrawn?.Invoke(DateTime.Now - Process.GetCurrentProcess().StartTime);
        }
        if (sink.Atlas.Settled)
        {
            // The scene's art is all uploaded: its rasterising buffers and parsed drawings go now, in one collection.
            sink.Atlas.Settled = false;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect();
        }
        // Stopping after the draw keeps the last frame on screen and in the saved picture.
        if (_stopRequested) Exit();
    }

    private void DrawScene(SpriteBatchSink sink, int w, int h)
    {
        var scene = _engine.ActiveScene;
        var camera = scene?.MainCamera;
        var clear = camera is null ? XnaColor.Black : ToXna(camera.Background);
        sink.BeginFrame(camera, w, h);
        if (_textsToPrepare is { } shown)
        {
            // The letters of every text the scene shown last frame may show are made before this
            // frame's, in the order they always were: a new scene's first frame does not wait for them.
            _textsToPrepare = null;
            if (shown == scene) sink.PrepareTexts(shown);
        }
        // A second pass only happens in a frame that met sprites not rasterised yet.
        for (int pass = 0; pass < 2; pass++)
        {
            ClearScreen(clear);
            if (scene is null) break;
            sink.Begin();
            scene.Renderers.DrawAll(sink);
            if (!sink.End()) break;
        }
        if (scene != null && scene != _warmedScene)
        {
            // Once a new scene's first frame is up, the rest of the loaded art is rasterised in the
            // background, and the letters of every text it may show are made (at the next frame).
            _warmedScene = scene;
            sink.Atlas.Prewarm(_engine.Content.LoadedSprites, (long)w * h / 3);
            _textsToPrepare = scene;
        }
    }

    // A scene whose first frame was drawn, the letters of whose texts are made at the next frame.
    private Scene? _textsToPrepare;

    /// <summary>Clears what is drawn into. The driver finishes the frame before first, so the time is
    /// counted apart from the game's own work.</summary>
    private void ClearScreen(XnaColor color)
    {
        long started = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(color);
        _clearWait += Stopwatch.GetTimestamp() - started;
    }

    private static XnaColor ToXna(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    /// <summary>Writes the last drawn frame as PNG, whole: a temporary file first, then renamed.</summary>
    private void SaveFrame(string path)
    {
        if (_frame is null) return;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp))
                _frame.SaveAsPng(stream, _frame.Width, _frame.Height);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Write($"The screenshot could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Carries out what the game asked of the window (settings), then tells it what it has.</summary>
    private void TakeDisplayRequests()
    {
        var display = _engine.Display;
        if (display.PendingSize is { } size)
        {
            var (w, h) = size;
            _windowedWidth = Math.Max(64, w);
            _windowedHeight = Math.Max(64, h);
            if (_graphics.IsFullScreen) SetFullscreen(false);
            _applyingSize = true;
            try
            {
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
                _graphics.ApplyChanges();
            }
            finally
            {
                _applyingSize = false;
            }
        }
        else if (display.PendingFullscreen is { } full) SetFullscreen(full);
        foreach (var shot in display.PendingScreenshots) RequestScreenshot(shot);
        display.ClearPending();
        display.Report(_graphics.IsFullScreen, _windowedWidth, _windowedHeight);
    }

    private void SetFullscreen(bool on)
    {
        if (on == _graphics.IsFullScreen) return;
        _applyingSize = true;
        try
        {
            if (on)
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.HardwareModeSwitch = false;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applyingSize || _graphics.IsFullScreen) return;
        var client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return;
        if (client.Width == _graphics.PreferredBackBufferWidth && client.Height == _graphics.PreferredBackBufferHeight) return;
        _windowedWidth = client.Width;
        _windowedHeight = client.Height;
        _applyingSize = true;
        try
        {
            _graphics.PreferredBackBufferWidth = client.Width;
            _graphics.PreferredBackBufferHeight = client.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (_options.FeedInput) _input.OnCharacter(e.Character);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        // Alt+Tab away: the window may never see those keys come up.
        _leftAlt = _rightAlt = _f11Held = _enterHeld = _suppressEnter = false;
        if (_options.FocusLost is { } lost) _engine.Guard(lost, "focus lost");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_options.ScreenshotPath is { } path) SaveFrame(path);
        base.OnExiting(sender, args);
    }

    /// <summary>Lets go of everything the window made, once it has closed.</summary>
    public void Shutdown()
    {
        _loop.BeforeFrame -= _beforeFrame;
        Window.TextInput -= OnTextInput;
        Window.KeyDown -= OnKeyDown;
        Window.KeyUp -= OnKeyUp;
        Window.ClientSizeChanged -= OnClientSizeChanged;
        _audio?.Dispose();
        _audio = null;
        _sink?.Dispose();
        _sink = null;
        _present?.Dispose();
        _present = null;
        _frame?.Dispose();
        _frame = null;
    }
}
