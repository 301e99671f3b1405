using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>The pad's X fires on the shooting levels: it presses the shoot button, so a pad shot is
/// the very shot a click or a tap gives.</summary>
public sealed class PadFire : Behaviour
{
    public Button? shootButton;

    protected override void Update()
    {
        if (shootButton is null || !Controls.PadFirePressed(Input, Engine.Session.Controls)) return;
        if (!shootButton.GameObject.ActiveInHierarchy || !shootButton.Interactable) return;
        shootButton.Press();
    }
}
