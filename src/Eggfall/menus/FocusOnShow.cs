using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>When its window shows, gives the keyboard focus to the window's main button. A player on
/// the keyboard (driving with the arrows, or who opened the window with Esc) sees the focus at once
/// and can answer with Enter; a player on the mouse sees no ring.</summary>
public sealed class FocusOnShow : Behaviour
{
    public GameObject? target;
    private bool _pending, _keyboard;

    protected override void OnEnable()
    {
        // The window's buttons wake after the window itself: the focus is given at the next tick.
        _pending = true;
        _keyboard = Input.AnyKeyDown || Input.GetKey(Key.Left) || Input.GetKey(Key.Right) || Scene.Ui.FocusVisible;
    }

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        Scene.Ui.Focus(target, showRing: _keyboard && !Input.PointerHeld);
    }
}
