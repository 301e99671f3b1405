using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>
/// A button that opens or closes a window. In the game scene a window that opens over the game
/// pauses it and closing it lets the game go on (unless another window still covers it); a
/// window opened from another window replaces it, and closing one may show the window after it.
/// </summary>
public sealed class WindowToggle : Behaviour
{
    /// <summary>The window this one was opened from: it hides when this one opens.</summary>
    public GameObject? previousWindow;
    public GameObject? window;
    /// <summary>Shown when the window closes.</summary>
    public GameObject? postWindow;
    /// <summary>Whether opening and closing the window pauses and resumes the game.</summary>
    public bool isPauser;
    public GamePause? pause;

    protected override void Start() => pause = Scene.FindObjectOfType<GamePause>();

    private void Pause()
    {
        if (isPauser && pause is not null) pause.Pause();
    }

    private void Resume()
    {
        if (isPauser && pause is not null) pause.Resume();
    }

    public void OpenOrClose()
    {
        // A window tagged to keep the game running leaves the pause alone while it shows.
        if (!Scene.AnyActiveWithTag(Tags.Exceptioned)) isPauser = true;
        if (previousWindow is not null || (window is { ActiveSelf: false } && !Scene.AnyActiveWithTag(Tags.Window)))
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
        window?.SetActive(false);
        Resume();
        postWindow?.SetActive(true);
    }
}
