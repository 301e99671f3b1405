namespace Eggfall.Drops;

/// <summary>The physics settings of a falling object's body: light gravity, so it stays catchable.</summary>
public static class RigidBodyValues
{
    public const float gravity = 0.3f;
    public const float angularDrag = 1.0f;
    public const float linearDrag = 0.0f;
}
