using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>
/// The player's settings kept in the stored preferences: the music and effects volumes (in
/// percent) and the window mode. They are applied when the game starts, and stored whenever the
/// player changes them, from the main menu's settings or the game's.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Window sizes the settings offer, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
    {
        (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440),
    };

    /// <summary>Sets the game's volumes from the stored ones (a missing key keeps the launch value).</summary>
    public static void ApplyVolumes(PreferenceStore prefs, Volumes volumes)
    {
        if (prefs.HasKey(PrefKeys.MusicVolume)) volumes.Music = Percent(prefs.GetInt(PrefKeys.MusicVolume));
        if (prefs.HasKey(PrefKeys.EffectsVolume)) volumes.Effects = Percent(prefs.GetInt(PrefKeys.EffectsVolume));
    }

    public static void StoreVolumes(PreferenceStore prefs, Volumes volumes)
    {
        prefs.SetInt(PrefKeys.MusicVolume, ToPercent(volumes.Music));
        prefs.SetInt(PrefKeys.EffectsVolume, ToPercent(volumes.Effects));
    }

    /// <summary>The stored window mode: full screen or not, and the windowed size (null when never stored
    /// or out of the sizes a window may have).</summary>
    public static (bool? Fullscreen, (int Width, int Height)? Size) StoredWindow(PreferenceStore prefs)
    {
        bool? full = prefs.HasKey(PrefKeys.Fullscreen) ? prefs.GetInt(PrefKeys.Fullscreen) != 0 : null;
        (int, int)? size = null;
        if (prefs.HasKey(PrefKeys.WindowWidth) && prefs.HasKey(PrefKeys.WindowHeight))
        {
            int w = prefs.GetInt(PrefKeys.WindowWidth), h = prefs.GetInt(PrefKeys.WindowHeight);
            if (w is >= 320 and <= 16384 && h is >= 240 and <= 16384) size = (w, h);
        }
        return (full, size);
    }

    public static void StoreWindow(PreferenceStore prefs, bool fullscreen, int width, int height)
    {
        prefs.SetInt(PrefKeys.Fullscreen, fullscreen ? 1 : 0);
        prefs.SetInt(PrefKeys.WindowWidth, width);
        prefs.SetInt(PrefKeys.WindowHeight, height);
    }

    /// <summary>Stores whatever the window now is (the player pressed F11 or dragged its edge).</summary>
    public static void StoreWindow(PreferenceStore prefs, DisplayControl display) =>
        StoreWindow(prefs, display.IsFullscreen, display.WindowWidth, display.WindowHeight);

    private static float Percent(int p) => Math.Clamp(p, 0, 100) / 100f;

    private static int ToPercent(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f);
}
