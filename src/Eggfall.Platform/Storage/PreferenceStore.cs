using System.Text.Json;

namespace Eggfall.Platform;

/// <summary>
/// Stored preferences: 32-bit integers under string keys, kept in one file of the data folder
/// (prefs.json). A key never written reads as 0. <see cref="Save"/> writes the whole file at
/// once; the running game saves writes not saved yet once they stop coming, and at exit
/// (<see cref="SaveIfChanged"/>).
/// A file that cannot be read is kept aside under a new name and the game starts from defaults,
/// so a damaged file never crashes the game and is never overwritten unseen. Only a regular file
/// under <see cref="MaxFileBytes"/> is read; a key holding anything but a whole number is dropped
/// alone. A file the game has no permission to read is left as it is: the game plays with defaults
/// and saves nothing over it.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file in the data folder the keys live in.</summary>
    public const string FileName = "prefs.json";
    /// <summary>A preferences file holds a few dozen keys; anything this big is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // The player's own values while a recorded game plays over its own (see StandIn).
    private SortedDictionary<string, int>? _kept;
    private readonly DataFolder? _folder;
    private readonly ErrorLog? _log;
    private bool _saveFailureLogged;

    private PreferenceStore(DataFolder? folder, ErrorLog? log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>True when there are writes not yet saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>False when the stored file could not be read for lack of permission: saving would
    /// overwrite preferences this game never saw, so nothing is written this run.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>Every key and value, sorted by key (run reports).</summary>
    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>A store that reads nothing and saves nothing, for runs without a data folder.</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>Reads the stored keys from the data folder; what cannot be used is kept aside or dropped
    /// and logged, never thrown, so the game always starts.</summary>
    public static PreferenceStore Open(DataFolder folder, ErrorLog log) => Open(folder, log, File.OpenRead);

    /// <summary>Opens the store, reading the file through <paramref name="openRead"/> (tests stand in
    /// for a file system that refuses them).</summary>
    internal static PreferenceStore Open(DataFolder folder, ErrorLog log, Func<string, Stream> openRead)
    {
        var store = new PreferenceStore(folder.Root is null ? null : folder, log);
        if (store._folder is null) return store;
        folder.ClearStaleTemporaryFiles(log);
        var path = folder.PathOf(FileName);
        if (Directory.Exists(path))
        {
            // A folder in the file's place would refuse every save: it goes aside like a damaged file.
            store.KeepAside(path, "a folder, not a file");
            return store;
        }
        if (!folder.Exists(FileName)) return store;
        // A pipe or a device reports no length and could block or never end: only a regular file
        // with something in it, and not too much, is opened.
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (IOException)
        {
            return store; // gone since it was seen
        }
        if (length == 0 || length > MaxFileBytes)
        {
            store.KeepAside(path, length == 0 ? "empty, or not a regular file" : $"{length} bytes, too big to be preferences");
            return store;
        }
        string text;
        try
        {
            using var stream = openRead(path);
            using var reader = new StreamReader(stream);
            // A character takes at least one byte, so a whole buffer means the file grew meanwhile.
            var buffer = new char[length + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > length)
            {
                store.KeepAside(path, "it grew while being read");
                return store;
            }
            text = new string(buffer, 0, read);
        }
        catch (UnauthorizedAccessException)
        {
            store.CanSave = false;
            log.Write($"Stored preferences in {path} cannot be read: no permission. Playing with defaults; nothing will be saved this time.");
            return store;
        }
        catch (IOException e)
        {
            store.KeepAside(path, e.Message);
            return store;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a set of named values");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) store._values[p.Name] = v;
                else log.Write($"Stored preference '{p.Name}' dropped: {p.Value.GetRawText()} is not a whole number.");
            }
        }
        catch (JsonException e)
        {
            store._values.Clear();
            store.KeepAside(path, e.Message);
        }
        return store;
    }

    /// <summary>Moves a file that cannot be used out of the way under a name no other file has, so
    /// its bytes are never lost, and starts from defaults.</summary>
    private void KeepAside(string path, string why)
    {
        string? aside = null;
        var stem = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; n <= 1000 && aside is null; n++)
        {
            var candidate = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                aside = candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken a moment ago by another run: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
        if (aside is null)
        {
            // It cannot be moved, so it must not be overwritten either.
            CanSave = false;
            _log?.Write($"Stored preferences could not be read ({why}) nor moved aside; playing with defaults, nothing will be saved this time.");
            return;
        }
        _log?.Write($"Stored preferences could not be read ({why}); kept as {Path.GetFileName(aside)}, starting from defaults.");
    }

    /// <summary>Whether the key was ever set (and not deleted): a first-time flag is the key's absence.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> when the key is not set.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>While set, nothing changes the preferences: sets, deletes and saves are ignored (a
    /// demonstration the game plays by itself must leave the player's progress as it found it).</summary>
    public bool Frozen { get; set; }

    /// <summary>Sets a value in memory; it reaches the file at the next <see cref="Save"/> (or <see cref="SaveIfChanged"/>).</summary>
    public void SetInt(string key, int value)
    {
        if (Frozen) return;
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        HasUnsavedChanges = true;
        Changes++;
    }

    /// <summary>Goes up by one with every change made in memory, so a caller can tell when changes have
    /// stopped coming (a slider dragged, a window edge pulled) and save then.</summary>
    public long Changes { get; private set; }

    /// <summary>Forgets a key; the file loses it at the next save.</summary>
    public void DeleteKey(string key)
    {
        if (!Frozen && _values.Remove(key))
        {
            HasUnsavedChanges = true;
            Changes++;
        }
    }

    /// <summary>A recorded game plays over the preferences it was recorded with: until
    /// <see cref="EndStandIn"/>, reads and writes go to a copy of <paramref name="values"/>, nothing is
    /// saved, and the player's own preferences come back as they were.</summary>
    public void StandIn(IReadOnlyDictionary<string, int> values)
    {
        _kept ??= _values;
        _values = new SortedDictionary<string, int>(values.ToDictionary(), StringComparer.Ordinal);
    }

    /// <summary>The player's own preferences again, as they were before <see cref="StandIn"/>.</summary>
    public void EndStandIn()
    {
        if (_kept is null) return;
        _values = _kept;
        _kept = null;
    }

    /// <summary>Writes every key to the file, whole. A failure is logged once, not at every try.</summary>
    public void Save()
    {
        if (Frozen || _kept is not null) return;
        HasUnsavedChanges = false;
        if (_folder is null || !CanSave) return;
        try
        {
            _folder.WriteTextAtomic(FileName, ToJson(_values));
            _saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HasUnsavedChanges = true;
            if (_saveFailureLogged) return;
            _saveFailureLogged = true;
            _log?.Write($"Stored preferences could not be saved: {e.Message}");
        }
    }

    /// <summary>The file's text: the keys in order, indented, as the JSON serializer writes a dictionary
    /// (written by hand: the serializer's first use costs a start-up tens of milliseconds).</summary>
    internal static string ToJson(IEnumerable<KeyValuePair<string, int>> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>How long changes must have stopped coming before <see cref="SaveWhenSettled"/> saves them.</summary>
    public const float SettleSeconds = 0.5f;
    private long _changesSeen;
    private float _quietFor;

    /// <summary>Called once a frame with the frame's real time: changes not saved yet are saved once
    /// none has come for <see cref="SettleSeconds"/> (a slider let go, a window edge no longer pulled),
    /// so a game killed afterwards keeps them, without a write at every step of a drag.</summary>
    public void SaveWhenSettled(float dt)
    {
        if (!HasUnsavedChanges || Frozen || _kept is not null)
        {
            _quietFor = 0f;
            return;
        }
        if (Changes != _changesSeen)
        {
            _changesSeen = Changes;
            _quietFor = 0f;
            return;
        }
        _quietFor += dt;
        if (_quietFor < SettleSeconds) return;
        _quietFor = 0f;
        Save();
    }

    /// <summary>Saves only when something changed since the last save: cheap enough for every scene change and the way out.</summary>
    public void SaveIfChanged()
    {
        if (HasUnsavedChanges) Save();
    }
}
