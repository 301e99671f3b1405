using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// The orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below
/// its position, and as much horizontally as the screen's aspect ratio allows, so a wider
/// window shows a wider play band.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units; the width follows the screen's aspect.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>What the screen is cleared to before anything is drawn.</summary>
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.9f);

    /// <summary>Width of the drawing surface in pixels.</summary>
    public int PixelWidth => Engine.ScreenWidth;
    /// <summary>Height of the drawing surface in pixels.</summary>
    public int PixelHeight => Engine.ScreenHeight;
    /// <summary>Width over height of the drawing surface.</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;
    /// <summary>Half the view's width in world units: where the screen's side edges are from the camera.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Pixels (x right, y up from the bottom-left, as game code passes them) to world units.
    /// The z of the result is the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float wx = p.X + (screen.X / PixelWidth * 2f - 1f) * HalfWidth;
        float wy = p.Y + (screen.Y / PixelHeight * 2f - 1f) * OrthographicSize;
        return new Vector3(wx, wy, screen.Z);
    }

    /// <summary>World units to pixels, x right and y up from the bottom-left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float sx = ((world.X - p.X) / HalfWidth + 1f) * 0.5f * PixelWidth;
        float sy = ((world.Y - p.Y) / OrthographicSize + 1f) * 0.5f * PixelHeight;
        return new Vector2(sx, sy);
    }

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        OrthographicSize = s.OrthographicSize;
        Background = s.Background;
    }
}
