namespace Eggfall.Platform;

/// <summary>
/// A part attached to a scene object: a behaviour, a renderer, a physics body, an audio source,
/// a UI widget. Components are created with <see cref="GameObject.AddComponent{T}"/> and end with
/// their object or with <see cref="Engine.Destroy(Component)"/>.
/// </summary>
/// <remarks>
/// Copying a template copies each component through <see cref="CopyFrom"/>: engine components
/// copy their settings explicitly; behaviours get their public fields copied (references into the
/// copied tree are redirected to the copies) while private run-time fields start fresh, exactly as
/// a newly built object would have them.
/// </remarks>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object the component is attached to; it stays readable after destruction, so a handler can still ask who it was.</summary>
    public GameObject GameObject => _gameObject ?? NotAttached();
    /// <summary>The position, rotation and scale of the component's object.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>True from the moment the component (or its object) is destroyed, though it leaves the object only at the frame's destruction point.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine running this component's scene.</summary>
    public Engine Engine => GameObject.Scene.Engine;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        if (this is Behaviour b) b.LearnKind(owner.Scene.Engine.Kinds);
    }

    /// <summary>The object this component is on, or null; no check, for loops that only look ahead.</summary>
    internal GameObject? Owner => _gameObject;

    // Thrown from here, so that the properties above stay small enough to be inlined where they are read.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");

    /// <summary>Marks a part set aside from a copy while the copy's shape is being checked.</summary>
    [KeptOnReuse]
    internal bool AsideUsed;

    /// <summary>Counts the component's lives: it goes up each time a kept copy's component is reused, so
    /// a <see cref="ComponentRef{T}"/> taken earlier reads the component as destroyed.</summary>
    [KeptOnReuse]
    internal int Life;

    /// <summary>Resets the fields marked <see cref="KeptOnReuseAttribute"/> (besides the life count) when
    /// the component is reused; every other field already has a new component's value.</summary>
    internal virtual void ResetKeptState() { }

    /// <summary>The component's place in its scene's list of its kind (<see cref="KindList"/>): kept on
    /// reuse, since a kept copy's component has left that list and joins it again as it comes back.</summary>
    [KeptOnReuse] internal Component? KindPrev, KindNext;
    [KeptOnReuse] internal KindList? KindList;
    [KeptOnReuse] internal bool KindListed;

    internal bool IsAttached => _gameObject is not null;

    /// <summary>Called once the component is attached and its object is part of a scene.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active in the hierarchy (or the component is enabled).</summary>
    internal virtual void OnActivated() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    internal virtual void OnDeactivated() { }

    /// <summary>Called at the frame's destruction point, after the component read as destroyed.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Copies the settings of <paramref name="source"/> (a component of the template) into
    /// this fresh component of the copy.</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => FieldCopier.CopyPublicFields(source, this, map);

    /// <summary>True for a live component: attached to an object that has not been destroyed.</summary>
    public static bool Alive(Component? c) => c is not null && !c.IsDestroyed && c._gameObject is { IsDestroyed: false };
}
