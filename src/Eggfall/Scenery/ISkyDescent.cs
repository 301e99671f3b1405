namespace Eggfall.Scenery;

/// <summary>The sky descent as the game scene controller sees it.</summary>
public interface ISkyDescent
{
    void PauseObjects();
    void Resume();
}
