using System.Numerics;

namespace Eggfall.Platform;

/// <summary>What an animation curve changes on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The picture of the object's sprite renderer or image; steps from key to key.</summary>
    Sprite,
    /// <summary>The object's local x, relative to its parent.</summary>
    PositionX,
    /// <summary>The object's local y, relative to its parent.</summary>
    PositionY,
    /// <summary>The object's local rotation in degrees.</summary>
    Rotation,
    /// <summary>The object's local scale along x (negative mirrors it).</summary>
    ScaleX,
    /// <summary>The object's local scale along y.</summary>
    ScaleY,
    /// <summary>The red of the renderer's colour, 0 to 1.</summary>
    ColorR,
    /// <summary>The green of the renderer's colour, 0 to 1.</summary>
    ColorG,
    /// <summary>The blue of the renderer's colour, 0 to 1.</summary>
    ColorB,
    /// <summary>The opacity of the renderer's colour, 0 to 1 (fades).</summary>
    ColorA,
    /// <summary>The active flag of an object below the animator (never its own): above 0.5 is on; steps from key to key.</summary>
    Active,
}

/// <summary>One keyframed curve of a clip: values at times, on the object at <see cref="Path"/>
/// below the animator ("" for the animator's own object). Sprites and the active flag step;
/// numbers are interpolated linearly.</summary>
public sealed class AnimationTrack
{
    /// <summary>A curve with one key per entry of <paramref name="times"/> (seconds from the clip's start,
    /// ascending): numbers in <paramref name="values"/>, or pictures in <paramref name="sprites"/> for
    /// <see cref="AnimatedProperty.Sprite"/>.</summary>
    public AnimationTrack(string path, AnimatedProperty property, float[] times, float[]? values = null, Sprite[]? sprites = null)
    {
        if (times.Length == 0) throw new ArgumentException("A track needs keyframes.", nameof(times));
        Path = path;
        Property = property;
        Times = times;
        Values = values ?? Array.Empty<float>();
        Sprites = sprites ?? Array.Empty<Sprite>();
    }

    /// <summary>Where the target lies below the animator's object, as child names joined by '/'; "" is the animator's own object.</summary>
    public string Path { get; }
    /// <summary>What the curve changes on its target.</summary>
    public AnimatedProperty Property { get; }
    /// <summary>Key times in seconds from the clip's start, ascending.</summary>
    public float[] Times { get; }
    /// <summary>The number at each key (empty for a sprite curve).</summary>
    public float[] Values { get; }
    /// <summary>The picture at each key of a sprite curve (empty otherwise).</summary>
    public Sprite[] Sprites { get; }

    /// <summary>True when every key holds the same value or picture, so the curve reads the same at any time.</summary>
    internal bool IsConstant
    {
        get
        {
            for (int k = 1; k < Times.Length; k++)
            {
                if (Property == AnimatedProperty.Sprite ? !ReferenceEquals(Sprites[k], Sprites[0]) : Values[k].CompareTo(Values[0]) != 0) return false;
            }
            return true;
        }
    }

    internal int KeyAt(float t)
    {
        int k = 0;
        while (k + 1 < Times.Length && Times[k + 1] <= t) k++;
        return k;
    }

    internal float ValueAt(float t)
    {
        int k = KeyAt(t);
        if (k + 1 >= Times.Length || t <= Times[k]) return Values[k];
        float u = (t - Times[k]) / (Times[k + 1] - Times[k]);
        return Values[k] + (Values[k + 1] - Values[k]) * u;
    }
}

/// <summary>A named moment of a clip that reaches the animator's listeners.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>A keyframed animation: tracks, events, a length and whether it loops.</summary>
public sealed class AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks, AnimationEvent[]? events = null)
{
    /// <summary>The name states and the game refer to the clip by.</summary>
    public string Name { get; } = name;
    /// <summary>Seconds from start to end at speed 1; a transition "at end" waits for this.</summary>
    public float Length { get; } = length;
    /// <summary>Whether the clip starts over when it ends; a clip that does not loop holds its last keys.</summary>
    public bool Loop { get; } = loop;
    /// <summary>The curves the clip plays together.</summary>
    public AnimationTrack[] Tracks { get; } = tracks;
    /// <summary>The named moments raised through <see cref="Animator.EventRaised"/> as the clip passes them.</summary>
    public AnimationEvent[] Events { get; } = events ?? Array.Empty<AnimationEvent>();
}

