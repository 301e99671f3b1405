using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

// Each level's rules and the difficulty steps.
public sealed partial class UICanvas
{
    public void CheckLevelsMode()
    {
        if (BasicValues.isFreeMode)
        {
            ChangeRules(LevelTable.FreeModePage);
            return;
        }
        if (LevelTable.Current is not { } row) return;
        ChangeRules(row.RulesPage);
        switch (row.Mode)
        {
            case LevelMode.Survival: Survival(); break;
            case LevelMode.TimedFreePlay: TimedFreePlay(); break;
            case LevelMode.Shooting: Shooting(); break;
            case LevelMode.SkyDescent: SkyDescent(); break;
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
        BasicValues.isSurvivalMode = true;
        BasicValues.isfalseFreeMode = false;
        BasicValues.gameDuration = 120;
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
        BasicValues.isfalseFreeMode = true;
        BasicValues.isSurvivalMode = false;
        BasicValues.gameDuration = 180;
    }

    private void MiniBoss(string name, float offset)
    {
        BasicValues.isBossMode = true;
        var boss = characters?.FindChild(name);
        boss?.SetActive(true);
        if (boss is not null) BasicValues.rightScreenBorder = boss.Transform.Position.X + offset;
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
    }

    private void OwlBoss(string name)
    {
        BasicValues.isBossMode = true;
        EnableShooting();
        characters?.FindChild(name)?.SetActive(true);
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
        NarrowBordersToHoldButtons();
    }

    private void Shooting()
    {
        SetNormalEggs(100);
        BasicValues.isShootingMode = true;
        EnableShooting();
        car?.SetSpeed(10);
        SetLives(5);
        NarrowBordersToHoldButtons();
    }

    private void SkyDescent()
    {
        BasicValues.throwEggs = false;
        BasicValues.throwSpecialEggs = false;
        BasicValues.isSkyMode = true;
        skyMode?.SetActive(true);
        car?.SetSkyModePosition();
    }

    private void RoadRunnerBoss(string name)
    {
        BasicValues.isBossMode = true;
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

    private void NarrowBordersToHoldButtons()
    {
        if (GameObject.FindChild("Right Button") is { } r) BasicValues.rightScreenBorder = r.Transform.Position.X - HoldButtonMargin;
        if (GameObject.FindChild("Left Button") is { } l) BasicValues.leftScreenBorder = l.Transform.Position.X + HoldButtonMargin;
    }

    /// <summary>Shows the rules page of a mode; the pages sit on the instruction window's rules tab.</summary>
    public void ChangeRules(string modeName) => instructionWindow?.FindDescendant(modeName)?.SetActive(true);

    /// <summary>One step harder: shorter pauses between drops, longer waves.</summary>
    public void SetDifficulty()
    {
        if (BasicValues.timeMax > 0.75f) BasicValues.timeMax -= 0.3f;
        if (BasicValues.objectsMax <= 7) BasicValues.objectsMax++;
        if (BasicValues.objectsMin <= 4) BasicValues.objectsMin++;
        if (BasicValues.timeMax <= 0.75f && BasicValues.objectsMax == 8 && BasicValues.objectsMin == 5)
            BasicValues.isMaxDifficulty = true;
    }

    /// <summary>Free play grows harder every 15 seconds of unpaused play until the limits.</summary>
    public IEnumerator AddDificulty()
    {
        ie = InstantiateEggs();
        if (BasicValues.isMaxDifficulty || pause || gameOver) yield break;
        while (true)
        {
            yield return Wait.Seconds(DifficultyStepSeconds);
            if (pause || gameOver) yield break;
            SetDifficulty();
            ie = InstantiateEggs();
            if (BasicValues.isMaxDifficulty || pause || gameOver) yield break;
        }
    }
}
