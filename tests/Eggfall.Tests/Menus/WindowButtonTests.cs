/*
 * Tests the scripts behind menu buttons: WindowToggle, which shows and hides windows and pauses
 * the game, and Navigation, which loads scenes. The protocol cases are lists of steps played on
 * the objects of a WindowWorld, with a frame run after each step before the shown windows and the
 * pause are compared. WindowWorld wraps either a bare engine or a MenuGame, adds the same windows
 * and buttons to its active scene, and is also used by the volume slider tests. The navigation
 * tests use MenuGame directly and tell a reload from no load by comparing scene objects.
 */
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>
/// The window buttons' protocol: which window a press shows or hides and whether the game pauses,
/// run step by step both in a scene without a game (windows still open and close) and inside the
/// real game scene (where the game pauses and resumes with them).
/// </summary>
public sealed class WindowButtonTests
{
    /// <summary>One step: a button's Open_or_Close ("open") or Close ("close"), or a window shown or
    /// hidden by the scene ("show", "hide"); then the windows shown and whether the game is paused.</summary>
    public sealed record Step(string Op, string Target, string[] Shown, bool Paused);

    // Windows: A and B tagged "Window", P a post window tagged "Window", C an untagged panel, E tagged "Exceptioned".
    // Buttons: openA, openB (window A / B), AtoB (previous A, window B), closeA (window A),
    // closeAtoP (window A, post P), openC (window C); only the two close buttons start as pausers.
    private static readonly Dictionary<string, Step[]> Cases = new()
    {
        ["the first window pauses and closing it resumes"] = new Step[]
        {
            new("open", "openA", new[] { "A" }, true),
            new("open", "openA", Array.Empty<string>(), false),
        },
        ["a plain button does nothing while a window is shown"] = new Step[]
        {
            new("open", "openA", new[] { "A" }, true),
            new("open", "openB", new[] { "A" }, true),
        },
        ["a button with a previous window switches without pausing again and never closes"] = new Step[]
        {
            new("open", "openA", new[] { "A" }, true),
            new("open", "AtoB", new[] { "B" }, true),
            new("open", "AtoB", new[] { "B" }, true),
            new("open", "openB", Array.Empty<string>(), false),
        },
        ["a close button resumes before it shows its post window"] = new Step[]
        {
            new("open", "openA", new[] { "A" }, true),
            new("close", "closeAtoP", new[] { "P" }, false),
        },
        ["closing a window while another is shown keeps the game paused"] = new Step[]
        {
            new("open", "openA", new[] { "A" }, true),
            new("show", "B", new[] { "A", "B" }, true),
            new("close", "closeA", new[] { "B" }, true),
        },
        ["an exceptioned window keeps a button from turning into a pauser, until it is used without one"] = new Step[]
        {
            new("show", "E", new[] { "E" }, false),
            new("open", "openC", new[] { "C", "E" }, false),
            new("open", "openC", new[] { "E" }, false),
            new("hide", "E", Array.Empty<string>(), false),
            new("open", "openC", new[] { "C" }, true),
            new("show", "E", new[] { "C", "E" }, true),
            new("open", "openC", new[] { "E" }, false),
        },
    };

