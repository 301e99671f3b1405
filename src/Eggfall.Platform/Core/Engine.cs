using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// The running game's services: time, the random source, input, stored preferences, scenes,
/// content, audio, files and the error log. Behaviours reach it through <see cref="Component.Engine"/>;
/// tests build their own with <see cref="EngineOptions"/>, so nothing here is a hidden static.
/// </summary>
public sealed class Engine
{
    /// <summary>Sets up every service for one run: the data folder and its log, the seeded random source,
    /// the stored preferences (read now), content, audio and the scene list (empty until the game
    /// registers its scenes).</summary>
    public Engine(EngineOptions options)
    {
        Options = options;
        Files = new DataFolder(options.DataDirectory);
        Log = new ErrorLog(options.DataDirectory is null ? null : Files.PathOf("error.log"), options.LogToConsole);
        Random = new RandomSource(options.Seed);
        Prefs = PreferenceStore.Open(Files, Log);
        Content = options.Content ?? new ContentLibrary(options.ContentDirectory, Log);
        Kinds = options.Kinds ?? Content.Made(static _ => new ComponentKinds());
        Audio = new AudioSystem(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>How this engine was set up.</summary>
    public EngineOptions Options { get; }
    /// <summary>Frame time, advanced by <see cref="GameLoop.Step"/>.</summary>
    public GameTime Time { get; } = new();
    /// <summary>The one seeded random source behind every draw, so a seed and the same input replay a game.</summary>
    public RandomSource Random { get; }
    /// <summary>Input as it stands this frame, fed by the window or by scripted input.</summary>
    public InputState Input { get; } = new();
    /// <summary>Values kept between runs (progress, flags), in the data folder.</summary>
    public PreferenceStore Prefs { get; }
    /// <summary>The scene list, the active scene and scene switches.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Sprites and sound clips, loaded once and shared by every scene.</summary>
    public ContentLibrary Content { get; }
    /// <summary>What the engine has learnt about each kind of component (frame tick, fields, reset).</summary>
    public ComponentKinds Kinds { get; }
    /// <summary>The audio sources' clocks and the sound device behind them (none in headless runs).</summary>
    public AudioSystem Audio { get; }
    /// <summary>The per-user data folder (or the one given on the command line): every file the game keeps.</summary>
    public DataFolder Files { get; }
    /// <summary>Where handler errors and the game's own log lines go.</summary>
    public ErrorLog Log { get; }
    /// <summary>Which physics layers meet, shared by every scene.</summary>
    public PhysicsSettings Physics { get; } = new();
    /// <summary>The game's sorting layers and their roles, set at start-up.</summary>
    public SortingLayers SortingLayers { get; } = new();
    /// <summary>The game's colours for the engine's widgets, set at start-up.</summary>
    public UiTheme Theme { get; } = new();
    /// <summary>Window mode, size and quitting, asked by the game and carried out by the back end.</summary>
    public DisplayControl Display { get; } = new();

    /// <summary>The state of the game this engine runs (its level, mode, scores ...), which the game
    /// sets before the first scene and its behaviours read back through here; the engine never looks
    /// inside. One per engine, so two games in one process never share it.</summary>
    public object? GameState { get; set; }

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>A part the game hands its own code for the life of the engine (the recorder of the
    /// scene being played); null when none was given.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Gives the game's code <paramref name="service"/> for the life of the engine.</summary>
    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Size of the drawing surface in pixels; the camera's width follows its aspect ratio.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Height of the drawing surface in pixels; the view is always 10 units tall.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Opens web addresses in the system browser; tests and headless runs replace it.</summary>
    public Func<Uri, bool> OpenUrl { get; set; } = SystemBrowser.Open;

    /// <summary>The scene being played.</summary>
    public Scene? ActiveScene => Scenes.Active;

    /// <summary>Copies a template object with its whole tree into the active scene (or <paramref name="parent"/>'s).</summary>
    /// <remarks>A copy of the same template that left the scene earlier may be reused for it: it comes
    /// back through the same steps in the same order as a newly built copy, as a new object to every
    /// list of the scene, with every component reset to a new one's state.</remarks>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? template.Scene;
        // One map serves every copy: it is emptied before the copy wakes up (which may copy again).
        var map = _cloneMap;
        GameObject copy;
        // A copy made while the scene's destruction point is under way finds its lists settled.
        scene.SettleDestruction();
        if (!scene.IsUnloaded && scene.Copies.Take(template) is { } kept)
        {
            scene.Copies.Reused++;
            _kept.Clear();
            _keptComponents.Clear();
            _keptStart.Clear();
            Gather(kept);
            int next = 0;
            copy = ReviveTree(template, parent, map, null, ref next);
            _kept.Clear();
            _keptComponents.Clear();
            _keptStart.Clear();
        }
        else copy = CloneTree(template, scene, parent, map, null);
        CopyComponents(template, copy, map);
        map.Clear();
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        ActivateTree(copy);
        return copy;
    }

    /// <summary>A copy of the template's tree with its components set, not yet awake (making copies ready before play).</summary>
    internal static GameObject BuildCopy(GameObject template, Scene scene, CloneMap map)
    {
        var copy = CloneTree(template, scene, null, map, null);
        CopyComponents(template, copy, map);
        return copy;
    }

    /// <summary>Whether copies that leave a scene are kept for the next copies of their template (on
    /// unless a test compares the two ways); either way the game plays the same.</summary>
    public bool ReuseCopies { get; set; } = true;

    private readonly CloneMap _cloneMap = new();
    // A kept copy's objects in tree order, and their components, while the copy is put back together.
    private readonly List<GameObject> _kept = new(8);
    private readonly List<Component> _keptComponents = new(16);
    private readonly List<int> _keptStart = new(8);

    private void Gather(GameObject go)
    {
        _kept.Add(go);
        _keptStart.Add(_keptComponents.Count);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) _keptComponents.Add(comps[i]);
        for (int i = 0; i < go.ChildCount; i++) Gather(go.GetChild(i));
    }

    private static GameObject CloneTree(GameObject src, Scene scene, GameObject? parent, CloneMap map, GameObject? root)
    {
        bool isRoot = root is null;
        var copy = new GameObject(scene, isRoot ? src.CloneName : src.Name, parent);
        TakeSettings(src, copy, root, map);
        for (int i = 0; i < src.ChildCount; i++) CloneTree(src.GetChild(i), scene, copy, map, copy.CopyRoot);
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Whether the kind can be reused is settled with its first copy, not when the copy leaves.
            scene.Engine.Kinds.IsReusable(c.GetType());
            map.Add(c, cc);
        }
        copy.PendingActive = src.ActiveSelf;
        return copy;
    }

