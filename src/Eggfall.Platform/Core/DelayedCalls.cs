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
