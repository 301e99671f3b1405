using System.Collections;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>
/// The main menu: a background drawn at random, the start prompt that reveals the Story and Free
/// buttons, and the loading panel whose bar follows the background load of the chosen scene.
/// Opening the menu also switches on the records database object.
/// </summary>
public sealed class MenuStart : GameBehaviour
{
    /// <summary>Load progress the engine reports once the scene is built (it is 1 only when it takes over).</summary>
    public const float LoadedProgress = 0.9f;

    public GameObject? start;
    public GameObject? storyButton;
    public GameObject? freeButton;
    /// <summary>Opens the records board; shown with the mode buttons.</summary>
    public GameObject? recordsButton;
    /// <summary>The loading panel; its second child carries the loading bar.</summary>
    public GameObject? loadingMenu;
    public SceneLoad? async;
    public List<Sprite> backgrounds = new();
    public GameObject? background;
    public GameObject? BD;

    protected override void Start()
    {
        background?.SetPicture(backgrounds[Random.Range(0, 4)]);
        BD?.SetActive(true);
        // Back from the demonstration: the menu is as the player left it.
        if (AttractDemo.TakeReturnToButtons(Engine)) ShowButtons();
        if (Session.Demo.OpenBoard)
        {
            // Back from watching a record's game: on the board it was watched from.
            Session.Demo.OpenBoard = false;
            ShowButtons();
            recordsButton?.GetComponent<Button>()?.Press();
        }
    }

    /// <summary>The start prompt was answered: the mode buttons replace it.</summary>
    public void ShowButtons()
    {
        start?.SetActive(false);
        storyButton?.SetActive(true);
        freeButton?.SetActive(true);
        recordsButton?.SetActive(true);
        // A keyboard player lands on the first button; the ring shows only once keys are used.
        Scene.Ui.Focus(storyButton);
    }

    public void StoryModeButton()
    {
        Session.ChooseFree(false);
        StartCoroutine(ChangeScene(SceneNames.ChooseSeries));
    }

    public void FreeModeButton()
    {
        Session.ChooseFree(true);
        StartCoroutine(ChangeScene(SceneNames.Game));
    }

    /// <summary>Loads <paramref name="scene"/> in the background behind the loading panel; the new
    /// scene takes over as soon as it is built.</summary>
    public IEnumerator ChangeScene(string scene)
    {
        Session.StartLevel();
        storyButton?.SetActive(false);
        freeButton?.SetActive(false);
        recordsButton?.SetActive(false);
        loadingMenu?.SetActive(true);
        async = Scenes.LoadInBackground(scene);
        var bar = loadingMenu?.GetChild(1).GetComponent<Slider>();
        // The window holds the game's time while the load finishes, so the bar follows the load itself.
        if (bar is not null) async.ProgressMade += p => bar.Value = BarValue(p);
        while (!async.IsDone)
        {
            if (bar is not null) bar.Value = BarValue(async.Progress);
            yield return Wait.Frame;
        }
    }

    /// <summary>Where the loading bar stands for a load progress: full once the scene is built.</summary>
    public static float BarValue(float progress) => Math.Clamp(progress / LoadedProgress, 0f, 1f);
}
