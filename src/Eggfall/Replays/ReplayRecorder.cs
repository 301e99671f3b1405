using System.Xml;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Replays;

/// <summary>
/// Records a game as it is played: the state it starts from, taken right before a scene is built,
/// and the input of every step as it reached the game. Following a whole run, it keeps the start
/// of the first scene (--record-replay); following each scene, it starts again with every scene
/// built, so it always holds the scene being played (a free game's record takes its replay from it).
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>The version of the rules of play. A change that makes the same input play a
    /// different game raises it: replays of another version are shown as such and never verified.</summary>
    public const int SimulationVersion = 1;

    private readonly Engine _engine;
    private readonly GameLoop _loop;
    private readonly bool _eachScene, _autoplay;
    private readonly int _stepsPerSecond;
    private readonly InputFrame _frame = new();
    private ReplayStart? _start;
    private InputTape.Writer _tape = new();

    /// <summary>Starts following <paramref name="engine"/>; nothing is recorded before the next scene is built.</summary>
    public ReplayRecorder(Engine engine, GameLoop loop, int stepsPerSecond, bool autoplay, bool eachScene)
    {
        _engine = engine;
        _loop = loop;
        _stepsPerSecond = stepsPerSecond;
        _autoplay = autoplay;
        _eachScene = eachScene;
        engine.Scenes.SceneBuilding += OnBuilding;
        loop.InputTaken += OnInput;
    }

    /// <summary>Steps recorded since the recording started.</summary>
    public long Steps => _tape.Steps;

    /// <summary>True once something is being recorded.</summary>
    public bool Recording => _start is not null;

    private void OnBuilding(Scene scene)
    {
        if (_start is not null && !_eachScene) return;
        bool free = _engine.GameState is GameSession { IsFree: true } && scene.Name == SceneNames.Game;
        _start = ReplayStart.Capture(_engine, _loop, scene.Name, free ? BestRecord(_engine.Files) : null);
        _tape = new InputTape.Writer();
    }

    private void OnInput()
    {
        if (_start is null) return;
        _engine.Input.Capture(_frame);
        _tape.Add(_frame, _engine.ScreenWidth, _engine.ScreenHeight);
    }

    /// <summary>The replay of what was recorded so far, claiming the game as it stands now; null when nothing was.</summary>
    public Replay? Take()
    {
        if (_start is null) return null;
        return new Replay
        {
            GameVersion = Eggfall.App.GameVersion.Text,
            SimulationVersion = SimulationVersion,
            Seed = _engine.Random.Seed,
            StepsPerSecond = _stepsPerSecond,
            // A game played at an assist speed says so, at the slowest speed it ran.
            GameSpeed = _engine.GameState is GameSession session ? Math.Clamp(session.SlowestSpeedThisGame, 1, 100) : 100,
            Autoplay = _autoplay,
            Start = _start,
            Steps = _tape.Steps,
            Outcome = ReplayOutcome.Of(_engine),
            Tape = _tape.ToArray(),
        };
    }

    /// <summary>Stops following the engine.</summary>
    public void Stop()
    {
        _engine.Scenes.SceneBuilding -= OnBuilding;
        _loop.InputTaken -= OnInput;
    }

    /// <summary>The best record of the records file, read as the board reads it; null when there is
    /// none or the file cannot be read (the banner then shows none either).</summary>
    internal static Winner? BestRecord(DataFolder files)
    {
        var path = files.PathOf(Path.Combine(LocalDatabase.FolderName, LocalDatabase.FileName));
        try
        {
            if (!File.Exists(path)) return null;
            var settings = new XmlReaderSettings { CheckCharacters = false, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, settings)) doc.Load(reader);
            Winner? best = null;
            int top = int.MinValue;
            if (doc.SelectNodes("//winners/winner") is { } nodes)
                foreach (XmlNode node in nodes)
                {
                    var score = node.Attributes?["score"]?.Value;
                    if (!LocalDatabase.TryParseScore(score, out int value) || value <= top) continue;
                    top = value;
                    best = new Winner(node.InnerText, score!);
                }
            return best;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or System.Xml.XPath.XPathException)
        {
            return null;
        }
    }
}
