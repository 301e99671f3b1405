using System.Numerics;
using Eggfall.Drops;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// Pause and resume of the game scene, on the HUD object: a window over the game (the pause menu,
/// the settings, the rules) pauses it, and the game goes on only when no window is left. The scene
/// holds still whatever stops with the game (everything falling, the sky descent's clouds and
/// branches, the bosses and their animations) and gives it back; the drops and the difficulty steps
/// stop and start again with the game.
/// </summary>
[ExecutionOrder(-100)]
public sealed class GamePause : GameBehaviour
{
    public LevelRules? rules;
    public Spawner? spawner;
    /// <summary>The bosses, each hidden until its level calls it.</summary>
    public GameObject? characters;

    public bool paused;
    /// <summary>The speed of each boss's animator as the level starts, in child order.</summary>
    public List<float> bossAnimationSpeeds = new();

    /// <summary>Notes each boss's animation speed as the level starts, to give it back on resume.</summary>
    public void SetupSpeeds()
    {
        bossAnimationSpeeds = new List<float>();
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            bossAnimationSpeeds.Add(characters.GetChild(i).GetComponent<Animator>()?.Speed ?? 1f);
    }

    public void Pause()
    {
        paused = true;
        rules?.StopDrops();
        Scene.Pause();
    }

    public void Resume()
    {
        if (Scene.AnyActiveWithTag(Tags.Window)) return;
        bool held = Scene.IsPaused;
        paused = false;
        // Play starting with no pause before it (story start-up, a free game after its banner) stops
        // whatever is falling, to fall again from where it is, and sets the bosses at rest.
        if (!held)
        {
            spawner?.StopFalling();
            SetBossesAtRest();
        }
        rules?.StartDrops();
        Scene.Resume();
        AnimateBossesAtStartSpeed();
    }

    /// <summary>The bosses' animators go on at the speed they had as the level started, whatever speed
    /// they had when the pause began.</summary>
    private void AnimateBossesAtStartSpeed()
    {
        if (characters is null || bossAnimationSpeeds.Count < 2) return;
        for (int i = 0; i < characters.ChildCount && i < bossAnimationSpeeds.Count; i++)
            if (characters.GetChild(i).GetComponent<Animator>() is { } a) a.Speed = bossAnimationSpeeds[i];
    }

    private void SetBossesAtRest()
    {
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            if (characters.GetChild(i).GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
    }
}
