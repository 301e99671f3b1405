using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Builds the logo scene: the emblem springs in, the game's name fades in under it, and
/// two seconds later the main menu takes over.</summary>
public static class LogoScene
{
    private const float MarkY = 0.75f;
    private const float TitleY = -2.55f;

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        MenuParts.Camera(b, Palette.Cream);
        var logo = b.Object("Logo");
        logo.AddComponent<SceneLogo>();
        yield return 0.3f;

        var mark = b.Image("Mark", "logo_mark", logo, 0, MarkY, 5.2f, 5.2f, SortingLayerNames.UI, 2);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Title", "Eggfall", logo, 0, TitleY, 8f, 1.6f, 1.3f, Palette.Ink, SortingLayerNames.UI, 3, bold: true);
        b.Label("Tagline", "Catch every egg!", logo, 0, TitleY - 1.05f, 8f, 0.6f, 0.42f, Palette.Ink.WithAlpha(0.75f), SortingLayerNames.UI, 3);
        logo.AddComponent<Animator>().Controller = Intro();
        yield return 1f;
    }

    /// <summary>The emblem grows past its size and settles; the name rises into place and fades in after it.</summary>
    private static AnimatorController Intro()
    {
        var clip = new AnimationClip("Intro", 1.2f, false, new[]
        {
            new AnimationTrack("Mark", AnimatedProperty.ScaleX, new[] { 0f, 0.42f, 0.62f }, new[] { 0.5f, 1.08f, 1f }),
            new AnimationTrack("Mark", AnimatedProperty.ScaleY, new[] { 0f, 0.42f, 0.62f }, new[] { 0.5f, 1.08f, 1f }),
            new AnimationTrack("Mark", AnimatedProperty.ColorA, new[] { 0f, 0.3f }, new[] { 0f, 1f }),
            new AnimationTrack("Title", AnimatedProperty.ColorA, new[] { 0f, 0.45f, 0.85f }, new[] { 0f, 0f, 1f }),
            new AnimationTrack("Title", AnimatedProperty.PositionY, new[] { 0f, 0.45f, 0.85f }, new[] { TitleY - 0.35f, TitleY - 0.35f, TitleY }),
            new AnimationTrack("Tagline", AnimatedProperty.ColorA, new[] { 0f, 0.75f, 1.2f }, new[] { 0f, 0f, 0.75f }),
        });
        return new AnimatorController("LogoIntro", "Intro", new[] { new AnimatorState("Intro", clip) });
    }
}
