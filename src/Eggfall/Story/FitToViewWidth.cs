using System.Numerics;
using Eggfall.Gameplay;

namespace Eggfall.Story;

/// <summary>
/// Shrinks its object evenly when the window is narrower than the layout under it was drawn for,
/// so the speech box and both portraits stay on screen at any aspect ratio; at the reference
/// width or wider the object keeps its own size.
/// </summary>
public sealed class FitToViewWidth : ViewWidthLayout
{
    /// <summary>World width the layout needs, margins included.</summary>
    public float designWidth = 17.6f;

    protected override void Start() => Refit();

    protected override void Fit(float viewWidth)
    {
        float s = MathF.Min(1f, viewWidth / designWidth);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
