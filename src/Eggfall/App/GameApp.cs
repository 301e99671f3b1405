using System.Diagnostics;
using System.Runtime.InteropServices;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Replays;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.App;

/// <summary>
/// One run of the game: the engine with its scene list, the preset game state, and the loop
/// (headless or windowed) with frame-cost measurement for reports and benchmarks.
/// </summary>
public sealed class GameApp
{
    private readonly CommandLine _cmd;
    private readonly FrameCostStats _frameCosts = new();
    private long _steadyAllocStart = -1, _steadyAllocEnd = -1, _steadyFrames, _lastFrameAlloc;
    // Frames of the window in play (main-thread work of each, steps and drawing), and the garbage
    // collections counted from the start of play: gen 0, 1 and 2 when it began, then when it ended.
    private readonly FrameCostStats _windowFrames = new();
    private readonly FrameCostStats _windowWork = new();
    private readonly int[] _collectionsAtStart = new int[3], _collectionsAtEnd = { -1, -1, -1 }, _collectionsAtLastFrame = new int[3];
    // The level's score, to stop counting a level's bytes when it ends.
    private LevelScore? _playing;
    private readonly Stopwatch _wall = new();
    private ScriptedInput? _script;
    private readonly ReplayRecorder? _runRecorder;
    private readonly ReplayPlayer? _player;
    private string? _replayFolder;
    private bool _focusLost;

