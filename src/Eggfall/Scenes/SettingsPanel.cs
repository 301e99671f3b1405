/*
 * Fills a settings window with volume sliders, display buttons and a game speed button. Window
 * creates the frame and passes it to Build, which can also fill a window made elsewhere. The
 * components behind the buttons are added to the window itself, and each gets the text labels it
 * is to write. The caller adds the back button at BackY and hides the window when ready.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The contents of a settings window, the same on the main menu and in the game: the music
/// and effects sliders with their values, the full-screen switch and the window size, and the game
/// speed. The window's own back button (and, on the main menu, its controls button) is the caller's.</summary>
public static class SettingsPanel
{
    public const float Width = 8f, Height = 7.2f;
    /// <summary>
    /// Row centres, top to bottom. The gaps are small: the speed note, 0.5 high at -1.42, ends at
    /// -1.67, and a 0.9 high back button at -2.3 starts at -1.85, so moving one row means checking
    /// its neighbours.
    /// </summary>
    public const float MusicY = 1.95f, EffectsY = 1.1f, WindowRowY = 0.2f, SpeedY = -0.75f, SpeedNoteY = -1.42f, BackY = -2.3f;

    /// <summary>A settings window with its contents.</summary>
    public static GameObject Window(Build b, GameObject parent)
    {
        var window = GameHud.Window(b, parent, "Settings Window", "Settings", Width, Height);
        Build(b, window);
        return window;
    }

    public static void Build(Build b, GameObject window)
    {
        window.AddComponent<SaveOnClose>();
        Slider(b, window, VolumeSlider.Music, "Music", MusicY);
        Slider(b, window, VolumeSlider.Effects, "Effects", EffectsY);
        var options = window.AddComponent<DisplayOptions>();
        var full = b.Button("Fullscreen Button", "button_wide_blue", window, -1.75f, WindowRowY, 3.3f, 0.85f, "Full screen: off", textSize: 0.33f);
        full.GetComponent<Button>()!.AddListener($"{nameof(DisplayOptions)}.{nameof(DisplayOptions.ToggleFullscreen)}", options.ToggleFullscreen);
        // The caption is looked up by the child name "Text"; if a button had no such child, this
        // would throw while the window is being built.
        options.fullscreenLabel = full.FindChild("Text")!.GetComponent<Text>();
        var size = b.Button("Window Size Button", "button_wide_blue", window, 1.75f, WindowRowY, 3.3f, 0.85f, "Size: 1280 x 720", textSize: 0.33f);
        size.GetComponent<Button>()!.AddListener($"{nameof(DisplayOptions)}.{nameof(DisplayOptions.NextSize)}", options.NextSize);
        options.sizeLabel = size.FindChild("Text")!.GetComponent<Text>();
        // At 6.8 wide it spans -3.4 to 3.4, the same outer edges as the pair of buttons above.
        var speed = b.Button("Game Speed Button", "button_wide_blue", window, 0, SpeedY, 6.8f, 0.85f, "Game speed: 100%", textSize: 0.33f);
        var speedOption = window.AddComponent<GameSpeedOption>();
        speed.GetComponent<Button>()!.AddListener($"{nameof(GameSpeedOption)}.{nameof(GameSpeedOption.Next)}", speedOption.Next);
        speedOption.label = speed.FindChild("Text")!.GetComponent<Text>();
        GameHud.SameCaptionSize(full, size, speed);
        speedOption.note = b.Label("Game Speed Note", GameSpeedOption.Note, window, 0, SpeedNoteY, 7.0f, 0.5f, 0.32f, Palette.Ink, SortingLayerNames.Windows, 3).GetComponent<Text>();
    }

    private static void Slider(Build b, GameObject window, string name, string caption, float y)
    {
        // Across the row, the caption ends at -1.45, the slider runs from -1.4 to 2.5 and the
        // value starts at 2.7.
        b.Label(name + " Label", caption, window, -2.45f, y, 2.0f, 0.6f, 0.42f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left);
        // The object's name carries the VolumeSlider constant. Apart from caption and height it is
        // all that differs between the two sliders, so it must not be changed to a display text.
        var go = b.Object(name, window, 0.55f, y);
        var s = go.AddComponent<Slider>();
        s.Size = new Vector2(3.9f, 0.5f);
        s.MinValue = 0;
        s.MaxValue = 1;
        s.TrackSprite = b.Art("slider_track");
        s.FillSprite = b.Art("slider_fill");
        s.KnobSprite = b.Art("slider_knob");
        s.SortingLayerName = SortingLayerNames.Windows;
        s.SortingOrder = 4;
        var volume = go.AddComponent<VolumeSlider>();
        volume.valueLabel = b.Label(name + " Value", "100", window, 3.15f, y, 0.9f, 0.6f, 0.42f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Right, bold: true).GetComponent<Text>();
    }
}
