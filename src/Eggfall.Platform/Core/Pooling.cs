using System.Collections.Frozen;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Eggfall.Platform;

/// <summary>
/// A reference to one scene object that outlives the object's reuse. Copies of templates are kept
/// after they leave the scene and handed out again as new copies, so a plain reference kept across
/// frames may later point at a different, living object; a handle remembers which life of the
/// object it was taken in and from then on reads the object as destroyed once that life is over.
/// Keep one wherever a copy is remembered beyond the frame (lists, dictionaries, routines).
/// </summary>
public readonly struct ObjectRef : IEquatable<ObjectRef>
{
    private readonly GameObject? _object;
    private readonly int _life;

    /// <summary>A handle on the object as it is now (null gives an empty handle).</summary>
    public ObjectRef(GameObject? go)
    {
        _object = go;
        _life = go?.Life ?? 0;
    }

    /// <summary>The object while it is still the one this handle was taken on (destroyed or not); null once it was reused.</summary>
    public GameObject? Target => _object is not null && _object.Life == _life ? _object : null;

    /// <summary>True while the object this handle names exists and is not destroyed.</summary>
    public bool Alive => _object is not null && _object.Life == _life && !_object.IsDestroyed;

    /// <inheritdoc/>
    public bool Equals(ObjectRef other) => ReferenceEquals(_object, other._object) && _life == other._life;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ObjectRef r && Equals(r);
    /// <inheritdoc/>
    public override int GetHashCode() => (_object is null ? 0 : RuntimeHelpers.GetHashCode(_object)) ^ (_life * 397);

    /// <summary>Handles are equal when they name the same life of the same object.</summary>
    public static bool operator ==(ObjectRef a, ObjectRef b) => a.Equals(b);
    /// <summary>Handles differ when they name different objects or different lives of one.</summary>
    public static bool operator !=(ObjectRef a, ObjectRef b) => !a.Equals(b);
}

/// <summary>As <see cref="ObjectRef"/>, for a component: it reads as destroyed once its object's
/// life (and so the component's) is over, even after the component was reused by a new copy.</summary>
public readonly struct ComponentRef<T> : IEquatable<ComponentRef<T>> where T : Component
{
    private readonly T? _component;
    private readonly int _life;

    /// <summary>A handle on the component as it is now (null gives an empty handle).</summary>
    public ComponentRef(T? component)
    {
        _component = component;
        _life = component?.Life ?? 0;
    }

    /// <summary>The component while it is still the one this handle was taken on; null once it was reused.</summary>
    public T? Target => _component is not null && _component.Life == _life ? _component : null;

    /// <summary>True while the component this handle names is alive (<see cref="Component.Alive"/>).</summary>
    public bool Alive => _component is not null && _component.Life == _life && Component.Alive(_component);

    /// <inheritdoc/>
    public bool Equals(ComponentRef<T> other) => ReferenceEquals(_component, other._component) && _life == other._life;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ComponentRef<T> r && Equals(r);
    /// <inheritdoc/>
    public override int GetHashCode() => (_component is null ? 0 : RuntimeHelpers.GetHashCode(_component)) ^ (_life * 397);

    /// <summary>Handles are equal when they name the same life of the same component.</summary>
    public static bool operator ==(ComponentRef<T> a, ComponentRef<T> b) => a.Equals(b);
    /// <summary>Handles differ when they name different components or different lives of one.</summary>
    public static bool operator !=(ComponentRef<T> a, ComponentRef<T> b) => !a.Equals(b);
}

/// <summary>A field that keeps its value when a kept copy's component is reused, rather than taking
/// the value a newly built component has: a buffer or a store of routine bodies the component
/// empties or reuses itself, never something that belongs to one life of the object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute
{
}

/// <summary>
/// Puts a component kept for reuse back into the state a newly built one of its kind has: every
/// instance field gets the value of one untouched instance of the kind, through a compiled copy (no
/// reflection per reuse). A kind is reusable only when that is safe: its untouched fields hold
/// nothing that would then be shared between instances (no list or other object made by an
/// initialiser, no delegate bound to the instance), and only the engine's own components that are
/// known to reset whole (renderers, bodies, colliders, sounds, animators) or game behaviours qualify.
/// </summary>
internal static class FreshState
{
    internal sealed class Kind
    {
        public bool Reusable;
        public object? Pristine;
        // Compiled on a worker thread while the scene is built: compiling costs milliseconds a kind,
        // and the first reuse of a copy comes seconds later.
        public Task<Action<object, object>>? Compiling;
        public Action<object, object>? Copy;
    }

