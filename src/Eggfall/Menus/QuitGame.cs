using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>Leaves the game from the main menu: progress and settings are saved, then the window
/// closes once the frame is over.</summary>
public sealed class QuitGame : GameBehaviour
{
    public void Quit()
    {
        PlayerSettings.StoreVolumes(Prefs, Session.Volumes);
        Prefs.Save();
        Engine.Display.RequestQuit();
    }
}
