using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>When its window shows, gives the keyboard focus to the window's main button, shown, so
/// Enter, Space or the pad's A answer it at once. A window opened by a click or a tap shows no
/// ring until the keyboard is used. When the window closes, the focus goes back to what held it
/// before (the button that opened the window), so the keyboard carries on from there.</summary>
public sealed class FocusOnShow : Behaviour
{
    public GameObject? target;

    /// <summary>Seconds the focus waits before it comes, for windows the game opens by itself (a
    /// win, a loss): a fire key hammered at that moment must not press the window's button
    /// unseen.</summary>
    public float delay;

    private bool _pending, _keyboard;

    /// <summary>True once the window has shown and its wait for the focus is over.</summary>
    public bool Settled => GameObject.ActiveInHierarchy && !_pending;
    private float _wait;
    private GameObject? _opener;

    protected override void OnEnable()
    {
        // The window's buttons wake after the window itself: the focus is given at the next tick.
        _pending = true;
        _wait = delay;
        _opener = Scene.Ui.Focused;
        // Shown unless a click or a tap opened the window; then the ring waits for the keyboard.
        _keyboard = !(Input.PointerHeld || Input.PointerPressed || Input.PointerReleased) || KeyUsed();
        // Nothing keeps a focus from before the window while the focus waits.
        if (_wait > 0f) Scene.Ui.Focus(null);
    }

    protected override void Update()
    {
        if (!_pending) return;
        if (_wait > 0f)
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
        }
        _pending = false;
        Scene.Ui.Focus(target, showRing: _keyboard && !Input.PointerHeld);
    }

    protected override void OnDisable()
    {
        _pending = false;
        var ui = Scene.Ui;
        var now = ui.Focused;
        // Only a focus the window took with it goes back; one already moved on elsewhere stays.
        if (now is not null && !IsInWindow(now)) return;
        if (_opener is not { IsDestroyed: false } opener || IsInWindow(opener)) return;
        ui.Focus(opener, showRing: ui.FocusVisible || KeyUsed());
        _opener = null;
    }

    private bool KeyUsed() => Input.AnyKeyDown || Input.Pad.AnyDown;

    private bool IsInWindow(GameObject go)
    {
        for (var t = go; t is not null; t = t.Parent)
            if (ReferenceEquals(t, GameObject)) return true;
        return false;
    }
}
