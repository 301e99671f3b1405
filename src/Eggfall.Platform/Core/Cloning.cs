using System.Collections;
using System.Reflection;

namespace Eggfall.Platform;

/// <summary>Maps the objects and components of a template tree to their copies while the tree is copied.</summary>
public sealed class CloneMap
{
    // Room for the parts of a falling object's tree from the start, so the first copy made in play does not grow it.
    private readonly Dictionary<object, object> _map = new(64, ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    internal void Clear() => _map.Clear();

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original!;

    /// <summary>As <see cref="Remap{T}"/> for a value whose type is known only at run time (a field read by reflection).</summary>
    public object? RemapObject(object? original) =>
        original is not null && _map.TryGetValue(original, out var copy) ? copy : original;
}

/// <summary>Copies the public fields of a behaviour from its template, as a freshly built object would
/// have them: references into the copied tree point at the copies, lists and arrays are new
/// containers, private fields keep the values the constructor gave them.</summary>
internal static class FieldCopier
{
    public static void CopyPublicFields(Component source, Component target, CloneMap map)
    {
        foreach (var f in target.Engine.Kinds.PublicFields(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    /// <summary>The fields a copy takes from its template: public and settable.</summary>
    public static FieldInfo[] PublicFieldsOf(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).ToArray();

    private static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return map.RemapObject(value);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return map.RemapObject(value);
        }
    }
}
