using System.IO.Compression;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Replays;

/// <summary>
/// A record's replay as it travels with the record in the cloud: the replay file compressed and
/// written in base64, one more member of the record's text. A replay that would take more than
/// <see cref="MaxText"/> characters travels without it; one that comes back is taken only when it
/// unpacks within bounds into a whole, unchanged replay file.
/// </summary>
public static class CloudReplay
{
    /// <summary>The longest replay text a record carries: 64 KB.</summary>
    public const int MaxText = 64 * 1024;

    /// <summary>The replay text of a local record's replay, or null when it has none or it is too long.</summary>
    public static string? Encode(Engine engine, Winner record)
    {
        if (RecordReplays.PathOf(engine, record) is not { } path) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > Replay.MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            using var packed = new MemoryStream();
            using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(bytes);
            if ((packed.Length + 2) / 3 * 4 > MaxText) return null;
            return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The replay file a record's replay text holds, or null when it is not one.</summary>
    public static byte[]? Decode(string? text)
    {
        if (text is null || text.Length > MaxText) return null;
        var packed = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, packed, out int n)) return null;
        try
        {
            using var source = new MemoryStream(packed, 0, n);
            using var brotli = new BrotliStream(source, CompressionMode.Decompress);
            using var file = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = brotli.Read(buffer)) > 0)
            {
                if (file.Length + read > Replay.MaxFileBytes) return null;
                file.Write(buffer, 0, read);
            }
            var bytes = file.ToArray();
            Replay.FromBytes(bytes);
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or ReplayFormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the replays that came with cloud records in the replays folder, each under its
    /// record's key, and names them on the records; a file already there is kept as it is.</summary>
    public static void KeepArrived(Engine engine, IEnumerable<Winner> cloud)
    {
        foreach (var w in cloud)
        {
            if (w.cloudReplay is null || w.key is null || !LocalDatabase.IsReplayName(w.key + ".replay")) continue;
            string name = w.key + ".replay";
            var path = engine.Files.PathOf(Path.Combine(LocalDatabase.ReplayFolder, name));
            try
            {
                if (!File.Exists(path))
                {
                    if (Decode(w.cloudReplay) is not { } bytes) continue;
                    DataFolder.WriteAtomic(path, bytes);
                }
                w.replay = name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record is kept without its game.
            }
        }
    }
}
