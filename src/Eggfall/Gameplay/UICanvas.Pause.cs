using System.Numerics;
using Eggfall.Platform;
using Eggfall.Scenery;

namespace Eggfall.Gameplay;

// Pause and resume: everything that moves is frozen and released together.
public sealed partial class UICanvas
{
    public void Pause_Game()
    {
        pause = true;
        if (ie.HasValue) StopCoroutine(ie);
        if (ad.HasValue) StopCoroutine(ad);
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
        pause = false;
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
        if (Session.Mode is not (LevelMode.Free or LevelMode.TimedFreePlay) || Session.Spawner.AtMaximum) ie = InstantiateEggs();
        else ad = StartCoroutine(AddDifficulty());
        climate?.Resume();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Resume();
    }
}
