using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// A behaviour that lays its object out for the world width the view shows, once when it starts
/// and again whenever the window changes size, so a layout holds at any aspect ratio.
/// </summary>
public abstract class ViewWidthLayout : Behaviour
{
    private int _width = -1, _height = -1;

    protected override void Update()
    {
        if (Engine.ScreenWidth != _width || Engine.ScreenHeight != _height) Refit();
    }

    /// <summary>Lays the object out for the view as it is now.</summary>
    protected void Refit()
    {
        _width = Engine.ScreenWidth;
        _height = Engine.ScreenHeight;
        float halfHeight = Scene.MainCamera?.OrthographicSize ?? 5f;
        Fit(2f * halfHeight * (_height <= 0 ? 1f : (float)_width / _height));
    }

    /// <summary>Lays the object out for a view <paramref name="viewWidth"/> world units wide.</summary>
    protected abstract void Fit(float viewWidth);
}
