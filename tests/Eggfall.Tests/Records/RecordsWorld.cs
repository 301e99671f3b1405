using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Tests.Records;

/// <summary>An engine over a temporary data folder with one scene holding the records file's reader
/// and writer, for tests of the file itself.</summary>
internal sealed class RecordsWorld : IDisposable
{
    /// <summary>A world over a new folder, or over <paramref name="dataDir"/> (a second start on the same files).</summary>
    public RecordsWorld(string? dataDir = null)
    {
        _owned = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "eggfall-records-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, DataDirectory = DataDir, Content = Harness.Content });
        Engine.StartSession();
        Engine.Scenes.Register(new SceneDefinition("R", Build));
        Engine.Scenes.LoadNow("R");
        Db = Engine.ActiveScene!.FindObjectOfType<LocalDatabase>(includeInactive: true)!;
    }

    private static IEnumerable<float> Build(Scene s)
    {
        s.CreateObject("Local Database").AddComponent<LocalDatabase>();
        yield return 1f;
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    public LocalDatabase Db { get; }
    public string Folder => Path.Combine(DataDir, LocalDatabase.FolderName);
    public string FilePath => Path.Combine(Folder, LocalDatabase.FileName);
    public List<string> Log => Engine.Log.Lines;

    public void WriteFile(string text)
    {
        // Does nothing if the folder exists, so it works before or after the first record.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FilePath, text);
    }

    public static string Pairs(IEnumerable<Winner> list) => string.Join(" ", list.Select(w => $"{w.name}:{w.score}"));

    private readonly bool _owned;

    public void Dispose()
    {
        if (!_owned) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
