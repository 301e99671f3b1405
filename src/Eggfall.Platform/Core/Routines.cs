using System.Collections;

namespace Eggfall.Platform;

/// <summary>A handle to a running timed routine. It carries a generation number, so a handle kept
/// after its routine ended never stops a newer routine that reuses the same slot.</summary>
public readonly struct Routine
{
    internal readonly RoutineSlot? Slot;
    internal readonly int Generation;

    internal Routine(RoutineSlot slot)
    {
        Slot = slot;
        Generation = slot.Generation;
    }

    /// <summary>True while the routine this handle names is still running.</summary>
    public bool IsRunning => Slot is not null && Slot.Generation == Generation && Slot.Alive;

    /// <summary>True when the handle names a routine at all (running or not).</summary>
    public bool HasValue => Slot is not null;
}

/// <summary>What a routine can wait for. Yield <see cref="Behaviour.WaitSeconds"/>, <see cref="Wait.Frame"/>
/// (or null), or another routine's enumerator to run it to its end first.</summary>
public static class Wait
{
    /// <summary>Wait for the next frame (the same as yielding null).</summary>
    public static readonly object? Frame;
}

/// <summary>
/// A routine body that the engine tells when its routine is over (run to its end, stopped, or its
/// behaviour disabled or destroyed), so that it can be kept and started again rather than a new
/// enumerator being made for every start. A routine method returns one in place of an iterator, with
/// the same steps.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    /// <summary>Nothing runs this body any more; it may be started again.</summary>
    void Ended();
}

/// <summary>A wait for a number of seconds; each scheduler reuses one of its own.</summary>
internal sealed class WaitSeconds
{
    public float Duration;
}

internal sealed class RoutineSlot
{
    public int Generation;
    public bool Alive;
    public Behaviour? Owner;
    public IEnumerator? Body;
    public float WaitLeft;
    public bool WaitingFrame;
    public long BornAt;
    public readonly Stack<IEnumerator> Nested = new(2);
}

