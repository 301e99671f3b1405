using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The contents of a settings window, the same on the main menu and in the game: the music
/// and effects sliders, the full-screen switch and the window size. The window's own back button
/// is the caller's.</summary>
public static class SettingsPanel
{
    public const float MusicY = 1.35f, EffectsY = 0.4f, WindowRowY = -0.62f, BackY = -1.85f;

    public static void Build(Build b, GameObject window)
    {
        window.AddComponent<SaveOnClose>();
        Slider(b, window, VolumeSlider.Music, "Music", MusicY);
        Slider(b, window, VolumeSlider.Effects, "Effects", EffectsY);
        var options = window.AddComponent<DisplayOptions>();
        var full = b.Button("Fullscreen Button", "button_wide_blue", window, -1.75f, WindowRowY, 3.3f, 0.85f, "Full screen: off", textSize: 0.3f);
        full.GetComponent<Button>()!.AddListener($"{nameof(DisplayOptions)}.{nameof(DisplayOptions.ToggleFullscreen)}", options.ToggleFullscreen);
        options.fullscreenLabel = full.FindChild("Text")!.GetComponent<Text>();
        var size = b.Button("Window Size Button", "button_wide_blue", window, 1.75f, WindowRowY, 3.3f, 0.85f, "Size: 1280 x 720", textSize: 0.3f);
        size.GetComponent<Button>()!.AddListener($"{nameof(DisplayOptions)}.{nameof(DisplayOptions.NextSize)}", options.NextSize);
        options.sizeLabel = size.FindChild("Text")!.GetComponent<Text>();
        GameHud.SameCaptionSize(full, size);
    }

    private static void Slider(Build b, GameObject window, string name, string caption, float y)
    {
        b.Label(name + " Label", caption, window, -2.35f, y, 2.0f, 0.6f, 0.42f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left);
        var go = b.Object(name, window, 0.9f, y);
        var s = go.AddComponent<Slider>();
        s.Size = new Vector2(4.0f, 0.5f);
        s.MinValue = 0;
        s.MaxValue = 1;
        s.TrackSprite = b.Art("slider_track");
        s.FillSprite = b.Art("slider_fill");
        s.KnobSprite = b.Art("slider_knob");
        s.SortingLayerName = SortingLayerNames.Windows;
        s.SortingOrder = 4;
        go.AddComponent<VolumeSlider>();
    }
}
