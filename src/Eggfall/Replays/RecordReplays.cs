using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Replays;

/// <summary>
/// Keeps the game a record was made in: when a record is saved, the replay of the scene being
/// played (the free game just lost, from the moment its scene was built to the name entered) is
/// written into the data folder's replays folder, one file per record, named by the record's key.
/// </summary>
public sealed class RecordReplays(Engine engine, ReplayRecorder recorder)
{
    /// <summary>Writes the replay for <paramref name="record"/> and gives its file name, or null when
    /// there is none to keep or it could not be written (the record is saved without it).</summary>
    public string? Keep(Winner record)
    {
        if (recorder.Take() is not { } replay) return null;
        string name = (record.key is { } key && LocalDatabase.IsReplayName(key + ".replay") ? key : Guid.NewGuid().ToString("N")) + ".replay";
        try
        {
            DataFolder.WriteAtomic(engine.Files.PathOf(Path.Combine(LocalDatabase.ReplayFolder, name)), replay.ToBytes());
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            engine.Log.Write($"The record's replay could not be saved: {e.Message}");
            return null;
        }
    }

    /// <summary>Where a record's replay lies, or null when it has none or the file is gone.</summary>
    public static string? PathOf(Engine engine, Winner record)
    {
        if (!LocalDatabase.IsReplayName(record.replay)) return null;
        var path = engine.Files.PathOf(Path.Combine(LocalDatabase.ReplayFolder, record.replay!));
        return File.Exists(path) ? path : null;
    }
}
