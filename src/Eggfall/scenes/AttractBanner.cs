using Eggfall.Game;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The demonstration's dress in the game scene: the "Press any key" banner across the
/// middle of the view, above everything, and the behaviour that hands back to the menu.</summary>
public static class AttractBanner
{
    public static void Build(Build b, UICanvas ui)
    {
        var demo = ui.GameObject.AddComponent<AttractDemo>();
        demo.canvas = ui;
        var banner = b.Object("Attract Banner", null, 0, 0.9f);
        var plate = b.Image("Banner Plate", "hud_plate", banner, 0, 0, 7.4f, 1.25f, SortingLayerNames.Overlay, 1);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Banner Text", "Press any key", banner, 0, 0.02f, 6.2f, 0.8f, 0.56f, Palette.Ink, SortingLayerNames.Overlay, 2, bold: true);
        banner.AddComponent<Animator>().Controller = MenuParts.Pulse("Attract", 1.6f, 0.05f);
    }
}
