using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Eggfall.Platform;

/// <summary>
/// The broad phase's proxies sorted by their layers, kept from one search for new pairs to the next
/// while no proxy comes or goes and no layers change. A falling object in a crowd of its own kind
/// meets only the few proxies of the layers it meets (the cart, the ground, shots): testing those
/// few boxes, as the tree tests them, costs less than walking the tree past dozens of neighbours
/// that could never pair with it.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Kinds of layers (categories, what they meet, group) are few: a scene with more is searched through the tree.
    private const int MaxKinds = 64;

    private int _proxiesGeneration = 1;
    private int _indexGeneration;
    private int _indexLayersGeneration;
    private int _indexProxyCount;
    private bool _indexTrusted;
    private int _searchesSinceListed;
    private int _indexKinds;
    private readonly Fixture?[] _indexSamples = new Fixture?[MaxKinds];
    private readonly bool[] _indexMeets = new bool[MaxKinds * MaxKinds];
    // Members of kind k are _indexMembers[_indexStart[k] .. _indexStart[k + 1]).
    private readonly int[] _indexStart = new int[MaxKinds + 1];
    private readonly int[] _indexFill = new int[MaxKinds];
    private int[] _indexMembers = Array.Empty<int>();
    private int[] _indexKindOf = Array.Empty<int>();

    /// <summary>Proxies may have come or gone (a body or fixture joined or left the world, a body was
    /// switched on or off): the proxies by layers are listed again before the next search uses them.</summary>
    internal void ProxiesChanged() => _proxiesGeneration++;

    /// <summary>Up to how many boxes a moved proxy is tested against by layers instead of through the
    /// tree (tests set it to 0 to compare both ways).</summary>
    internal int LayerSearchUpTo { get; set; } = 48;

    /// <summary>Finds the pairs of one moved proxy by testing the boxes of the proxies whose layers meet
    /// its own; false (nothing done) when there are too many of them, or the proxy is not listed.</summary>
    private bool SearchByLayers(DynamicTreeBroadPhase<FixtureProxy> broadPhase, int proxy)
    {
        if (LayerSearchUpTo <= 0) return false;
        if (_indexGeneration != _proxiesGeneration || _indexLayersGeneration != _layersGeneration
            || (_indexTrusted && _indexProxyCount != broadPhase.ProxyCount))
        {
            // Listing costs a visit of every proxy: while proxies keep coming (a crowd made at once)
            // the tree is searched, and the list is made again once enough searches repay it.
            if (_searchesSinceListed < broadPhase.ProxyCount / 128)
            {
                _searchesSinceListed++;
                return false;
            }
            ListProxiesByLayers(broadPhase);
            _searchesSinceListed = 0;
        }
        _searchesSinceListed++;
        if (!_indexTrusted || proxy >= _indexKindOf.Length) return false;
        int kind = _indexKindOf[proxy];
        if (kind < 0) return false;
        int tests = 0, row = kind * MaxKinds;
        for (int k = 0; k < _indexKinds; k++)
            if (_indexMeets[row + k]) tests += _indexStart[k + 1] - _indexStart[k];
        if (tests > LayerSearchUpTo) return false;
        broadPhase.GetFatAABB(proxy, out var box);
        for (int k = 0; k < _indexKinds; k++)
        {
            if (!_indexMeets[row + k]) continue;
            for (int j = _indexStart[k]; j < _indexStart[k + 1]; j++)
            {
                int other = _indexMembers[j];
                if (other == proxy) continue;
                broadPhase.GetFatAABB(other, out var otherBox);
                if (!AABB.TestOverlap(ref otherBox, ref box)) continue;
                int a = Math.Min(proxy, other), b = Math.Max(proxy, other);
                _found.Add(((long)b << 32) | (uint)a);
            }
        }
        return true;
    }

    private void ListProxiesByLayers(DynamicTreeBroadPhase<FixtureProxy> broadPhase)
    {
        SizeProxyLists(0);
        _indexGeneration = _proxiesGeneration;
        _indexLayersGeneration = _layersGeneration;
        _indexTrusted = false;
        Array.Clear(_indexSamples);
        _indexKinds = 0;
        Array.Fill(_indexKindOf, -1);
        Array.Clear(_indexFill);
        int count = 0, maxId = -1;
        var bodies = _world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var fixtures = bodies[i].FixtureList;
            for (int j = 0; j < fixtures.Count; j++)
            {
                var f = fixtures[j];
                for (int n = 0; n < f.ProxyCount; n++)
                {
                    int id = f.Proxies[n].ProxyId;
                    int kind = IndexKindOf(f);
                    if (kind < 0 || id < 0 || id >= _indexKindOf.Length) return;
                    _indexKindOf[id] = kind;
                    _indexFill[kind]++;
                    maxId = Math.Max(maxId, id);
                    count++;
                }
            }
        }
        _indexStart[0] = 0;
        for (int k = 0; k < _indexKinds; k++)
        {
            _indexStart[k + 1] = _indexStart[k] + _indexFill[k];
            _indexFill[k] = _indexStart[k];
        }
        for (int id = 0; id <= maxId; id++)
            if (_indexKindOf[id] is int kind and >= 0) _indexMembers[_indexFill[kind]++] = id;
        for (int a = 0; a < _indexKinds; a++)
            for (int b = 0; b < _indexKinds; b++)
                _indexMeets[a * MaxKinds + b] = Meet(_indexSamples[a]!, _indexSamples[b]!);
        _indexProxyCount = count;
        // Listed as the proxies stand: if the broad phase counts others, the tree is searched instead
        // until proxies change again.
        _indexTrusted = count == broadPhase.ProxyCount;
    }

    /// <summary>The index of the fixture's layers among those listed; -1 when there are too many kinds.</summary>
    private int IndexKindOf(Fixture f)
    {
        for (int i = 0; i < _indexKinds; i++)
        {
            if (SameLayers(_indexSamples[i]!, f)) return i;
        }
        if (_indexKinds == MaxKinds) return -1;
        _indexSamples[_indexKinds] = f;
        return _indexKinds++;
    }

    /// <summary>
    /// Sizes the lists kept by proxy to the broad phase's room for nodes (and at least
    /// <paramref name="atLeast"/>), so they grow only when the tree itself does: at the scene's
    /// build, when the copies made ready have grown it, and at a new peak of proxies after that.
    /// </summary>
    internal void SizeProxyLists(int atLeast)
    {
        int capacity = Math.Max(atLeast, _broadPhase is null ? 0 : NodeCapacity(Tree(_broadPhase)));
        if (_proxyLayers.Length < capacity) Array.Resize(ref _proxyLayers, capacity);
        if (_indexKindOf.Length < capacity)
        {
            _indexKindOf = new int[capacity];
            _indexMembers = new int[capacity];
            // Whatever was listed went with the old lists.
            _indexTrusted = false;
            ProxiesChanged();
        }
    }

    private void ForgetLayerIndex()
    {
        Array.Clear(_indexSamples);
        _indexKinds = 0;
        _indexTrusted = false;
        ProxiesChanged();
    }

    private static DynamicTree<FixtureProxy> Tree(DynamicTreeBroadPhase<FixtureProxy> broadPhase) => TreeFields<FixtureProxy>.Tree(broadPhase);

    private static int NodeCapacity(DynamicTree<FixtureProxy> tree) => TreeFields<FixtureProxy>.NodeCapacity(tree);

    // Fields of generic types are reached through accessors declared on a generic type of their own.
    private static class TreeFields<T> where T : struct
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")]
        public static extern ref DynamicTree<T> Tree(DynamicTreeBroadPhase<T> broadPhase);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")]
        public static extern ref int NodeCapacity(DynamicTree<T> tree);
    }
}
