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
    public List<float> chSpeeds = new();
    public List<Vector2> chrbSpeeds = new();

    /// <summary>Notes each boss's animation speed as the level starts, to give it back on resume.</summary>
    public void SetupSpeeds()
    {
        chSpeeds = new List<float>();
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            chSpeeds.Add(characters.GetChild(i).GetComponent<Animator>()?.Speed ?? 1f);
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
                    chrbSpeeds.Add(rb.Velocity);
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
                if (chSpeeds.Count >= 2 && ch.GetComponent<Animator>() is { } a && i < chSpeeds.Count) a.Speed = chSpeeds[i];
                if (ch.Name == Tags.RoadRunner) ch.GetComponent<IPausable>()?.Resume();
                else if (ch.GetComponent<Rigidbody2D>() is { } rb)
                    rb.Velocity = chrbSpeeds.Count >= 2 && i < chrbSpeeds.Count ? chrbSpeeds[i] : Vector2.Zero;
            }
        }
        chrbSpeeds = new List<Vector2>();
        rules?.StartDrops();
        climate?.Resume();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Resume();
    }
}
