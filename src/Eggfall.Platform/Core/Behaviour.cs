using System.Collections;
using System.Reflection;

namespace Eggfall.Platform;

/// <summary>
/// Game logic attached to a scene object. This is the one place that states the lifecycle and
/// the frame order every behaviour can rely on.
/// </summary>
/// <remarks>
/// <para>Lifecycle: <see cref="Awake"/> runs once, when the object is first active in a live
/// scene (at scene build or at copy time). <see cref="OnEnable"/>/<see cref="OnDisable"/> follow
/// the object's activity and the <see cref="Enabled"/> flag. <see cref="Start"/> runs once,
/// at the start-up point of the first frame in which the behaviour is active, before its first
/// <see cref="Update"/>; behaviours start in creation order unless <see cref="ExecutionOrderAttribute"/>
/// says otherwise. <see cref="OnDestroy"/> runs at the destruction point of the frame in which the
/// object (or the behaviour) was destroyed.</para>
/// <para>A frame, in order (see <see cref="GameLoop.Step"/>): input snapshot; the UI step (the
/// scene's <see cref="EventSystem"/> turns pointer and keys into widget events: button presses and
/// their handlers, slider and scroll drags, text typed into the focused field, keyboard focus
/// moves); fixed physics steps of 0.02 s from an accumulator, each followed by the trigger contacts
/// it produced (<see cref="OnTriggerEnter2D"/>, delivered after the step so handlers may create and
/// destroy objects); the start-up point: <see cref="Start"/> of behaviours activated since the last
/// one, after which they join the frame ticks; <see cref="Update"/> of every active, enabled
/// behaviour; timed-routine steps; destruction of what was destroyed this frame; animation; audio;
/// the frame's end, where a scene asked for during the frame (<see cref="SceneManager.Load(string)"/>,
/// even <see cref="SceneManager.LoadNow(string)"/>) replaces the current one; drawing.</para>
/// <para>A behaviour activated during the frame ticks (a copy made, an object switched on) first
/// ticks in the next frame, after its <see cref="Start"/>; one activated by the UI step or a
/// contact ticks in the same frame.</para>
/// <para>Only behaviours that override <see cref="Update"/> are visited each frame.</para>
/// <para>Timed routines (<see cref="StartCoroutine"/>) run their first step at once, belong to the
/// behaviour, and stop when it is disabled, its object deactivated or destroyed, or its scene unloaded.</para>
/// <para>An exception thrown by a handler ends that handler only: the engine logs it and goes on.</para>
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, StartQueued, InUpdateList, Forgotten;
    // Whether the kind has a frame tick and its execution order, read from the engine's facts about
    // the kind when the behaviour is attached, so a behaviour without Update costs nothing per frame.
    [KeptOnReuse] internal bool HasUpdate;
    [KeptOnReuse] internal int ExecutionOrder;
    [KeptOnReuse] private bool _kindKnown;
    /// <summary>Set once the behaviour has owned a routine, in any life of a kept copy's behaviour.</summary>
    [KeptOnReuse] internal bool OwnedRoutines;

    internal void LearnKind(ComponentKinds kinds)
    {
        // A kept copy's behaviour attached again already knows its kind.
        if (_kindKnown) return;
        _kindKnown = true;
        var info = kinds.Behaviour(GetType());
        HasUpdate = info.HasUpdate;
        ExecutionOrder = info.Order;
    }

    /// <summary>A disabled behaviour gets no frame tick and no contacts; its routines are stopped.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) OnActivated(); else OnDeactivated();
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The scene the behaviour lives in: finding objects, its routines, its physics.</summary>
    protected Scene Scene => GameObject.Scene;
    /// <summary>Frame time of the running game (fixed in headless runs).</summary>
    protected GameTime Time => Engine.Time;
    /// <summary>The game's one seeded random source; draw from it, never from a random of your own, so a seed replays a game.</summary>
    protected RandomSource Random => Engine.Random;
    /// <summary>Keys, pointer and gamepad as they are this frame.</summary>
    protected InputState Input => Engine.Input;
    /// <summary>The stored preferences that outlive the run (progress, flags).</summary>
    protected PreferenceStore Prefs => Engine.Prefs;
    /// <summary>Scene loading; a switch asked for here happens at the frame's end.</summary>
    protected SceneManager Scenes => Engine.Scenes;

    /// <summary>Once, when the object is first active in a live scene (built or copied): wire references to other objects here; they may not have started yet.</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the behaviour becomes active and enabled, right after <see cref="Awake"/> the first time.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, at the start-up point of the first frame the behaviour is active, before its first <see cref="Update"/>; every object of the scene is awake by then.</summary>
    protected virtual void Start() { }
    /// <summary>The frame tick, once per frame while active and enabled; only kinds that override it are visited.</summary>
    protected virtual void Update() { }
    /// <summary>Each time the behaviour stops being active and enabled; its routines have been stopped just before.</summary>
    protected virtual void OnDisable() { }
    /// <summary>At the destruction point of the frame in which the object or behaviour was destroyed, or when its scene unloads.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A trigger collider of this object began touching <paramref name="other"/>.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }

    internal void InvokeUpdate() => Update();
    internal void InvokeStart() { Started = true; Start(); }

    internal override void OnActivated()
    {
        if (!_enabled) return;
        if (!Awoken)
        {
            Awoken = true;
            Engine.Guard(this, static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchy || !_enabled) return;
        }
        Scene.OnBehaviourActivated(this);
        Engine.Guard(this, static b => b.OnEnable());
    }

    internal override void OnDeactivated()
    {
        Scene.OnBehaviourLeft(this);
        if (!Awoken) return;
        Scene.Routines.StopAll(this);
        Engine.Guard(this, static b => b.OnDisable());
    }

    /// <summary>Made once, with the first scene, rather than at the first destruction in play.</summary>
    internal static readonly Action<Behaviour> CallOnDestroy = static b => b.OnDestroy();

    internal override void OnRemoved()
    {
        Scene.Routines.StopAll(this);
        if (Awoken) Engine.Guard(this, CallOnDestroy);
    }

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs now.</summary>
    /// <returns>A handle that stops exactly this routine, never a later one.</returns>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled) return default;
        return Scene.Routines.Start(this, routine);
    }

    /// <summary>Calls <paramref name="action"/> with <paramref name="state"/> once <paramref name="seconds"/>
    /// of game time have passed, as a timed routine of this behaviour (it stops with the behaviour,
    /// like any routine). The routine's body is kept by the scene and reused, so with a static
    /// lambda and a state passed by value nothing is allocated: the way to write "in a moment, do
    /// this" without a routine class of one's own. A call may start the next one from inside it.</summary>
    /// <returns>A handle that stops exactly this call before it is made.</returns>
    public Routine After<TState>(float seconds, Action<TState> action, TState state)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsActiveAndEnabled) return default;
        return Scene.Routines.StartDelayed(this, seconds, action, state);
    }

    /// <summary>A routine body written as one step: <paramref name="step"/> runs with
    /// <paramref name="state"/> when the routine starts and again each time the seconds it returned
    /// have passed (0: the next frame), until it returns null. Start it with
    /// <see cref="StartCoroutine"/> on the behaviour that should own it. The body is kept by the
    /// scene and reused, so a routine restarted again and again (a spawner's, at every difficulty
    /// step) allocates nothing with a static lambda.</summary>
    public IEnumerator Steps<TState>(Func<TState, float?> step, TState state)
    {
        ArgumentNullException.ThrowIfNull(step);
        return Scene.Routines.Steps(step, state);
    }

    /// <summary>Stops the routine the handle names; a stale handle (its routine ended) does nothing, even when a newer routine took its slot.</summary>
    public void StopCoroutine(Routine handle) => RoutineScheduler.Stop(handle);

    /// <summary>A wait of <paramref name="seconds"/> of game time, for a routine to yield. The object is
    /// the one wait of this behaviour's scene, read as soon as the routine yields it, so waiting
    /// allocates nothing; yield it at once rather than keep it.</summary>
    public object WaitSeconds(float seconds) => Scene.Routines.SecondsWait(seconds);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);

    /// <summary>Shortcut to find a live object by tag in this scene.</summary>
    protected GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
}

/// <summary>Orders the start-up and frame tick of a behaviour kind relative to others (lower first; default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>Lower runs first; behaviours without the attribute have 0.</summary>
    public int Order { get; } = order;
}

internal sealed class BehaviourTypeInfo
{
    public bool HasUpdate;
    public int Order;

    public static BehaviourTypeInfo Of(Type t)
    {
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return new BehaviourTypeInfo
        {
            HasUpdate = m != null && m.DeclaringType != typeof(Behaviour),
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0,
        };
    }
}
