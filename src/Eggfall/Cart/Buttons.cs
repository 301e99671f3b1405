using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>An on-screen hold button: <see cref="pointerDown"/> is true while a pointer holds it.</summary>
public sealed class Buttons : Behaviour
{
    public bool pointerDown;

    protected override void Awake()
    {
        var events = GameObject.GetComponent<PointerEvents>();
        if (events is null) return;
        events.PointerDown += OnPointerDown;
        events.PointerUp += OnPointerUp;
    }

    public void OnPointerDown() => pointerDown = true;
    public void OnPointerUp() => pointerDown = false;
}
