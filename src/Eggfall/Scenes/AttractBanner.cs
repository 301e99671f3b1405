using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>The demonstration's dress in the game scene: the "Press any key" banner on the ground
/// strip below the cart, above everything, where it hides neither the falling eggs, the cart nor the
/// clock, and the behaviour that hands back to the menu.</summary>
public static class AttractBanner
{
    /// <summary>Height of the banner: the middle of the ground strip, under the cart's wheels.</summary>
    public const float BannerY = -4.62f;

    public static void Build(Build b, GameParts ui)
    {
        var demo = ui.GameObject.AddComponent<AttractDemo>();
        demo.score = ui.Score;
        // The pulse sits on a holder of its own, under the fit that keeps the banner whole in a narrow window.
        var fit = b.Object("Attract Banner Fit", null, 0, BannerY);
        fit.AddComponent<FitToViewWidth>().designWidth = 5.6f;
        var banner = b.Object("Attract Banner", fit);
        var plate = b.Image("Banner Plate", "hud_plate", banner, 0, 0, 5.2f, 0.62f, SortingLayerNames.Overlay, 1);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Banner Text", "Press any key", banner, 0, 0.01f, 4.4f, 0.46f, 0.4f, Palette.Ink, SortingLayerNames.Overlay, 2, bold: true);
        banner.AddComponent<Animator>().Controller = MenuParts.Pulse("Attract", 1.6f, 0.05f);
    }
}
