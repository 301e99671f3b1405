/*
 * Fills a slider from the stored volume at start and writes each change back, with the object's
 * name choosing the volume.
 */
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>Ties a slider named "MusicSlider" or "EffectsSlider" to the game's volumes.</summary>
public sealed class VolumeSlider : Behaviour
{
    public const string Music = "MusicSlider";
    public const string Effects = "EffectsSlider";

    protected override void Start()
    {
        var slider = GameObject.GetComponent<Slider>();
        if (slider is null) return;
        if (GameObject.Name == Music) slider.Value = BasicValues.songsVolume;
        else if (GameObject.Name == Effects) slider.Value = BasicValues.effectsVolume;
        // Subscribed after the stored value is filled in, so that assignment does not call
        // SetVolume.
        slider.ValueChanged += _ => SetVolume();
    }

    public void SetVolume()
    {
        var slider = GameObject.GetComponent<Slider>();
        if (slider is null) return;
        // UICanvas.Update copies songsVolume to the music source.
        if (GameObject.Name == Music) BasicValues.songsVolume = slider.Value;
        else BasicValues.effectsVolume = slider.Value;
    }
}
