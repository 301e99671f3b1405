using System.Numerics;

namespace Eggfall.Platform;

/// <summary>An axis-aligned box in world units (centre and half-size), as sprite bounds are reported.</summary>
public readonly struct Bounds
{
    /// <summary>The middle of the box in world units.</summary>
    public readonly Vector2 Center;
    /// <summary>Half the box's width and height.</summary>
    public readonly Vector2 Extents;

    /// <summary>A box of the full <paramref name="size"/> around <paramref name="center"/>.</summary>
    public Bounds(Vector2 center, Vector2 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>Full width and height.</summary>
    public Vector2 Size => Extents * 2f;
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => Center - Extents;
    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => Center + Extents;

    /// <summary>Whether the point lies inside the box or on its edge.</summary>
    public bool Contains(Vector2 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y;
}
