namespace Eggfall.Platform;

/// <summary>
/// Reports the pointer going down on its object's UI box and that pointer being released, for
/// controls that act while held (on-screen arrows that drive the cart, hold-to-charge buttons).
/// </summary>
/// <remarks><see cref="PointerUp"/> follows every <see cref="PointerDown"/>, wherever the pointer is
/// released. Scripted input reaches it by object name through <see cref="InputState.SetPointerOnObject"/>.
/// A handler's exception is logged and the game goes on.</remarks>
public sealed class PointerEvents : Component
{
    /// <summary>A pointer went down on the object's UI box (or a script named the object).</summary>
    public event Action? PointerDown;

    /// <summary>The pointer that went down here was released, wherever it is now.</summary>
    public event Action? PointerUp;

    /// <summary>True between a pointer going down on the box and its release.</summary>
    public bool IsHeld { get; private set; }

    internal void RaiseDown()
    {
        IsHeld = true;
        if (PointerDown is { } h) Engine.Guard(h, this);
    }

    internal void RaiseUp()
    {
        IsHeld = false;
        if (PointerUp is { } h) Engine.Guard(h, this);
    }

    internal override void OnDeactivated() => IsHeld = false;

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map) { }
}
