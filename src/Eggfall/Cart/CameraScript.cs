using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Cart;

/// <summary>Works out the band the cart and the drops live in from what the camera shows.</summary>
public sealed class CameraScript : GameBehaviour
{
    /// <summary>Margin kept between the band and the view's sides.</summary>
    public const float SideMargin = 1.4f;

    /// <summary>Stores all four screen borders in the game state and returns the right one.</summary>
    public float GetScreenBorderValue()
    {
        var cam = GameObject.GetComponent<Camera>()!;
        var corner = cam.ScreenToWorldPoint(new Vector3(Engine.ScreenWidth, Engine.ScreenHeight, Transform.Position.Z));
        float b = corner.X - SideMargin;
        Session.Borders.Right = b;
        Session.Borders.Left = -b;
        Session.Borders.Top = corner.Y;
        Session.Borders.Bottom = -corner.Y;
        return b;
    }
}
