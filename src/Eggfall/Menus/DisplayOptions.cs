using System.Globalization;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>The window part of a settings window: a button that switches full screen on and off and
/// one that steps through the window sizes. Each choice is asked of the window and stored at once,
/// so it holds at the next start even when the window cannot change (a run with no window).</summary>
public sealed class DisplayOptions : Behaviour
{
    public Text? fullscreenLabel;
    public Text? sizeLabel;

    private bool _fullscreen;
    private (int Width, int Height) _size;
    private bool _known;

    protected override void OnEnable()
    {
        var d = Engine.Display;
        _fullscreen = d.PendingFullscreen ?? d.IsFullscreen;
        _size = d.PendingSize ?? (d.WindowWidth, d.WindowHeight);
        _known = true;
        ShowLabels();
    }

    public void ToggleFullscreen()
    {
        if (!_known) OnEnable();
        _fullscreen = !_fullscreen;
        Engine.Display.RequestFullscreen(_fullscreen);
        Store();
    }

    /// <summary>The next window size up that fits on the screen, after the largest the smallest; it
    /// also leaves full screen.</summary>
    public void NextSize()
    {
        if (!_known) OnEnable();
        var sizes = PlayerSettings.WindowSizes;
        var display = Engine.Display;
        int next = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            bool fits = display.ScreenWidth <= 0 || display.ScreenHeight <= 0
                || (sizes[i].Width <= display.ScreenWidth && sizes[i].Height <= display.ScreenHeight);
            if (fits && (sizes[i].Width > _size.Width || (sizes[i].Width == _size.Width && sizes[i].Height > _size.Height))) { next = i; break; }
        }
        _size = sizes[next];
        _fullscreen = false;
        Engine.Display.RequestWindowSize(_size.Width, _size.Height);
        Store();
    }

    private void Store()
    {
        PlayerSettings.StoreWindow(Prefs, _fullscreen, _size.Width, _size.Height);
        Prefs.Save();
        ShowLabels();
    }

    private void ShowLabels()
    {
        if (fullscreenLabel is not null) fullscreenLabel.Value = _fullscreen ? "Full screen: on" : "Full screen: off";
        if (sizeLabel is not null)
            sizeLabel.Value = "Size: " + _size.Width.ToString(CultureInfo.InvariantCulture) + " x " + _size.Height.ToString(CultureInfo.InvariantCulture);
    }
}
