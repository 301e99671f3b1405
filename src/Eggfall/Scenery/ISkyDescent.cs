namespace Eggfall.Scenery;

/// <summary>The sky descent as the end of a level sees it.</summary>
public interface ISkyDescent
{
    /// <summary>Stops every cloud and branch pair and the clouds' coming, as the game ends.</summary>
    void Halt();
}
