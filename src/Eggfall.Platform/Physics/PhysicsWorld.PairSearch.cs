using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Eggfall.Platform;

/// <summary>The engine layer's search for new pairs in the broad phase: the same pairs in the same
/// order as the physics engine's own search, with pairs whose layers never meet left out as they
/// are found.</summary>
public sealed partial class PhysicsWorld
{
    private readonly BroadphaseDelegate _addPair;
    private readonly DynamicTreeBroadPhase<FixtureProxy>? _broadPhase;

    /// <summary>Hands the physics engine only pairs whose layers meet; the engine turns the others
    /// away itself, unchanged, before it records or calls anything.</summary>
    private void OnBroadphasePair(int proxyA, int proxyB)
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        var a = broadPhase.GetProxy(proxyA).Fixture;
        var b = broadPhase.GetProxy(proxyB).Fixture;
        if (Meet(a, b)) AddPair(proxyA, a, proxyB, b);
    }

    /// <summary>The physics engine's own test of two fixtures' groups and layers.</summary>
    private static bool Meet(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private void AddPair(int proxyA, Fixture a, int proxyB, Fixture b)
    {
        // The physics engine is about to look at both bodies: their places must be its own.
        (a.Body?.Tag as Rigidbody2D)?.LeaveQuickPath();
        (b.Body?.Tag as Rigidbody2D)?.LeaveQuickPath();
        _addPair(proxyA, proxyB);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    private static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
    private static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool HasNewFixture(World world);

    /// <summary>The engine layer's own search for new pairs; off only in tests that compare it with the physics engine's.</summary>
    internal bool OwnPairSearch { get; set; } = true;

    private readonly List<long> _found = new(64);
    private int _queryProxy;
    private Fixture? _queryFixture;
    private BroadPhaseQueryCallback? _onQueryHit;

    /// <summary>
    /// The physics engine's search for new pairs among the proxies moved since the last search, with
    /// its result: every overlapping pair of a moved proxy, in the engine's order (by second proxy,
    /// then first), each once. Pairs whose layers do not meet are left out as they are found instead
    /// of after sorting them all (the engine turns them away without a trace), so a crowd of objects
    /// that never meet each other, all touched at once, costs a search and no sort of the crowd.
    /// </summary>
    internal void FindNewContacts()
    {
        var broadPhase = _broadPhase;
        if (!OwnPairSearch || broadPhase is null)
        {
            FindNewContactsOfEngine(_world.ContactManager);
            return;
        }
        ref int moved = ref MoveCount(broadPhase);
        if (moved == 0) return;
        var buffer = MoveBuffer(broadPhase);
        _onQueryHit ??= OnQueryHit;
        _found.Clear();
        if (moved < CrowdSearchFrom || !SearchCrowd(broadPhase, buffer, moved))
        for (int i = 0; i < moved; i++)
        {
            int proxy = buffer[i];
            if (proxy == -1) continue;
            if (SearchByLayers(broadPhase, proxy)) continue;
            _queryProxy = proxy;
            _queryFixture = broadPhase.GetProxy(proxy).Fixture;
            broadPhase.GetFatAABB(proxy, out var box);
            broadPhase.Query(_onQueryHit, ref box);
        }
        moved = 0;
        _queryFixture = null;
        if (_found.Count == 0) return;
        _found.Sort();
        long last = -1;
        for (int i = 0; i < _found.Count; i++)
        {
            long key = _found[i];
            if (key == last) continue;
            last = key;
            int b = (int)(key >> 32), a = (int)(key & 0xFFFFFFFF);
            AddPair(a, broadPhase.GetProxy(a).Fixture, b, broadPhase.GetProxy(b).Fixture);
        }
    }

    /// <summary>From this many moved proxies on, the search may go by layers instead of through the tree
    /// (tests lower it to compare both ways).</summary>
    internal int CrowdSearchFrom { get; set; } = 256;

    private struct ProxyEntry
    {
        public int Proxy;
        public AABB Box;
        public Fixture Fixture;
        public int Kind;
    }

    private ProxyEntry[] _entries = new ProxyEntry[64];
    // Layers seen in one crowd search: a fixture showing them, and the entries that have them.
    private readonly List<Fixture?> _kindSamples = new();
    private readonly List<List<int>> _kindMembers = new();
    private int _kindCount;
    private bool[] _moved = new bool[64];

    /// <summary>
    /// The same search for many moved proxies at once (a crowd switching layers together): every
    /// proxy of the broad phase is listed with its fat box and sorted by the layers of its fixture,
    /// and each moved proxy is tested, box against box as the tree tests them, only against the
    /// proxies whose layers meet its own. False (nothing done) when that would test more boxes than
    /// searching the tree, for instance when the crowd meets itself.
    /// </summary>
    private bool SearchCrowd(DynamicTreeBroadPhase<FixtureProxy> broadPhase, int[] buffer, int moved)
    {
        int count = 0, maxProxy = 0;
        _kindCount = 0;
        var bodies = _world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var fixtures = bodies[i].FixtureList;
            for (int j = 0; j < fixtures.Count; j++)
            {
                var f = fixtures[j];
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    if (count == _entries.Length) Array.Resize(ref _entries, count * 2);
                    ref var e = ref _entries[count];
                    e.Proxy = f.Proxies[k].ProxyId;
                    broadPhase.GetFatAABB(e.Proxy, out e.Box);
                    e.Fixture = f;
                    e.Kind = KindOf(f);
                    _kindMembers[e.Kind].Add(count);
                    maxProxy = Math.Max(maxProxy, e.Proxy);
                    count++;
                }
            }
        }
        if (_moved.Length <= maxProxy) _moved = new bool[Math.Max(maxProxy + 1, _moved.Length * 2)];
        for (int i = 0; i < moved; i++)
        {
            if (buffer[i] > maxProxy) return Done(count, moved, buffer, false);
            if (buffer[i] != -1) _moved[buffer[i]] = true;
        }
        // How many boxes the layers leave to test, against the tree's own work.
        long tests = 0;
        for (int i = 0; i < count; i++)
        {
            if (!_moved[_entries[i].Proxy]) continue;
            var sample = _kindSamples[_entries[i].Kind]!;
            for (int k = 0; k < _kindCount; k++)
                if (Meet(sample, _kindSamples[k]!)) tests += _kindMembers[k].Count;
        }
        if (tests > 64L * moved) return Done(count, moved, buffer, false);
        for (int i = 0; i < count; i++)
        {
            ref var q = ref _entries[i];
            if (!_moved[q.Proxy]) continue;
            var sample = _kindSamples[q.Kind]!;
            for (int k = 0; k < _kindCount; k++)
            {
                if (!Meet(sample, _kindSamples[k]!)) continue;
                var members = _kindMembers[k];
                for (int j = 0; j < members.Count; j++)
                {
                    ref var p = ref _entries[members[j]];
                    if (p.Proxy == q.Proxy || !AABB.TestOverlap(ref p.Box, ref q.Box)) continue;
                    int a = Math.Min(p.Proxy, q.Proxy), b = Math.Max(p.Proxy, q.Proxy);
                    _found.Add(((long)b << 32) | (uint)a);
                }
            }
        }
        return Done(count, moved, buffer, true);
    }

    /// <summary>Clears what a crowd search marked and kept.</summary>
    private bool Done(int count, int moved, int[] buffer, bool searched)
    {
        for (int i = 0; i < moved; i++)
            if (buffer[i] != -1 && buffer[i] < _moved.Length) _moved[buffer[i]] = false;
        for (int i = 0; i < count; i++) _entries[i].Fixture = null!;
        for (int k = 0; k < _kindCount; k++) _kindSamples[k] = null;
        return searched;
    }

    /// <summary>The index of the fixture's layers (categories, what they meet, group) among those seen.</summary>
    private int KindOf(Fixture f)
    {
        for (int i = 0; i < _kindCount; i++)
        {
            if (SameLayers(_kindSamples[i]!, f)) return i;
        }
        if (_kindCount == _kindSamples.Count)
        {
            _kindSamples.Add(null);
            _kindMembers.Add(new List<int>());
        }
        _kindSamples[_kindCount] = f;
        _kindMembers[_kindCount].Clear();
        return _kindCount++;
    }

    /// <summary>Whether two fixtures have the same layers: categories, what they meet, and group.</summary>
    private static bool SameLayers(Fixture a, Fixture b) =>
        a.CollisionCategories == b.CollisionCategories && a.CollidesWith == b.CollidesWith && a.CollisionGroup == b.CollisionGroup;

    private bool OnQueryHit(int proxy)
    {
        if (proxy == _queryProxy) return true;
        var other = _broadPhase!.GetProxy(proxy).Fixture;
        if (!Meet(_queryFixture!, ref LayersOf(proxy, other))) return true;
        int a = Math.Min(proxy, _queryProxy), b = Math.Max(proxy, _queryProxy);
        _found.Add(((long)b << 32) | (uint)a);
        return true;
    }

    /// <summary>A fixture's layers as last read, by proxy: a search through a crowd meets dozens of
    /// fixtures per moved proxy, and reading each from the fixture itself is a wait on memory.</summary>
    private struct ProxyLayers
    {
        public Fixture? Fixture;
        public Category Categories;
        public Category CollidesWith;
        public short Group;
        public int Generation;
    }

    private ProxyLayers[] _proxyLayers = new ProxyLayers[256];
    // Any change of any fixture's layers makes every kept reading stale: changes are rare in play
    // (a falling object turning catchable, a copy reused), and this way no reading can outlive one.
    private int _layersGeneration = 1;

    /// <summary>Some fixture's layers were set; readings kept since are read again.</summary>
    internal void LayersChanged() => _layersGeneration++;

    private ref ProxyLayers LayersOf(int proxy, Fixture f)
    {
        if (proxy >= _proxyLayers.Length) SizeProxyLists(proxy + 1);
        ref var e = ref _proxyLayers[proxy];
        if (!ReferenceEquals(e.Fixture, f) || e.Generation != _layersGeneration)
        {
            e.Fixture = f;
            e.Categories = f.CollisionCategories;
            e.CollidesWith = f.CollidesWith;
            e.Group = f.CollisionGroup;
            e.Generation = _layersGeneration;
        }
        return ref e;
    }

    /// <summary><see cref="Meet(Fixture, Fixture)"/> with the second fixture's layers as kept.</summary>
    private static bool Meet(Fixture a, ref ProxyLayers b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.Group) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.Categories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private void ForgetLayers()
    {
        Array.Clear(_proxyLayers);
        ForgetLayerIndex();
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContactsOfEngine(ContactManager contacts);
}
