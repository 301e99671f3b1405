/*
 * Keeps a level's counts and settles its outcome. Each counter method changes a field and rewrites
 * its label; SetLives and DamageCar go on to Lose when lives reach zero. GameOver weighs caught
 * eggs against fallen ones and ends in Win or Lose. Win and EndGame both set gameOver and stop
 * this object's coroutines, after which DamageCar and AddFallenEggs stop counting. The result
 * panel's children are reached by index, so their order in the scene matters.
 */
using System.Collections;
using System.Numerics;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Scenery;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

// The HUD counters and the outcome of a level: caught, rotten and fallen eggs, lives, win and loss.
public sealed partial class UICanvas
{
    /// <summary>
    /// The argument picks an operation, it is not an amount: 0 adds an egg, 1 takes ten and counts
    /// a rotten one, 2 takes one. Any other value only rewrites the labels.
    /// </summary>
    public void UpdateNormalEggs(int change)
    {
        switch (change)
        {
            case 0: normalEggs++; break;
            case 1:
                // Clamped at zero: 25 eggs become 15, 7 become 0.
                normalEggs = Math.Max(0, normalEggs - 10);
                UpdateRottenEggs(0);
                break;
            case 2:
                if (normalEggs > 0) normalEggs--;
                break;
        }
        WriteEggLabels();
    }

    public void SetNormalEggs(int number)
    {
        normalEggs = number;
        WriteEggLabels();
    }

    private void WriteEggLabels()
    {
        normalEggCount?.SetText(CountLabels.Of(CountLabels.Times, normalEggs));
        trappedEggsCount?.SetText(CountLabels.Of(CountLabels.Captured, normalEggs));
    }

    /// <summary>
    /// Here 0 adds and 1 removes, never going below zero; other values leave the count alone.
    /// </summary>
    public void UpdateRottenEggs(int option)
    {
        if (option == 0) rottenEggs++;
        else if (option == 1 && rottenEggs > 0) rottenEggs--;
        rottenEggCount?.SetText(CountLabels.Of(CountLabels.Times, rottenEggs));
    }

    public void SetLives(int number)
    {
        lives = number;
        WriteLives();
        if (lives == 0) Lose();
    }

    public void AddLive()
    {
        lives++;
        WriteLives();
    }

    public void DamageCar()
    {
        if (lives > 0 && !gameOver)
        {
            lives--;
            // The reason is noted before Lose, which shows it only while gameOver is still false.
            if (lives == 0) ExplainLoss(LossCause.NoLives, 0);
            if (lives == 0) Lose();
        }
        WriteLives();
    }

    private void WriteLives() => livesCount?.SetText(CountLabels.Of(CountLabels.Times, lives));

    public void AddFallenEggs()
    {
        if (gameOver) return;
        eggsDown++;
        fallenEggsCount?.SetText(CountLabels.Of(CountLabels.Fallen, eggsDown));
    }

    public int GetNormalEggCount() => normalEggs;
    public int GetRottenEggCount() => rottenEggs;
    public int GetLives() => lives;

    /// <summary>The level is won: the next level unlocks and the result panel shows.</summary>
    public void Win()
    {
        counter?.SetActive(false);
        int l = Session.Level;
        string key = Session.SeriesName ?? PrefKeys.IceLevels;
        // Levels count from 0, so winning level 4 stores 6. The comparison keeps a replay of an
        // early level from lowering the stored progress.
        if (Prefs.GetInt(key) < l + 2) Prefs.SetInt(key, l + 2);
        // The last level's win opens the next series. The stars just earned, the level unlocked and
        // the series opened go to disk in one write, so a crash can never keep one without the others.
        if (l > 18 && Prefs.GetInt(PrefKeys.CurrentSeries) < Session.Series + 1)
            Prefs.SetInt(PrefKeys.CurrentSeries, Session.Series + 1);
        Prefs.SaveIfChanged();
        gameOver = true;
        StopAllCoroutines();
        string caption;
        if (l <= 18)
        {
            Session.Level = l + 1;
            if (Session.Mode is LevelMode.Survival or LevelMode.SkyDescent or LevelMode.Shooting)
            {
                PanelChild(1)?.SetActive(false);
                PanelChild(2)?.SetActive(false);
            }
            caption = "Go to Next Level";
        }
        else
        {
            // Level 19 is the last one played; 20 matches LevelTable.Ending, whose row holds the
            // climate's closing conversation.
            Session.ClimateFinished = true;
            Session.Level = 20;
            caption = "Congratulations!";
        }
        button?.SetActive(true);
        PanelChild(0)?.SetText(caption);
    }

