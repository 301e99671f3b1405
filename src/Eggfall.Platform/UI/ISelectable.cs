namespace Eggfall.Platform;

/// <summary>A widget the keyboard focus can rest on: buttons, sliders and input fields.</summary>
internal interface ISelectable
{
    GameObject GameObject { get; }

    /// <summary>The box that is hit, outlined by the focus ring and used for arrow-key directions.</summary>
    UIElement? HitBox { get; }

    bool Interactable { get; }
}

internal static class Selectables
{
    /// <summary>True when the widget can take the focus or a press now.</summary>
    public static bool CanSelect(ISelectable s) =>
        s.Interactable && s is Component c && Component.Alive(c) && c.GameObject.ActiveInHierarchy &&
        s.HitBox is { } hb && hb.IsUsable;

    /// <summary>The selectable on this very object, if any.</summary>
    public static ISelectable? On(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed && comps[i] is ISelectable s) return s;
        return null;
    }
}
