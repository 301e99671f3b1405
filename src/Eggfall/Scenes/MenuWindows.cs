/*
 * Builds the main menu's settings, controls and quit windows under one holder, with the corner
 * buttons that open the settings and the quit question. The windows come before whatever opens
 * them, because buttons, links between windows and the Esc handler all take references to them.
 * The components that quit, toggle the question and handle Esc sit on the menu object, not on a
 * window that gets switched off.
 */
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The main menu's own windows and the buttons that reach them: the settings (bottom left)
/// and quitting (top right, and the question Esc asks).</summary>
public static class MenuWindows
{
    public static void Build(Build b, GameObject menuGo, MenuStart menu)
    {
        var windows = b.Object("Windows");
        var settingsWindow = SettingsPanel.Window(b, windows);
        var back = b.Button("Back", "button_wide", settingsWindow, 1.75f, SettingsPanel.BackY, 2.9f, 0.9f, "Back");
        GameHud.WindowButton(back, settingsWindow, close: true);
        settingsWindow.AddComponent<FocusOnShow>().target = back;
        // The controls in force, and a way to change them.
        var controlsButton = b.Button("Controls Button", "button_wide_blue", settingsWindow, -1.75f, SettingsPanel.BackY, 2.9f, 0.9f, "Controls");
        GameHud.SameCaptionSize(back, controlsButton);
        // SettingsPanel has no step that hides the window, so it is switched off here once its
        // buttons are in.
        settingsWindow.SetActive(false);
        var (controlsWindow, controlsBack) = ControlsPanel.Build(b, windows);
        // The two links mirror each other: the opening button names the settings as the previous
        // window, the closing one names them as the window to follow, so the player ends up back
        // in the settings.
        GameHud.WindowButton(controlsButton, controlsWindow).previousWindow = settingsWindow;
        GameHud.WindowButton(controlsBack, controlsWindow, close: true).postWindow = settingsWindow;

        var settings = MenuParts.CornerButton(b, "Settings Button", "icon_settings", -1, -1, 0.95f, 0.9f);
        GameHud.WindowButton(settings, settingsWindow);

        var quitter = menuGo.AddComponent<QuitGame>();
        // The quit button asks first, as Esc does: a slip of the mouse never closes the game.
        var ask = GameHud.Window(b, windows, "Quit Window", "Quit Eggfall?", 8f, 5f);
        b.Label("Message", "Your progress and settings are saved.", ask, 0, 0.35f, 6.4f, 0.7f, 0.42f, Palette.Ink, SortingLayerNames.Windows, 3);
        var yes = b.Button("Quit", "button_wide_red", ask, 1.75f, -1.3f, 2.9f, 0.9f, "Quit");
        yes.GetComponent<Button>()!.AddListener($"{nameof(QuitGame)}.{nameof(QuitGame.Quit)}", quitter.Quit);
        var stay = b.Button("Stay", "button_wide_blue", ask, -1.75f, -1.3f, 2.9f, 0.9f, "Stay");
        GameHud.WindowButton(stay, ask, close: true);
        GameHud.SameCaptionSize(yes, stay);
        // Focus goes to Stay, not Quit, so a confirm pressed too soon leaves the game running.
        ask.AddComponent<FocusOnShow>().target = stay;
        ask.SetActive(false);
        var opener = menuGo.AddComponent<WindowToggle>();
        opener.window = ask;
        var quit = MenuParts.CornerButton(b, "Quit Button", "icon_exit", 1, 1, -0.95f, -0.9f);
        GameHud.WindowButton(quit, ask);

        menuGo.AddComponent<AttractMode>().menu = menu;
        // Set up last, since it takes the windows and buttons made above; the toggle's OpenOrClose
        // is passed as a delegate.
        var esc = menuGo.AddComponent<MenuEscape>();
        esc.menu = menu;
        esc.settingsWindow = settingsWindow;
        esc.controlsWindow = controlsWindow;
        esc.controlsBack = controlsBack.GetComponent<Button>();
        esc.settingsBack = back.GetComponent<Button>();
        esc.quitWindow = ask;
        esc.stayButton = stay.GetComponent<Button>();
        esc.askQuit = opener.OpenOrClose;
    }
}
