namespace Eggfall.Gameplay;

/// <summary>Something the game scene freezes and releases as a whole when a window pauses the game
/// (the weather, the roadrunner).</summary>
public interface IPausable
{
    void Pause();
    void Resume();
}