    private static readonly FrozenSet<Type> EngineKinds = new[]
    {
        typeof(SpriteRenderer), typeof(Rigidbody2D), typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(AudioSource), typeof(Animator),
    }.ToFrozenSet();

    /// <summary>Resets <paramref name="c"/> to a new component's state; its life count goes on.</summary>
    public static void Reset(Component c, Kind kind)
    {
        int life = c.Life;
        var copy = kind.Copy ??= kind.Compiling!.Result;
        copy(kind.Pristine!, c);
        c.Life = life + 1;
        c.ResetKeptState();
    }

    /// <summary>What the engine needs to reuse components of the kind, or that it cannot.</summary>
    public static Kind Build(Type t)
    {
        var none = new Kind();
        bool engine = t.Assembly == typeof(Component).Assembly;
        if (engine ? !EngineKinds.Contains(t) : !typeof(Behaviour).IsAssignableFrom(t)) return none;
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) return none;
        object pristine;
        try
        {
            pristine = Activator.CreateInstance(t)!;
        }
        catch (Exception)
        {
            return none;
        }
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, t)),
            Expression.Assign(d, Expression.Convert(dst, t)),
        };
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                var value = f.GetValue(pristine);
                if (!SafeToShare(f, value, pristine)) return none;
                // Fields set once by the constructor hold the same value in every instance already.
                if (f.IsInitOnly) continue;
                body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
            }
        }
        body.Add(Expression.Empty());
        var lambda = Expression.Lambda<Action<object, object>>(Expression.Block(new[] { s, d }, body), src, dst);
        return new Kind { Reusable = true, Pristine = pristine, Compiling = Task.Run(lambda.Compile) };
    }

    private static bool HoldsReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || (ft != valueType && HoldsReferences(ft))) return true;
        }
        return false;
    }

    /// <summary>Whether the untouched value of a field may be given to every reused instance.</summary>
    private static bool SafeToShare(FieldInfo f, object? value, object pristine)
    {
        var ft = f.FieldType;
        if (ft.IsValueType)
        {
            // A struct holding references (a handle, a pair) is safe only as its empty value.
            if (!HoldsReferences(ft)) return true;
            return value is null || value.Equals(Activator.CreateInstance(ft));
        }
        return value switch
        {
            null => true,
            string => true,
            Array a => a.Length == 0,
            // An initialiser cannot bind a delegate to the instance; one the constructor bound is refused.
            Delegate del => !ReferenceEquals(del.Target, pristine),
            _ => false,
        };
    }
}

