using System.Reflection;

namespace Eggfall.Platform;

/// <summary>
/// What the engine learns once about each kind of component: whether a behaviour kind has a frame
/// tick and its execution order, the public fields a copy takes from its template, and how a kept
/// copy's component is reset to a new one's state (compiled once per kind). These are facts of the
/// compiled code, the same for every game; engines that share a content library share one (see
/// <see cref="EngineOptions.Kinds"/>), and it may be read from any thread.
/// </summary>
public sealed class ComponentKinds
{
    private readonly Dictionary<Type, BehaviourTypeInfo> _behaviours = new();
    private readonly Dictionary<Type, FieldInfo[]> _publicFields = new();
    private readonly Dictionary<Type, FreshState.Kind> _fresh = new();

    internal BehaviourTypeInfo Behaviour(Type t) => Learn(_behaviours, t, BehaviourTypeInfo.Of);

    internal FieldInfo[] PublicFields(Type t) => Learn(_publicFields, t, FieldCopier.PublicFieldsOf);

    /// <summary>Whether components of the kind can be reused as new ones.</summary>
    internal bool IsReusable(Type t) => Learn(_fresh, t, FreshState.Build).Reusable;

    /// <summary>Resets <paramref name="c"/> to a new component's state; its life count goes on.</summary>
    internal void Reset(Component c) => FreshState.Reset(c, Learn(_fresh, c.GetType(), FreshState.Build));

    private static T Learn<T>(Dictionary<Type, T> facts, Type t, Func<Type, T> learn)
    {
        lock (facts)
        {
            if (!facts.TryGetValue(t, out var known))
            {
                known = learn(t);
                facts[t] = known;
            }
            return known;
        }
    }
}
