namespace Eggfall.Platform;

/// <summary>
/// The body of a routine that waits and then makes one call (see <see cref="Behaviour.After{TState}"/>).
/// Bodies are kept by the scene's scheduler, one pool per kind of state, and handed out again
/// when their routine is over, so a behaviour that starts thousands of them allocates nothing.
/// </summary>
internal sealed class DelayedCall<TState> : IReusableRoutine
{
    private readonly RoutineScheduler _scheduler;
    private readonly Stack<DelayedCall<TState>> _pool;
    private float _seconds;
    private Action<TState>? _action;
    private TState _state = default!;
    private bool _waited;

    public DelayedCall(RoutineScheduler scheduler, Stack<DelayedCall<TState>> pool)
    {
        _scheduler = scheduler;
        _pool = pool;
    }

    public object? Current { get; private set; }

    public void Begin(float seconds, Action<TState> action, TState state)
    {
        _seconds = seconds;
        _action = action;
        _state = state;
        _waited = false;
        Current = null;
    }

    public bool MoveNext()
    {
        if (_action is null) return false;
        if (!_waited)
        {
            _waited = true;
            Current = _scheduler.SecondsWait(_seconds);
            return true;
        }
        var action = _action;
        var state = _state;
        Clear();
        action(state);
        return false;
    }

    public void Ended()
    {
        Clear();
        _pool.Push(this);
    }

    private void Clear()
    {
        _action = null;
        _state = default!;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>
/// The body of a routine written as one step function (see <see cref="Behaviour.Steps{TState}"/>):
/// the step runs when the routine starts and again each time the wait it returned has passed,
/// until it returns null. Bodies are kept by the scene's scheduler, one pool per kind of state.
/// </summary>
internal sealed class StepRoutine<TState> : IReusableRoutine
{
    private readonly RoutineScheduler _scheduler;
    private readonly Stack<StepRoutine<TState>> _pool;
    private Func<TState, float?>? _step;
    private TState _state = default!;
    private int _uses;

    public StepRoutine(RoutineScheduler scheduler, Stack<StepRoutine<TState>> pool)
    {
        _scheduler = scheduler;
        _pool = pool;
    }

    public object? Current { get; private set; }

    public void Begin(Func<TState, float?> step, TState state)
    {
        _step = step;
        _state = state;
        Current = null;
    }

    public bool MoveNext()
    {
        if (_step is null) return false;
        int use = _uses;
        float? wait = _step(_state);
        // The step may have stopped its own routine (the body is then back in the pool).
        if (use != _uses || _step is null) return false;
        if (wait is not { } seconds)
        {
            Clear();
            return false;
        }
        Current = _scheduler.SecondsWait(seconds);
        return true;
    }

    public void Ended()
    {
        Clear();
        _uses++;
        _pool.Push(this);
    }

    private void Clear()
    {
        _step = null;
        _state = default!;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException();
}
