using System.Numerics;
using Eggfall.Drops;
using Eggfall.Platform;
using Eggfall.Scenery;

namespace Eggfall.Gameplay;

/// <summary>
/// Pause and resume of the game scene, on the HUD object: a window over the game (the pause menu,
/// the settings, the rules) freezes everything that moves and releases it together: the drops and
/// the difficulty steps, the bosses' animations and motion, the weather, everything falling and
/// the sky descent. The game goes on only when no window is left.
/// </summary>
[ExecutionOrder(-100)]
public sealed class GamePause : GameBehaviour
{
    public LevelRules? rules;
    public Spawner? spawner;
    /// <summary>The bosses, each hidden until its level calls it.</summary>
    public GameObject? characters;
    public GameObject? skyMode;
    public IPausable? climate;

    public bool paused;
    public List<float> bossAnimationSpeeds = new();
    public List<Vector2> bossVelocities = new();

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
        if (characters is not null)
        {
            for (int i = 0; i < characters.ChildCount; i++)
            {
                var ch = characters.GetChild(i);
                if (ch.GetComponent<Animator>() is { } a) a.Speed = 0f;
                if (ch.Name == Tags.RoadRunner) ch.GetComponent<IPausable>()?.Pause();
                else if (ch.GetComponent<Rigidbody2D>() is { } rb)
                {
                    bossVelocities.Add(rb.Velocity);
                    rb.Velocity = Vector2.Zero;
                }
            }
        }
        climate?.Pause();
        spawner?.PauseObjects();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.PauseObjects();
    }

    public void Resume()
    {
        if (Scene.AnyActiveWithTag(Tags.Window)) return;
        paused = false;
        spawner?.PauseObjects();
        if (characters is not null)
        {
            for (int i = 0; i < characters.ChildCount; i++)
            {
                var ch = characters.GetChild(i);
                if (bossAnimationSpeeds.Count >= 2 && ch.GetComponent<Animator>() is { } a && i < bossAnimationSpeeds.Count) a.Speed = bossAnimationSpeeds[i];
                if (ch.Name == Tags.RoadRunner) ch.GetComponent<IPausable>()?.Resume();
                else if (ch.GetComponent<Rigidbody2D>() is { } rb)
                    rb.Velocity = bossVelocities.Count >= 2 && i < bossVelocities.Count ? bossVelocities[i] : Vector2.Zero;
            }
        }
        bossVelocities = new List<Vector2>();
        rules?.StartDrops();
        climate?.Resume();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Resume();
    }
}
