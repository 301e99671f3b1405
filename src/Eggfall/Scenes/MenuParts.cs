using System.Numerics;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Pieces every menu scene is made of: camera, backdrop, title plate, round buttons,
/// keyboard set-up, music and the small looping animations.</summary>
public static class MenuParts
{
    /// <summary>Width and height of the full-view menu pictures (24 by 10 units, wide enough for 2.4:1).</summary>
    public static readonly Vector2 BackdropSize = new(24f, 10f);

    public static Camera Camera(Build b, Color background)
    {
        var cam = b.Object("Main Camera", null, 0, 0, -10).AddComponent<Camera>();
        cam.Background = background;
        return cam;
    }

    /// <summary>Arrows and Tab move the focus, Enter and Space press, a soft tick marks each move.</summary>
    public static void Keyboard(Build b)
    {
        b.Scene.Ui.ArrowKeysNavigate = true;
        b.Scene.Ui.FocusSound = b.Content.Clip(Sounds.ButtonFocus);
    }

    public static GameObject Backdrop(Build b, string art, string name = "Background")
    {
        var go = b.Image(name, art, null, 0, 0, BackdropSize.X, BackdropSize.Y, SortingLayerNames.Background, 0);
        go.GetComponent<Image>()!.RaycastTarget = false;
        return go;
    }

    /// <summary>A wooden plate with a cream title and its shadow.</summary>
    public static GameObject TitlePlate(Build b, string title, float x, float y, float w, float h, float fontSize, string name = "Title Plate", GameObject? parent = null)
    {
        var plate = b.Image(name, "title_plate", parent, x, y, w, h, SortingLayerNames.UI, 2);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        float shadow = fontSize * 0.06f;
        b.Label("Title Shadow", title, plate, shadow, 0.03f - shadow, w * 0.86f, h * 0.7f, fontSize, Palette.Ink.WithAlpha(0.55f), SortingLayerNames.UI, 3, bold: true);
        b.Label("Title", title, plate, 0, 0.03f, w * 0.86f, h * 0.7f, fontSize, Palette.Cream, SortingLayerNames.UI, 4, bold: true);
        return plate;
    }

    /// <summary>A round button with an icon, kept at a corner of the view.</summary>
    public static GameObject CornerButton(Build b, string name, string icon, float edgeX, float edgeY, float offX, float offY)
    {
        var go = b.Button(name, "btn_round", null, 0, 0, 1.15f, 1.15f, icon: icon, layer: SortingLayerNames.UI, order: 10);
        Build.Anchor(go, edgeX, edgeY, offX, offY);
        return go;
    }

    /// <summary>A button that runs one of <see cref="Navigation"/>'s actions.</summary>
    public static Navigation Navigate(GameObject go, Func<Navigation, Action> action, string operation)
    {
        var script = go.AddComponent<Navigation>();
        go.GetComponent<Button>()!.AddListener(nameof(Navigation) + "." + operation, action(script));
        return script;
    }

    /// <summary>The scene's music loop, at the game's music volume.</summary>
    public static AudioSource Music(Build b, GameObject owner, string clip)
    {
        var music = owner.AddComponent<AudioSource>();
        music.Clip = b.Content.Clip(clip);
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = b.Engine.Session.Volumes.Music;
        music.PlayOnAwake = true;
        owner.AddComponent<FollowMusicVolume>().source = music;
        return music;
    }

    /// <summary>A gentle breathing loop: the object grows by <paramref name="grow"/> and back.</summary>
    public static AnimatorController Pulse(string name, float period, float grow)
    {
        var clip = new AnimationClip("Pulse", period, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.ScaleX, new[] { 0f, period / 2, period }, new[] { 1f, 1f + grow, 1f }),
            new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, period / 2, period }, new[] { 1f, 1f + grow, 1f }),
        });
        return new AnimatorController(name, "Pulse", new[] { new AnimatorState("Pulse", clip) });
    }

    /// <summary>A slow rock from side to side by <paramref name="degrees"/>.</summary>
    public static AnimatorController Sway(string name, float degrees, float period)
    {
        var clip = new AnimationClip("Sway", period, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, period / 4, period * 3 / 4, period }, new[] { 0f, degrees, -degrees, 0f }),
        });
        return new AnimatorController(name, "Sway", new[] { new AnimatorState("Sway", clip) });
    }

    /// <summary>Hovering in place: up and down by <paramref name="rise"/> around <paramref name="y"/>, with a slight tilt.</summary>
    public static AnimatorController Hover(string name, float y, float rise, float period)
    {
        var clip = new AnimationClip("Hover", period, true, new[]
        {
            new AnimationTrack("", AnimatedProperty.PositionY, new[] { 0f, period / 2, period }, new[] { y, y + rise, y }),
            new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, period / 2, period }, new[] { -4f, 3f, -4f }),
        });
        return new AnimatorController(name, "Hover", new[] { new AnimatorState("Hover", clip) });
    }
}