    /// <summary>
    /// Gives each named case twice, first without a game and then inside the game scene, so the
    /// windows must behave alike in both.
    /// </summary>
    public static TheoryData<string, bool> ProtocolCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ProtocolCases))]
    public void Window_buttons_follow_the_protocol(string name, bool inGame)
    {
        // A fresh world for each case matters because a button may turn into a pauser while it is
        // used, and that state would leak into the next case.
        using var world = inGame ? WindowWorld.InGame() : WindowWorld.WithoutGame();
        foreach (var step in Cases[name])
        {
            var target = world.Objects[step.Target];
            switch (step.Op)
            {
                case "open": target.GetComponent<WindowToggle>()!.OpenOrClose(); break;
                case "close": target.GetComponent<WindowToggle>()!.Close(); break;
                case "show": target.SetActive(true); break;
                case "hide": target.SetActive(false); break;
            }
            world.Step();
            // The names are filtered in this fixed order and the arrays are compared element by
            // element, so a Step must list its shown windows in the order A, B, C, E, P.
            var shown = new[] { "A", "B", "C", "E", "P" }.Where(w => world.Objects[w].ActiveInHierarchy).ToArray();
            Assert.Equal(step.Shown, shown);
            // Canvas is null in the scene without a game, so there a step's Paused value goes
            // unchecked and the windows alone are compared.
            if (world.Canvas is { } ui) Assert.Equal(step.Paused, ui.Pause.paused);
        }
        // Guards the premise of the case: if the small scene held game parts, both runs would test
        // the same thing.
        if (!inGame) Assert.Null(GameParts.Of(world.Scene));
        // The log must stay empty too, so a step that reaches the right windows but logs a line on
        // the way still fails.
        Assert.Empty(world.Engine.Log.Lines);
    }

    [Fact]
    public void The_pause_button_pressed_twice_pauses_then_resumes_the_game()
    {
        using var world = WindowWorld.InGame();
        var pause = world.Scene.FindByName("Pause Button")!.GetComponent<Button>()!;
        var window = world.Scene.FindByName("Pause Window")!;
        pause.Press();
        world.Step();
        Assert.True(window.ActiveSelf);
        Assert.True(world.Canvas!.Pause.paused);
        // The same button both opens and closes its window, so the second press must undo the
        // window and the pause together.
        pause.Press();
        world.Step();
        Assert.False(window.ActiveSelf);
        Assert.False(world.Canvas.Pause.paused);
    }

    [Fact]
    public void The_settings_replace_the_pause_window_and_lead_back_to_it_with_the_game_paused()
    {
        using var world = WindowWorld.InGame();
        var scene = world.Scene;
        var pauseWindow = scene.FindByName("Pause Window")!;
        var settingsWindow = scene.FindByName("Settings Window")!;
        scene.FindByName("Pause Button")!.GetComponent<Button>()!.Press();
        world.Step();
        scene.FindByName("Settings Button")!.GetComponent<Button>()!.Press();
        world.Step();
        Assert.False(pauseWindow.ActiveSelf);
        Assert.True(settingsWindow.ActiveSelf);
        // The pause has to outlast the exchange of windows: hiding the pause window here must not
        // resume the game.
        Assert.True(world.Canvas!.Pause.paused);
        // Back, and Resume below, are looked up under their own window, so a like-named object
        // elsewhere in the scene cannot be pressed by mistake.
        settingsWindow.FindChild("Back")!.GetComponent<Button>()!.Press();
        world.Step();
        Assert.True(pauseWindow.ActiveSelf);
        Assert.False(settingsWindow.ActiveSelf);
        Assert.True(world.Canvas.Pause.paused);
        pauseWindow.FindChild("Resume")!.GetComponent<Button>()!.Press();
        world.Step();
        Assert.False(pauseWindow.ActiveSelf);
        Assert.False(world.Canvas.Pause.paused);
    }

    /// <summary>(game state, action) → the scene it loads and the game values it leaves.</summary>
    public static TheoryData<string, string, string> NavigationCases() => new()
    {
        { "", nameof(Navigation.GoToMainMenu), SceneNames.MenuStart },
        { "", nameof(Navigation.GoToChooseASeries), SceneNames.ChooseSeries },
        { "", nameof(Navigation.GoToDialogue), SceneNames.Dialogue },
        { "", nameof(Navigation.GoToIceLevels), SceneNames.IceLevels },
        { "", nameof(Navigation.GoToDesertLevels), SceneNames.DesertLevels },
        { "", nameof(Navigation.GoToGame), SceneNames.Game },
        { "", nameof(Navigation.TryAgain), SceneNames.Congratulations },
        { "complete free series3", nameof(Navigation.GoToNextLevel), SceneNames.Dialogue },
        { "free series3", nameof(Navigation.GoToNextLevel), SceneNames.Congratulations },
        { "series1", nameof(Navigation.GoToNextLevel), SceneNames.IceLevels },
        { "series3", nameof(Navigation.GoToNextLevel), SceneNames.DesertLevels },
        { "series7", nameof(Navigation.GoToNextLevel), "" },
        { "free series2", nameof(Navigation.ExitGame), SceneNames.MenuStart },
        { "series0", nameof(Navigation.ExitGame), SceneNames.IceLevels },
        { "series2", nameof(Navigation.ExitGame), SceneNames.DesertLevels },
        { "series-1", nameof(Navigation.ExitGame), "" },
    };

    [Theory]
    [MemberData(nameof(NavigationCases))]
    public void Navigation_actions_load_their_scene(string state, string action, string expected)
    {
        using var game = new MenuGame();
        // Every case starts in this scene, so an action that loads nothing can be recognised by
        // still being here.
        game.Enter(SceneNames.Congratulations);
        game.Session.ClimateFinished = state.Contains("complete");
        game.Session.ChooseFree(state.Contains("free"));
        // The number is what follows the word "series": "complete free series3" gives 3 and
        // "series-1" gives -1. An empty state has no such word, so the session keeps the series it
        // started with.
        if (state.Split(' ').FirstOrDefault(w => w.StartsWith("series")) is { } s) game.Session.Series = int.Parse(s["series".Length..]);
        var go = game.Scene.CreateObject("Nav");
        var script = go.AddComponent<Navigation>();
        game.Step();
        // The action is found by its name, so it must be a public method without parameters. The
        // nameof in the table keeps the names in step when a method is renamed.
        typeof(Navigation).GetMethod(action)!.Invoke(script, null);
        // The scene is compared after a further frame, which gives a requested load its chance to
        // happen.
        game.Step();
        // An empty expected name means that the action loads nothing: the scene stays and the
        // script in it is still alive.
        if (expected.Length == 0)
        {
            Assert.Equal(SceneNames.Congratulations, game.SceneName);
            Assert.False(script.IsDestroyed);
        }
        else
        {
            Assert.Equal(expected, game.SceneName);
            // TryAgain ends in the scene it started from, so the name alone would pass without any
            // load. A different scene object proves that one took place.
            Assert.NotSame(go.Scene, game.Scene);
        }
    }

    [Fact]
    public void Next_level_in_free_mode_replays_the_game_scene()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IsFirstTime] = 1 });
        game.Session.ChooseFree(true);
        // Mode and series are set and the level started before the scene is entered, the same
        // order that WindowWorld.InGame follows.
        game.Session.Series = 2;
        game.Session.StartLevel();
        var first = game.Enter(SceneNames.Game);
        game.Find("Next Level").GetComponent<Navigation>()!.GoToNextLevel();
        game.Step();
        Assert.Equal(SceneNames.Game, game.SceneName);
        // The scene's name is the same before and after, so only the change of object shows that
        // the level was loaded again. The free series3 case above expects the same of the scene it
        // starts in.
        Assert.NotSame(first, game.Scene);
    }
}

