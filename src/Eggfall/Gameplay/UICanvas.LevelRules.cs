/*
 * Sets the scene up for the rules of the current level and makes free play harder over time.
 * CheckLevelsMode reads the level's row, shows its rules page, stores its mode in Session and
 * calls the one method that fits that mode. Those methods adjust shared Session state (clock,
 * borders, spawner) as well as scene objects. AddDifficulty is a separate coroutine that steps the
 * spawner until its limit, a pause or the end of the game.
 */
using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

// Each level's rules and the difficulty steps.
public sealed partial class UICanvas
{
    public void CheckLevelsMode()
    {
        if (Session.IsFree)
        {
            ChangeRules(LevelTable.FreeModePage);
            return;
        }
        // Without a current level nothing is set up, and Session.Mode keeps its earlier value, as
        // it does in free mode.
        if (Session.CurrentLevel is not { } row) return;
        ChangeRules(row.RulesPage);
        // Win and GameOver read this mode later to decide which parts of the result panel to show.
        Session.Mode = row.Mode;
        switch (row.Mode)
        {
            case LevelMode.Survival: Survival(); break;
            case LevelMode.TimedFreePlay: TimedFreePlay(); break;
            case LevelMode.Shooting: Shooting(); break;
            case LevelMode.SkyDescent: SkyDescent(); break;
            // The "!" holds because each boss row in LevelTable names its Boss; a new boss row
            // must do so too.
            case LevelMode.MiniBoss: MiniBoss(row.Boss!, row.BossOffset); break;
            case LevelMode.OwlBoss: OwlBoss(row.Boss!); break;
            case LevelMode.RoadRunnerBoss: RoadRunnerBoss(row.Boss!); break;
            default: Ordinary(); break;
        }
    }

    private void Ordinary()
    {
        car?.SetOriginalPosition();
    }

    private void Survival()
    {
        Session.Clock.Length = 120;
        foreach (var go in new[] { normalEggLogo, normalEggCount, rottenEggLogo, rottenEggCount, livesCount, livesLogo })
            go?.SetActive(false);
        if (counter is not null)
        {
            counter.Transform.Position += new Vector3(0, SurvivalClockRise, 0);
            if (counter.GetComponent<Text>() is { } t) t.Color = t.Color.WithAlpha(1f);
        }
    }

    private void TimedFreePlay()
    {
        Session.Clock.Length = 180;
    }

    private void MiniBoss(string name, float offset)
    {
        var boss = characters?.FindChild(name);
        boss?.SetActive(true);
        // The offsets in the table are negative, so the border lies left of the boss: at x = 6
        // with -3.5 it is 2.5. If the boss is not found, the border stays as it was.
        if (boss is not null) Session.Borders.Right = boss.Transform.Position.X + offset;
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
    }

    private void OwlBoss(string name)
    {
        EnableShooting();
        characters?.FindChild(name)?.SetActive(true);
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
        NarrowBordersToHoldButtons();
    }

    private void Shooting()
    {
        // These eggs go into the same counter that GameOver rates, so those left at the end count
        // as caught.
        SetNormalEggs(100);
        EnableShooting();
        car?.SetSpeed(10);
        SetLives(5);
        NarrowBordersToHoldButtons();
    }

    private void SkyDescent()
    {
        Session.Spawner.DropsEggs = false;
        Session.Spawner.DropsSpecials = false;
        // EndGame halts the descent only while this object is active.
        skyMode?.SetActive(true);
        car?.SetSkyModePosition();
    }

    private void RoadRunnerBoss(string name)
    {
        characters?.FindChild(name)?.SetActive(true);
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
    }

    private void EnableShooting()
    {
        if (car is null) return;
        car.GameObject.FindChild("Trigger")?.SetActive(true);
        // The shoot button sits on the cannon, deeper in the cart's tree.
        if (car.GameObject.GetComponentInChildren<Button>(includeInactive: true) is { } b) b.Interactable = true;
    }

    /// <summary>
    /// Sets each border a margin inside its on-screen button; a button that is not found leaves its
    /// border unchanged.
    /// </summary>
    private void NarrowBordersToHoldButtons()
    {
        if (GameObject.FindChild("Right Button") is { } r) Session.Borders.Right = r.Transform.Position.X - HoldButtonMargin;
        if (GameObject.FindChild("Left Button") is { } l) Session.Borders.Left = l.Transform.Position.X + HoldButtonMargin;
    }

    /// <summary>Shows the rules page of a mode; the pages sit on the instruction window's rules tab.</summary>
    public void ChangeRules(string modeName) => instructionWindow?.FindDescendant(modeName)?.SetActive(true);

    /// <summary>One step harder: shorter pauses between drops, longer waves.</summary>
    public void SetDifficulty() => Session.Spawner.StepHarder();

    /// <summary>Free play grows harder every 15 seconds of unpaused play until the limits.</summary>
    public IEnumerator AddDifficulty()
    {
        ie = InstantiateEggs();
        // A pause ends this coroutine instead of suspending it, so it has to be started anew
        // afterwards, with a full wait before the next step.
        if (Session.Spawner.AtMaximum || pause || gameOver) yield break;
        while (true)
        {
            yield return Wait.Seconds(DifficultyStepSeconds);
            // Checked again because the game may have paused or ended during the wait; no step is
            // then taken.
            if (pause || gameOver) yield break;
            SetDifficulty();
            ie = InstantiateEggs();
            if (Session.Spawner.AtMaximum || pause || gameOver) yield break;
        }
    }
}
