using System.Globalization;
using System.Xml.Linq;
using Eggfall.Records;
using Eggfall.Platform;

namespace Eggfall.Replays;

/// <summary>
/// Plays a replay in an engine made for it: the data folder is prepared with the replay's stored
/// preferences and best record, the game state, random source, clock and physics share are put
/// back, the first scene is built, and every step the recorded input is written over whatever the
/// game would otherwise read.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private readonly InputTape.Reader _tape;
    private readonly InputFrame _frame = new();
    private Engine? _engine;

    /// <summary>A player of <paramref name="replay"/>; <see cref="Attach"/> gives it its engine.</summary>
    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _tape = new InputTape.Reader(replay.Tape);
    }

    /// <summary>Steps fed so far.</summary>
    public long Fed { get; private set; }

    /// <summary>Set when the input ran out before the claimed length, or could not be read.</summary>
    public string? Fault { get; private set; }

    /// <summary>The steps the replay claims, or why it cannot be played at all here.</summary>
    public static string? Refusal(Replay r, IReadOnlyList<SceneDefinition> scenes)
    {
        if (r.SimulationVersion != ReplayRecorder.SimulationVersion)
            return $"made by simulation version {r.SimulationVersion} (game {r.GameVersion}); this game plays version {ReplayRecorder.SimulationVersion}";
        if (r.GameSeconds > Replay.MaxGameSeconds)
            return $"it claims {r.GameSeconds.ToString("0", CultureInfo.InvariantCulture)} s of game time, more than the hour a replay may last";
        if (!scenes.Any(s => s.Name == r.Start.Scene)) return $"it starts in a scene that does not exist ('{r.Start.Scene}')";
        if (!scenes.Any(s => s.Name == r.Outcome.Scene)) return $"it claims to end in a scene that does not exist ('{r.Outcome.Scene}')";
        return null;
    }

    /// <summary>Writes what the replay's data folder needs before an engine opens it: the best
    /// record the free game's banner shows.</summary>
    public static void PrepareDataFolder(Replay r, string folder)
    {
        if (r.Start.BestRecord is not { } best) return;
        var dir = Path.Combine(folder, LocalDatabase.FolderName);
        Directory.CreateDirectory(dir);
        var doc = new XElement("winners", new XElement("winner", new XAttribute("score", best.score), best.name));
        DataFolder.WriteAtomic(Path.Combine(dir, LocalDatabase.FileName), doc.ToString());
    }

    /// <summary>Puts the replay's start back into <paramref name="engine"/> and feeds it from now on;
    /// the first scene is then built by the caller.</summary>
    public void Attach(Engine engine, GameLoop loop)
    {
        _engine = engine;
        foreach (var (k, v) in _replay.Start.Prefs) engine.Prefs.SetInt(k, v);
        _replay.Start.Apply(engine, loop);
        loop.BeforeFrame += Feed;
    }

    private void Feed(float now)
    {
        if (_engine is null || Fault is not null) return;
        try
        {
            if (!_tape.Next(_frame))
            {
                Fault = $"its input ends after {Fed} of the {_replay.Steps} steps it claims";
                return;
            }
        }
        catch (FormatException e)
        {
            Fault = $"its input cannot be read at step {Fed + 1} ({e.Message})";
            return;
        }
        Fed++;
        _engine.Input.Apply(_frame);
        _engine.ScreenWidth = _tape.ScreenWidth;
        _engine.ScreenHeight = _tape.ScreenHeight;
    }

    /// <summary>After the claimed steps: what is wrong with the input itself, if anything.</summary>
    public string? InputFault()
    {
        if (Fault is not null) return Fault;
        try
        {
            if (!_tape.AtEnd && _tape.Next(_frame)) return $"its input runs on past the {_replay.Steps} steps it claims";
        }
        catch (FormatException)
        {
            return $"its input runs on past the {_replay.Steps} steps it claims";
        }
        return null;
    }
}