/// <summary>A state of a state machine: a clip played at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed = 1f)
{
    /// <summary>The name the game asks for (<see cref="Animator.Play"/>) and reads back (<see cref="Animator.CurrentStateName"/>).</summary>
    public string Name { get; } = name;
    /// <summary>What the state plays; null for a state that only waits for a transition.</summary>
    public AnimationClip? Clip { get; } = clip;
    /// <summary>How fast the clip plays in this state, on top of <see cref="Animator.Speed"/>.</summary>
    public float Speed { get; } = speed;
}

/// <summary>A condition on a parameter: a trigger that is set, or a bool with a value.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value = true);

/// <summary>A move from one state (or from any state, with a null <see cref="From"/>) to another,
/// when all conditions hold and, with <see cref="AtEnd"/>, once the clip has played through.</summary>
public sealed class AnimatorTransition(string? from, string to, AnimatorCondition[] conditions, bool atEnd = false)
{
    /// <summary>The state the transition leaves; null leaves any state.</summary>
    public string? From { get; } = from;
    /// <summary>The state entered when the transition fires.</summary>
    public string To { get; } = to;
    /// <summary>Every condition must hold; triggers that took part are cleared when the transition fires.</summary>
    public AnimatorCondition[] Conditions { get; } = conditions;
    /// <summary>Waits until the current clip has played through once before the transition may fire.</summary>
    public bool AtEnd { get; } = atEnd;
}