/// <summary>
/// Runs the timed routines of one scene. Routines step once per frame at the routine point of the
/// frame; a routine waiting for seconds resumes in the first frame in which its wait has run out.
/// Slots are pooled so starting and waiting allocate nothing beyond the routine's own enumerator.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<RoutineSlot> _running = new(64);
    private readonly Stack<RoutineSlot> _free = new(64);
    private readonly Engine _engine;
    private readonly WaitSeconds _wait = new();
    private long _pass;

    internal RoutineScheduler(Engine engine)
    {
        _engine = engine;
        // Slots for the routines a scene runs at once, made before play.
        for (int i = 0; i < ReadySlots; i++) _free.Push(new RoutineSlot());
    }

    private const int ReadySlots = 32;

    /// <summary>Routines of the scene running now (scene dumps, tests).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (s.Alive) n++;
            return n;
        }
    }

    /// <summary>How many routines <paramref name="owner"/> has running.</summary>
    public int CountOwnedBy(Behaviour owner)
    {
        int n = 0;
        if (!owner.OwnedRoutines) return 0;
        foreach (var s in _running) if (s.Alive && s.Owner == owner) n++;
        return n;
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var slot = _free.Count > 0 ? _free.Pop() : new RoutineSlot();
        slot.Generation++;
        slot.Alive = true;
        slot.Owner = owner;
        owner.OwnedRoutines = true;
        slot.Body = body;
        slot.WaitLeft = 0;
        slot.WaitingFrame = false;
        slot.Nested.Clear();
        slot.BornAt = _pass;
        _running.Add(slot);
        var handle = new Routine(slot);
        Advance(slot);
        return handle;
    }

    internal static void Stop(Routine handle)
    {
        if (handle.Slot is { } s && s.Generation == handle.Generation && s.Alive) Kill(s);
    }

    internal void StopAll(Behaviour owner)
    {
        // A behaviour that never started a routine (most falling things) has none to look for among the running ones.
        if (!owner.OwnedRoutines) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Alive && s.Owner == owner) Kill(s);
        }
    }

    internal void StopEverything()
    {
        foreach (var s in _running) if (s.Alive) Kill(s);
        Compact();
    }

    /// <summary>One frame of routine steps. A routine started during this frame ran its first step
    /// when it started; its waiting begins with the next frame.</summary>
    internal void Step(float dt)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Alive || s.BornAt == _pass) continue;
            if (s.WaitingFrame)
            {
                s.WaitingFrame = false;
                Advance(s);
                continue;
            }
            s.WaitLeft -= dt;
            if (s.WaitLeft <= 0f) Advance(s);
        }
        _pass++;
        Compact();
    }

    private readonly Dictionary<Type, object> _delayedCalls = new();

    /// <summary>Starts a routine of <paramref name="owner"/> that waits <paramref name="seconds"/> and
    /// then calls <paramref name="action"/> with <paramref name="state"/>; its body comes from this
    /// scene's pool for <typeparamref name="TState"/>.</summary>
    internal Routine StartDelayed<TState>(Behaviour owner, float seconds, Action<TState> action, TState state)
    {
        var pool = DelayedPool<TState>();
        var call = pool.Count > 0 ? pool.Pop() : new DelayedCall<TState>(this, pool);
        call.Begin(seconds, action, state);
        return Start(owner, call);
    }

    /// <summary>Makes <paramref name="count"/> delayed calls with a <typeparamref name="TState"/> ready
    /// now (a scene does it as it is built), so the first of them in play allocate nothing either.</summary>
    public void PrepareDelayedCalls<TState>(int count)
    {
        var pool = DelayedPool<TState>();
        while (pool.Count < count) pool.Push(new DelayedCall<TState>(this, pool));
    }

    private readonly Dictionary<Type, object> _stepRoutines = new();

    /// <summary>A routine body that runs <paramref name="step"/> with <paramref name="state"/> now and
    /// after each wait it returns, until it returns null; it comes from this scene's pool for
    /// <typeparamref name="TState"/> and goes back when its routine is over.</summary>
    internal IEnumerator Steps<TState>(Func<TState, float?> step, TState state)
    {
        var pool = StepPool<TState>();
        var body = pool.Count > 0 ? pool.Pop() : new StepRoutine<TState>(this, pool);
        body.Begin(step, state);
        return body;
    }

    /// <summary>Makes <paramref name="count"/> step routines with a <typeparamref name="TState"/> ready now.</summary>
    public void PrepareSteps<TState>(int count)
    {
        var pool = StepPool<TState>();
        while (pool.Count < count) pool.Push(new StepRoutine<TState>(this, pool));
    }

    private Stack<StepRoutine<TState>> StepPool<TState>()
    {
        if (_stepRoutines.TryGetValue(typeof(TState), out var pool)) return (Stack<StepRoutine<TState>>)pool;
        var made = new Stack<StepRoutine<TState>>(4);
        _stepRoutines[typeof(TState)] = made;
        return made;
    }

    private Stack<DelayedCall<TState>> DelayedPool<TState>()
    {
        if (_delayedCalls.TryGetValue(typeof(TState), out var pool)) return (Stack<DelayedCall<TState>>)pool;
        var made = new Stack<DelayedCall<TState>>(16);
        _delayedCalls[typeof(TState)] = made;
        return made;
    }

    /// <summary>This scheduler's one wait for seconds: a step that yields it is read at once, so one
    /// object serves every routine of the scene, and no other scheduler (another scene, another
    /// engine, another thread) ever sees it.</summary>
    internal object SecondsWait(float seconds)
    {
        _wait.Duration = seconds;
        return _wait;
    }

    private void Advance(RoutineSlot s)
    {
        int gen = s.Generation;
        while (true)
        {
            var current = s.Nested.Count > 0 ? s.Nested.Peek() : s.Body!;
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Exception(e, s.Owner);
                if (s.Generation == gen && s.Alive) Kill(s);
                return;
            }
            // The step may have stopped its own routine (or every routine of its owner).
            if (s.Generation != gen || !s.Alive) return;
            if (!more)
            {
                if (s.Nested.Count > 0)
                {
                    if (s.Nested.Pop() is IReusableRoutine done) done.Ended();
                    continue;
                }
                Kill(s);
                return;
            }
            switch (current.Current)
            {
                case null:
                    s.WaitingFrame = true;
                    return;
                case WaitSeconds w:
                    s.WaitLeft = w.Duration;
                    if (w.Duration <= 0f) s.WaitingFrame = true;
                    return;
                case IEnumerator inner:
                    s.Nested.Push(inner);
                    continue;
                default:
                    s.WaitingFrame = true;
                    return;
            }
        }
    }

    private static void Kill(RoutineSlot s)
    {
        s.Alive = false;
        s.Owner = null;
        var body = s.Body;
        s.Body = null;
        while (s.Nested.Count > 0)
            if (s.Nested.Pop() is IReusableRoutine inner) inner.Ended();
        if (body is IReusableRoutine reusable) reusable.Ended();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Alive) _running[w++] = s;
            else _free.Push(s);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
