using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>Keeps the HUD's counter plate whole in a narrow window: when the view leaves less room
/// than the plate needs between the left edge and the pause button, the plate and its counters
/// shrink together.</summary>
public sealed class HudFit : ViewWidthLayout
{
    /// <summary>World width the counters take at full size, their margins included.</summary>
    public float width = 6f;
    /// <summary>World width kept free for the pause button on the right.</summary>
    public float reserved = 1.5f;

    protected override void Start() => Refit();

    protected override void Fit(float viewWidth)
    {
        float s = Math.Clamp((viewWidth - reserved) / width, 0.3f, 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
