using System.Numerics;

namespace Eggfall.Platform;

/// <summary>An axis-aligned box in world units (centre and half-size), as sprite bounds are reported.</summary>
public readonly struct Bounds
{
    public readonly Vector2 Center;
    public readonly Vector2 Extents;

    public Bounds(Vector2 center, Vector2 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector2 Size => Extents * 2f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    public bool Contains(Vector2 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y;
}
