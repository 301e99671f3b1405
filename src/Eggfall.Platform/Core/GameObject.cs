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

    public GameObject(Scene scene, string name = "GameObject", GameObject? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
        scene.Register(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => _activeSelf;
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

    public GameObject? Parent => Transform.Parent?.GameObject;
    public int ChildCount => Transform.ChildCount;
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;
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
        GameObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.FindChild(part);
            if (cur is null) return null;
        }
        return cur;
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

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

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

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

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go != null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetComponentsInChildren(into, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public static bool Alive(GameObject? go) => go is not null && !go.IsDestroyed;

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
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

    internal void RemoveAllComponentsNow()
    {
        foreach (var c in _components) c.OnRemoved();
        _components.Clear();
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

    public override string ToString() => $"{Name} ({Tag}, layer {Layer}{(IsDestroyed ? ", destroyed" : "")})";
}
