using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>Ties a slider named "MusicSlider" or "EffectsSlider" to the game's volumes. When it starts
/// it shows the volume (at the nearest end of the slider when the volume lies outside its range)
/// and only then listens to the slider, so showing a volume never changes it; any later move of
/// the slider sets the volume, which is also stored for the next runs. A slider of any other name keeps its own value and sets the
/// effects volume.</summary>
public sealed class VolumeSlider : GameBehaviour
{
    public const string Music = "MusicSlider";
    public const string Effects = "EffectsSlider";

    protected override void Start()
    {
        var slider = GameObject.GetComponent<Slider>();
        if (slider is null) return;
        if (GameObject.Name == Music) slider.Value = Session.Volumes.Music;
        else if (GameObject.Name == Effects) slider.Value = Session.Volumes.Effects;
        ShowValue(slider);
        slider.ValueChanged += _ => SetVolume();
    }

    public void SetVolume()
    {
        var slider = GameObject.GetComponent<Slider>();
        if (slider is null) return;
        ShowValue(slider);
        if (GameObject.Name == Music) Session.Volumes.Music = slider.Value;
        else Session.Volumes.Effects = slider.Value;
        // Kept for the next runs too; the settings window saves them when it closes.
        PlayerSettings.StoreVolumes(Prefs, Session.Volumes);
    }

    /// <summary>The number beside the slider: the volume from 0 to 100.</summary>
    public Text? valueLabel;

    private void ShowValue(Slider slider)
    {
        if (valueLabel is null) return;
        int percent = (int)MathF.Round(Math.Clamp(slider.NormalizedValue, 0f, 1f) * 100f);
        valueLabel.Value = CountLabels.Of(CountLabels.Plain, percent);
    }
}
