namespace Eggfall.Platform;

/// <summary>
/// A live scene: its object tree, the behaviours to tick, the routines, the renderers and the
/// physics world. A scene is built by its <see cref="SceneDefinition"/> and ends whole when
/// another scene replaces it.
/// </summary>
public sealed partial class Scene
{
    // Every object of the scene in creation order, and the life each was in when it joined. Objects
    // destroyed leave the list at the end of the next destruction point; they are taken out together,
    // in one pass, when there are enough of them or before anything reads the list (SettleObjects).
    private readonly List<GameObject> _objects = new(256);
    private readonly List<int> _objectLives = new(256);
    private int _objectsLeaving;
    // The frame-tick list, and the life each behaviour was in when it joined it. Kept copies' behaviours
    // leave it as the next frame's ticks walk it (stale entries: out of the list as far as the behaviour
    // knows, or of an earlier life).
    private readonly List<Behaviour> _updates = new(64);
    private readonly List<int> _updateLives = new(64);
    private int _staleUpdates;
    private readonly List<Behaviour> _updateAdds = new(32);
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    private readonly List<GameObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly Dictionary<Type, KindList> _byType = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        // Lists of object handles make their comparer at their first look-up: that is now, not in play.
        _ = EqualityComparer<ObjectRef>.Default;
        _ = Behaviour.CallOnDestroy;
        _ = CallOnResume;
        Routines = new RoutineScheduler(engine);
        Physics = new PhysicsWorld(this);
        Renderers = new RenderList(engine.SortingLayers);
        Ui = new EventSystem(this);
    }

    /// <summary>The engine running the scene and its services.</summary>
    public Engine Engine { get; }
    /// <summary>The scene's name in the scene list.</summary>
    public string Name { get; }
    /// <summary>Position of this scene in the scene list.</summary>
    public int BuildIndex { get; }
    /// <summary>The timed routines of the scene's behaviours; they all stop when the scene unloads.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>The scene's own physics world, stepped by the frame and disposed with the scene.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>What the scene draws, in drawing order.</summary>
    public RenderList Renderers { get; }
    /// <summary>The scene's UI: pointer and keyboard handling for its widgets, run at the start of every frame.</summary>
    public EventSystem Ui { get; }
    /// <summary>The first camera added to the scene: the view drawing and pointer positions go through.</summary>
    public Camera? MainCamera { get; internal set; }
    /// <summary>True once another scene took over; its objects are destroyed and its routines stopped.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>False while the scene is being built; components wake when it is entered.</summary>
    public bool IsLive { get; private set; }

    internal void ActivateRoots()
    {
        IsLive = true;
        SettleObjects();
        var roots = new List<GameObject>();
        foreach (var o in _objects)
            if (o.Parent is null && !o.IsDestroyed) roots.Add(o);
        foreach (var r in roots) r.RefreshActive();
        MakeRoom();
    }

    /// <summary>Every live object of the scene, roots and children, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SettleObjects();
            return _objects;
        }
    }

    /// <summary>The live objects at the top of the tree, in creation order (scene dumps).</summary>
    public IEnumerable<GameObject> Roots
    {
        get
        {
            SettleObjects();
            foreach (var o in _objects)
                if (o.Parent is null && !o.IsDestroyed) yield return o;
        }
    }

    /// <summary>A new empty object in this scene, under <paramref name="parent"/> or at the root.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    internal void Register(GameObject go)
    {
        // Room made by those leaving rather than a bigger list.
        if (_objectsLeaving > 0 && _objects.Count == _objects.Capacity) SettleObjects();
        _objects.Add(go);
        _objectLives.Add(go.Life);
    }

    /// <summary>How many destruction points have ended (those with objects to destroy).</summary>
    internal int DestructionPoint { get; private set; }

    /// <summary>Takes out of the list of objects those that left at a destruction point (and the old
    /// entries of kept copies that came back as new ones since), keeping the order of the rest.</summary>
    internal void SettleObjects()
    {
        if (_objectsLeaving == 0) return;
        // Those destroyed since the last destruction point stay until the next: still leaving.
        _objectsLeaving = 0;
        var objects = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        var lives = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objectLives);
        int point = DestructionPoint, w = 0;
        for (int r = 0; r < objects.Length; r++)
        {
            if (r + 8 < objects.Length) CacheHint.Prefetch(objects[r + 8]);
            var o = objects[r];
            if (o.Life != lives[r] || (o.IsDestroyed && o.DestroyedAt < point)) continue;
            if (o.IsDestroyed) _objectsLeaving++;
            if (w != r)
            {
                objects[w] = o;
                lives[w] = lives[r];
            }
            w++;
        }
        if (w < objects.Length)
        {
            _objects.RemoveRange(w, objects.Length - w);
            _objectLives.RemoveRange(w, objects.Length - w);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var t = c.GetType();
        if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new KindList();
        list.Add(c);
        if (c is Camera cam && MainCamera is null) MainCamera = cam;
    }

    internal void OnBehaviourActivated(Behaviour b)
    {
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        // The frame-tick list may be being walked right now (an activation from another
        // behaviour's tick): the behaviour joins it at the next start-up point instead.
        if (b.HasUpdate && !b.InUpdateList)
        {
            b.InUpdateList = true;
            _updateAdds.Add(b);
        }
    }

    /// <summary>Moves the behaviours activated since the last start-up point into the frame-tick
    /// list, in execution order, then creation order.</summary>
    private void MergeUpdateAdds()
    {
        for (int k = 0; k < _updateAdds.Count; k++)
        {
            var b = _updateAdds[k];
            // Deactivated again before it got here: it re-enters when next activated.
            if (!b.IsActiveAndEnabled)
            {
                b.InUpdateList = false;
                continue;
            }
            // Room made by the stale entries rather than a bigger list.
            if (_staleUpdates > 0 && _updates.Count == _updates.Capacity) DropStaleUpdates();
            int i = _updates.Count;
            while (i > 0 && _updates[i - 1].ExecutionOrder > b.ExecutionOrder) i--;
            _updates.Insert(i, b);
            _updateLives.Insert(i, b.Life);
        }
        _updateAdds.Clear();
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        SettleObjects();
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object carrying the tag, added to <paramref name="into"/>.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        SettleObjects();
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
    }

    /// <summary>Whether any active object carries the tag (for instance: is a window open), without building a list.</summary>
    public bool AnyActiveWithTag(string tag)
    {
        SettleObjects();
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) return true;
        return false;
    }

    /// <summary>The first live component of the kind on an active object (or on any live object
    /// with <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var (type, list) in _byType)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (var c = list.First; c != null; c = c.KindNext)
                if (Component.Alive(c) && (includeInactive || c.GameObject.ActiveInHierarchy)) return c as T;
        }
        return null;
    }

    /// <summary>Adds every live component of the kind (or interface) to <paramref name="into"/>: those on
    /// active objects, or on any live object with <paramref name="includeInactive"/>.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var (type, list) in _byType)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (var c = list.First; c != null; c = c.KindNext)
                if (Component.Alive(c) && (includeInactive || c.GameObject.ActiveInHierarchy)) into.Add((T)(object)c);
        }
    }

    /// <summary>First object with this name anywhere in the scene (live only).</summary>
    public GameObject? FindByName(string name)
    {
        SettleObjects();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    // The animators in the order they joined. One that leaves leaves a hole (null) where it was, so
    // the others keep their places and each knows its own (Animator.Slot); the holes are closed up
    // together, in one pass, once there are enough of them to be worth it, or before the list grows.
    private Animator?[] _animators = new Animator?[64];
    private int _animatorCount, _animatorHoles;
    // Set while the animation step walks the list: places must not move under it.
    private bool _animating;
    // One clock per entry of the animators list, in step with it: an animator whose step would only
    // count time (a looping clip with a pose that stands, no events, no transition to check) sleeps,
    // and its time is counted here, in its turn, without reaching the animator at all.
    private AnimatorClock[] _clocks = new AnimatorClock[64];

    internal struct AnimatorClock
    {
        public float Time, Speed, StateSpeed, Length;
        public bool Asleep;
    }

    private bool _skipSettledAnimators = true;

    /// <summary>Animators skip a pose that still stands and transitions that cannot fire; off only in
    /// tests that compare against applying everything every frame.</summary>
    internal bool SkipSettledAnimators
    {
        get => _skipSettledAnimators;
        set
        {
            _skipSettledAnimators = value;
            if (!value) for (int i = 0; i < _animatorCount; i++) _animators[i]?.Wake();
        }
    }

    /// <summary>The animators listed, in the order they joined (tests).</summary>
    internal IEnumerable<Animator> ListedAnimators
    {
        get
        {
            for (int i = 0; i < _animatorCount; i++)
                if (_animators[i] is { } a) yield return a;
        }
    }

    internal void OnAnimatorActivated(Animator a)
    {
        if (a.Listed && ClockIndex(a) >= 0) return;
        if (_animatorCount == _animators.Length)
        {
            if (_animatorHoles > 0 && !_animating) CloseAnimatorHoles();
            else RoomForAnimators(_animators.Length);
        }
        int at = _animatorCount++;
        _animators[at] = a;
        _clocks[at] = default;
        a.Slot = at;
        a.Listed = true;
    }

    internal void OnAnimatorDeactivated(Animator a)
    {
        if (!a.Listed) return;
        int i = ClockIndex(a);
        if (i < 0) return;
        a.Listed = false;
        a.Wake();
        _animators[i] = null;
        _clocks[i] = default;
        a.Slot = -1;
        if (i == _animatorCount - 1 && !_animating) _animatorCount--;
        else _animatorHoles++;
    }

    /// <summary>Room for <paramref name="count"/> more animators than are listed now.</summary>
    private void RoomForAnimators(int count)
    {
        int need = _animatorCount + count;
        if (_animators.Length < need) Array.Resize(ref _animators, Math.Max(need, 2 * _animators.Length));
        if (_clocks.Length < _animators.Length) Array.Resize(ref _clocks, _animators.Length);
    }

    /// <summary>Closes up the holes left by animators that left; the others keep their order, and their clocks move with them.</summary>
    private void CloseAnimatorHoles()
    {
        int left = ReferenceList.CloseHoles(_animators.AsSpan(0, _animatorCount), new AnimatorMoved(_clocks));
        _clocks.AsSpan(left, _animatorCount - left).Clear();
        _animatorCount = left;
        _animatorHoles = 0;
    }

    /// <summary>An animator that moves up takes its clock with it.</summary>
    private readonly struct AnimatorMoved(AnimatorClock[] clocks) : IMoveRule<Animator>
    {
        public void Moved(Animator animator, int from, int to)
        {
            clocks[to] = clocks[from];
            animator.Slot = to;
        }
    }

    /// <summary>Where an animator's clock is: its place in the animators list, or -1 when it is not listed.</summary>
    internal int ClockIndex(Animator a)
    {
        int at = a.Slot;
        if ((uint)at < (uint)_animatorCount && ReferenceEquals(_animators[at], a)) return at;
        // Not where it says (it should always be): looked for.
        at = ReferenceList.IndexOf(_animators, _animatorCount, a);
        a.Slot = at;
        return at;
    }

    internal ref AnimatorClock Clock(int index) => ref _clocks[index];

    internal void Animate(float dt)
    {
        // Holes are closed up once they are an eighth of the list: walking past them costs less than
        // moving every animator behind them each time one leaves.
        if (_animatorHoles > 0 && _animatorHoles * 8 >= _animatorCount) CloseAnimatorHoles();
        _animating = true;
        try
        {
            for (int i = 0; i < _animatorCount; i++)
            {
                ref var clock = ref _clocks[i];
                if (clock.Asleep)
                {
                    // The step the animator would take: time at its speeds, round the loop.
                    clock.Time += dt * clock.Speed * clock.StateSpeed;
                    if (clock.Time >= clock.Length) clock.Time %= clock.Length;
                    continue;
                }
                var a = _animators[i];
                if (a is null) continue;
                if (i + 8 < _animatorCount && !_clocks[i + 8].Asleep) CacheHint.PrefetchWide(_animators[i + 8]);
                if (i + 4 < _animatorCount && !_clocks[i + 4].Asleep) _animators[i + 4]?.LookAhead();
                if (!Component.Alive(a)) continue;
                try { a.Advance(dt); }
                catch (Exception e) { Engine.Log.Exception(e, a); }
                // Asleep from the next step on, if its step would only count time (and it is still listed there).
                if (ReferenceEquals(_animators[i], a) && a.CanSleep(out var sleeping))
                {
                    _clocks[i] = sleeping;
                    a.FellAsleep();
                }
            }
        }
        finally
        {
            _animating = false;
        }
        // Animators that left at the end of the list while it was walked.
        while (_animatorCount > 0 && _animators[_animatorCount - 1] is null)
        {
            _animatorCount--;
            _animatorHoles--;
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    /// <summary>The start-up point of the frame: <c>Start</c> of every behaviour activated since the
    /// last one, then the newly active behaviours join the frame-tick list.</summary>
    internal void RunStarts()
    {
        // Behaviours that start other objects during Start are started in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            if (_startBatch.Count > 1) SortByOrder(_startBatch);
            foreach (var b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || !b.IsActiveAndEnabled) continue;
                Engine.Guard(b, static x => x.InvokeStart());
            }
        }
        _startBatch.Clear();
        if (_updateAdds.Count > 0) MergeUpdateAdds();
    }

    // Stable: creation order stays within the same execution order.
    private static void SortByOrder(List<Behaviour> list) => StableSort.InPlace(list, ByExecutionOrder);

    private static readonly Comparison<Behaviour> ByExecutionOrder = (a, b) => a.ExecutionOrder.CompareTo(b.ExecutionOrder);

    /// <summary>Set when a behaviour stops being active and enabled, so the frame-tick list drops it.</summary>
    internal bool UpdatesMayShrink;

    // The behaviours switched off since the frame-tick list was last swept.
    private readonly List<Behaviour> _leftUpdates = new(32);

    internal void OnBehaviourLeft(Behaviour b)
    {
        UpdatesMayShrink = true;
        if (b.InUpdateList && _leftUpdates.Count <= 32) _leftUpdates.Add(b);
    }

    internal void RunUpdates()
    {
        var updates = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_updates);
        var lives = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_updateLives);
        int count = updates.Length, w = 0;
        // The stale entries leave as the ticks pass them, each behaviour read here anyway.
        bool dropping = _staleUpdates > 0;
        for (int i = 0; i < count; i++)
        {
            if (i + 8 < count) CacheHint.PrefetchWide(updates[i + 8]);
            if (i + 4 < count) CacheHint.Prefetch(updates[i + 4].Owner);
            var b = updates[i];
            if (dropping)
            {
                if (!b.InUpdateList || lives[i] != b.Life) continue;
                if (w != i)
                {
                    updates[w] = b;
                    lives[w] = lives[i];
                }
                w++;
            }
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            // The engine's error rule, inline: a tick that throws is logged and the others go on.
            try
            {
                b.InvokeUpdate();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, b);
            }
        }
        if (dropping)
        {
            _updates.RemoveRange(w, count - w);
            _updateLives.RemoveRange(w, count - w);
            _staleUpdates = 0;
        }
        // Drop behaviours that are no longer active; they re-enter when activated again. Only a
        // behaviour switched off or destroyed since the last time can be one.
        if (!UpdatesMayShrink) return;
        UpdatesMayShrink = false;
        if (_leftUpdates.Count <= 32)
        {
            // Only those switched off since can have left: looked up by reference, not by visiting every behaviour.
            for (int k = 0; k < _leftUpdates.Count; k++)
            {
                var b = _leftUpdates[k];
                // Back on, or out of the list already (a kept copy's, taken out as it was destroyed).
                if (b.IsActiveAndEnabled || !b.InUpdateList) continue;
                int at = ReferenceList.IndexOf(_updates, b);
                if (at < 0) continue;
                _updates.RemoveAt(at);
                _updateLives.RemoveAt(at);
                b.InUpdateList = false;
            }
            _leftUpdates.Clear();
            return;
        }
        _leftUpdates.Clear();
        w = 0;
        for (int r = 0; r < _updates.Count; r++)
        {
            var b = _updates[r];
            if (b.IsActiveAndEnabled)
            {
                _updateLives[w] = _updateLives[r];
                _updates[w++] = b;
            }
            else b.InUpdateList = false;
        }
        if (w < _updates.Count)
        {
            _updateLives.RemoveRange(w, _updates.Count - w);
            _updates.RemoveRange(w, _updates.Count - w);
        }
    }

    /// <summary>Takes the stale entries out of the frame-tick list now, keeping the order of the rest.</summary>
    private void DropStaleUpdates()
    {
        int w = 0;
        for (int r = 0; r < _updates.Count; r++)
        {
            var b = _updates[r];
            if (!b.InUpdateList || _updateLives[r] != b.Life) continue;
            _updateLives[w] = _updateLives[r];
            _updates[w++] = b;
        }
        _updateLives.RemoveRange(w, _updates.Count - w);
        _updates.RemoveRange(w, _updates.Count - w);
        _staleUpdates = 0;
    }

    internal void RunDestruction()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.GameObject.IsDestroyed) continue;
            c.GameObject.RemoveComponentNow(c);
            RemoveFromTypeIndex(c);
            Copies.SetAside(c, c.GameObject);
        }
        _componentDestroyQueue.Clear();
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            // A copy that still has its template's shape is kept, whole, for the next copy of the template.
            bool keep = Copies.CanKeep(go);
            RemoveTree(go, keep);
            if (!keep) continue;
            ForgetBehaviours(go);
            Copies.Keep(go);
        }
        _destroyQueue.Clear();
        SettleDestruction();
        Copies.ForgetSetAsideOfDestroyed();
        // Every object destroyed until now leaves the list of objects; taken out once an eighth of it is leaving.
        DestructionPoint++;
        if (_objectsLeaving * 8 >= _objects.Count) SettleObjects();
    }

    private readonly struct IsForgotten : ILeaveRule<Behaviour>
    {
        public bool Leaves(Behaviour b) => b.Forgotten;
    }

    // The behaviours of kept copies leave the frame-tick and start-up lists together, in one pass over
    // each list, as the destruction point ends: one copy at a time, each would cost a pass over
    // thousands of entries (a crowd of falling things, dozens cleared away a frame). Until then they
    // stay in place, read by nobody: the lists are walked at other points of the frame. A kept copy
    // reused before the point ends (a handler that copies as it is destroyed) has the lists settled
    // first, so it comes back as it would have.
    private readonly List<GameObject> _forgetting = new(32);

    /// <summary>Takes the kept copies' behaviours marked at this destruction point out of the frame-tick and start-up lists.</summary>
    internal void SettleDestruction()
    {
        if (_forgetting.Count > 0)
        {
            ReferenceList.RemoveWhere(_updateAdds, default(IsForgotten));
            ReferenceList.RemoveWhere(_startQueue, default(IsForgotten));
            for (int i = 0; i < _forgetting.Count; i++) Unmark(_forgetting[i]);
            _forgetting.Clear();
        }
    }

    private void RemoveTree(GameObject go, bool keep = false)
    {
        _objectsLeaving++;
        if (go.Transform.Parent is { } p && !p.GameObject.IsDestroyed) p.RemoveDestroyedChild(go.Transform);
        for (int i = go.ChildCount - 1; i >= 0; i--) RemoveTree(go.GetChild(i), keep);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) RemoveFromTypeIndex(comps[i]);
        go.RemoveAllComponentsNow(keepList: keep);
    }

    /// <summary>Takes a kept copy's behaviours out of the start-up and frame-tick lists now, rather than
    /// when they would next be passed over, so that when the copy is reused they join them as new ones.</summary>
    private void ForgetBehaviours(GameObject root)
    {
        if (Mark(root) > 0) _forgetting.Add(root);

        int Mark(GameObject go)
        {
            int n = 0;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !(b.InUpdateList || b.StartQueued)) continue;
                b.Forgotten = true;
                if (b.InUpdateList) _staleUpdates++;
                b.InUpdateList = false;
                b.StartQueued = false;
                n++;
            }
            for (int i = 0; i < go.ChildCount; i++) n += Mark(go.GetChild(i));
            return n;
        }
    }

    private static void Unmark(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) b.Forgotten = false;
        for (int i = 0; i < go.ChildCount; i++) Unmark(go.GetChild(i));
    }

    /// <summary>Makes <paramref name="count"/> copies of <paramref name="template"/> ready before play, with
    /// room in the scene's lists and the physics world for them, so that copying the template in play makes nothing
    /// new until more copies are in play at once. The copies never enter the scene: nothing sees them
    /// until a copy of the template is made, and they come back through the same steps as any kept copy.</summary>
    public void PrepareCopies(GameObject template, int count)
    {
        if (!Engine.ReuseCopies || IsUnloaded || count <= 0 || !ReferenceEquals(template.Scene, this)) return;
        var map = new CloneMap();
        for (int i = 0; i < count; i++)
        {
            SettleObjects();
            int first = _objects.Count;
            var copy = Engine.BuildCopy(template, this, map);
            map.Clear();
            // Built as the copy made in play is, then taken out of every list again before anything could see it.
            for (int k = first; k < _objects.Count; k++)
            {
                var comps = _objects[k].Components;
                for (int c = 0; c < comps.Count; c++) RemoveFromTypeIndex(comps[c]);
            }
            _objects.RemoveRange(first, _objects.Count - first);
            _objectLives.RemoveRange(first, _objectLives.Count - first);
            copy.MarkDestroyed();
            if (!Copies.CanKeep(copy)) return;
            Copies.Keep(copy);
        }
        Reserve(template, count);
        if (IsLive) MakeRoom();
    }

    // Room the copies made ready will need in the scene's lists once they are all in play, on top of
    // what the scene has when it goes live (the lists are sized then, once).
    private int _roomObjects, _roomUpdates, _roomAnimators, _roomRenderers, _roomBodies;
    private readonly Dictionary<Type, int> _roomByType = new();

    /// <summary>Notes the room <paramref name="count"/> more copies of the template's tree will need.</summary>
    private void Reserve(GameObject template, int count)
    {
        _roomObjects += count;
        var comps = template.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            _roomByType[c.GetType()] = _roomByType.GetValueOrDefault(c.GetType()) + count;
            switch (c)
            {
                case Behaviour { HasUpdate: true }:
                    _roomUpdates += count;
                    break;
                case Renderer:
                    _roomRenderers += count;
                    break;
                case Animator:
                    _roomAnimators += count;
                    break;
                case Rigidbody2D:
                    _roomBodies += count;
                    break;
            }
        }
        for (int i = 0; i < template.ChildCount; i++) Reserve(template.GetChild(i), count);
    }

    /// <summary>Sizes the scene's lists for what is in it now and the copies made ready.</summary>
    private void MakeRoom()
    {
        if (_roomObjects == 0) return;
        Room(_objects, _roomObjects);
        Room(_objectLives, _roomObjects);
        // The behaviours that woke just now join the frame ticks at the first start-up point.
        Room(_updates, _updateAdds.Count + _roomUpdates);
        Room(_updateLives, _updateAdds.Count + _roomUpdates);
        Room(_updateAdds, _roomUpdates);
        RoomForAnimators(_animatorHoles + _roomAnimators);
        Renderers.Room(_roomRenderers);
        Physics.Room(_roomBodies);
        // The kinds' lists are linked through their components: they need no room, only their place.
        foreach (var (type, _) in _roomByType)
            if (!_byType.ContainsKey(type)) _byType[type] = new KindList();
        _roomObjects = _roomUpdates = _roomAnimators = _roomRenderers = _roomBodies = 0;
        _roomByType.Clear();

        static void Room<T>(List<T> list, int n)
        {
            if (list.Capacity < list.Count + n) list.Capacity = list.Count + n;
        }
    }

    /// <summary>The copies of templates kept for reuse.</summary>
    internal CopyStore Copies { get; } = new();

    /// <summary>Copies of templates waiting to be reused as new copies (tests, scene dumps).</summary>
    public int KeptCopies => Copies.Count;

    /// <summary>How many copies of templates were made by reusing a kept one (tests, benchmarks).</summary>
    public int ReusedCopies => Copies.Reused;

    private void RemoveFromTypeIndex(Component c)
    {
        if (c.KindListed && _byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        SettleObjects();
        Routines.StopEverything();
        foreach (var o in _objects)
            if (!o.IsDestroyed) o.MarkDestroyed();
        foreach (var o in _objects) o.RemoveAllComponentsNow();
        _objects.Clear();
        _objectLives.Clear();
        _updates.Clear();
        _updateLives.Clear();
        _staleUpdates = 0;
        _leftUpdates.Clear();
        _updateAdds.Clear();
        _startQueue.Clear();
        Copies.Clear();
        Physics.Dispose();
    }
}

/// <summary>The components of one kind in a scene, in the order they joined, linked through the
/// components themselves: one leaves, wherever it is, without a pass over the others.</summary>
internal sealed class KindList
{
    public Component? First { get; private set; }
    private Component? _last;

    public void Add(Component c)
    {
        // Listed already (no component joins twice): it moves to the end, as one that left and joined again.
        if (c.KindListed) c.KindList?.Remove(c);
        c.KindList = this;
        c.KindPrev = _last;
        c.KindNext = null;
        if (_last is null) First = c;
        else _last.KindNext = c;
        _last = c;
        c.KindListed = true;
    }

    public void Remove(Component c)
    {
        if (!c.KindListed || !ReferenceEquals(c.KindList, this)) return;
        if (c.KindPrev is null) First = c.KindNext;
        else c.KindPrev.KindNext = c.KindNext;
        if (c.KindNext is null) _last = c.KindPrev;
        else c.KindNext.KindPrev = c.KindPrev;
        c.KindPrev = c.KindNext = null;
        c.KindList = null;
        c.KindListed = false;
    }
}
