using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>
/// The real game headless for menu tests: a fresh engine over a temporary data folder with the
/// game's scene list and a launch-fresh game state, run at 60 frames a second, with key taps and
/// presses fed at the start of the next frame as a player's would be.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    private static readonly Lazy<ContentLibrary> SharedContent = new(GameApp.CreateContent);
    public const float Dt = 1f / 60f;

    /// <summary>The game's content, loaded once for every menu test.</summary>
    public static ContentLibrary Content => SharedContent.Value;
    private readonly List<Action<InputState>> _next = new();

    public MenuGame(int seed = 1, IReadOnlyDictionary<string, int>? prefs = null, string? settings = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "eggfall-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (settings != null) File.WriteAllText(Path.Combine(DataDir, GameSettings.FileName), settings);
        if (prefs != null)
            File.WriteAllText(Path.Combine(DataDir, PreferenceStore.FileName), System.Text.Json.JsonSerializer.Serialize(prefs));
        Engine = new Engine(new EngineOptions { Seed = seed, LogToConsole = false, Content = SharedContent.Value, DataDirectory = DataDir });
        Engine.ScreenWidth = 1280;
        Engine.ScreenHeight = 720;
        Engine.OpenUrl = u =>
        {
            Opened.Add(u);
            return true;
        };
        GameApp.RegisterScenes(Engine);
        Loop = new GameLoop(Engine);
        Loop.BeforeFrame += _ =>
        {
            foreach (var a in _next) a(Engine.Input);
            _next.Clear();
        };
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    /// <summary>The state of the game this harness runs.</summary>
    public GameSession Session => Engine.Session;
    public GameLoop Loop { get; }
    public List<Uri> Opened { get; } = new();
    public Scene Scene => Engine.ActiveScene!;
    public string SceneName => Scene.Name;
    public PreferenceStore Prefs => Engine.Prefs;

    /// <summary>Enters a scene at once and runs its first frame (start-up of its behaviours).</summary>
    public Scene Enter(string name)
    {
        Engine.Scenes.LoadNow(name);
        Step();
        return Scene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Dt);
    }

    public void Seconds(double s) => Step((int)Math.Round(s / Dt));

    /// <summary>Runs frames until the active scene is <paramref name="name"/>; false if it never came.</summary>
    public bool RunUntilScene(string name, double maxSeconds = 5)
    {
        for (int i = 0; i < maxSeconds / Dt && SceneName != name; i++) Step();
        return SceneName == name;
    }

    /// <summary>Runs one frame with this input given at its start.</summary>
    public void Frame(Action<InputState> input)
    {
        _next.Add(input);
        Step();
    }

    /// <summary>A key pressed in the next frame and let go in the one after.</summary>
    public void Tap(Key key)
    {
        _next.Add(i => i.SetKey(key, true));
        Step();
        _next.Add(i => i.SetKey(key, false));
        Step();
    }

    /// <summary>A click on a named object in the next frame, as scripted input gives it.</summary>
    public void Click(string objectName)
    {
        _next.Add(i => i.PressObject(objectName));
        Step();
    }

    public GameObject Find(string name) => Scene.FindByName(name) ?? throw new InvalidOperationException($"no object '{name}' in {SceneName}");

    public Button ButtonOf(string name) => Find(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is no button");

    public T Behaviour<T>() where T : class => Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in {SceneName}");

    /// <summary>The preferences as saved on disk (what a restart would read).</summary>
    public Dictionary<string, int> SavedPrefs()
    {
        var path = Path.Combine(DataDir, PreferenceStore.FileName);
        return File.Exists(path)
            ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!
            : new Dictionary<string, int>();
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
