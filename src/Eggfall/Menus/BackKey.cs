using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Esc goes back one step in the menus: it presses the scene's back button, as a click
/// would, or runs the scene's own back step when it has no such button.</summary>
public sealed class BackKey : Behaviour
{
    public Button? backButton;
    public Action? back;

    protected override void Update()
    {
        if (!Controls.BackPressed(Input) || Scene.Ui.IsEditingText || Scene.Ui.KeysCaptured) return;
        if (backButton is not null) backButton.Press();
        else back?.Invoke();
    }
}
