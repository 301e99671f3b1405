namespace Eggfall.Gameplay;

/// <summary>
/// Animator parameters the game's behaviours set and the animations in content answer to. A
/// state a parameter leads to carries the same name.
/// </summary>
public static class AnimatorParameters
{
    /// <summary>Trigger: an egg bursts where it landed or struck.</summary>
    public const string Crack = "Crack";
    /// <summary>Trigger: a bomb goes off.</summary>
    public const string Explosion = "Explosion";
    /// <summary>Bool: the cart's shield bubble is up.</summary>
    public const string Shield = "Shield";
    /// <summary>Trigger: the cart or the owl is hit.</summary>
    public const string Hit = "Hitted";
    /// <summary>Bool: the owl is diving.</summary>
    public const string Attack = "Attack";
    /// <summary>Bool: the owl is down for good.</summary>
    public const string Dead = "Dead";
}
