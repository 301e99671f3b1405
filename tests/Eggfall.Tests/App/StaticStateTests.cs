using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Tests.App;

/// <summary>Two games run in one process without touching each other only when neither the game nor
/// the engine keeps what changes in play in a static: every such value belongs to an engine or its
/// game session.</summary>
public sealed class StaticStateTests
{
    private static readonly Assembly[] Shipped = { typeof(GameApp).Assembly, typeof(Engine).Assembly };

    /// <summary>Statics whose value or contents can change once the program runs: fields that are
    /// not read-only (auto-properties with setters included), and read-only fields holding a
    /// collection that can still be added to. Arrays, frozen and read-only collections and
    /// values built once are tables.</summary>
    private static IEnumerable<string> MutableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                // A switch over strings or a fixed buffer leaves a generated field in the type itself.
                if (f.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)) continue;
                bool settable = !f.IsInitOnly;
                bool growable = f.IsInitOnly && Growable(f.FieldType);
                if (settable || growable) yield return $"{type.FullName}.{f.Name}";
            }
        }
    }

    private static bool Growable(Type t)
    {
        if (t.IsArray || t.IsValueType || t == typeof(string)) return false;
        if (t.Namespace == "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return true;
        if (t.IsInterface) return false;
        return typeof(IEnumerable).IsAssignableFrom(t) && !t.Name.StartsWith("ReadOnly", StringComparison.Ordinal);
    }

    [Fact]
    public void Neither_the_game_nor_the_engine_keeps_mutable_state_in_statics()
    {
        var found = Shipped.SelectMany(MutableStatics).Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, "mutable statics: " + string.Join(", ", found));
    }
}
