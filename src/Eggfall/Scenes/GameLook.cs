/*
 * Writes straight into the settings objects of the engine it is handed, keeping no state of its
 * own: first the layer names, then the layers' special roles, then the widget colours.
 */
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>The game's sorting layers and the colours of the engine's widgets, given to the engine
/// before the first scene is built.</summary>
public static class GameLook
{
    public static void Apply(Engine engine)
    {
        var layers = engine.SortingLayers;
        // Scene builders place their sprites by these same names, so a layer they use has to be
        // listed here.
        layers.Define(
            SortingLayerNames.Background,
            SortingLayerNames.Default,
            SortingLayerNames.Foreground,
            SortingLayerNames.UICanvas,
            SortingLayerNames.UI,
            SortingLayerNames.Windows,
            SortingLayerNames.Overlay);
        // Each of the four roles below takes a name from the list just defined; renaming or
        // dropping a layer means changing both places.
        layers.Default = SortingLayerNames.Default;
        layers.Widgets = SortingLayerNames.UI;
        layers.Modal = SortingLayerNames.Windows;
        layers.AboveFocusRing = SortingLayerNames.Overlay;

        var theme = engine.Theme;
        // Palette.Ink serves input text and border, slider outline and outer focus ring, so
        // editing that one colour shifts all four.
        theme.InputText = Palette.Ink;
        theme.InputBorder = Palette.Ink;
        theme.SliderTrack = Palette.SliderTrack;
        theme.SliderFill = Palette.SliderFill;
        theme.SliderKnob = Palette.SliderKnob;
        theme.SliderOutline = Palette.Ink;
        theme.FocusRingOuter = Palette.Ink;
        theme.FocusRingInner = Palette.FocusGlow;
    }
}