/// <summary>A scene with the protocol's windows and buttons: either a small one of its own, with no
/// game in it, or the real game scene with them added.</summary>
internal sealed class WindowWorld : IDisposable
{
    /// <summary>
    /// Set only for a world made by InGame; null means there is no game to dispose.
    /// </summary>
    private readonly MenuGame? _game;
    private readonly GameLoop _loop;

    /// <summary>
    /// Input waiting for the next frame, or null when that frame gets none.
    /// </summary>
    private Action<InputState>? _input;

    private WindowWorld(Engine engine, GameLoop loop, MenuGame? game)
    {
        Engine = engine;
        _loop = loop;
        _game = game;
        // Hands the waiting input over as the frame begins. The field is cleared before the call,
        // so one Frame feeds one frame and later steps do not repeat it. A pointer pressed in one
        // Frame therefore needs another Frame to release it.
        loop.BeforeFrame += _ =>
        {
            var feed = _input;
            _input = null;
            feed?.Invoke(engine.Input);
        };
    }

    public Engine Engine { get; }
    /// <summary>
    /// Read from the engine at each use, so it follows a scene change. It requires a loaded scene.
    /// </summary>
    public Scene Scene => Engine.ActiveScene!;
    /// <summary>
    /// The protocol's windows and buttons by name. Tests reach them here even while they are
    /// hidden.
    /// </summary>
    public Dictionary<string, GameObject> Objects { get; } = new();
    public GameParts? Canvas { get; private set; }

