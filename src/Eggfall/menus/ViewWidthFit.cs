using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>Keeps a UI box as wide as the view less a margin, so a strip (the level row) spans
/// the window whatever its aspect ratio.</summary>
public sealed class ViewWidthFit : Behaviour
{
    public UIElement? element;
    /// <summary>World units left free, split between both sides.</summary>
    public float margin = 1f;

    private int _width = -1, _height = -1;

    protected override void Awake() => Fit();

    protected override void Update()
    {
        if (Engine.ScreenWidth != _width || Engine.ScreenHeight != _height) Fit();
    }

    private void Fit()
    {
        if (element is null) return;
        _width = Engine.ScreenWidth;
        _height = Engine.ScreenHeight;
        float halfHeight = Scene.MainCamera?.OrthographicSize ?? 5f;
        float viewWidth = 2f * halfHeight * (_height <= 0 ? 1f : (float)_width / _height);
        element.Size = new Vector2(MathF.Max(1f, viewWidth - margin), element.Size.Y);
    }
}
