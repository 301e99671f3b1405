using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// Shrinks its object evenly when the window is narrower than the layout under it was drawn for,
/// so the speech box and both portraits stay on screen at any aspect ratio; at the reference
/// width or wider the object keeps its own size.
/// </summary>
public sealed class FitToViewWidth : Behaviour
{
    /// <summary>World width the layout needs, margins included.</summary>
    public float designWidth = 17.6f;

    private int _width = -1, _height = -1;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (Engine.ScreenWidth != _width || Engine.ScreenHeight != _height) Fit();
    }

    private void Fit()
    {
        _width = Engine.ScreenWidth;
        _height = Engine.ScreenHeight;
        float halfHeight = Scene.MainCamera?.OrthographicSize ?? 5f;
        float viewWidth = 2f * halfHeight * (_height <= 0 ? 1f : (float)_width / _height);
        float s = MathF.Min(1f, viewWidth / designWidth);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
