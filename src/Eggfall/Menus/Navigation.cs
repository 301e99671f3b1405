using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The buttons that move between scenes: the main menu, the climate and level choosers, the
/// conversation and the game; after a level, the next level, another try
/// or back to where the level was chosen. Also opens the privacy policy.
/// </summary>
public sealed class Navigation : GameBehaviour
{
    public void GoToMainMenu() => Scenes.Load(SceneNames.MenuStart);

    /// <summary>Opens the privacy policy set in the game's settings; with none set nothing is opened.</summary>
    public void OpenPrivacyPolicy()
    {
        var url = GameSettings.Load(Engine).PrivacyPolicyUrl;
        if (url is not null) Engine.OpenUrl(url);
    }

    public void GoToChooseASeries() => Scenes.Load(SceneNames.ChooseSeries);
    public void GoToDialogue() => Scenes.Load(SceneNames.Dialogue);
    public void GoToIceLevels() => Scenes.Load(SceneNames.IceLevels);
    public void GoToDesertLevels() => Scenes.Load(SceneNames.DesertLevels);

    public void TryAgain() => Scenes.Load(Scene.BuildIndex);

    /// <summary>After a won level: the climate's ending once it is finished, another free game, or the level chooser.</summary>
    public void GoToNextLevel()
    {
        if (Session.ClimateFinished) GoToDialogue();
        else if (Session.IsFree) TryAgain();
        else BySeries();
    }

    public void ExitGame()
    {
        if (Session.IsFree) GoToMainMenu();
        else BySeries();
    }

    private void BySeries()
    {
        if (Session.Series is 0 or 1) GoToIceLevels();
        else if (Session.Series is 2 or 3) GoToDesertLevels();
    }

    public void GoToGame() => Scenes.Load(SceneNames.Game);
}
