using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// Which colliders touch. Colliders are listed by layer, each list sorted by the left edge of their
/// boxes; every step each pair of layers that meet is swept along x, so a crowd of objects that never
/// meet each other (falling things among falling things) costs one pass and no test among itself.
/// Pairs whose boxes come within a margin of each other are kept from step to step: a contact begins
/// when a kept pair starts to touch, and a pair that drifts apart, or whose layers stop meeting, is let go.
/// </summary>
public sealed partial class PhysicsWorld
{
    // How close two boxes come before their pair is kept; a kept pair's age orders the contacts that
    // begin in the same step (the pair kept most recently first).
    private const float NearMargin = 0.1f;
    // Boxes touch what comes this close to their edges.
    private const float BoxSkin = 0.01f;

    private readonly Collider2D?[]?[] _layers = new Collider2D?[32][];
    private readonly int[] _layerCounts = new int[32];
    // Places left empty by colliders that left, closed up before the next sweep.
    private readonly int[] _layerHoles = new int[32];
    private int _serials;
    private int _colliderRoom = 16;

    private struct Pair
    {
        public Collider2D? A, B;
        public long Age;
        public int Seen;
        public bool Touching;
    }

    private Pair[] _pairs = new Pair[64];
    private int _pairCount;
    private readonly Dictionary<long, int> _pairAt = new(64);
    private long _ages;
    private int _steps;
    private Pair[] _begun = new Pair[16];
    private int _begunCount;

    /// <summary>Room for <paramref name="count"/> colliders on every layer, and for the pairs near each
    /// other that many make, so objects that change layer in play (an egg that becomes catchable) or
    /// crowd together make nothing new.</summary>
    private void RoomForColliders(int count)
    {
        _colliderRoom = Math.Max(_colliderRoom, count);
        for (int layer = 0; layer < _layers.Length; layer++)
        {
            var list = _layers[layer];
            if (list is null) _layers[layer] = new Collider2D?[_colliderRoom];
            else if (list.Length < _colliderRoom)
            {
                Array.Resize(ref list, _colliderRoom);
                _layers[layer] = list;
            }
        }
        int pairs = Math.Max(64, _colliderRoom * 2);
        if (_pairs.Length < pairs) Array.Resize(ref _pairs, pairs);
        _pairAt.EnsureCapacity(pairs);
        if (_begun.Length < _colliderRoom) Array.Resize(ref _begun, _colliderRoom);
        SortRoom(_colliderRoom);
        if (_newKeys.Length < _colliderRoom)
        {
            Array.Resize(ref _newKeys, _colliderRoom);
            Array.Resize(ref _newPairs, _colliderRoom);
        }
    }

    internal void AddCollider(Collider2D c, int layer)
    {
        c.Serial = ++_serials;
        Insert(c, layer);
    }

    private void Insert(Collider2D c, int layer)
    {
        var list = _layers[layer] ??= new Collider2D?[_colliderRoom];
        // Places left empty stay until the next step closes them up (or until the list is full):
        // the newcomer goes after them, where it stays, behind the same colliders, once they close.
        int n = _layerCounts[layer];
        if (n == list.Length && _layerHoles[layer] > 0)
        {
            CloseUp(layer);
            n = _layerCounts[layer];
        }
        if (n == list.Length)
        {
            Array.Resize(ref list, n * 2);
            _layers[layer] = list;
        }
        // At the end; the next step sorts it into place.
        list[n] = c;
        c.Slot = n;
        c.ListLayer = layer;
        c.MinX = float.NegativeInfinity;
        _layerCounts[layer] = n + 1;
    }

    internal void RemoveCollider(Collider2D c)
    {
        int layer = c.ListLayer;
        _layers[layer]![c.Slot] = null;
        _layerHoles[layer]++;
        c.Slot = -1;
        c.ListLayer = -1;
    }

