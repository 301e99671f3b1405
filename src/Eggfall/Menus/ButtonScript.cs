/*
 * Turns button presses into window changes, scene loads and shots from the cart. Start looks up
 * the scene's UICanvas, and pausing, resuming and shooting go through it, so without one they do
 * nothing. Open_or_Close shows or hides a window and pauses or resumes the game around it, while
 * Close can also be called by itself. The scene methods choose their destination from the shared
 * BasicValues state.
 */
using System.Numerics;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The game's general button: opens and closes windows (pausing and resuming the game while a
/// window covers it), moves between scenes, and fires the cart's eggs on the shooting levels.
/// </summary>
public sealed class ButtonScript : Behaviour
{
    private const float ShotRise = 1.1f;
    private const float ShotSpeed = 12f;

    public GameObject? previousWindow;
    public GameObject? window;
    public GameObject? postWindow;
    public GameObject? cart;
    public bool isPauser;
    public UICanvas? canvas;
    public GameObject? eggInstantiater;

    protected override void Start() => canvas = Scene.FindObjectOfType<UICanvas>();

    private void Pause()
    {
        if (isPauser && canvas is not null) canvas.Pause_Game();
    }

    private void Resume()
    {
        if (isPauser && canvas is not null) canvas.Resume();
    }

    public bool ThereIsAPreviousWindow() => previousWindow is not null;

    /// <summary>
    /// Reads like a query but changes state: with no active object tagged Exceptioned it turns
    /// isPauser on, and otherwise leaves the flag as it was. Nothing in this class turns it off
    /// again.
    /// </summary>
    public void ThereIsAExceptionedWindow()
    {
        if (!Scene.AnyActiveWithTag(Tags.Exceptioned)) isPauser = true;
    }

    public bool There_are_more_visible_windows() => Scene.AnyActiveWithTag(Tags.Window);

    public void Open_or_Close()
    {
        ThereIsAExceptionedWindow();
        // With a previousWindow set, this button only ever opens: it swaps that window for its own
        // and skips Pause. Without one, it opens only while no other tagged window shows; if
        // another does and this window is hidden, the press does nothing.
        if (ThereIsAPreviousWindow() || (window is { ActiveSelf: false } && !There_are_more_visible_windows()))
        {
            if (previousWindow is not null) previousWindow.SetActive(false);
            else Pause();
            window?.SetActive(true);
        }
        else if (window is { ActiveInHierarchy: true })
        {
            Close();
        }
    }

    public void Close()
    {
        // Hidden before Resume, because UICanvas.Resume returns early while any object tagged
        // Window is active. postWindow comes last for the same reason.
        window?.SetActive(false);
        Resume();
        postWindow?.SetActive(true);
    }

    public void Go_to_main_page() => Scenes.Load(SceneNames.MenuStart);

    /// <summary>Opens the privacy policy set in the game's settings; with none set nothing is opened.</summary>
    public void OpenPrivacyPolicy()
    {
        var url = GameSettings.Load(Engine).PrivacyPolicyUrl;
        if (url is not null) Engine.OpenUrl(url);
    }

    public void GoToChooseASeries() => Scenes.Load(SceneNames.ChooseSeries);
    public void GoToDialogue() => Scenes.Load(SceneNames.Dialogue);
    public void GoToSelectionIceLevelsScene() => Scenes.Load(SceneNames.IceLevels);
    public void GoToSelectionDesertLevelsScene() => Scenes.Load(SceneNames.DesertLevels);

    public void GoToCongratulationsScene()
    {
        // Cleared here so that a later GoToNextLevel no longer takes the dialogue branch, which it
        // tests before free mode.
        BasicValues.gameComplete = false;
        Scenes.Load(SceneNames.Congratulations);
    }

    public void TryAgain() => Scenes.Load(Scene.BuildIndex);

    public void GoToNextLevel()
    {
        if (BasicValues.gameComplete) GoToDialogue();
        else if (BasicValues.isFreeMode) TryAgain();
        else BySeries();
    }

    public void ExitGame()
    {
        if (BasicValues.isFreeMode) Go_to_main_page();
        else BySeries();
    }

    /// <summary>
    /// Series 0 and 1 lead to the ice levels, 2 and 3 to the desert levels; any other value loads
    /// nothing.
    /// </summary>
    private void BySeries()
    {
        if (BasicValues.series is 0 or 1) GoToSelectionIceLevelsScene();
        else if (BasicValues.series is 2 or 3) GoToSelectionDesertLevelsScene();
    }

    public void GoToGame() => Scenes.Load(SceneNames.Game);

    /// <summary>Fires a caught egg (or, with none left, a rotten one) straight up from the cart.</summary>
    public void Shoot()
    {
        if (canvas is null || canvas.gameOver || canvas.pause) return;
        int normal = canvas.GetNormalEggCount(), rotten = canvas.GetRottenEggCount();
        if (normal <= 0 && rotten <= 0) return;
        var spawner = eggInstantiater?.GetComponent<Egg>();
        // Checked before either count is updated, so a shot that cannot be made costs no egg.
        if (spawner is null || cart is null) return;
        GameObject template;
        // With 1 normal and 2 rotten eggs, this shot uses eggs[0]; eggs[1] is used only once the
        // normal count is 0.
        if (normal >= 1)
        {
            template = spawner.eggs[0];
            canvas.UpdateNormalEggs(2);
        }
        else
        {
            template = spawner.eggs[1];
            canvas.UpdateRottenEggs(1);
        }
        var shot = Engine.Instantiate(template, cart.Transform.Position + new Vector3(0, ShotRise, 0));
        shot.Tag = Tags.Projectile;
        if (BasicValues.isBossMode) shot.Layer = Layers.Projectile;
        if (shot.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = new Vector2(0, ShotSpeed);
        spawner.AddObjectVisible(shot);
        if (GameObject.GetComponent<AudioSource>() is { } bang)
        {
            bang.Volume = BasicValues.effectsVolume;
            bang.Play();
        }
    }
}
