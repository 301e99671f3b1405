using System.Collections.Concurrent;
using Eggfall.App;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Replays;

/// <summary>What is known of a record's proof.</summary>
public enum Proof
{
    /// <summary>The record kept no game: nothing proves it.</summary>
    Unverified,
    /// <summary>Its game is being played again in the background.</summary>
    Checking,
    /// <summary>Its game plays again to the score the record claims.</summary>
    Verified,
    /// <summary>Its game was played by another version of the rules: shown as such, never verified.</summary>
    OtherVersion,
}

/// <summary>
/// Checks the records' games in the background: each record that kept its game is played again in a
/// second game of its own on one worker thread, below the game's priority, so no frame ever waits;
/// the board asks how a record stands and shows it. A record is verified only when its game plays
/// to what the game claims and that claim is the record's score.
/// </summary>
public sealed class ReplayChecks(Engine engine)
{
    private readonly ConcurrentDictionary<string, Proof> _known = new(StringComparer.Ordinal);
    private readonly Queue<(string Id, string Path, string Score)> _waiting = new();
    private readonly object _gate = new();
    private Thread? _worker;
    private ContentLibrary? _content;
    private int _finished;

    /// <summary>Goes up by one each time a check ends, so the board knows to show the news.</summary>
    public int Finished => Volatile.Read(ref _finished);

    /// <summary>How <paramref name="record"/> stands; a record not yet asked about is put in line.</summary>
    public Proof Of(Winner record)
    {
        // Asked for every row of a board that may hold many records: a record without a game costs
        // nothing, and one with a game looks at the disk once.
        if (!LocalDatabase.IsReplayName(record.replay)) return Proof.Unverified;
        string id = record.replay + "\n" + record.score;
        if (_known.TryGetValue(id, out var proof)) return proof;
        if (RecordReplays.PathOf(engine, record) is not { } path)
        {
            _known[id] = Proof.Unverified;
            return Proof.Unverified;
        }
        _known[id] = Proof.Checking;
        lock (_gate)
        {
            _waiting.Enqueue((id, path, record.score));
            if (_worker is null)
            {
                _worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Replay checks" };
                _worker.Start();
            }
            else Monitor.Pulse(_gate);
        }
        return Proof.Checking;
    }

    /// <summary>The word a board row shows for a proof.</summary>
    public static string Word(Proof proof) => proof switch
    {
        Proof.Verified => "verified",
        Proof.Checking => "checking",
        Proof.OtherVersion => "other version",
        _ => "unverified",
    };

    private void Work()
    {
        while (true)
        {
            (string Id, string Path, string Score) next;
            lock (_gate)
            {
                while (_waiting.Count == 0) Monitor.Wait(_gate);
                next = _waiting.Dequeue();
            }
            Proof result;
            try
            {
                result = Check(next.Path, next.Score);
            }
            catch (Exception e)
            {
                // A game that cannot be played again proves nothing; the game goes on.
                engine.Log.Write($"A record's game could not be checked: {e.GetType().Name}: {e.Message}");
                result = Proof.Unverified;
            }
            _known[next.Id] = result;
            Interlocked.Increment(ref _finished);
        }
    }

    private Proof Check(string path, string score)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (ReplayFormatException)
        {
            return Proof.Unverified;
        }
        if (replay.SimulationVersion != ReplayRecorder.SimulationVersion) return Proof.OtherVersion;
        if (!LocalDatabase.TryParseScore(score, out int claimed) || claimed != replay.Outcome.Score) return Proof.Unverified;
        _content ??= GameApp.CreateContent();
        return ReplayVerifier.Check(replay, _content) is null ? Proof.Verified : Proof.Unverified;
    }
}
