namespace Eggfall.Bosses;

/// <summary>A character that can hurt the cart only while it attacks (the owl).</summary>
public interface IAttacker
{
    bool attacking { get; }
}
