using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>Esc in a game: opens the pause window as its button would, and closes it again (from
/// the settings it goes back to the pause window). It does nothing once the game is over or while
/// another window, such as the rules, is showing.</summary>
public sealed class PauseKey : Behaviour
{
    public UICanvas? canvas;
    public Button? pauseButton, resumeButton, settingsBackButton;
    public GameObject? pauseWindow, settingsWindow;

    protected override void Update()
    {
        if (!Controls.PausePressed(Input) || Scene.Ui.IsEditingText || canvas is null || canvas.gameOver) return;
        if (settingsWindow is { ActiveInHierarchy: true }) settingsBackButton?.Press();
        else if (pauseWindow is { ActiveInHierarchy: true }) resumeButton?.Press();
        else if (!Scene.AnyActiveWithTag(Tags.Window)) pauseButton?.Press();
    }
}
