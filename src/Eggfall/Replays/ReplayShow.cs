using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Scenes;
using Eggfall.Story;

namespace Eggfall.Replays;

/// <summary>
/// Shows a record's game in the running game: the board's Watch button, and the main menu's
/// demonstration when the best record has kept its game. The player's own session, preferences,
/// random source and clock are put aside and the recorded ones stand in while the game plays again
/// from its input; Esc (or the pad's B, or for the demonstration any key, click or button) or the
/// game's end goes back to the main menu, on the board when the board asked, with everything of the
/// player's as it was. Records, progress and replays are never written while a game is shown.
/// </summary>
public sealed class ReplayShow(Engine engine, GameLoop loop)
{
    /// <summary>Real seconds the last step stays on screen before the show ends by itself.</summary>
    private const float LingerSeconds = 2f;

    private readonly InputFrame _frame = new();
    private Replay? _replay;
    private InputTape.Reader? _tape;
    private bool _toBoard, _anyInputLeaves, _leaving, _started;
    private object? _session;
    private ulong _random;
    private double _elapsed;
    private long _frames, _fed;
    private float _phase, _linger;

    /// <summary>True from the moment a show begins until the player's game is back.</summary>
    public bool Active => _replay is not null;

    /// <summary>How many times faster than real time the show runs (1, 2 or 4; the window reads it).</summary>
    public double Speed { get; private set; } = 1;

    /// <summary>The best record on the board then, standing in for the records file while a show plays
    /// (the free game's banner shows it); empty outside a show.</summary>
    public IReadOnlyList<Winner> StandInRecords { get; private set; } = Array.Empty<Winner>();

    /// <summary>Shows the replay at <paramref name="path"/>; false (and a line in the log) when it
    /// cannot be read or played here. <paramref name="toBoard"/>: back on the records board after.</summary>
    public bool Watch(string path, bool toBoard, bool anyInputLeaves = false)
    {
        if (Active) return false;
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            engine.Log.Write($"The replay {Path.GetFileName(path)} cannot be shown: {e.Message}");
            return false;
        }
        if (ReplayPlayer.Refusal(replay, engine.Scenes.List) is { } why)
        {
            engine.Log.Write($"The replay {Path.GetFileName(path)} cannot be shown: {why}");
            return false;
        }
        _replay = replay;
        _tape = new InputTape.Reader(replay.Tape);
        _toBoard = toBoard;
        _anyInputLeaves = anyInputLeaves;
        _leaving = _started = false;
        _fed = 0;
        _linger = 0;
        Speed = 1;
        _session = engine.GameState;
        _random = engine.Random.State;
        _elapsed = engine.Time.Elapsed;
        _frames = engine.Time.FrameCount;
        _phase = loop.PhysicsPhase;
        engine.Scenes.SceneBuilding += OnBuilding;
        engine.Scenes.SceneChanged += OnChanged;
        engine.Scenes.Load(replay.Start.Scene);
        return true;
    }

    private void OnBuilding(Scene scene)
    {
        var replay = _replay!;
        if (!_started)
        {
            // The recorded start stands in for the player's own, right before the scene is built, as it was recorded.
            _started = true;
            engine.Prefs.StandIn(replay.Start.Prefs);
            StandInRecords = replay.Start.BestRecord is { } best ? new[] { best } : Array.Empty<Winner>();
            replay.Start.Apply(engine, loop);
            loop.BeforeFrame += Feed;
            return;
        }
        // Leaving: the player's game comes back before the menu is built.
        loop.BeforeFrame -= Feed;
        engine.Scenes.SceneBuilding -= OnBuilding;
        engine.Scenes.SceneChanged -= OnChanged;
        engine.Prefs.EndStandIn();
        StandInRecords = Array.Empty<Winner>();
        engine.GameState = _session;
        engine.Random.State = _random;
        engine.Time.StartAt(Math.Max(_elapsed, engine.Time.Elapsed), _frames + _fed);
        loop.PhysicsPhase = _phase;
        engine.Input.ReleaseAllKeys();
        if (engine.GameState is GameSession session)
        {
            session.Demo.OpenBoard = _toBoard;
            session.Demo.ReturnToButtons = !_toBoard && session.Demo.ButtonsShown;
        }
        _replay = null;
        _tape = null;
        Speed = 1;
    }

    private void OnChanged(Scene scene)
    {
        if (_replay is null || _leaving) return;
        if (_replay.Autoplay && scene.FindObjectOfType<LevelRules>(includeInactive: true) is { } rules
            && rules.GameObject.GetComponent<AutoPlayer>() is null)
            rules.GameObject.AddComponent<AutoPlayer>();
        if (scene.Name == SceneNames.Game) Banner(scene);
    }

    /// <summary>What is on screen is a record's game, not the player's: a banner on the ground strip says
    /// so and how to leave. It is drawing alone, with no part in play.</summary>
    private void Banner(Scene scene)
    {
        var b = new Build(scene);
        var fit = b.Object("Watching Banner Fit", null, 0, AttractBanner.BannerY);
        fit.AddComponent<FitToViewWidth>().designWidth = 7.8f;
        var plate = b.Image("Watching Plate", "hud_plate", fit, 0, 0, 7.4f, 0.62f, SortingLayerNames.Overlay, 1);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Watching Text", _anyInputLeaves ? "A record's game · press any key" : "A record's game · Esc leaves · 1, 2, 4: speed",
            fit, 0, 0.01f, 6.8f, 0.46f, 0.34f, Palette.Ink, SortingLayerNames.Overlay, 2, bold: true);
    }

    /// <summary>Each step: the player's keys decide whether to leave or change speed, then the
    /// recorded input replaces them.</summary>
    private void Feed(float now)
    {
        if (_replay is null || _tape is null || _leaving) return;
        var input = engine.Input;
        if (input.GetKeyDown(Key.D1)) Speed = 1;
        else if (input.GetKeyDown(Key.D2)) Speed = 2;
        else if (input.GetKeyDown(Key.D4)) Speed = 4;
        bool leave = input.GetKeyDown(Key.Escape) || input.Pad.GetDown(PadButton.B)
            || (_anyInputLeaves && (Controls.AnyInput(input) || input.PointerReleased));
        bool more = _fed < _replay.Steps;
        try
        {
            more = more && _tape.Next(_frame);
        }
        catch (FormatException)
        {
            more = false;
        }
        if (!more)
        {
            // The game has played: its last step stays on screen a moment.
            _linger += 1f / _replay.StepsPerSecond / (float)Speed;
            leave |= _linger >= LingerSeconds;
            input.Apply(Quiet(_frame));
        }
        else
        {
            _fed++;
            input.Apply(_frame);
            engine.ScreenWidth = _tape.ScreenWidth;
            engine.ScreenHeight = _tape.ScreenHeight;
        }
        if (!leave) return;
        _leaving = true;
        input.Apply(Quiet(_frame));
        engine.Scenes.Load(SceneNames.MenuStart);
    }

    /// <summary>The input of a step with nothing pressed, let go or typed, the keys held as before.</summary>
    private static InputFrame Quiet(InputFrame f)
    {
        var q = new InputFrame();
        q.CopyFrom(f);
        q.KeysPressed = q.KeysReleased = 0;
        q.AnyKeyDown = q.PointerPressed = q.PointerReleased = q.ScriptedClick = q.PadAnyDown = false;
        q.PadPressed = q.PadReleased = 0;
        q.Typed = "";
        q.ScriptedTarget = null;
        q.Wheel = 0;
        return q;
    }
}
