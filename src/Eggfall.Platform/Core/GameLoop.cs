namespace Eggfall.Platform;

/// <summary>
/// Runs frames. The same loop serves the window and headless runs, each frame one fixed step of game
/// time: a headless run calls <see cref="Step"/> as fast as it can, the desktop back end as real time
/// passes (several steps after a slow frame, none before a step's worth of time has passed).
/// </summary>
public sealed class GameLoop
{
    private readonly Engine _engine;
    private float _physicsAccumulator;

    /// <summary>At most this many physics steps per frame, so a stall never snowballs.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    /// <summary>A loop over the engine's active scene; the window or a headless run calls <see cref="Step"/>.</summary>
    public GameLoop(Engine engine) => _engine = engine;

    /// <summary>Called by the input source right before the frame runs, to feed events.</summary>
    public event Action<float>? BeforeFrame;

    /// <summary>Raised once the frame's input is complete (after <see cref="BeforeFrame"/>), before the
    /// scene sees it: the one moment a recorder reads the input as it reached the game.</summary>
    public event Action? InputTaken;

    /// <summary>Game time not yet spent on physics steps. A replay that begins in the middle of a run
    /// starts from the share the run had, so its physics steps fall on the same frames.</summary>
    public float PhysicsPhase
    {
        get => _physicsAccumulator;
        set => _physicsAccumulator = value;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds, in the order documented on <see cref="Behaviour"/>.</summary>
    public void Step(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var scenes = _engine.Scenes;
        scenes.InFrame = true;
        try
        {
            RunFrame(dt);
        }
        finally
        {
            scenes.InFrame = false;
        }
        // The frame's end: a scene asked for during the frame takes over now.
        scenes.EndOfFrame();
        // A setting changed, a flag set: on disk once the changes stop, not only at exit.
        _engine.Prefs.SaveWhenSettled(_engine.Time.UnscaledDeltaTime);
        Mark(FramePhase.EndOfFrame);
        LastFrameCostMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        FrameEnded?.Invoke();
    }

    /// <summary>Wall time the last frame took, in milliseconds (drawing excluded).</summary>
    public float LastFrameCostMs { get; private set; }

    /// <summary>Raised after each frame, for measurement.</summary>
    public event Action? FrameEnded;

    /// <summary>Where the last frame's time went, when a benchmark asks (null: nothing is read). Entry
    /// <c>i</c> is the clock (<see cref="System.Diagnostics.Stopwatch"/> ticks) as phase <c>i</c> of
    /// <see cref="FramePhase"/> ended; the frame's start is <see cref="FrameStarted"/>.</summary>
    public long[]? PhaseClock { get; set; }

    /// <summary>When the last frame began, in Stopwatch ticks (with <see cref="PhaseClock"/> only).</summary>
    public long FrameStarted { get; private set; }

    private void Mark(FramePhase phase)
    {
        if (PhaseClock is { } clock) clock[(int)phase] = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void RunFrame(float dt)
    {
        if (PhaseClock != null) FrameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var time = _engine.Time;
        time.Advance(dt);
        _engine.Input.BeginFrame();
        BeforeFrame?.Invoke((float)time.Elapsed);
        InputTaken?.Invoke();
        var scene = _engine.Scenes.Active;
        if (scene != null)
        {
            scene.Ui.Process();
            Mark(FramePhase.Input);
            _physicsAccumulator += time.DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator -= GameTime.FixedDeltaTime;
                scene.Physics.Step(GameTime.FixedDeltaTime);
                steps++;
                if (scene != _engine.Scenes.Active) break;
            }
            if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f;
            Mark(FramePhase.Physics);
            scene.RunStarts();
            Mark(FramePhase.Starts);
            scene.RunUpdates();
            Mark(FramePhase.Updates);
            scene.Routines.Step(time.DeltaTime);
            Mark(FramePhase.Routines);
            scene.RunDestruction();
            Mark(FramePhase.Destruction);
            scene.Animate(time.DeltaTime);
            Mark(FramePhase.Animation);
        }
        _engine.Audio.Update(time.DeltaTime);
        Mark(FramePhase.Audio);
    }
}

/// <summary>The parts of a frame, in their order, as <see cref="GameLoop.PhaseClock"/> times them.</summary>
public enum FramePhase
{
    /// <summary>The frame's input taken and the interface's events handled.</summary>
    Input,
    /// <summary>The fixed physics steps due in the frame, with their contacts delivered.</summary>
    Physics,
    /// <summary>Start-up of the behaviours activated since the last frame.</summary>
    Starts,
    /// <summary>The frame tick of every behaviour.</summary>
    Updates,
    /// <summary>Timed routines.</summary>
    Routines,
    /// <summary>Objects destroyed in the frame taken out (or kept for reuse).</summary>
    Destruction,
    /// <summary>Animators.</summary>
    Animation,
    /// <summary>Sound voices.</summary>
    Audio,
    /// <summary>A scene switch asked for in the frame, and settings saved once they settle.</summary>
    EndOfFrame,
}
