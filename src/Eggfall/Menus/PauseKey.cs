using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Esc in a game: opens the pause window as its button would, and closes it again (from
/// the settings it goes back to the pause window). It does nothing once the game is over or while
/// another window, such as the rules, is showing.</summary>
public sealed class PauseKey : Behaviour
{
    public LevelScore? score;
    public Button? pauseButton, resumeButton, settingsBackButton;
    public GameObject? pauseWindow, settingsWindow, controlsWindow;
    public Button? controlsBackButton;
    public Button? playButton, winBackButton, loseBackButton;
    public GameObject? instructionWindow;
    public FocusOnShow? winWindow, loseWindow;

    protected override void Update()
    {
        if (!Controls.PausePressed(Input, Engine.Session.Controls) || Scene.Ui.IsEditingText || Scene.Ui.KeysCaptured || score is null) return;
        if (score.gameOver)
        {
            if (winWindow is { Settled: true }) winBackButton?.Press();
            else if (loseWindow is { Settled: true }) loseBackButton?.Press();
            return;
        }
        if (instructionWindow is { ActiveInHierarchy: true }) playButton?.Press();
        else if (settingsWindow is { ActiveInHierarchy: true }) settingsBackButton?.Press();
        else if (controlsWindow is { ActiveInHierarchy: true }) controlsBackButton?.Press();
        else if (pauseWindow is { ActiveInHierarchy: true }) resumeButton?.Press();
        else if (!Scene.AnyActiveWithTag(Tags.Window)) pauseButton?.Press();
    }
}
