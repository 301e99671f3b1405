using System.Numerics;

namespace Eggfall.Platform;

/// <summary>Which physics layers meet which. Every pair meets unless switched off; colliders follow a change at the next step.</summary>
public sealed class PhysicsSettings
{
    private readonly uint[] _matrix = new uint[32];

    /// <summary>Settings in which every layer meets every other; the game switches pairs off at start-up.</summary>
    public PhysicsSettings()
    {
        for (int i = 0; i < 32; i++) _matrix[i] = uint.MaxValue;
    }

    /// <summary>World gravity in units per second squared; each body scales it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> meet or not, both ways.</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
        else
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether objects on the two layers meet.</summary>
    public bool Collides(int a, int b) => (_matrix[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> meets, one bit each.</summary>
    internal uint MaskOf(int layer) => _matrix[layer];
}

/// <summary>
/// The physics world of one scene. Every collider is a trigger: bodies are moved by their velocity,
/// gravity and drag, and colliders only report the step in which they begin to touch. A step runs:
/// bodies follow game-code moves of their transforms and feel gravity and forces; every pair of
/// colliders whose layers meet is tested where it stands; bodies move and their objects take the new
/// places; then the contacts that began are delivered, so handlers may create and destroy objects freely.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    // The bodies in the order they joined. One that leaves leaves a hole (null) where it was, so the
    // others keep their places and each knows its own (Rigidbody2D.Slot); the next step closes the
    // holes up as it passes over the bodies anyway.
    private Rigidbody2D?[] _bodies = new Rigidbody2D?[128];
    private int _bodyCount, _bodyHoles;
    // Set while a step walks the bodies: places must not move under it.
    private bool _stepping;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // The contact handler's delegate and the pair table's key comparer exist before the first contact.
        _ = Enter;
        _ = EqualityComparer<long>.Default;
        // The runtime makes its sorter for keys and items once, at its first sort of two or more:
        // done here, as the scene is built, it is not the allocation of some frame in play where
        // two pairs first begin together.
        Array.Sort(_newKeys, _newPairs, 0, 2);
    }

    /// <summary>Bodies in the world now (scene dumps, benchmarks).</summary>
    public int BodyCount => _bodyCount - _bodyHoles;

    /// <summary>The bodies in the world, in the order they joined (tests).</summary>
    internal IEnumerable<Rigidbody2D> Bodies
    {
        get
        {
            for (int i = 0; i < _bodyCount; i++)
                if (_bodies[i] is { } b) yield return b;
        }
    }

    internal void Add(Rigidbody2D rb)
    {
        if (_bodyCount == _bodies.Length)
        {
            if (_bodyHoles > 0 && !_stepping) CloseBodyHoles();
            else Array.Resize(ref _bodies, 2 * _bodies.Length);
        }
        rb.Slot = _bodyCount;
        _bodies[_bodyCount++] = rb;
    }

    internal void Remove(Rigidbody2D rb)
    {
        int at = rb.Slot;
        if ((uint)at >= (uint)_bodyCount || !ReferenceEquals(_bodies[at], rb)) at = ReferenceList.IndexOf(_bodies, _bodyCount, rb);
        if (at >= 0)
        {
            _bodies[at] = null;
            rb.Slot = -1;
            if (at == _bodyCount - 1 && !_stepping) _bodyCount--;
            else _bodyHoles++;
        }
        // A body that leaves may come back (switched on again): its contacts then begin afresh.
        ForgetContactsOf(rb);
    }

    /// <summary>Closes up the holes left by bodies that left; the others keep their order.</summary>
    private void CloseBodyHoles()
    {
        _bodyCount = ReferenceList.CloseHoles(_bodies.AsSpan(0, _bodyCount), new BodyMoved());
        _bodyHoles = 0;
    }

    private readonly struct BodyMoved : IMoveRule<Rigidbody2D>
    {
        public void Moved(Rigidbody2D body, int from, int to) => body.Slot = to;
    }

    /// <summary>Room for <paramref name="count"/> more bodies than are in the world now (copies made ready before play).</summary>
    internal void Room(int count)
    {
        int need = _bodyCount + count;
        if (_bodies.Length < need) Array.Resize(ref _bodies, need);
        RoomForColliders(BodyCount + count);
    }

    /// <summary>One fixed step, then the contacts that began in it.</summary>
    internal void Step(float dt)
    {
        var g = _scene.Engine.Physics.Gravity;
        var bodies = _bodies;
        _stepping = true;
        try
        {
            // The holes left since the last step close up on the way: each body that moves up is read here anyway.
            int n = _bodyCount, w = 0, skipped = 0;
            for (int r = 0; r < n; r++)
            {
                var b = bodies[r];
                if (b is null)
                {
                    skipped++;
                    continue;
                }
                LookAhead(bodies, r, n);
                if (w != r)
                {
                    bodies[w] = b;
                    b.Slot = w;
                }
                w++;
                b.BeforeStep(dt, g);
            }
            if (w != n)
            {
                // Bodies that joined meanwhile (none should) move up behind the others.
                for (int r = n; r < _bodyCount; r++)
                {
                    var b = bodies[r];
                    if (b is null)
                    {
                        skipped++;
                        continue;
                    }
                    bodies[w] = b;
                    b.Slot = w;
                    w++;
                }
                Array.Clear(bodies, w, _bodyCount - w);
                _bodyCount = w;
                _bodyHoles -= skipped;
            }
            FindContacts();
            n = _bodyCount;
            for (int i = 0; i < n; i++)
            {
                var b = bodies[i];
                if (b is null) continue;
                LookAhead(bodies, i, n);
                b.Move(dt);
                b.AfterStep();
            }
        }
        finally
        {
            _stepping = false;
        }
        Deliver();
    }

    /// <summary>Starts loading the bodies a loop over them reaches a few steps after <paramref name="i"/>, and their transforms.</summary>
    private static void LookAhead(Rigidbody2D?[] bodies, int i, int n)
    {
        if (i + 8 < n) CacheHint.PrefetchWide(bodies[i + 8]);
        if (i + 4 < n) CacheHint.Prefetch(bodies[i + 4]?.HeldTransform);
    }

    private void Deliver()
    {
        for (int i = 0; i < _begunCount; i++)
        {
            ref var p = ref _begun[i];
            if (_scene.IsUnloaded) break;
            Send(p.A!, p.B!);
            Send(p.B!, p.A!);
        }
        Array.Clear(_begun, 0, _begunCount);
        _begunCount = 0;
    }

    // Made with the type, not at the first contact in play, as a lambda's delegate would be.
    private static readonly Action<Behaviour, Collider2D> Enter = static (x, o) => x.OnTriggerEnter2D(o);

    private static void Send(Collider2D to, Collider2D other)
    {
        if (!Component.Alive(to) || !Component.Alive(other)) return;
        var go = to.GameObject;
        if (!go.ActiveInHierarchy || !other.GameObject.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && Component.Alive(other))
                to.Engine.Guard(b, other, Enter);
        }
    }

    /// <summary>Drops every body and collider; the scene does it when it unloads.</summary>
    public void Dispose()
    {
        Array.Clear(_bodies, 0, _bodyCount);
        _bodyCount = _bodyHoles = 0;
        ForgetColliders();
    }
}
