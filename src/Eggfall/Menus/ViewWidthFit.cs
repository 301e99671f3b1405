using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Keeps a UI box as wide as the view less a margin, so a strip (the level row) spans
/// the window whatever its aspect ratio.</summary>
public sealed class ViewWidthFit : ViewWidthLayout
{
    public UIElement? element;
    /// <summary>World units left free, split between both sides.</summary>
    public float margin = 1f;

    protected override void Awake() => Refit();

    protected override void Fit(float viewWidth)
    {
        if (element is null) return;
        element.Size = new Vector2(MathF.Max(1f, viewWidth - margin), element.Size.Y);
    }
}
