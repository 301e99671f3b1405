using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>The main menu's "press any key" prompt on the keyboard: any key shows the mode buttons.
/// Clicks reach the prompt's own full-screen button. Esc, the fullscreen switch and the modifier
/// keys are not an answer.</summary>
public sealed class StartPrompt : Behaviour
{
    private static readonly Key[] Answers = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.Escape or Key.F11 or Key.LeftAlt or Key.RightAlt
            or Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift))
        .ToArray();

    private static readonly PadButton[] PadAnswerButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.B).ToArray();

    public MenuStart? menu;

    protected override void Update()
    {
        if (menu is null || menu.start is not { ActiveInHierarchy: true } || Scene.AnyActiveWithTag(Tags.Window)) return;
        if (PadAnswers())
        {
            menu.ShowButtons();
            Scene.Ui.Focus(menu.storyButton, showRing: true);
            return;
        }
        if (!Input.AnyKeyDown) return;
        foreach (var k in Answers)
        {
            if (!Input.GetKeyDown(k)) continue;
            menu.ShowButtons();
            // Answered on the keyboard: Enter now presses the first mode button.
            Scene.Ui.Focus(menu.storyButton, showRing: true);
            return;
        }
    }

    /// <summary>Any pad button but B (which is Esc) answers the prompt.</summary>
    private bool PadAnswers()
    {
        var pad = Input.Pad;
        if (!pad.AnyDown) return false;
        foreach (var b in PadAnswerButtons)
            if (pad.GetDown(b)) return true;
        return false;
    }
}
