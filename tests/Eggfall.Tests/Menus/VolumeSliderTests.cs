/*
 * Checks that the settings window's music and effects sliders take their start from the session's
 * volumes and write back to them when moved. OpenSettings stores the volumes first and then
 * presses the pause and settings buttons with a step after each, so the window opens with those
 * volumes already in place. The tests compare the Slider with Session.Volumes, because a slider
 * can show a clamped value while the volume keeps its own. The last test puts a VolumeSlider on an
 * object of another name.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Tests.Menus;

/// <summary>The volume sliders of the game's settings window and a slider of any other name.</summary>
public sealed class VolumeSliderTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a using
    /// local.
    /// </summary>
    private static (WindowWorld World, GameObject Settings) OpenSettings(float songs, float effects)
    {
        var world = WindowWorld.InGame();
        world.Engine.Session.Volumes.Music = songs;
        world.Engine.Session.Volumes.Effects = effects;
        var scene = world.Scene;
        scene.FindByName("Pause Button")!.GetComponent<Button>()!.Press();
        world.Step();
        scene.FindByName("Settings Button")!.GetComponent<Button>()!.Press();
        world.Step();
        return (world, scene.FindByName("Settings Window")!);
    }

    [Theory]
    [InlineData(0.3f, 0.8f, 0.3f, 0.8f)]
    [InlineData(0f, 1f, 0f, 1f)]
    // Volumes outside the sliders' range show at the nearest end and stay as they are until moved.
    [InlineData(100f, -5f, 1f, 0f)]
    public void The_sliders_start_at_the_game_volumes(float songs, float effects, float musicShown, float effectsShown)
    {
        var (world, settings) = OpenSettings(songs, effects);
        using var owned = world;
        Assert.Equal(musicShown, settings.FindChild(VolumeSlider.Music)!.GetComponent<Slider>()!.Value);
        Assert.Equal(effectsShown, settings.FindChild(VolumeSlider.Effects)!.GetComponent<Slider>()!.Value);
        Assert.Equal((songs, effects), (world.Engine.Session.Volumes.Music, world.Engine.Session.Volumes.Effects));
    }

    [Fact]
    public void Moving_a_slider_sets_its_volume_only()
    {
        var (world, settings) = OpenSettings(1f, 1f);
        using var owned = world;
        var music = settings.FindChild(VolumeSlider.Music)!.GetComponent<Slider>()!;
        // A click three quarters along the music track.
        music.GetWorldBox(out var centre, out var size, out _);
        // The box is measured from its centre, so a quarter of the width to the right is 0.5 +
        // 0.25 = 0.75 of the track.
        var at = centre + new Vector2(size.X * 0.25f, 0);
        world.Frame(i => i.SetPointer(at, true));
        world.Frame(i => i.SetPointer(at, false));
        Assert.Equal(0.75f, music.Value, 2);
        Assert.Equal(0.75f, world.Engine.Session.Volumes.Music, 2);
        Assert.Equal(1f, world.Engine.Session.Volumes.Effects);

        // No frame runs after this assignment, so the volume has to follow the slider at once.
        settings.FindChild(VolumeSlider.Effects)!.GetComponent<Slider>()!.Value = 0.2f;
        Assert.Equal(0.2f, world.Engine.Session.Volumes.Effects);
        Assert.Equal(0.75f, world.Engine.Session.Volumes.Music, 2);
    }

    [Fact]
    public void A_slider_of_another_name_keeps_its_value_and_moves_the_effects_volume()
    {
        using var world = WindowWorld.InGame();
        world.Engine.Session.Volumes.Music = 0.9f;
        world.Engine.Session.Volumes.Effects = 0.9f;
        var go = world.Scene.CreateObject("Brightness");
        var slider = go.AddComponent<Slider>();
        // 0.25 differs from both volumes of 0.9, so a volume copied into the slider at start would
        // show up below.
        slider.Value = 0.25f;
        go.AddComponent<VolumeSlider>();
        world.Step();
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(0.9f, world.Engine.Session.Volumes.Effects);
        slider.Value = 0.6f;
        Assert.Equal(0.6f, world.Engine.Session.Volumes.Effects);
        Assert.Equal(0.9f, world.Engine.Session.Volumes.Music);
    }
}