/// <summary>The shared definition of a state machine: states, its bool and trigger parameters and
/// transitions. Made once in content and used by every animator that plays it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    /// <summary>Checks the definition once, at content load: every transition must name known states and
    /// parameters, so a typing error fails at start rather than silently never animating.</summary>
    public AnimatorController(string name, string defaultState, IEnumerable<AnimatorState> states,
        IEnumerable<string>? bools = null, IEnumerable<string>? triggers = null, IEnumerable<AnimatorTransition>? transitions = null)
    {
        Name = name;
        foreach (var s in states) _states.Add(s.Name, s);
        if (!_states.ContainsKey(defaultState)) throw new ArgumentException($"Unknown default state '{defaultState}'.");
        DefaultState = defaultState;
        Bools = (bools ?? Array.Empty<string>()).ToArray();
        Triggers = (triggers ?? Array.Empty<string>()).ToArray();
        Transitions = (transitions ?? Array.Empty<AnimatorTransition>()).ToArray();
        foreach (var p in Bools.Concat(Triggers)) _parameters[p] = _parameters.Count;
        foreach (var st in _states.Values)
            foreach (var track in st.Clip?.Tracks ?? Array.Empty<AnimationTrack>())
                if (!_paths.ContainsKey(track.Path)) _paths[track.Path] = _paths.Count;
        foreach (var t in Transitions)
        {
            if (!_states.ContainsKey(t.To) || (t.From != null && !_states.ContainsKey(t.From)))
                throw new ArgumentException($"Transition {t.From}→{t.To} names an unknown state in '{name}'.");
            foreach (var c in t.Conditions)
                if (!Bools.Contains(c.Parameter) && !Triggers.Contains(c.Parameter))
                    throw new ArgumentException($"Transition {t.From}→{t.To} uses unknown parameter '{c.Parameter}' in '{name}'.");
        }
        // Resolved once, so an animation step compares states and reads parameters by position.
        FromStates = new AnimatorState?[Transitions.Length];
        ToStates = new AnimatorState[Transitions.Length];
        ConditionParameters = new int[Transitions.Length][];
        for (int i = 0; i < Transitions.Length; i++)
        {
            var t = Transitions[i];
            FromStates[i] = t.From is null ? null : _states[t.From];
            ToStates[i] = _states[t.To];
            ConditionParameters[i] = Array.ConvertAll(t.Conditions, c => _parameters[c.Parameter]);
        }
        foreach (var st in _states.Values)
        {
            _trackPaths[st] = Array.ConvertAll(st.Clip?.Tracks ?? Array.Empty<AnimationTrack>(), track => _paths[track.Path]);
            bool constant = true;
            foreach (var track in st.Clip?.Tracks ?? Array.Empty<AnimationTrack>())
                if (!track.IsConstant) constant = false;
            if (constant) _constantStates.Add(st);
            for (int i = 0; i < Transitions.Length; i++)
                if (Transitions[i].AtEnd && (FromStates[i] != null ? FromStates[i] == st : ToStates[i] != st)) _timedStates.Add(st);
        }
    }

    private readonly HashSet<AnimatorState> _constantStates = new();
    private readonly HashSet<AnimatorState> _timedStates = new();

    /// <summary>Whether every curve of the state's clip holds one value all along: its pose does not change with time.</summary>
    internal bool HasConstantPose(AnimatorState state) => _constantStates.Contains(state);

    /// <summary>Whether a transition out of the state waits for its clip's end, so time alone can fire it.</summary>
    internal bool HasTimedTransition(AnimatorState state) => _timedStates.Contains(state);

    internal readonly AnimatorState?[] FromStates;
    internal readonly AnimatorState[] ToStates;
    internal readonly int[][] ConditionParameters;
    private readonly Dictionary<AnimatorState, int[]> _trackPaths = new();

    /// <summary>For each track of the state's clip, the position of its path among the controller's paths.</summary>
    internal int[] TrackPaths(AnimatorState state) => _trackPaths[state];

    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);

    /// <summary>Position of a bool or trigger among the parameters, or -1.</summary>
    public int ParameterIndex(string name) => _parameters.TryGetValue(name, out var i) ? i : -1;
    internal int PathIndex(string path) => _paths[path];
    internal int ParameterCount => _parameters.Count;
    internal int PathCount => _paths.Count;
    internal bool IsTrigger(int index) => index >= Bools.Length;

    /// <summary>The controller's name, for error messages and scene dumps.</summary>
    public string Name { get; }
    /// <summary>The state an animator enters when it is given this controller.</summary>
    public string DefaultState { get; }
    /// <summary>Parameters that keep their value until set again.</summary>
    public string[] Bools { get; }
    /// <summary>Parameters that are cleared by the transition they fire.</summary>
    public string[] Triggers { get; }
    /// <summary>Checked in order each animation step; the first that fires wins.</summary>
    public AnimatorTransition[] Transitions { get; }
    /// <summary>Every state, for tools and tests that check each state the game asks for exists.</summary>
    public IReadOnlyCollection<AnimatorState> States => _states.Values;
    /// <summary>The state of that name; throws for an unknown name.</summary>
    public AnimatorState State(string name) => _states[name];
    /// <summary>Whether a state of that name exists.</summary>
    public bool HasState(string name) => _states.ContainsKey(name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: bools and triggers drive the
/// transitions, <see cref="Speed"/> scales time (0 freezes it), and the current state's name,
/// length and clip count can be read at any moment. Animators advance at the animation point of
/// the frame, after the frame ticks and routines, so a trigger set by game code takes effect
/// in that same frame's animation step; until then the current state is the one before it.
/// </summary>
public sealed class Animator : Component
{
    // The buffers stay with a reused animator (emptied), so a reused copy makes no new ones.
    [KeptOnReuse] private bool[] _params = Array.Empty<bool>();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    [KeptOnReuse] private GameObject?[] _targets = Array.Empty<GameObject?>();
    [KeptOnReuse] private Renderer?[] _renderers = Array.Empty<Renderer?>();
    private int[] _trackPaths = Array.Empty<int>();

    // A pose that still stands is not applied again: every value it sets is in place, and nothing
    // written since (any write to a renderer's picture or colour, or to a transform, that this
    // animator is the one animating marks it here), so applying it would write nothing.
    internal bool PoseDirty
    {
        get => _poseDirty;
        set
        {
            _poseDirty = value;
            if (value && _asleep) Wake();
        }
    }

    private bool _poseDirty = true;

    // Asleep: the scene counts this animator's time in its clock, _time is behind, and nothing
    // else of the step is due until something here changes (which wakes it).
    private bool _asleep;

    /// <summary>Where the animator is in its scene's list of animators (and its clock), -1 when not listed.</summary>
    internal int Slot = -1;

    /// <summary>Whether the animator is in its scene's list of animators; kept on reuse, since a kept
    /// copy's animator has left the list and joins it again as it comes back.</summary>
    [KeptOnReuse] internal bool Listed;
    private AnimatorState? _appliedState;
    private float _appliedTime;
    private bool _appliedBound;
    private bool _constantPose;
    // The transitions were checked with the parameters and state as they are, and none of the
    // state's transitions waits on time: checking again would fire none.
    private bool _transitionsSettled;
    private bool _timedState;

    /// <summary>The state machine played. Setting it clears the parameters and enters its default state,
    /// as a freshly loaded object would.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            Wake();
            _controller = value;
            if (value is null) { _state = null; _params = Array.Empty<bool>(); _targets = Array.Empty<GameObject?>(); return; }
            _params = Emptied(_params, value.ParameterCount);
            _targets = Emptied(_targets, value.PathCount);
            _renderers = Emptied(_renderers, value.PathCount);
            Enter(value.DefaultState);
        }
    }

    /// <summary>Scales the animator's time: 0 freezes the pose (pause), 1 is normal speed.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Wake();
            _speed = value;
        }
    }

    private float _speed = 1f;

    /// <summary>Named events of the clips reach this handler when their time passes.</summary>
    public event Action<Animator, string>? EventRaised;

    /// <summary>The state playing now ("" without a controller); a trigger set this frame shows only after the frame's animation step.</summary>
    public string CurrentStateName => _state?.Name ?? "";
    /// <summary>Length in seconds of the current state (its clip at the state's speed).</summary>
    public float CurrentStateLength => _state?.Clip is { } c ? c.Length / MathF.Max(1e-4f, MathF.Abs(_state.Speed)) : 0f;
    /// <summary>Number of clips the current state plays (0 or 1).</summary>
    public int CurrentClipCount => _state?.Clip is null ? 0 : 1;
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => Time;
    /// <summary>How far into the current clip, in clip lengths (1 is one full play; beyond 1 for a looping clip).</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? Time / c.Length : 0f;

    private float Time
    {
        get
        {
            if (!_asleep) return _time;
            var scene = GameObject.Scene;
            int at = scene.ClockIndex(this);
            return at < 0 ? _time : scene.Clock(at).Time;
        }
    }

    /// <summary>Whether the step just taken would be repeated with nothing but time counted: a looping
    /// clip without events, a pose that still stands on this object's own parts, no transition to
    /// check. The clock it would sleep with comes out.</summary>
    internal bool CanSleep(out Scene.AnimatorClock clock)
    {
        clock = default;
        if (_asleep || _poseDirty || !_appliedBound || !_constantPose || !_transitionsSettled || _speed == 0f) return false;
        if (_controller is null || _state is not { Clip: { Loop: true, Length: > 0 } clip } state || clip.Events.Length != 0) return false;
        if (!ReferenceEquals(_appliedState, state) || !SkipsSettled || !GameObject.ActiveInHierarchy) return false;
        clock = new Scene.AnimatorClock { Time = _time, Speed = _speed, StateSpeed = state.Speed, Length = clip.Length, Asleep = true };
        return true;
    }

    internal void FellAsleep() => _asleep = true;

    /// <summary>Back to stepping in full, with the time the scene counted.</summary>
    internal void Wake()
    {
        if (!_asleep) return;
        _asleep = false;
        var scene = GameObject.Scene;
        int at = scene.ClockIndex(this);
        if (at < 0) return;
        ref var clock = ref scene.Clock(at);
        _time = clock.Time;
        clock.Asleep = false;
    }

    /// <summary>Whether the controller has a bool or trigger of that name; setting an unknown one does nothing.</summary>
    public bool HasParameter(string name) => Index(name) >= 0;

    private int Index(string name) => _controller?.ParameterIndex(name) ?? -1;

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name)
    {
        int i = Index(name);
        if (i >= 0) { Wake(); _params[i] = true; _transitionsSettled = false; }
    }

    /// <summary>Clears a trigger that no transition used, so it cannot fire one later.</summary>
    public void ResetTrigger(string name)
    {
        int i = Index(name);
        if (i >= 0) { Wake(); _params[i] = false; _transitionsSettled = false; }
    }

    /// <summary>Sets a bool parameter; transitions see it at the next animation step.</summary>
    public void SetBool(string name, bool value)
    {
        int i = Index(name);
        if (i >= 0) { Wake(); _params[i] = value; _transitionsSettled = false; }
    }

    /// <summary>The value of a bool parameter (false for an unknown name).</summary>
    public bool GetBool(string name)
    {
        int i = Index(name);
        return i >= 0 && _params[i];
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state)
    {
        if (_controller?.HasState(state) == true) Enter(state);
    }

    private static T[] Emptied<T>(T[] buffer, int length)
    {
        if (buffer.Length != length) return length == 0 ? Array.Empty<T>() : new T[length];
        Array.Clear(buffer);
        return buffer;
    }

    internal override void ResetKeptState()
    {
        Array.Clear(_params);
        Array.Clear(_targets);
        Array.Clear(_renderers);
    }

    internal override void OnActivated()
    {
        PoseDirty = true;
        GameObject.Scene.OnAnimatorActivated(this);
    }
    internal override void OnDeactivated() => GameObject.Scene.OnAnimatorDeactivated(this);
    internal override void OnRemoved() => GameObject.Scene.OnAnimatorDeactivated(this);

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animator)source;
        Speed = s.Speed;
        Controller = s._controller;
    }

    private void Enter(string name) => Enter(_controller!.State(name));

    private void Enter(AnimatorState state)
    {
        Wake();
        _state = state;
        _trackPaths = _controller!.TrackPaths(state);
        _constantPose = _controller.HasConstantPose(state);
        _timedState = _controller.HasTimedTransition(state);
        _transitionsSettled = false;
        _time = 0f;
        PoseDirty = true;
        Apply();
    }

    /// <summary>One animation step.</summary>
    internal void Advance(float dt)
    {
        if (_controller is null || _state is null || !GameObject.ActiveInHierarchy) return;
        if (!_transitionsSettled || !SkipsSettled)
        {
            int guard = 0;
            while (guard < 4 && TryTransition()) guard++;
            _transitionsSettled = guard < 4 && !_timedState;
        }
        if (Speed == 0f) { Apply(); return; }
        float before = _time;
        _time += dt * Speed * _state.Speed;
        var clip = _state.Clip;
        if (clip != null)
        {
            RaiseEvents(clip, before, _time);
            if (clip.Loop && clip.Length > 0 && _time >= clip.Length)
            {
                _time %= clip.Length;
                RaiseEvents(clip, -1f, _time);
            }
        }
        if (clip is null || !clip.Loop ? _time >= (clip?.Length ?? 0f) : false) TryTransition(atEndOnly: true);
        Apply();
    }

    /// <summary>Starts loading what this animator's next step reads beyond itself (for the scene's loop).</summary>
    internal void LookAhead()
    {
        CacheHint.Prefetch(Owner);
        if (_appliedBound) return;
        CacheHint.Prefetch(_targets);
        CacheHint.Prefetch(_renderers);
        CacheHint.Prefetch(_trackPaths);
    }

    private bool TryTransition(bool atEndOnly = false)
    {
        var controller = _controller!;
        var transitions = controller.Transitions;
        var state = _state!;
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            var from = controller.FromStates[i];
            if (from != null ? from != state : controller.ToStates[i] == state) continue;
            if (t.AtEnd && (state.Clip is { } c ? _time < c.Length : false)) continue;
            if (atEndOnly && !t.AtEnd) continue;
            var conditions = t.Conditions;
            var parameters = controller.ConditionParameters[i];
            bool ok = true;
            for (int k = 0; k < conditions.Length; k++)
                if (_params[parameters[k]] != conditions[k].Value) { ok = false; break; }
            if (!ok) continue;
            for (int k = 0; k < parameters.Length; k++)
                if (controller.IsTrigger(parameters[k])) _params[parameters[k]] = false;
            Enter(controller.ToStates[i]);
            return true;
        }
        return false;
    }

    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Length == 0 || EventRaised is null) return;
        foreach (var e in clip.Events)
            if (e.Time > from && e.Time <= to) EventRaised(this, e.Name);
    }

    private GameObject? Target(string path, int i)
    {
        if (path.Length == 0) return GameObject;
        var go = _targets[i];
        // Looked up again while missing: children may be added after the animator.
        if (go is null || go.IsDestroyed) _targets[i] = go = GameObject.FindPath(path);
        return go;
    }

    /// <summary>The target's renderer, kept between steps while it stays on that object.</summary>
    private Renderer? RendererOf(GameObject go, int i)
    {
        var r = _renderers[i];
        if (r is null || r.IsDestroyed || !ReferenceEquals(r.GameObject, go)) _renderers[i] = r = go.GetComponent<Renderer>();
        return r;
    }

    private void Apply()
    {
        var clip = _state?.Clip;
        if (clip is null) return;
        float t = clip.Loop || _time < clip.Length ? _time : clip.Length;
        if (!PoseDirty && _appliedBound && ReferenceEquals(_appliedState, _state) && (_constantPose || t.Equals(_appliedTime)) && SkipsSettled)
            return;
        var tracks = clip.Tracks;
        var paths = _trackPaths;
        // Whether every value set below sits on this object's own renderer or transform and tells
        // this animator of outside writes, so the pose may be skipped while it stands.
        bool bound = true;
        // A value already in place is not written again: an unchanged pose moves nothing and
        // leaves the transforms (and the bodies that follow them) untouched.
        // Scale curves of one transform (a pulse in x and y) land in one write.
        Transform? scaled = null;
        var scale = Vector3.One;
        bool rescaled = false;
        for (int k = 0; k < tracks.Length; k++)
        {
            var track = tracks[k];
            if (scaled != null && track.Property is not (AnimatedProperty.ScaleX or AnimatedProperty.ScaleY))
            {
                if (rescaled) scaled.LocalScale = scale;
                scaled = null;
                rescaled = false;
            }
            var go = Target(track.Path, paths[k]);
            if (go is null) { bound = false; continue; }
            if (track.Path.Length != 0) bound = false;
            var tr = go.Transform;
            float v;
            switch (track.Property)
            {
                case AnimatedProperty.Sprite:
                    var sprite = track.Sprites[track.KeyAt(t)];
                    if (RendererOf(go, paths[k]) is SpriteRenderer sr)
                    {
                        if (sr.Sprite != sprite) sr.Sprite = sprite;
                        bound &= Watch(sr);
                        break;
                    }
                    bound = false;
                    if (go.GetComponent<SpriteRenderer>() is { } first) first.Sprite = sprite;
                    else if (go.GetComponent<ISpriteHolder>() is { } img) img.Sprite = sprite;
                    break;
                case AnimatedProperty.PositionX:
                    bound &= Watch(tr);
                    v = track.ValueAt(t);
                    if (tr.LocalPosition.X != v) tr.LocalPosition = tr.LocalPosition with { X = v };
                    break;
                case AnimatedProperty.PositionY:
                    bound &= Watch(tr);
                    v = track.ValueAt(t);
                    if (tr.LocalPosition.Y != v) tr.LocalPosition = tr.LocalPosition with { Y = v };
                    break;
                case AnimatedProperty.Rotation:
                    bound &= Watch(tr);
                    v = track.ValueAt(t);
                    if (tr.LocalRotation != v) tr.LocalRotation = v;
                    break;
                case AnimatedProperty.ScaleX or AnimatedProperty.ScaleY:
                    bound &= Watch(tr);
                    v = track.ValueAt(t);
                    if (!ReferenceEquals(scaled, tr))
                    {
                        if (rescaled) scaled!.LocalScale = scale;
                        scaled = tr;
                        scale = tr.LocalScale;
                        rescaled = false;
                    }
                    if (track.Property == AnimatedProperty.ScaleX ? scale.X != v : scale.Y != v)
                    {
                        if (track.Property == AnimatedProperty.ScaleX) scale.X = v; else scale.Y = v;
                        rescaled = true;
                    }
                    break;
                case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
                    if (RendererOf(go, paths[k]) is { } r)
                    {
                        r.Color = WithChannel(r.Color, track.Property, track.ValueAt(t));
                        bound &= Watch(r);
                    }
                    else bound = false;
                    break;
                case AnimatedProperty.Active:
                    bool on = track.Values[track.KeyAt(t)] > 0.5f;
                    if (go != GameObject && go.ActiveSelf != on) go.SetActive(on);
                    bound = false;
                    break;
            }
        }
        if (rescaled) scaled!.LocalScale = scale;
        _appliedState = _state;
        _appliedTime = t;
        _appliedBound = bound;
        PoseDirty = false;
    }

    /// <summary>Whether this animator may skip what does not change (off only in tests that compare both ways).</summary>
    private bool SkipsSettled => GameObject.Scene.SkipSettledAnimators;

    /// <summary>Makes this animator the one told of writes to the renderer; false when another live animator is.</summary>
    private bool Watch(Renderer r) => Claim(ref r.AnimatedBy);

    /// <summary>Makes this animator the one told of writes to the transform; false when another live animator is.</summary>
    private bool Watch(Transform t) => Claim(ref t.AnimatedBy);

    private bool Claim(ref Animator? owner)
    {
        if (ReferenceEquals(owner, this)) return true;
        if (owner is not null && Alive(owner)) return false;
        owner = this;
        return true;
    }

    private static Color WithChannel(Color c, AnimatedProperty p, float v) => p switch
    {
        AnimatedProperty.ColorR => new Color(v, c.G, c.B, c.A),
        AnimatedProperty.ColorG => new Color(c.R, v, c.B, c.A),
        AnimatedProperty.ColorB => new Color(c.R, c.G, v, c.A),
        _ => new Color(c.R, c.G, c.B, v),
    };
}

/// <summary>A UI element that shows a sprite (images), so animations can swap its picture.</summary>
public interface ISpriteHolder
{
    /// <summary>The picture shown; null shows none (or a plain box, for an image).</summary>
    Sprite? Sprite { get; set; }
}
