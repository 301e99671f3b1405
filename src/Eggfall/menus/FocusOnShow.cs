using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>When its window shows, gives the keyboard focus to the window's main button, shown, so
/// Enter, Space or the pad's A answer it at once. A window opened by a click or a tap shows no
/// ring until the keyboard is used.</summary>
public sealed class FocusOnShow : Behaviour
{
    public GameObject? target;
    private bool _pending, _keyboard;

    protected override void OnEnable()
    {
        // The window's buttons wake after the window itself: the focus is given at the next tick.
        _pending = true;
        // Shown unless a click or a tap opened the window; then the ring waits for the keyboard.
        _keyboard = !(Input.PointerHeld || Input.PointerPressed || Input.PointerReleased) || Input.AnyKeyDown || Input.Pad.AnyDown;
    }

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        Scene.Ui.Focus(target, showRing: _keyboard && !Input.PointerHeld);
    }
}