    /// <summary>The clock of an ordinary level ran out: rate the catch with stars, or lose.</summary>
    public void GameOver()
    {
        counter?.SetActive(false);
        bool showStars = !(Session.Mode is LevelMode.Survival or LevelMode.SkyDescent);
        for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(showStars);
        // The thresholds are shares of all eggs caught or fallen, cut down to whole numbers. With
        // 11 eggs they are 5, 7 and 9: 4 caught loses, 5 earns one star, 7 two, 9 three. With no
        // eggs at all they are 0, so the level is won.
        int total = normalEggs + eggsDown;
        int half = (int)(total * 0.5f);
        int good = (int)(total * 0.7f);
        int best = (int)(total * 0.9f);
        if (normalEggs < half)
        {
            ExplainLoss(LossCause.TooFewEggs, half);
            Lose();
            return;
        }
        int earned = normalEggs >= best ? 3 : normalEggs >= good ? 2 : 1;
        for (int i = 0; i < 3; i++) PanelChild(3 + i)?.SetPicture(At(stars, i < earned ? 1 : 0));
        // Must come before Win, which moves Session.Level on to the next level and writes the
        // preferences to disk.
        if (!Session.IsFree && showStars) LevelStars.Record(Prefs, Session.Series, Session.Level, earned);
        Win();
    }

    public void Lose()
    {
        counter?.SetActive(false);
        if (Session.IsFree)
        {
            for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(false);
            registerWindow?.SetActive(true);
        }
        else
        {
            // Runs before EndGame sets gameOver, so a repeated Lose does not write the reason
            // again.
            if (!gameOver) ShowLossReason();
            youLose?.SetActive(true);
        }
        EndGame();
    }

    /// <summary>
    /// Unlike the plain Lose, this shows the loss window in free mode too and leaves the clock
    /// label as it is. The title's move is relative to where it stands.
    /// </summary>
    public void Lose(string message)
    {
        youLose?.SetActive(true);
        if (youLose?.FindChild("Text (TMP)") is { } title)
        {
            title.Transform.Position += new Vector3(0, 1, 0);
            title.SetText("You Lose \n");
        }
        if (youLose?.FindChild("Additional Message") is { } extra)
        {
            extra.SetText(message);
            extra.SetActive(true);
        }
        EndGame();
    }

    private void EndGame()
    {
        gameOver = true;
        StopAllCoroutines();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Halt();
    }

    /// <summary>
    /// Gives null when the panel is missing or has too few children, so callers skip that child
    /// with "?.".
    /// </summary>
    private GameObject? PanelChild(int i) => button is not null && i < button.ChildCount ? button.GetChild(i) : null;

    /// <summary>Free mode opens with the best record on a banner, then starts the game.</summary>
    public IEnumerator PresentBestRecord()
    {
        List<Winner> winners;
        // The list is read before the first pause because C# allows no yield return inside a try
        // with a catch. A failed read counts as no records, so the game still starts.
        try
        {
            winners = LBD?.ReadWinners() ?? new List<Winner>();
        }
        catch (Exception)
        {
            winners = new List<Winner>();
        }
        if (winners.Count == 0)
        {
            yield return WaitSeconds(3f);
            Resume();
            yield break;
        }
        bestRecord?.SetActive(true);
        if (bestRecord is { ChildCount: > 2 })
        {
            // The first entry is shown as the best, so this relies on ReadWinners putting it
            // first.
            bestRecord.GetChild(1).SetText(RegisterWindow.ShownName(winners[0].name, bwf));
            bestRecord.GetChild(2).SetText(winners[0].score);
        }
        yield return WaitSeconds(5f);
        bestRecord?.SetActive(false);
        Resume();
    }

    public void MoveToMainMenu() => Scenes.Load(SceneNames.MenuStart);
}
