using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests;

/// <summary>
/// Runs the real game headless: a fresh engine over a temporary data folder, the game's scene
/// list, the game state preset as the menus would set it, fixed 60 fps frames and input written
/// straight into the engine's input state.
/// </summary>
public sealed class Harness : IDisposable
{
    private static readonly Lazy<ContentLibrary> SharedContent = new(GameApp.CreateContent);
    public const float Dt = 1f / 60f;

    public Harness(int seed = 7, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "eggfall-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir is null;
        Engine = new Engine(new EngineOptions { Seed = seed, LogToConsole = false, Content = SharedContent.Value, DataDirectory = DataDir });
        Engine.ScreenWidth = 1280;
        Engine.ScreenHeight = 720;
        Loop = new GameLoop(Engine);
        GameApp.RegisterScenes(Engine);
        Loop.BeforeFrame += _ =>
        {
            foreach (var a in _nextFrame) a(Engine.Input);
            _nextFrame.Clear();
        };
    }

    private readonly List<Action<InputState>> _nextFrame = new();

    /// <summary>Input events for the next frame (clicks and scripted targets last one frame).</summary>
    public void NextFrame(Action<InputState> input) => _nextFrame.Add(input);

    public string DataDir { get; }
    private bool OwnsDataDir { get; }
    public Engine Engine { get; }
    /// <summary>The state of the game this harness runs.</summary>
    public GameSession Session => Engine.Session;
    public GameLoop Loop { get; }
    public Scene Scene => Engine.ActiveScene!;
    public InputState Input => Engine.Input;

    public static ContentLibrary Content => SharedContent.Value;

    /// <summary>Marks the introduction as seen, so a game starts at once.</summary>
    public Harness SkipIntroduction()
    {
        Engine.Prefs.SetInt(PrefKeys.IsFirstTime, 1);
        return this;
    }

    /// <summary>Enters the game scene for a story level (or free mode) as the level chooser and briefing gate would.
    /// <paramref name="beforeStart"/> sees the scene as built, before its first frame starts it.</summary>
    public GameParts StartGame(int series, int level, bool free = false, Action<Scene>? beforeStart = null)
    {
        Session.ChooseFree(free);
        Session.Series = series;
        Session.NameSeries(series);
        Session.Level = level;
        Session.StartLevel();
        var scene = Engine.Scenes.LoadNow(SceneNames.Game);
        beforeStart?.Invoke(scene);
        Step();
        return Ui;
    }

    public GameParts Ui => GameParts.Of(Scene)!;
    public Car Car => Scene.FindObjectOfType<Car>(includeInactive: true)!;
    public Spawner Spawner => Scene.FindObjectOfType<Spawner>(includeInactive: true)!;
    public Countdown Countdown => Scene.FindObjectOfType<Countdown>(includeInactive: true)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Dt);
    }

    public void Seconds(double s) => Step((int)Math.Round(s / Dt));

    /// <summary>Runs until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Loop.Step(Dt);
        }
        return condition();
    }

    public GameObject Find(string name) => Scene.FindByName(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Dispose()
    {
        if (OwnsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
