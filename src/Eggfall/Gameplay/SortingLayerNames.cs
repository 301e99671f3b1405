namespace Eggfall.Gameplay;

/// <summary>Sorting layers of every scene, back to front.</summary>
public static class SortingLayerNames
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Foreground = "Foreground";
    /// <summary>The game scene's HUD and the cart's power-up marks.</summary>
    public const string UICanvas = "UICanvas";
    /// <summary>Menus, buttons and labels.</summary>
    public const string UI = "UI";
    /// <summary>The in-game windows (pause, result, loss, records): the keyboard focus keeps to them.</summary>
    public const string Windows = "Windows";
    /// <summary>Fades over everything, the focus ring included.</summary>
    public const string Overlay = "Overlay";
}