    /// <summary>What a copy's object takes from its template's before its children and components:
    /// tag, layer, whether it stands still while paused, template, place in the copy, local transform; it is built inactive, so that no
    /// component wakes up before the whole tree is copied.</summary>
    private static void TakeSettings(GameObject src, GameObject copy, GameObject? root, CloneMap map)
    {
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.HeldByPause = src.HeldByPause;
        copy.Template = root is null ? src : src.Template;
        copy.CopyRoot = root ?? copy;
        copy.SetActiveSilently(false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
    }

    /// <summary>As <see cref="CloneTree"/>, step for step, with the objects and components of a kept
    /// copy (gathered in tree order, the same shape as the template) in place of new ones.</summary>
    private GameObject ReviveTree(GameObject src, GameObject? parent, CloneMap map, GameObject? root, ref int next)
    {
        bool isRoot = root is null;
        int index = next++;
        var copy = _kept[index];
        copy.Revive(isRoot ? src.CloneName : src.Name, parent);
        TakeSettings(src, copy, root, map);
        for (int i = 0; i < src.ChildCount; i++) ReviveTree(src.GetChild(i), copy, map, copy.CopyRoot, ref next);
        var comps = src.Components;
        int k = _keptStart[index];
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var cc = _keptComponents[k++];
            Kinds.Reset(cc);
            map.Add(c, cc);
        }
        copy.PendingActive = src.ActiveSelf;
        return copy;
    }

    private static void CopyComponents(GameObject src, GameObject copy, CloneMap map)
    {
        // Indexed loops: a foreach over the component list would box its enumerator on every copy.
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            copy.AttachSilently(map.Remap(c));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            map.Remap(c).CopyFrom(c, map);
        }
        for (int i = 0; i < src.ChildCount; i++) CopyComponents(src.GetChild(i), copy.GetChild(i), map);
    }

    private static void ActivateTree(GameObject root)
    {
        // Restore each object's own active flag, top-down, which wakes the components.
        root.RestorePendingActive();
    }

    /// <summary>Destroys an object with its whole tree: it reads as destroyed and inactive at once (its
    /// behaviours get no further ticks or contacts) and leaves the scene at the frame's destruction
    /// point. Null or an object already destroyed is ignored.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.MarkDestroyed();
        go.Scene.QueueDestroy(go);
    }

    /// <summary>Destroys one component; it reads as destroyed at once and leaves its object at the frame's destruction point.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        bool wasActive = c.GameObject.ActiveInHierarchy;
        c.IsDestroyed = true;
        if (wasActive) c.OnDeactivated();
        c.GameObject.Scene.QueueDestroy(c);
    }

    /// <summary>Runs a handler and logs what it throws: an error ends the handler, not the game.</summary>
    internal void Guard<T>(T target, Action<T> action) where T : Component
    {
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, target);
        }
    }

    internal void Guard<T, TArg>(T target, TArg arg, Action<T, TArg> action) where T : Component
    {
        try
        {
            action(target, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e, target);
        }
    }

    /// <summary>Runs a UI or other outside callback with the same error rule.</summary>
    public void Guard(Action action, object? where = null)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, where);
        }
    }
}

/// <summary>How to set up an <see cref="Engine"/>.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for stored preferences, records, settings and the log; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The content folder; the one beside the program when null. Ignored when <see cref="Content"/> is given.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Content already loaded, shared between engines (tests, benchmarks) so each need not load it again.</summary>
    public ContentLibrary? Content { get; init; }
    /// <summary>The facts about component kinds to share with other engines; by default those of the
    /// content library, so engines that share content learn each kind once between them.</summary>
    public ComponentKinds? Kinds { get; init; }
    /// <summary>Seed of the random source; give one to replay a game.</summary>
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Whether log lines also go to the console; tests turn it off.</summary>
    public bool LogToConsole { get; init; } = true;
}