    /// <summary>Closes up the places of colliders that left; the list stays sorted.</summary>
    private void CloseUp(int layer)
    {
        // Through a span: its stores need no check of the array's kind.
        var list = _layers[layer]!.AsSpan();
        int n = _layerCounts[layer], kept = 0, sorted = _layerSorted[layer], keptSorted = 0;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            if (i < sorted) keptSorted++;
            if (kept != i)
            {
                list[kept] = c;
                c.Slot = kept;
            }
            kept++;
        }
        list[kept..n].Clear();
        _layerCounts[layer] = kept;
        _layerHoles[layer] = 0;
        _layerSorted[layer] = keptSorted;
    }

    /// <summary>The object changed layer: its collider goes to that layer's list and keeps its pairs,
    /// which are let go at the next step if their layers no longer meet.</summary>
    internal void MoveToLayer(Collider2D c, int layer)
    {
        if (c.ListLayer == layer) return;
        RemoveCollider(c);
        Insert(c, layer);
    }

    /// <summary>Lets go of every pair of the body's colliders: what they still touch begins again.</summary>
    internal void ForgetContactsOf(Rigidbody2D body)
    {
        for (int i = _pairCount - 1; i >= 0; i--)
        {
            ref var p = ref _pairs[i];
            if (ReferenceEquals(p.A!.Body, body) || ReferenceEquals(p.B!.Body, body) || p.A.Body is null || p.B.Body is null) DropPair(i);
        }
    }

    private void ForgetColliders()
    {
        for (int l = 0; l < 32; l++)
        {
            if (_layers[l] is { } list) Array.Clear(list);
            _layerCounts[l] = 0;
            _layerHoles[l] = 0;
            _layerSorted[l] = 0;
        }
        Array.Clear(_pairs, 0, _pairCount);
        _pairCount = 0;
        _pairAt.Clear();
        Array.Clear(_begun, 0, _begunCount);
        _begunCount = 0;
    }

    /// <summary>Tests every pair of colliders whose layers meet, where they stand now, and notes the contacts that begin.</summary>
    private void FindContacts()
    {
        _steps++;
        var settings = _scene.Engine.Physics;
        uint used = 0;
        for (int l = 0; l < 32; l++)
            if (_layerCounts[l] > _layerHoles[l]) used |= 1u << l;
        // Only layers that meet some layer in use are placed and sorted; they close up the places
        // left empty as they go, the others here.
        uint meeting = 0;
        for (int a = 0; a < 32; a++)
            if ((used & (1u << a)) != 0 && (settings.MaskOf(a) & used) != 0) meeting |= 1u << a;
        for (int l = 0; l < 32; l++)
        {
            if ((meeting & (1u << l)) != 0) PlaceAndSort(l);
            else if (_layerHoles[l] > 0) CloseUp(l);
        }
        for (int a = 0; a < 32; a++)
        {
            if ((meeting & (1u << a)) == 0) continue;
            uint others = settings.MaskOf(a) & meeting;
            if ((others & (1u << a)) != 0) SweepWithin(a);
            for (int b = a + 1; b < 32; b++)
                if ((others & (1u << b)) != 0) SweepAcross(a, b);
        }
        UpdatePairs();
    }

    /// <summary>Each collider's box (widened by the margin) where its body is now, and the list sorted by left edge.</summary>
    private void PlaceAndSort(int layer)
    {
        var list = _layers[layer]!;
        bool numbers = true;
        int n;
        if (_layerHoles[layer] == 0)
        {
            n = _layerCounts[layer];
            for (int i = 0; i < n; i++)
            {
                if (i + 8 < n) CacheHint.Prefetch(list[i + 8]);
                if (i + 4 < n) CacheHint.Prefetch(list[i + 4]!.Body);
                var c = list[i]!;
                Place(c);
                if (float.IsNaN(c.MinX)) numbers = false;
            }
        }
        else
        {
            // The places left empty close up on the way, as CloseUp does, each collider read here anyway.
            var span = list.AsSpan();
            int count = _layerCounts[layer], sorted = _layerSorted[layer], keptSorted = 0, w = 0;
            for (int i = 0; i < count; i++)
            {
                if (i + 8 < count) CacheHint.Prefetch(span[i + 8]);
                if (i + 4 < count) CacheHint.Prefetch(span[i + 4]?.Body);
                var c = span[i];
                if (c is null) continue;
                if (i < sorted) keptSorted++;
                if (w != i)
                {
                    span[w] = c;
                    c.Slot = w;
                }
                w++;
                Place(c);
                if (float.IsNaN(c.MinX)) numbers = false;
            }
            span[w..count].Clear();
            _layerCounts[layer] = n = w;
            _layerHoles[layer] = 0;
            _layerSorted[layer] = keptSorted;
        }
        // Insertion sort: from one step to the next the order barely changes. Colliders that joined
        // since the last sort wait at the end: they are sorted among themselves and merged in, and a
        // part far out of order (a crowd that joined, or switched layer, at once) is sorted by the
        // bits of its edges. Each way gives the one order in which equal edges keep the order they
        // had, in a few passes rather than n squared moves. Edges that are not numbers have no such
        // order: those lists are insertion-sorted whole, whatever it costs.
        if (!numbers || !MergesCrowds)
        {
            InsertionSort(list, 0, n, long.MaxValue);
        }
        else
        {
            int old = Math.Min(_layerSorted[layer], n);
            if (!InsertionSort(list, 0, old, 4L * old + 64)) RadixSort(list, 0, old);
            if (n - old > 32) RadixSort(list, old, n);
            else InsertionSort(list, old, n, long.MaxValue);
            if (old > 0 && old < n && list[old - 1]!.MinX > list[old]!.MinX) MergeTail(list, old, n);
        }
        _layerSorted[layer] = n;
    }

    /// <summary>Sorts list[from..to) by left edge in place, keeping equal edges in their order; gives up
    /// (false, the part still a reordering of what it was, equal edges in their order) after
    /// <paramref name="budget"/> moves.</summary>
    private static bool InsertionSort(Collider2D?[] array, int from, int to, long budget)
    {
        var list = array.AsSpan();
        long moves = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (moves > budget) return false;
            var c = list[i]!;
            float key = c.MinX;
            int j = i - 1;
            if (list[j]!.MinX <= key) continue;
            do
            {
                var moved = list[j]!;
                list[j + 1] = moved;
                moved.Slot = j + 1;
                j--;
                moves++;
            }
            while (j >= from && list[j]!.MinX > key);
            list[j + 1] = c;
            c.Slot = j + 1;
        }
        return true;
    }

    /// <summary>Whether a list far out of order, or with newcomers, takes the shortcuts rather than being
    /// insertion-sorted whole; off only in tests that compare the two.</summary>
    internal bool MergesCrowds { get; set; } = true;

    /// <summary>The colliders listed on the layer, in the list's order (tests).</summary>
    internal IEnumerable<Collider2D> Listed(int layer)
    {
        for (int i = 0; i < _layerCounts[layer]; i++)
            if (_layers[layer]![i] is { } c) yield return c;
    }

    /// <summary>Sorts by bits and merges of newcomers, rather than insertion alone (tests).</summary>
    internal int Merges { get; private set; }

    // Per layer: how many colliders at the front of its list were there at its last sort (the rest joined since).
    private readonly int[] _layerSorted = new int[32];
    private Collider2D?[] _sortSpare = new Collider2D?[16], _sortSpare2 = new Collider2D?[16];
    private uint[] _radixKeys = new uint[16], _radixKeysSpare = new uint[16];
    private readonly int[] _radixCounts = new int[2048];

    private void SortRoom(int n)
    {
        if (_sortSpare.Length >= n) return;
        Array.Resize(ref _sortSpare, n);
        Array.Resize(ref _sortSpare2, n);
        Array.Resize(ref _radixKeys, n);
        Array.Resize(ref _radixKeysSpare, n);
    }

    /// <summary>Sorts list[from..to) by left edge, stably, by the edges' bits: three counting passes of
    /// eleven bits each, in the order of the edges as numbers (negative zero as zero), equal edges
    /// keeping the order they had.</summary>
    private void RadixSort(Collider2D?[] list, int from, int to)
    {
        int n = to - from;
        if (n < 2) return;
        Merges++;
        SortRoom(n);
        var keys = _radixKeys;
        var keysSpare = _radixKeysSpare;
        var items = _sortSpare;
        var itemsSpare = _sortSpare2;
        for (int i = 0; i < n; i++)
        {
            var c = list[from + i]!;
            float x = c.MinX;
            if (x == 0f) x = 0f;
            uint bits = BitConverter.SingleToUInt32Bits(x);
            keys[i] = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            items[i] = c;
        }
        var counts = _radixCounts;
        for (int shift = 0; shift < 32; shift += 11)
        {
            Array.Clear(counts);
            for (int i = 0; i < n; i++) counts[(keys[i] >> shift) & 0x7FF]++;
            int sum = 0;
            for (int d = 0; d < counts.Length; d++)
            {
                int k = counts[d];
                counts[d] = sum;
                sum += k;
            }
            for (int i = 0; i < n; i++)
            {
                uint key = keys[i];
                int at = counts[(key >> shift) & 0x7FF]++;
                keysSpare[at] = key;
                itemsSpare[at] = items[i];
            }
            (keys, keysSpare) = (keysSpare, keys);
            (items, itemsSpare) = (itemsSpare, items);
        }
        for (int i = 0; i < n; i++)
        {
            var c = items[i]!;
            list[from + i] = c;
            c.Slot = from + i;
        }
        Array.Clear(_sortSpare, 0, n);
        Array.Clear(_sortSpare2, 0, n);
    }

    /// <summary>Merges the sorted newcomers list[old..n) into the sorted list[0..old), from the end, a
    /// newcomer after an equal edge that was there before it.</summary>
    private void MergeTail(Collider2D?[] array, int old, int n)
    {
        int tail = n - old;
        Merges++;
        SortRoom(tail);
        var spare = _sortSpare.AsSpan();
        var list = array.AsSpan();
        Array.Copy(array, old, _sortSpare, 0, tail);
        int i = old - 1, j = tail - 1, w = n - 1;
        while (j >= 0)
        {
            Collider2D c;
            if (i >= 0 && list[i]!.MinX > spare[j]!.MinX) c = list[i--]!;
            else c = spare[j--]!;
            list[w] = c;
            c.Slot = w;
            w--;
        }
        spare[..tail].Clear();
    }

    private static void Place(Collider2D c)
    {
        var body = c.Body!;
        float angle = body.Angle;
        var center = body.Origin + Rigidbody2D.Turn(c.LocalCenter, angle);
        float ex, ey;
        var e = c.Extent;
        if (c.IsCircle)
        {
            ex = ey = e.X;
        }
        else if (angle == 0f)
        {
            ex = e.X + BoxSkin;
            ey = e.Y + BoxSkin;
        }
        else
        {
            float cos = MathF.Abs(MathF.Cos(angle)), sin = MathF.Abs(MathF.Sin(angle));
            ex = cos * e.X + sin * e.Y + BoxSkin;
            ey = sin * e.X + cos * e.Y + BoxSkin;
        }
        c.MinX = center.X - ex - NearMargin;
        c.MaxX = center.X + ex + NearMargin;
        c.MinY = center.Y - ey - NearMargin;
        c.MaxY = center.Y + ey + NearMargin;
    }

    private void SweepWithin(int layer)
    {
        var list = _layers[layer]!;
        int n = _layerCounts[layer];
        for (int i = 0; i < n; i++)
        {
            var a = list[i]!;
            for (int k = i + 1; k < n; k++)
            {
                var b = list[k]!;
                if (b.MinX > a.MaxX) break;
                if (b.MinY <= a.MaxY && a.MinY <= b.MaxY) Near(a, b);
            }
        }
    }

    private void SweepAcross(int layerA, int layerB)
    {
        var la = _layers[layerA]!;
        var lb = _layers[layerB]!;
        int na = _layerCounts[layerA], nb = _layerCounts[layerB];
        int i = 0, j = 0;
        while (i < na && j < nb)
        {
            var a = la[i]!;
            var b = lb[j]!;
            if (a.MinX <= b.MinX)
            {
                for (int k = j; k < nb; k++)
                {
                    var o = lb[k]!;
                    if (o.MinX > a.MaxX) break;
                    if (o.MinY <= a.MaxY && a.MinY <= o.MaxY) Near(a, o);
                }
                i++;
            }
            else
            {
                for (int k = i; k < na; k++)
                {
                    var o = la[k]!;
                    if (o.MinX > b.MaxX) break;
                    if (o.MinY <= b.MaxY && b.MinY <= o.MaxY) Near(o, b);
                }
                j++;
            }
        }
    }

    /// <summary>Two colliders close enough to be tested: kept as a pair if their bodies may meet.</summary>
    private void Near(Collider2D a, Collider2D b)
    {
        var ba = a.Body!;
        var bb = b.Body!;
        // A body never meets itself, and two kinematic bodies never meet.
        if (ReferenceEquals(ba, bb) || (!ba.IsDynamic && !bb.IsDynamic)) return;
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        long key = ((long)hi << 32) | (uint)lo;
        if (_pairAt.TryGetValue(key, out int at))
        {
            _pairs[at].Seen = _steps;
            return;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        // A box comes before a circle; else the collider that joined first.
        bool swap = a.IsCircle == b.IsCircle ? a.Serial > b.Serial : a.IsCircle;
        _pairs[_pairCount] = new Pair { A = swap ? b : a, B = swap ? a : b, Age = 0, Seen = _steps };
        _pairAt[key] = _pairCount;
        _pairCount++;
    }

    /// <summary>Lets go of pairs no longer near, numbers the new ones, and notes those that began to touch.</summary>
    private void UpdatePairs()
    {
        int firstNew = -1;
        for (int i = 0; i < _pairCount; i++)
        {
            ref var p = ref _pairs[i];
            if (p.Seen != _steps)
            {
                DropPair(i);
                i--;
                continue;
            }
            if (p.Age == 0 && firstNew < 0) firstNew = i;
        }
        // Pairs found in this step are numbered in the order of their colliders, later ones younger.
        if (firstNew >= 0) NumberNewPairs(firstNew);
        for (int i = 0; i < _pairCount; i++)
        {
            ref var p = ref _pairs[i];
            bool touching = Touch(p.A!, p.B!);
            if (touching && !p.Touching) Begin(p);
            p.Touching = touching;
        }
        // The youngest pair first.
        for (int i = 1; i < _begunCount; i++)
        {
            var x = _begun[i];
            int j = i - 1;
            while (j >= 0 && _begun[j].Age < x.Age)
            {
                _begun[j + 1] = _begun[j];
                j--;
            }
            _begun[j + 1] = x;
        }
    }

    private long[] _newKeys = new long[16];
    private int[] _newPairs = new int[16];

    private void NumberNewPairs(int from)
    {
        int n = 0;
        for (int i = from; i < _pairCount; i++)
        {
            ref var p = ref _pairs[i];
            if (p.Age != 0) continue;
            if (n == _newKeys.Length)
            {
                Array.Resize(ref _newKeys, n * 2);
                Array.Resize(ref _newPairs, n * 2);
            }
            _newKeys[n] = PairKey(p.A!, p.B!);
            _newPairs[n] = i;
            n++;
        }
        // In order of (later collider, earlier collider), each younger than the one before.
        Array.Sort(_newKeys, _newPairs, 0, n);
        for (int k = 0; k < n; k++) _pairs[_newPairs[k]].Age = ++_ages;
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        return ((long)hi << 32) | (uint)lo;
    }

    private void Begin(in Pair p)
    {
        if (_begunCount == _begun.Length) Array.Resize(ref _begun, _begunCount * 2);
        _begun[_begunCount++] = p;
    }

    private void DropPair(int i)
    {
        _pairAt.Remove(PairKey(_pairs[i].A!, _pairs[i].B!));
        int last = --_pairCount;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            _pairAt[PairKey(_pairs[i].A!, _pairs[i].B!)] = i;
        }
        _pairs[last] = default;
    }

    /// <summary>Whether the two shapes touch where their bodies are now.</summary>
    internal static bool Touch(Collider2D a, Collider2D b)
    {
        var ba = a.Body!;
        var bb = b.Body!;
        var ca = ba.Origin + Rigidbody2D.Turn(a.LocalCenter, ba.Angle);
        var cb = bb.Origin + Rigidbody2D.Turn(b.LocalCenter, bb.Angle);
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Extent.X + b.Extent.X;
            return Vector2.DistanceSquared(ca, cb) <= r * r;
        }
        if (!a.IsCircle && !b.IsCircle) return BoxesTouch(ca, ba.Angle, a.Extent, cb, bb.Angle, b.Extent);
        return a.IsCircle
            ? BoxTouchesCircle(cb, bb.Angle, b.Extent, ca, a.Extent.X)
            : BoxTouchesCircle(ca, ba.Angle, a.Extent, cb, b.Extent.X);
    }

    /// <summary>A box (with its skin) against a circle: the circle's centre in the box's frame, tested
    /// against the face it is beyond, or the corner it is nearest.</summary>
    private static bool BoxTouchesCircle(Vector2 boxCenter, float angle, Vector2 half, Vector2 circleCenter, float radius)
    {
        var d = Rigidbody2D.Turn(circleCenter - boxCenter, -angle);
        float reach = radius + BoxSkin;
        float outX = MathF.Abs(d.X) - half.X, outY = MathF.Abs(d.Y) - half.Y;
        if (outX > reach || outY > reach) return false;
        // Inside, or beside a face: the face's distance decides; beyond a corner, the corner's.
        if (outX <= 0f || outY <= 0f) return true;
        return outX * outX + outY * outY <= reach * reach;
    }

    /// <summary>Two boxes (each with its skin): apart only if a gap shows along one of their four edge directions.</summary>
    private static bool BoxesTouch(Vector2 ca, float angleA, Vector2 ha, Vector2 cb, float angleB, Vector2 hb)
    {
        float reach = 2f * BoxSkin;
        var d = cb - ca;
        if (angleA == 0f && angleB == 0f)
            return MathF.Abs(d.X) - ha.X - hb.X <= reach && MathF.Abs(d.Y) - ha.Y - hb.Y <= reach;
        return !GapAlong(d, angleA, ha, angleB, hb, reach) && !GapAlong(-d, angleB, hb, angleA, ha, reach);
    }

    /// <summary>Whether box B lies beyond one of box A's edges by more than <paramref name="reach"/>.</summary>
    private static bool GapAlong(Vector2 d, float angleA, Vector2 ha, float angleB, Vector2 hb, float reach)
    {
        float ca = MathF.Cos(angleA), sa = MathF.Sin(angleA);
        float cb = MathF.Cos(angleB), sb = MathF.Sin(angleB);
        // A's axes.
        var ax = new Vector2(ca, sa);
        var ay = new Vector2(-sa, ca);
        var bx = new Vector2(cb, sb) * hb.X;
        var by = new Vector2(-sb, cb) * hb.Y;
        float projX = MathF.Abs(Vector2.Dot(bx, ax)) + MathF.Abs(Vector2.Dot(by, ax));
        float projY = MathF.Abs(Vector2.Dot(bx, ay)) + MathF.Abs(Vector2.Dot(by, ay));
        return MathF.Abs(Vector2.Dot(d, ax)) - ha.X - projX > reach || MathF.Abs(Vector2.Dot(d, ay)) - ha.Y - projY > reach;
    }
}