    /// <summary>
    /// Starts the session and registers the scene before loading it. The load must come before
    /// AddProtocolObjects, which creates its objects in the active scene. Canvas stays null.
    /// </summary>
    public static WindowWorld WithoutGame()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false });
        GameLook.Apply(engine);
        engine.StartSession();
        engine.Scenes.Register(new SceneDefinition("Windows", Build));
        var world = new WindowWorld(engine, new GameLoop(engine), null);
        engine.Scenes.LoadNow("Windows");
        world.AddProtocolObjects();
        return world;

        // An iterator, so its camera is created when the engine runs through it during the load
        // and not when the scene is registered.
        static IEnumerable<float> Build(Scene s)
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            yield return 1f;
        }
    }

    /// <summary>
    /// Fills in the session before entering the game scene, then wraps the game's own engine and
    /// loop, so that the world and the game advance together.
    /// </summary>
    public static WindowWorld InGame()
    {
        var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IsFirstTime] = 1 });
        game.Session.Series = 0;
        game.Session.NameSeries(0);
        game.Session.Level = 1;
        game.Session.StartLevel();
        game.Enter(SceneNames.Game);
        var world = new WindowWorld(game.Engine, game.Loop, game);
        world.Canvas = GameParts.Of(game.Scene)!;
        // The tests begin from a running game. If it were already paused, a pause seen later would
        // say nothing about the buttons.
        Assert.False(world.Canvas.Pause.paused);
        world.AddProtocolObjects();
        return world;
    }

    /// <summary>
    /// Windows come before buttons because Button looks them up in Objects, where a missing name
    /// throws. The closing step takes the new scripts through a frame before a test uses them.
    /// </summary>
    private void AddProtocolObjects()
    {
        Window("A", Tags.Window);
        Window("B", Tags.Window);
        Window("P", Tags.Window);
        Window("C", "Untagged");
        Window("E", Tags.Exceptioned);
        Button("openA", "A");
        Button("openB", "B");
        Button("AtoB", "B", previous: "A");
        // Close buttons are pausers in the scene, so that closing resumes the game.
        Button("closeA", "A", pauser: true);
        Button("closeAtoP", "A", post: "P", pauser: true);
        Button("openC", "C");
        Step();
    }

    private void Window(string name, string tag)
    {
        var go = Scene.CreateObject(name);
        go.Tag = tag;
        // Windows start hidden, so a step's Shown list holds just what the steps so far have
        // opened.
        go.SetActive(false);
        Objects[name] = go;
    }

    /// <summary>
    /// Names become object references here, and a name left out leaves its reference null. For
    /// example, closeAtoP gets window A, no previous window and post window P.
    /// </summary>
    private void Button(string name, string window, string? previous = null, string? post = null, bool pauser = false)
    {
        var go = Scene.CreateObject(name);
        var script = go.AddComponent<WindowToggle>();
        script.isPauser = pauser;
        script.window = Objects[window];
        script.previousWindow = previous is null ? null : Objects[previous];
        script.postWindow = post is null ? null : Objects[post];
        Objects[name] = go;
    }

    /// <summary>
    /// A fixed sixtieth of a second, so a run does not depend on the speed of the machine.
    /// </summary>
    public void Step() => _loop.Step(1f / 60f);

    /// <summary>One frame with this input given at its start.</summary>
    public void Frame(Action<InputState> input)
    {
        _input = input;
        Step();
    }

    public void Dispose()
    {
        // The engine and loop of a game world were made by MenuGame, so their cleanup is left to
        // it.
        if (_game != null) _game.Dispose();
    }
}
