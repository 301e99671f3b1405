using System.Text.Json;

namespace Eggfall.Platform;

/// <summary>
/// Stored preferences: 32-bit integers under string keys, kept in one file of the data folder
/// (prefs.json). A key never written reads as 0. <see cref="Save"/> writes the whole file at
/// once; writes not saved are saved when the game exits normally (<see cref="SaveIfChanged"/>).
/// A file that cannot be read is kept aside under a new name and the game starts from defaults,
/// so a damaged file never crashes the game and is never overwritten unseen.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DataFolder? _folder;
    private readonly ErrorLog? _log;

    private PreferenceStore(DataFolder? folder, ErrorLog? log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>True when there are writes not yet saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public IReadOnlyDictionary<string, int> All => _values;

    public static PreferenceStore InMemory() => new(null, null);

    public static PreferenceStore Open(DataFolder folder, ErrorLog log)
    {
        var store = new PreferenceStore(folder.Root is null ? null : folder, log);
        if (store._folder is null || !folder.Exists(FileName)) return store;
        var path = folder.PathOf(FileName);
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))
                         ?? throw new JsonException("empty document");
            foreach (var (k, v) in parsed) store._values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            store._values.Clear();
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(path, aside); }
            catch (Exception) { aside = "(could not be moved)"; }
            log.Write($"Stored preferences could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting from defaults.");
        }
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) HasUnsavedChanges = true;
    }

    /// <summary>Writes every key to the file, whole.</summary>
    public void Save()
    {
        HasUnsavedChanges = false;
        if (_folder is null) return;
        try
        {
            _folder.WriteTextAtomic(FileName, JsonSerializer.Serialize(_values, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HasUnsavedChanges = true;
            _log?.Write($"Stored preferences could not be saved: {e.Message}");
        }
    }

    public void SaveIfChanged()
    {
        if (HasUnsavedChanges) Save();
    }
}
