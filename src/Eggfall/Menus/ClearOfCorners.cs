using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>
/// Keeps a piece centred across the view clear of the round buttons in the view's corners. While
/// the view is wide enough the piece stays as it was built; in a narrower one a title slides right
/// of the left corner button and shrinks to the room left, and a bottom button rises above the
/// corner buttons.
/// </summary>
public sealed class ClearOfCorners : ViewWidthLayout
{
    /// <summary>The piece's full width, in world units.</summary>
    public float width;
    /// <summary>World units each corner button takes from its edge, a small gap included.</summary>
    public float corner = 1.65f;
    /// <summary>World units kept free at the view's right edge when the title slides over.</summary>
    public float margin = 0.2f;
    /// <summary>When set, the height the piece rises to instead of sliding and shrinking.</summary>
    public float? raisedY;

    private Vector3 _home;

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void Start() => Refit();

    protected override void Fit(float viewWidth)
    {
        bool clear = width / 2f <= viewWidth / 2f - corner;
        if (clear)
        {
            Transform.LocalPosition = _home;
            Transform.LocalScale = Vector3.One;
        }
        else if (raisedY is { } y)
        {
            Transform.LocalPosition = new Vector3(_home.X, y, _home.Z);
            Transform.LocalScale = Vector3.One;
        }
        else
        {
            float room = MathF.Max(0.5f, viewWidth - corner - margin);
            float s = MathF.Min(1f, room / width);
            float x = -viewWidth / 2f + corner + room / 2f;
            Transform.LocalPosition = new Vector3(x, _home.Y, _home.Z);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
