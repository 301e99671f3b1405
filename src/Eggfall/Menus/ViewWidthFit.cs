using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Keeps a UI box as wide as the view less a margin, so a strip (the level row) spans
/// the window whatever its aspect ratio; with a <see cref="content"/>, the row inside shrinks (down
/// to <see cref="minScale"/>) so that it shows whole, and only a narrower window scrolls it.</summary>
public sealed class ViewWidthFit : ViewWidthLayout
{
    public UIElement? element;
    /// <summary>World units left free, split between both sides.</summary>
    public float margin = 1f;
    /// <summary>The row that shrinks to fit, <see cref="contentWidth"/> world units wide at full size.</summary>
    public GameObject? content;
    public float contentWidth;
    public float minScale = 0.6f;

    protected override void Awake() => Refit();

    protected override void Fit(float viewWidth)
    {
        if (element is null) return;
        float width = MathF.Max(1f, viewWidth - margin);
        element.Size = new Vector2(width, element.Size.Y);
        if (content is null || contentWidth <= 0f) return;
        float scale = Math.Clamp(width / contentWidth, minScale, 1f);
        content.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
