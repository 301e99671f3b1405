using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Esc (or the pad's B) on the main menu: it closes the settings or the quit question when
/// one shows, and otherwise asks whether to quit.</summary>
public sealed class MenuEscape : Behaviour
{
    public GameObject? settingsWindow, quitWindow, controlsWindow;
    public Button? settingsBack, stayButton, controlsBack;
    /// <summary>Opens the quit question.</summary>
    public Action? askQuit;
    public MenuStart? menu;

    protected override void Update()
    {
        if (!Controls.BackPressed(Input) || Scene.Ui.IsEditingText || Scene.Ui.KeysCaptured) return;
        if (menu?.async is not null) return;
        if (settingsWindow is { ActiveInHierarchy: true }) settingsBack?.Press();
        else if (controlsWindow is { ActiveInHierarchy: true }) controlsBack?.Press();
        else if (quitWindow is { ActiveInHierarchy: true }) stayButton?.Press();
        else if (!Scene.AnyActiveWithTag(Tags.Window)) askQuit?.Invoke();
    }
}