    public GameApp(CommandLine cmd, ContentLibrary? sharedContent = null)
    {
        _cmd = cmd;
        CheckOutput("--report", cmd.ReportFile);
        CheckOutput("--dump-scene", cmd.DumpFile);
        CheckOutput("--record-replay", cmd.RecordReplayFile);
        var script = cmd.InputFile is null ? null : ReadScript(cmd.InputFile);
        if (cmd.PlayedReplay is { } played)
        {
            // A replay plays in a data folder of its own: the player's progress and records are never touched.
            Replay = ReadReplay(played);
            _replayFolder = Directory.CreateTempSubdirectory("eggfall-replay-").FullName;
            ReplayPlayer.PrepareDataFolder(Replay, _replayFolder);
        }
        var dataDir = _replayFolder ?? ChooseDataFolder(cmd.DataDir);
        // Two games on one folder would each write back their own copy of the progress over the
        // other's: the folder belongs to the first game until it ends.
        _claim = new DataFolder(dataDir).TryClaim()
            ?? throw new DataFolderException($"the data folder '{dataDir}' is in use by another Eggfall; close that game first");
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDir,
            Seed = Replay?.Seed ?? cmd.Seed ?? Environment.TickCount,
            Content = sharedContent ?? CreateContent(),
            LogToConsole = Replay is null,
        });
        Engine.ScreenWidth = cmd.Width;
        Engine.ScreenHeight = cmd.Height;
        Loop = new GameLoop(Engine);
        RegisterScenes(Engine);
        _script = script;
        if (script is not null) script.Display = Engine.Display;
        Loop.BeforeFrame += now => _script?.Feed(Engine.Input, now);
        // A window that lost the focus pauses the game at the next step, as input, so a replay pauses there too.
        Loop.BeforeFrame += _ => PauseIfFocusLost();
        bool autoplay = Replay?.Autoplay ?? cmd.Autoplay;
        if (Replay is not null) _player = new ReplayPlayer(Replay);
        else
        {
            if (cmd.RecordReplayFile is not null) _runRecorder = new ReplayRecorder(Engine, Loop, cmd.Fps, autoplay, eachScene: false);
            SceneRecorder = new ReplayRecorder(Engine, Loop, cmd.Fps, autoplay, eachScene: true);
            Engine.Provide(new RecordReplays(Engine, SceneRecorder));
            Engine.Provide(new ReplayShow(Engine, Loop));
            Engine.Provide(new ReplayChecks(Engine));
        }
        if (autoplay) Engine.Scenes.SceneChanged += scene =>
        {
            if (scene.FindObjectOfType<LevelRules>(includeInactive: true) is { } rules) rules.GameObject.AddComponent<AutoPlayer>();
        };
        if (cmd.Headless)
        {
            Engine.OpenUrl = _ => false;
            // A background load finishes within its first frame, whatever the machine's speed, so
            // the same seed and input give the same game frame for frame.
            Engine.Scenes.BackgroundBudget = TimeSpan.MaxValue;
        }
        Loop.FrameEnded += OnFrameEnded;
        Engine.Scenes.SceneChanged += scene =>
        {
            _playing = scene.FindObjectOfType<LevelScore>(includeInactive: true);
            // What the last scene alone played is let go, and the garbage of building the new one
            // (drawings parsed, pictures rasterised) is collected once, between scenes, not mid-play.
            Engine.Content.ReleaseClipsNotAskedFor();
            GC.Collect();
        };
        // F11, Alt+Enter or a dragged window edge: the window comes back the same at the next start.
        Engine.Display.Changed += () => PlayerSettings.StoreWindow(Engine.Prefs, Engine.Display);
        // Closed from outside (Ctrl+C, a logout): what is not saved yet is saved on the way out.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveOnTheWayOut();
        _signals = WatchSignals();
    }

    public Engine Engine { get; }

    /// <summary>The replay this run plays (--replay, --verify), if any.</summary>
    public Replay? Replay { get; }

    /// <summary>Records the scene being played, whatever it is, so a record can keep its game's replay.</summary>
    public ReplayRecorder? SceneRecorder { get; }

    /// <summary>Steps between frames per game second.</summary>
    public int StepsPerSecond => Replay?.StepsPerSecond ?? _cmd.Fps;

    /// <summary>The window lost the focus: the next step pauses the game through its pause button.</summary>
    public void FocusLost() => _focusLost = true;

    private void PauseIfFocusLost()
    {
        if (!_focusLost) return;
        _focusLost = false;
        if (_player is not null) return;
        var pauseButton = Engine.ActiveScene?.FindByName(PauseButtonName);
        if (pauseButton is null || !pauseButton.ActiveInHierarchy) return;
        if (GameParts.Of(Engine.ActiveScene) is not { } ui || ui.Pause.paused || ui.Score.gameOver) return;
        Engine.Input.PressObject(PauseButtonName);
    }

    private const string PauseButtonName = "Pause Button";

    private static Replay ReadReplay(string path)
    {
        try
        {
            return Replays.Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            throw new CommandLineException($"{path} is not a replay this game can read: {e.Message}");
        }
    }

    /// <summary>Set when the default data folder could not be used and this run keeps its files
    /// in a temporary folder instead.</summary>
    public bool ProgressNotKept { get; private set; }

    /// <summary>The folder asked for must work, or the game stops naming it; the default folder,
    /// when it cannot be used, gives way to a temporary one for this run.</summary>
    private string ChooseDataFolder(string? asked)
    {
        if (asked != null)
        {
            if (DataFolder.Unusable(asked) is { } why) throw new DataFolderException($"cannot use the data folder '{asked}': {why}");
            return asked;
        }
        var root = DataFolder.DefaultRoot;
        if (DataFolder.Unusable(root) is not { } problem) return root;
        var temporary = Directory.CreateTempSubdirectory("eggfall-").FullName;
        ProgressNotKept = true;
        Console.Error.WriteLine($"Eggfall: cannot use the data folder '{root}' ({problem}); playing from {temporary}, progress will not be kept");
        return temporary;
    }

    /// <summary>A report or dump path is checked at start, so a long run never ends unable to write it.</summary>
    private static void CheckOutput(string option, string? path)
    {
        if (path is null) return;
        if (string.IsNullOrWhiteSpace(path)) throw new CommandLineException($"{option}: the path is empty");
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{option} '{path}': not a usable path");
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) throw new CommandLineException($"{option} '{path}' is a folder");
        if (DataFolder.Unusable(Path.GetDirectoryName(full)) is { } why)
            throw new CommandLineException($"{option} '{path}' cannot be written: {why}");
    }

    /// <summary>The largest input script read: hours of scripted play fit in far less.</summary>
    public const long MaxScriptBytes = 16 * 1024 * 1024;

    private static ScriptedInput ReadScript(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new CommandLineException("--input: the path is empty");
        if (Directory.Exists(path)) throw new CommandLineException($"--input '{path}' is a folder");
        string text;
        try
        {
            // Only an ordinary file of bounded size: a pipe would hold the start, a device never end.
            text = new System.Text.UTF8Encoding(false).GetString(DataFolder.ReadRegularFile(path, MaxScriptBytes));
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is FileNotFoundException)
        {
            throw new CommandLineException($"--input '{path}' cannot be read: no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"--input '{path}' cannot be read: {e.Message}");
        }
        try
        {
            return ScriptedInput.Parse(text);
        }
        catch (FormatException e)
        {
            throw new CommandLineException($"{path}: {e.Message}");
        }
    }

    /// <summary>Time from process start to the first frame drawn in the window (windowed runs).</summary>
    public TimeSpan? FirstFrame { get; set; }
    public GameLoop Loop { get; }
    public long Frames { get; private set; }
    public double WallSeconds => _wall.Elapsed.TotalSeconds;
    public FrameCostStats FrameCosts => _frameCosts;

    /// <summary>Bytes allocated per frame after the first two game seconds, up to the end of the game
    /// played (the result window that follows a level is built once, not a frame's work) or the last
    /// frame (what closing the window and writing the report make is not play).</summary>
    public double SteadyAllocatedBytesPerFrame =>
        _steadyFrames <= 0 || _steadyAllocStart < 0 ? 0
        : (double)((_steadyAllocEnd >= 0 ? _steadyAllocEnd : _lastFrameAlloc) - _steadyAllocStart) / _steadyFrames;

    public static ContentLibrary CreateContent()
    {
        var content = new ContentLibrary();
        content.RegisterClipFactory(name =>
        {
            if (!Sounds.Effects.Contains(name) && !Sounds.Music.Contains(name)) throw new ArgumentException($"No sound named '{name}'.");
            return new AudioClip(name, () => Sounds.Render(name), Sounds.SampleRate, Sounds.KnownLength(name));
        });
        return content;
    }

    /// <summary>A fresh game session, the look the scenes are drawn with (sorting layers, widget colours), then the scene
    /// list, in order: the logo first and the main menu right after it, since the logo moves on to
    /// the next scene by position; the others are loaded by name.</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.StartSession();
        GameLook.Apply(engine);
        engine.Audio.EffectsVolumeSetting = () => engine.GameState is GameSession session ? session.Volumes.Effects : Volumes.AtLaunch;
        var scenes = engine.Scenes;
        scenes.Register(new SceneDefinition(SceneNames.Logo, LogoScene.Create));
        scenes.Register(new SceneDefinition(SceneNames.MenuStart, MenuScene.Create));
        scenes.Register(new SceneDefinition(SceneNames.ChooseSeries, ChooseSeriesScene.Create));
        scenes.Register(new SceneDefinition(SceneNames.IceLevels, LevelsScene.Ice));
        scenes.Register(new SceneDefinition(SceneNames.DesertLevels, LevelsScene.Desert));
        scenes.Register(new SceneDefinition(SceneNames.Dialogue, DialogueScene.Create));
        scenes.Register(new SceneDefinition(SceneNames.Game, GameScene.Create));
        scenes.Register(new SceneDefinition(SceneNames.Congratulations, CongratulationsScene.Create));
    }

    /// <summary>Sets the game state as the menus would before entering the chosen scene.</summary>
    public void Preset()
    {
        var session = Engine.StartSession();
        session.ChooseFree(_cmd.Free);
        if (_cmd.Series is { } s)
        {
            session.Series = s;
            session.NameSeries(s);
        }
        if (_cmd.Level is { } l) session.Level = l;
        if (!_cmd.Free && session.SeriesName is null) session.NameSeries(session.Series);
        if (StartScene == SceneNames.Dialogue && !_cmd.Free)
        {
            // As the menus reach it: the level button raised the series for the climate's second half,
            // and a won last level (level 20) is what opens the climate's ending.
            if (session.Level > 9 && session.Series is 0 or 2) session.Series++;
            if (session.Level >= 20) session.ClimateFinished = true;
        }
        session.StartLevel();
    }

    public string StartScene => _cmd.Scene ?? (Engine.Scenes.IndexOf(SceneNames.Logo) >= 0 ? SceneNames.Logo : SceneNames.Game);

    public void Start()
    {
        if (Replay is { } replay)
        {
            if (ReplayPlayer.Refusal(replay, Engine.Scenes.List) is { } why) throw new ReplayRefusedException(why);
            _player!.Attach(Engine, Loop);
            _wall.Start();
            Engine.Scenes.LoadNow(replay.Start.Scene);
            return;
        }
        if (_cmd.Scene is { } asked) _cmd.Scene = SceneNamed(asked);
        Preset();
        PlayerSettings.ApplyVolumes(Engine.Prefs, Engine.Session.Volumes);
        Engine.Session.Controls.Load(Engine.Prefs);
        Engine.Session.GameSpeed = AssistSpeed.Load(Engine.Prefs);
        _wall.Start();
        Engine.Scenes.LoadNow(StartScene);
    }

    /// <summary>The scene of that name, its capitals as the player likes ("game" is the Game scene);
    /// an unknown name stops the start with the list of names.</summary>
    private string SceneNamed(string name)
    {
        var scenes = Engine.Scenes.List;
        foreach (var def in scenes)
            if (string.Equals(def.Name, name, StringComparison.Ordinal)) return def.Name;
        foreach (var def in scenes)
            if (string.Equals(def.Name, name, StringComparison.OrdinalIgnoreCase)) return def.Name;
        throw new CommandLineException($"unknown scene '{name}' (scenes: {string.Join(", ", scenes.Select(d => d.Name))})");
    }

    /// <summary>One frame, measured.</summary>
    public void Step(float dt) => Loop.Step(dt);

    private void OnFrameEnded()
    {
        _frameCosts.Add(Loop.LastFrameCostMs);
        Frames++;
        if (_steadyAllocEnd >= 0) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_steadyAllocStart >= 0)
        {
            // The frame in which the game ended builds its result: counting stops before it.
            if (_playing is { gameOver: true } && ReferenceEquals(_playing.GameObject.Scene, Engine.ActiveScene))
            {
                _steadyAllocEnd = _lastFrameAlloc;
                for (int g = 0; g < 3; g++) _collectionsAtEnd[g] = GC.CollectionCount(g);
            }
            else
            {
                _steadyFrames++;
                for (int g = 0; g < 3; g++) _collectionsAtLastFrame[g] = GC.CollectionCount(g);
            }
        }
        else if (Engine.Time.Elapsed >= 2.0)
        {
            _steadyAllocStart = now;
            for (int g = 0; g < 3; g++) _collectionsAtStart[g] = GC.CollectionCount(g);
        }
        _lastFrameAlloc = now;
    }

    public void RunHeadless()
    {
        float dt = 1f / StepsPerSecond;
        long frames = Steps;
        for (long i = 0; i < frames && !Engine.Display.QuitRequested && _player?.Fault is null; i++) Step(dt);
    }

    /// <summary>Steps the run takes: a replay's own length, or --seconds (10 headless).</summary>
    public long Steps => Replay?.Steps ?? (long)Math.Round((_cmd.Seconds ?? 10) * _cmd.Fps);

    /// <summary>After a replay has played: null when it gave what it claims, otherwise why not.</summary>
    public string? ReplayFault()
    {
        if (Replay is null || _player is null) return null;
        if (_player.InputFault() is { } input) return input;
        if (_player.Fed < Replay.Steps && !Engine.Display.QuitRequested) return $"it stopped after {_player.Fed} of its {Replay.Steps} steps";
        return ReplayOutcome.Of(Engine).DifferenceFrom(Replay.Outcome);
    }

    // Kept so the signal handlers stay registered for the life of the run.
    private readonly IDisposable[] _signals;
    // This game's hold on its data folder, let go when the game ends.
    private readonly IDisposable _claim;

    private IDisposable[] WatchSignals()
    {
        try
        {
            return new IDisposable[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => SaveOnTheWayOut()),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => SaveOnTheWayOut()),
                // The terminal closed or the session ended: the same as being asked to stop.
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, _ => SaveOnTheWayOut()),
            };
        }
        catch (PlatformNotSupportedException)
        {
            return Array.Empty<IDisposable>();
        }
    }

    private void SaveOnTheWayOut()
    {
        try
        {
            Engine.Prefs.SaveIfChanged();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The game was mid-frame; the last save on disk stays whole either way.
        }
    }

    /// <summary>What happens when the game ends normally: unsaved progress is saved, reports written.</summary>
    public void Finish()
    {
        _wall.Stop();
        Engine.Prefs.SaveIfChanged();
        Engine.Audio.StopAll();
        if (_cmd.ReportFile != null) DataFolder.WriteAtomic(Path.GetFullPath(_cmd.ReportFile), RunReport.Build(this));
        if (_cmd.DumpFile != null) DataFolder.WriteAtomic(Path.GetFullPath(_cmd.DumpFile), SceneDump.Build(Engine.ActiveScene));
        _claim.Dispose();
        if (_cmd.RecordReplayFile != null && _runRecorder?.Take() is { } replay)
            DataFolder.WriteAtomic(Path.GetFullPath(_cmd.RecordReplayFile), replay.ToBytes());
        if (_replayFolder is { } folder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (ProgressNotKept && Engine.Files.Root is { } temporary)
        {
            try { Directory.Delete(temporary, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Takes the main thread's time for one frame drawn in the window, and the part of it spent
    /// waiting for the graphics driver in the screen's clear; counted while the game is in play (after
    /// its first two seconds, up to the end of the game played), as the bytes a frame are.</summary>
    public void RecordWindowFrame(double ms, double driverWaitMs)
    {
        if (_steadyAllocStart < 0 || _steadyAllocEnd >= 0) return;
        _windowFrames.Add(ms);
        _windowWork.Add(ms - driverWaitMs);
    }

    /// <summary>The frames of play: in a window the main thread's whole time for each frame drawn,
    /// headless each game step.</summary>
    public FrameCostStats PlayFrames => _windowFrames.Count > 0 ? _windowFrames : _frameCosts;

    /// <summary>The game's own work in each frame of play: in a window the main thread's time less its
    /// waits for the graphics driver, headless each game step.</summary>
    public FrameCostStats PlayWork => _windowWork.Count > 0 ? _windowWork : _frameCosts;

    /// <summary>Garbage collections of generations 0, 1 and 2 during play (as <see cref="PlayFrames"/>).</summary>
    public int[] CollectionsInPlay()
    {
        if (_steadyAllocStart < 0) return new int[3];
        var counts = new int[3];
        for (int g = 0; g < 3; g++) counts[g] = (_collectionsAtEnd[g] >= 0 ? _collectionsAtEnd[g] : Math.Max(_collectionsAtLastFrame[g], _collectionsAtStart[g])) - _collectionsAtStart[g];
        return counts;
    }

    public double FrameCostMean => _frameCosts.Mean;

    public double FrameCostP99 => _frameCosts.Percentile(0.99);
}

/// <summary>A replay that can be read but not played here (another simulation version, a scene
/// that does not exist, longer than an hour): not verified, code 1.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>The data folder asked for cannot be used; the game stops with code 1.</summary>
public sealed class DataFolderException(string message) : Exception(message);
