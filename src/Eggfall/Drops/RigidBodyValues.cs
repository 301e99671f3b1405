namespace Eggfall.Drops;

/// <summary>Physics settings a falling object gets back when a pause ends.</summary>
public static class RigidBodyValues
{
    public const float gravity = 0.3f;
    public const float angularDrag = 1.0f;
    public const float linearDrag = 0.0f;
}
