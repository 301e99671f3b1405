namespace Eggfall.Bosses;

/// <summary>A character that lands on the ground strip (the roadrunner).</summary>
public interface IGroundLander
{
    bool isGround { get; set; }
}