/// <summary>
/// The copies of templates that left the scene, kept by template for the next copy of the same
/// template. A copy is kept only if its tree still has its template's shape (the same children and
/// component kinds, none added) and every component can be reset to a new one's state; it is checked
/// against its template again when it is handed out. A part destroyed on its own while the copy
/// played (a shot bomb's collider) is set aside at its frame's destruction point and goes back in its
/// place when the copy is kept, so such copies are kept too.
/// </summary>
internal sealed class CopyStore
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);
    private int _kept;
    // Parts destroyed on their own from copies still in play; each still names the object it came off.
    private readonly List<Component> _setAside = new(32);

    /// <summary>A component destroyed on its own has left the object <paramref name="from"/> (at the
    /// destruction point): kept aside for when its copy is kept, if it is part of one.</summary>
    public void SetAside(Component c, GameObject from)
    {
        if (from.CopyRoot is null || !from.Scene.Engine.Kinds.IsReusable(c.GetType())) return;
        _setAside.Add(c);
    }

    /// <summary>After a destruction point: the parts of copies that left for good are let go.</summary>
    public void ForgetSetAsideOfDestroyed()
    {
        if (_setAside.Count > 0) _setAside.RemoveAll(_leftForGood);
    }

    // Made with the pool: a lambda's delegate is made the first time it runs, which would be in play.
    private readonly Predicate<Component> _leftForGood = static c => c.GameObject.IsDestroyed;

    /// <summary>Most copies kept at once in a scene; more leave for good.</summary>
    public const int MaxKept = 4096;

    /// <summary>Copies waiting for reuse (tests, scene dumps).</summary>
    public int Count => _kept;

    /// <summary>How many copies were made by reusing a kept one (tests, benchmarks).</summary>
    public int Reused { get; set; }

    /// <summary>Whether a copy root leaving the scene now can be kept for its template.</summary>
    public bool CanKeep(GameObject root)
    {
        if (!root.Scene.Engine.ReuseCopies || root.Scene.IsUnloaded || _kept >= MaxKept || !root.IsCopyRoot) return false;
        var template = root.Template;
        if (template is null || template.IsDestroyed || !ReferenceEquals(template.Scene, root.Scene)) return false;
        if (root.Transform.Parent is { } p && p.GameObject.IsDestroyed) return false;
        bool same = SameShape(template, root, root, _setAside);
        for (int i = 0; i < _setAside.Count; i++) _setAside[i].AsideUsed = false;
        return same;
    }

    /// <summary>Keeps a copy that <see cref="CanKeep"/> allowed and that has left the scene: the parts
    /// set aside from it go back into their places first.</summary>
    public void Keep(GameObject root)
    {
        var template = root.Template!;
        if (_setAside.Count > 0) PutBack(template, root);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>(16);
        stack.Push(root);
        _kept++;
    }

    /// <summary>A kept copy of <paramref name="template"/> whose shape still matches it, or null.</summary>
    public GameObject? Take(GameObject template)
    {
        if (!template.Scene.Engine.ReuseCopies || !_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var copy = stack.Pop();
            _kept--;
            if (SameShape(template, copy, copy, null)) return copy;
        }
        return null;
    }

    public void Clear()
    {
        _free.Clear();
        _setAside.Clear();
        _kept = 0;
    }

    /// <summary>Same children (of this copy) and the same live component kinds, all reusable, all the
    /// way down; with <paramref name="setAside"/>, parts set aside from the copy count as still in place
    /// (each used once: they are marked, and the caller clears the marks).</summary>
    private static bool SameShape(GameObject template, GameObject copy, GameObject root, List<Component>? setAside)
    {
        if (!ReferenceEquals(copy.CopyRoot, root) || template.ChildCount != copy.ChildCount) return false;
        var tc = template.Components;
        var cc = copy.Components;
        int n = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            var c = tc[i];
            if (c.IsDestroyed) continue;
            var kind = c.GetType();
            if (!copy.Scene.Engine.Kinds.IsReusable(kind)) return false;
            if (n < cc.Count && cc[n].GetType() == kind)
            {
                n++;
                continue;
            }
            int k = setAside is null ? -1 : SetAsideIndex(setAside, copy, kind);
            if (k < 0) return false;
            setAside![k].AsideUsed = true;
        }
        if (n != cc.Count) return false;
        for (int i = 0; i < template.ChildCount; i++)
            if (!SameShape(template.GetChild(i), copy.GetChild(i), root, setAside)) return false;
        return true;
    }

    /// <summary>Puts the parts set aside from a kept copy back into their places, in its template's order.</summary>
    private void PutBack(GameObject template, GameObject copy)
    {
        var tc = template.Components;
        int n = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            var c = tc[i];
            if (c.IsDestroyed) continue;
            var kind = c.GetType();
            if (n < copy.Components.Count && copy.Components[n].GetType() == kind)
            {
                n++;
                continue;
            }
            int k = SetAsideIndex(_setAside, copy, kind);
            copy.PutComponentBack(n++, _setAside[k]);
            _setAside.RemoveAt(k);
        }
        for (int i = 0; i < template.ChildCount; i++) PutBack(template.GetChild(i), copy.GetChild(i));
    }

    /// <summary>The first part of the kind set aside from the object and not yet counted in place.</summary>
    private static int SetAsideIndex(List<Component> setAside, GameObject copy, Type kind)
    {
        for (int i = 0; i < setAside.Count; i++)
        {
            var c = setAside[i];
            if (!c.AsideUsed && ReferenceEquals(c.GameObject, copy) && c.GetType() == kind) return i;
        }
        return -1;
    }
}
