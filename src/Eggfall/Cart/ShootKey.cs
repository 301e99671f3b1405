using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>
/// Space fires the cart's cannon on the shooting levels, through the shoot button itself, so the
/// key does exactly what a click does: nothing while the button is greyed out or hidden, and one
/// egg per press. The pad's X does the same through <see cref="PadFire"/>.
/// </summary>
public sealed class ShootKey : Behaviour
{
    public Button? shootButton;

    protected override void Update()
    {
        if (!Controls.FireKeyPressed(Input, Engine.Session.Controls)) return;
        // With the keyboard focus showing on a button, Space (or Enter) has already pressed that button.
        if (Scene.Ui.FocusVisible && Scene.Ui.Focused is not null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) return;
        if (Scene.Ui.KeysCaptured) return;
        Fire();
    }

    /// <summary>Presses the shoot button as a click would.</summary>
    public void Fire() => shootButton?.Press();
}
