using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The buttons that move between scenes: the main menu, the climate and level choosers, the
/// conversation, the game and the climate's ending; after a level, the next level, another try
/// or back to where the level was chosen. Also opens the privacy policy.
/// </summary>
public sealed class Navigation : Behaviour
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

    public void GoToCongratulations()
    {
        BasicValues.gameComplete = false;
        Scenes.Load(SceneNames.Congratulations);
    }

    public void TryAgain() => Scenes.Load(Scene.BuildIndex);

    /// <summary>After a won level: the climate's ending once it is finished, another free game, or the level chooser.</summary>
    public void GoToNextLevel()
    {
        if (BasicValues.gameComplete) GoToDialogue();
        else if (BasicValues.isFreeMode) TryAgain();
        else BySeries();
    }

    public void ExitGame()
    {
        if (BasicValues.isFreeMode) GoToMainMenu();
        else BySeries();
    }

    private void BySeries()
    {
        if (BasicValues.series is 0 or 1) GoToIceLevels();
        else if (BasicValues.series is 2 or 3) GoToDesertLevels();
    }

    public void GoToGame() => Scenes.Load(SceneNames.Game);
}
