using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A scene object: name, tag, physics layer, active flag, a place in the object tree and a set
/// of components. Objects belong to one scene and end with it, or earlier when destroyed.
/// </summary>
/// <remarks>
/// A destroyed object reads as destroyed (<see cref="IsDestroyed"/>, inactive) from the moment of
/// the call; it leaves the tree at the frame's destruction point. Lists that hold objects skip
/// destroyed ones through <see cref="Alive"/>.
/// </remarks>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A new, empty object in <paramref name="scene"/>, under <paramref name="parent"/> or at the
    /// root. It is active by itself; its components wake once it is active in a live scene.</summary>
    public GameObject(Scene scene, string name = "GameObject", GameObject? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
        scene.Register(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>The scene the object belongs to and ends with.</summary>
    public Scene Scene { get; }
    /// <summary>What other objects find it by among a parent's children (<see cref="FindChild"/>) and in the scene.</summary>
    public string Name { get; set; }
    /// <summary>The kind of object game code tests contacts and searches against (<see cref="Scene.FindWithTag"/>).</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Position, rotation, scale and place in the object tree.</summary>
    public Transform Transform { get; }
    /// <summary>True from the moment the object or an ancestor is destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Whether the object takes part in the game: its flag and every parent's are on and it is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    private string? _cloneNameOf, _cloneName;

    /// <summary>The name its copies get: its own with " (Clone)" after it.</summary>
    public string CloneName
    {
        get
        {
            if (!ReferenceEquals(_cloneNameOf, Name))
            {
                _cloneNameOf = Name;
                _cloneName = Name + " (Clone)";
            }
            return _cloneName!;
        }
    }

    /// <summary>The template this object was copied from, if any (copies keep their template's name inside theirs).</summary>
    public GameObject? Template { get; internal set; }

    /// <summary>Counts the object's lives: a copy kept after it left the scene and handed out again as a
    /// new copy starts a new life, so an <see cref="ObjectRef"/> taken in an earlier one reads it as destroyed.</summary>
    internal int Life;

    /// <summary>The scene's count of destruction points when the object was destroyed: it leaves the
    /// scene's list of objects at the end of the next one.</summary>
    internal int DestroyedAt;

    /// <summary>The root of the copy this object is part of (itself for the root); null for objects not made by copying.</summary>
    internal GameObject? CopyRoot;

    internal bool IsCopyRoot => ReferenceEquals(CopyRoot, this);

    /// <summary>Starts a new life of a kept copy's object, as the constructor starts a new object: under
    /// <paramref name="parent"/> or at the root, with no children and no components yet, registered
    /// last in the scene. Its components were taken off by the caller to be reset and attached again.</summary>
    internal void Revive(string name, GameObject? parent)
    {
        Life++;
        IsDestroyed = false;
        Name = name;
        Tag = "Untagged";
        _layer = 0;
        HeldByPause = PauseHold.None;
        Template = null;
        CopyRoot = null;
        PendingActive = false;
        _activeSelf = true;
        _activeInHierarchy = false;
        _components.Clear();
        Transform.ResetForReuse();
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
        Scene.Register(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>What of the object stands still while its scene is paused (<see cref="Scene.Pause"/>):
    /// its body, its animation, or both, held and given back as they were. Copies take it from their
    /// template.</summary>
    public PauseHold HeldByPause { get; set; }

    /// <summary>Physics layer 0-31; colliders of this object follow a change at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components)
                if (c is Collider2D col) col.OnLayerChanged();
        }
    }

    /// <summary>The object above this one in the tree; null at the root.</summary>
    public GameObject? Parent => Transform.Parent?.GameObject;
    /// <summary>Children in order, destroyed ones included until the frame's destruction point.</summary>
    public int ChildCount => Transform.ChildCount;
    /// <summary>The child at that position, in the order the children were added.</summary>
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;
    /// <summary>The first live direct child with that name, or null.</summary>
    public GameObject? FindChild(string name) => Transform.Find(name)?.GameObject;

    /// <summary>The first object with this name below this one, depth first (itself excluded).</summary>
    public GameObject? FindDescendant(string name)
    {
        for (int i = 0; i < ChildCount; i++)
        {
            var c = GetChild(i);
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var below = c.FindDescendant(name);
            if (below != null) return below;
        }
        return null;
    }

    /// <summary>Looks a path of child names up, separated by '/', from this object.</summary>
    public GameObject? FindPath(string path)
    {
        // Part by part without splitting the path: animators look their tracks' targets up on every copy.
        GameObject? cur = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            cur = cur.FindChildNamed(part);
            if (cur is null || slash < 0) return cur;
            start = slash + 1;
        }
    }

    private GameObject? FindChildNamed(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < ChildCount; i++)
        {
            var c = GetChild(i);
            if (!c.IsDestroyed && name.SequenceEqual(c.Name)) return c;
        }
        return null;
    }

    /// <summary>Every component attached, in attachment order (destroyed ones until the frame's destruction point).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Switches the object's own flag. Activation wakes its behaviours (<c>Awake</c>, <c>OnEnable</c>;
    /// <c>Start</c> at the next start-up point); deactivation stops their routines and contacts.
    /// A destroyed object stays off.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Creates and attaches a component of the kind; it wakes at once if the object is active in a live scene.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller; throws for a destroyed object.</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        Scene.OnComponentAdded(c);
        if (ActiveInHierarchy) c.OnActivated();
        return c;
    }

    /// <summary>The first live component of the kind (or carrying the interface) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>As <see cref="GetComponent{T}"/>, for a pattern that tests and reads in one step.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of the kind on this object or, depth first, on its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of the kind on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go != null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds every live component of the kind on this object and below, depth first, to
    /// <paramref name="into"/> (no list is made, so it can run every frame); inactive parts are
    /// skipped unless <paramref name="includeInactive"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>True for an object that exists and is not destroyed; lists of objects use it to skip the dead.</summary>
    public static bool Alive(GameObject? go) => go is not null && !go.IsDestroyed;

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        DestroyedAt = Scene.DestructionPoint;
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (wasActive) c.OnDeactivated();
        }
        for (int i = 0; i < ChildCount; i++) GetChild(i).MarkDestroyed();
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        c.OnRemoved();
    }

    /// <summary>A part set aside when it was destroyed goes back at <paramref name="index"/> of a kept copy's list.</summary>
    internal void PutComponentBack(int index, Component c) => _components.Insert(index, c);

    internal void RemoveAllComponentsNow(bool keepList = false)
    {
        // By index: the list stays whole for a copy that is kept for reuse.
        for (int i = 0; i < _components.Count; i++) _components[i].OnRemoved();
        if (!keepList) _components.Clear();
    }

    internal void OnParentChanged() => RefreshActive();

    // Copying a template builds the copy inactive and silent, then restores the flags at once.
    internal bool PendingActive;

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    internal void AttachSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        Scene.OnComponentAdded(c);
    }

    internal void RestorePendingActive()
    {
        RestoreFlags(this);
        RefreshActive();

        static void RestoreFlags(GameObject go)
        {
            go._activeSelf = go.PendingActive;
            for (int i = 0; i < go.ChildCount; i++) RestoreFlags(go.GetChild(i));
        }
    }

    private bool ComputeActiveInHierarchy() => Scene.IsLive && _activeSelf && (Parent is null || Parent._activeInHierarchy);

    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Copy by index: handlers may add components.
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.IsDestroyed) continue;
                if (now) c.OnActivated(); else c.OnDeactivated();
            }
        }
        for (int i = 0; i < ChildCount; i++) GetChild(i).RefreshActive();
    }

    /// <summary>World position, the shortcut most game code uses.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Tag}, layer {Layer}{(IsDestroyed ? ", destroyed" : "")})";
}
