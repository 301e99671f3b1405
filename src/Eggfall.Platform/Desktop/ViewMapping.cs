using System.Numerics;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// World units (y up, centred on the camera) to back-buffer pixels (y down from the top-left) and
/// back. Both axes share one scale: the camera shows <see cref="Camera.OrthographicSize"/> units
/// above and below its centre, and the width follows the window's aspect ratio.
/// </summary>
internal readonly struct ViewMapping
{
    /// <summary>Half-height shown when a scene has no camera yet.</summary>
    private const float DefaultOrthographicSize = 5f;

    public readonly float CentreX, CentreY;
    /// <summary>Back-buffer pixels per world unit.</summary>
    public readonly float PixelsPerUnit;
    public readonly float HalfWidthPx, HalfHeightPx;

    private ViewMapping(float cx, float cy, float ppu, int width, int height)
    {
        CentreX = cx;
        CentreY = cy;
        PixelsPerUnit = ppu;
        HalfWidthPx = width * 0.5f;
        HalfHeightPx = height * 0.5f;
    }

    public static ViewMapping Of(Camera? camera, int width, int height)
    {
        float ortho = camera?.OrthographicSize ?? DefaultOrthographicSize;
        if (!(ortho > 0f)) ortho = DefaultOrthographicSize;
        var centre = camera is null ? Vector3.Zero : camera.Transform.Position;
        return new ViewMapping(centre.X, centre.Y, Math.Max(1, height) / (2f * ortho), width, height);
    }

    public Vector2 ToScreen(Vector2 world) =>
        new(HalfWidthPx + (world.X - CentreX) * PixelsPerUnit, HalfHeightPx - (world.Y - CentreY) * PixelsPerUnit);

    public Vector2 ToWorld(float px, float py) =>
        new(CentreX + (px - HalfWidthPx) / PixelsPerUnit, CentreY + (HalfHeightPx - py) / PixelsPerUnit);
}
