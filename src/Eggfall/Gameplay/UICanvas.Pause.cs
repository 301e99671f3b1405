using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

// Pause and resume: the scene holds still whatever stops with the game (the falling objects, the
// sky descent's clouds and branches, the bosses and their animations) and gives it back; the
// spawner's routines stop and start again with the game.
public sealed partial class UICanvas
{
    public void Pause_Game()
    {
        pause = true;
        if (ie.HasValue) StopCoroutine(ie);
        if (ad.HasValue) StopCoroutine(ad);
        Scene.Pause();
    }

    public void Resume()
    {
        if (Scene.AnyActiveWithTag(Tags.Window)) return;
        bool held = Scene.IsPaused;
        pause = false;
        // Play starting with no pause before it (story start-up, a free game after its banner) stops
        // whatever is falling, to fall again from where it is, and sets the bosses at rest.
        if (!held)
        {
            spawner?.StopFalling();
            SetBossesAtRest();
        }
        if (Session.Mode is not (LevelMode.Free or LevelMode.TimedFreePlay) || Session.Spawner.AtMaximum) ie = InstantiateEggs();
        else ad = StartCoroutine(AddDifficulty());
        Scene.Resume();
        AnimateBossesAtStartSpeed();
    }

    /// <summary>The bosses' animators go on at the speed they had when the scene started, whatever
    /// speed they had when the pause began.</summary>
    private void AnimateBossesAtStartSpeed()
    {
        if (characters is null || bossStartSpeeds.Count < 2) return;
        for (int i = 0; i < characters.ChildCount && i < bossStartSpeeds.Count; i++)
            if (characters.GetChild(i).GetComponent<Animator>() is { } a) a.Speed = bossStartSpeeds[i];
    }

    private void SetBossesAtRest()
    {
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            if (characters.GetChild(i).GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
    }
}
