namespace Eggfall.Platform;

/// <summary>How a scene is made: its name and a builder that creates its objects and wires their
/// fields. A builder is an iterator so that a background load can spread the work over frames;
/// each step yields the share of the work done so far (0 to 1).</summary>
public sealed class SceneDefinition(string name, Func<Scene, IEnumerable<float>> build)
{
    /// <summary>The name scenes are loaded by; unique within the scene list.</summary>
    public string Name { get; } = name;
    /// <summary>Creates the scene's objects in the scene given, yielding the share done so a background load can spread it over frames.</summary>
    public Func<Scene, IEnumerable<float>> Build { get; } = build;
}

/// <summary>A scene being loaded in the background. <see cref="Progress"/> runs from 0 to 0.9 while
/// the scene is prepared and is 1 once it is done; the new scene takes over at the end of the
/// frame in which it completes.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene, IEnumerator<float> steps)
    {
        Scene = scene;
        Steps = steps;
    }

    internal Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }
    private float _progress;

    /// <summary>How far the load has come, for a loading bar.</summary>
    public float Progress
    {
        get => _progress;
        internal set
        {
            if (value == _progress) return;
            _progress = value;
            ProgressMade?.Invoke(value);
        }
    }

    /// <summary>Raised as the load comes on, also between frames (a window holds the game's time
    /// while a load it started finishes, and a loading bar still moves).</summary>
    public event Action<float>? ProgressMade;
    internal bool Started { get; set; }
    /// <summary>True once the new scene has taken over.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// The scene list and the scene switch. Loading by name or position records the next scene and
/// swaps at the end of the frame; a background load builds the next scene a slice per frame
/// within a time budget, so the window keeps drawing, and swaps when the build is complete.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _list = new();
    private int _pendingIndex = -1;
    private Scene? _pendingScene;
    private SceneLoad? _background;

    /// <summary>Wall time a background load may take from one frame.</summary>
    public TimeSpan BackgroundBudget { get; set; } = TimeSpan.FromMilliseconds(6);

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The scene being played; null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>True while <see cref="GameLoop"/> runs a frame; a scene switch asked for then waits
    /// for the frame's end.</summary>
    internal bool InFrame { get; set; }
    /// <summary>The registered scenes in order; a scene's position is its build index.</summary>
    public IReadOnlyList<SceneDefinition> List => _list;

    /// <summary>Raised right before a scene's builder starts, with the scene it builds: the state of
    /// the game then is what a recording of that scene starts from.</summary>
    public event Action<Scene>? SceneBuilding;

    /// <summary>True while a background load started in an earlier frame is not finished. A window
    /// runs no frame then and finishes the load through <see cref="ContinueLoad"/> as it draws, so the
    /// new scene takes over at the same frame as in a headless run, however long the load takes.</summary>
    public bool LoadPending => _background is not null && _pendingIndex < 0;

    /// <summary>Advances a pending background load by one time budget, between frames; the new scene
    /// takes over when the load completes.</summary>
    public void ContinueLoad()
    {
        if (InFrame || !LoadPending) return;
        AdvanceBackground();
    }

    /// <summary>Raised after a new scene has taken over (the back end resets per-scene state).</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Adds a scene at the end of the list; the game registers all of them at start-up.</summary>
    public void Register(SceneDefinition def) => _list.Add(def);

    /// <summary>Position of the named scene in the list, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _list.Count; i++)
            if (_list[i].Name == name) return i;
        return -1;
    }

    /// <summary>Loads the named scene at the end of the frame; throws for a name not in the list.</summary>
    public void Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}' in the scene list.", nameof(name));
        Load(i);
    }

    /// <summary>Loads the scene at this position of the scene list at the end of the frame.</summary>
    public void Load(int index)
    {
        if ((uint)index >= (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index));
        Request(index, null);
    }

    /// <summary>Records the next scene; the latest request of a frame wins.</summary>
    private void Request(int index, Scene? scene)
    {
        if (_pendingScene is { } dropped && !ReferenceEquals(dropped, scene)) dropped.Unload();
        _pendingIndex = index;
        _pendingScene = scene;
    }

    /// <summary>Starts building a scene in the background; it takes over once complete.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}' in the scene list.", nameof(name));
        var scene = new Scene(_engine, name, i);
        _background = new SceneLoad(scene, _list[i].Build(scene).GetEnumerator());
        return _background;
    }

    /// <summary>Builds and enters a scene at once, between frames (the start of the game, tests).
    /// Asked for during a frame, it waits for that frame's end like <see cref="Load(int)"/>, so the
    /// scene being played is never swapped under a frame tick: the scene returned is then built
    /// and entered when the frame ends.</summary>
    public Scene LoadNow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}' in the scene list.", nameof(name));
        return LoadNow(i);
    }

    /// <inheritdoc cref="LoadNow(string)"/>
    public Scene LoadNow(int index)
    {
        if ((uint)index >= (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var scene = new Scene(_engine, _list[index].Name, index);
        if (InFrame)
        {
            Request(index, scene);
            return scene;
        }
        BuildAndEnter(scene, index);
        return scene;
    }

    private void BuildAndEnter(Scene scene, int index)
    {
        SceneBuilding?.Invoke(scene);
        var steps = _list[index].Build(scene).GetEnumerator();
        using (steps) { while (steps.MoveNext()) { } }
        Enter(scene);
    }

    /// <summary>The frame's end: carry out a pending switch, or advance a background load.</summary>
    internal void EndOfFrame()
    {
        if (_pendingIndex >= 0)
        {
            int index = _pendingIndex;
            var scene = _pendingScene ?? new Scene(_engine, _list[index].Name, index);
            _pendingIndex = -1;
            _pendingScene = null;
            _background = null;
            BuildAndEnter(scene, index);
            return;
        }
        if (_background is not null) AdvanceBackground();
    }

    private void AdvanceBackground()
    {
        if (_background is { } load)
        {
            if (!load.Started)
            {
                load.Started = true;
                SceneBuilding?.Invoke(load.Scene);
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bool more;
            // At least one step each frame, more while the frame's budget lasts.
            do
            {
                more = load.Steps.MoveNext();
                if (more) load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
            } while (more && watch.Elapsed < BackgroundBudget);
            if (!more)
            {
                load.Steps.Dispose();
                load.Progress = 1f;
                load.IsDone = true;
                _background = null;
                Enter(load.Scene);
            }
        }
    }

    private void Enter(Scene scene)
    {
        var old = Active;
        Active = scene;
        old?.Unload();
        scene.ActivateRoots();
        SceneChanged?.Invoke(scene);
    }
}
