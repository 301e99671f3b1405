using System.Globalization;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Scenery;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>Why a story level was lost, as the loss window tells it.</summary>
public enum LossCause { None, Bomb, NoLives, TooFewEggs, Branch }

/// <summary>
/// The counters of a level and its outcome, on the HUD object: eggs caught, rotten eggs caught,
/// eggs fallen and lives, with their labels; the win (the next level unlocks, the result panel
/// shows), the rating of an ordinary level when its clock runs out, and the loss, with the reason
/// the loss window gives (or, in free mode, the records board's name entry).
/// </summary>
[ExecutionOrder(-100)]
public sealed class LevelScore : GameBehaviour
{
    /// <summary>Why the owl level was lost when the clock ran out.</summary>
    public const string OwlMessage = "The clock ran out before the owl came down";

    /// <summary>Where the reason sits in the loss window: in the middle of the panel, under its ribbon.</summary>
    public const float ReasonY = 0.45f;

    /// <summary>The win window's titles: a level won, and the climate's last level won.</summary>
    public const string WinTitle = "Level complete!";
    public const string ClimateWonTitle = "Climate complete!";

    // The counters on the HUD and on the result panel
    public GameObject? normalEggLogo, normalEggCount, rottenEggLogo, rottenEggCount, livesLogo, livesCount;
    public GameObject? trappedEggsCount, fallenEggsCount;
    // The windows of the outcome
    public GameObject? resultPanel;
    public Sprite?[] stars = new Sprite?[2];
    /// <summary>The chime of each rating star, played for the stars earned.</summary>
    public AudioSource?[] starSounds = Array.Empty<AudioSource?>();
    /// <summary>When the first earned star chimes after the rating shows, and the time between chimes.</summary>
    private const float StarChimeDelay = 0.45f, StarChimeGap = 0.3f;
    public GameObject? youLose, registerWindow;
    // What the end of the level stops
    public Hud? hud;
    public LevelRules? rules;
    public GameObject? skyMode;

    public bool gameOver;
    public int normalEggs;
    public int eggsDown;
    public int rottenEggs;
    public int lives = 3;

    /// <summary>The reason of the coming loss, noted by whatever ends the level; the first one stands.</summary>
    public LossCause lossCause;
    private int _eggsNeeded;

    /// <summary>An egg in the cart.</summary>
    public void CatchEgg()
    {
        normalEggs++;
        WriteEggLabels();
    }

    /// <summary>A rotten egg in the cart in free play: ten caught eggs are lost with it.</summary>
    public void CatchRottenEggInFreePlay()
    {
        normalEggs = Math.Max(0, normalEggs - 10);
        CatchRottenEgg();
        WriteEggLabels();
    }

    /// <summary>A caught egg fired from the cannon.</summary>
    public void SpendEgg()
    {
        if (normalEggs > 0) normalEggs--;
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

    /// <summary>A rotten egg in the cart.</summary>
    public void CatchRottenEgg()
    {
        rottenEggs++;
        WriteRottenEggs();
    }

    /// <summary>A rotten egg fired from the cannon (when no good egg is left).</summary>
    public void SpendRottenEgg()
    {
        if (rottenEggs > 0) rottenEggs--;
        WriteRottenEggs();
    }

    private void WriteRottenEggs() => rottenEggCount?.SetText(CountLabels.Of(CountLabels.Times, rottenEggs));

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

    /// <summary>Shows or hides the eggs, rotten eggs and lives counters (a survival level has none).</summary>
    public void ShowCounters(bool show)
    {
        foreach (var go in new[] { normalEggLogo, normalEggCount, rottenEggLogo, rottenEggCount, livesCount, livesLogo })
            go?.SetActive(show);
    }

    /// <summary>The level is won: the next level unlocks and the result panel shows.</summary>
    public void Win()
    {
        hud?.counter?.SetActive(false);
        int l = Session.Level;
        string key = Session.SeriesName ?? PrefKeys.IceLevels;
        bool unlocked = Prefs.GetInt(key) < l + 2;
        if (unlocked) Prefs.SetInt(key, l + 2);
        // The last level's win opens the next series: saved with the level count, so a crash
        // before the game exits cannot lose it.
        if (l > 18 && Prefs.GetInt(PrefKeys.CurrentSeries) < Session.Series + 1)
        {
            Prefs.SetInt(PrefKeys.CurrentSeries, Session.Series + 1);
            unlocked = true;
        }
        if (unlocked) Prefs.Save();
        gameOver = true;
        StopPlay();
        string caption;
        if (l <= 18)
        {
            Session.Level = l + 1;
            if (Session.Mode is LevelMode.Survival or LevelMode.SkyDescent or LevelMode.Shooting)
            {
                PanelChild(1)?.SetActive(false);
                PanelChild(2)?.SetActive(false);
            }
            caption = WinTitle;
        }
        else
        {
            Session.ClimateFinished = true;
            Session.Level = 20;
            caption = ClimateWonTitle;
        }
        resultPanel?.SetActive(true);
        PanelChild(0)?.SetText(caption);
    }

    /// <summary>The clock of an ordinary level ran out: rate the catch with stars, or lose.</summary>
    public void RateCatch()
    {
        hud?.counter?.SetActive(false);
        bool showStars = !(Session.Mode is LevelMode.Survival or LevelMode.SkyDescent);
        for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(showStars);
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
        if (showStars)
            for (int i = 0; i < earned && i < starSounds.Length; i++) starSounds[i]?.PlayDelayed(StarChimeDelay + StarChimeGap * i);
        if (!Session.IsFree && showStars) LevelStars.Record(Prefs, Session.Series, Session.Level, earned);
        Win();
    }

    public void Lose()
    {
        hud?.counter?.SetActive(false);
        if (Session.IsFree)
        {
            for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(false);
            registerWindow?.SetActive(true);
        }
        else
        {
            if (!gameOver) ShowLossReason();
            youLose?.SetActive(true);
        }
        EndGame();
    }

    /// <summary>Loses with <paramref name="message"/> as the reason under the loss window's title.</summary>
    public void Lose(string message)
    {
        youLose?.SetActive(true);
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
        StopPlay();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Halt();
    }

    /// <summary>The drops and the difficulty steps stop with the level.</summary>
    private void StopPlay() => rules?.StopAllCoroutines();

    private GameObject? PanelChild(int i) => resultPanel is not null && i < resultPanel.ChildCount ? resultPanel.GetChild(i) : null;

    private static T? At<T>(T?[] array, int i) where T : class => (uint)i < (uint)array.Length ? array[i] : null;

    /// <summary>Notes why the level is about to be lost. Running out of lives never replaces a reason
    /// already noted (a bomb on the cart also takes a life first).</summary>
    public void ExplainLoss(LossCause cause, int eggsNeeded)
    {
        if (gameOver || cause == LossCause.None) return;
        if (cause == LossCause.NoLives && lossCause != LossCause.None) return;
        lossCause = cause;
        _eggsNeeded = eggsNeeded;
    }

    /// <summary>The sentence for a loss cause; caught and needed egg counts for too few eggs.</summary>
    public static string? LossText(LossCause cause, int caught, int needed) => cause switch
    {
        LossCause.Bomb => "A bomb landed on your cart",
        LossCause.NoLives => "You ran out of lives",
        LossCause.Branch => "Your cart hit a branch",
        LossCause.TooFewEggs => "Too few eggs: " + caught.ToString(CultureInfo.InvariantCulture) + " caught, "
            + needed.ToString(CultureInfo.InvariantCulture) + " needed",
        _ => null,
    };

    /// <summary>Writes the reason into the loss window's "Additional Message" child and shows it.</summary>
    private void ShowLossReason()
    {
        var cause = lossCause == LossCause.None && lives <= 0 ? LossCause.NoLives : lossCause;
        if (LossText(cause, normalEggs, _eggsNeeded) is not { } text) return;
        if (youLose?.FindChild("Additional Message") is not { } extra) return;
        extra.SetText(text);
        var p = extra.Transform.LocalPosition;
        extra.Transform.LocalPosition = p with { Y = ReasonY };
        extra.SetActive(true);
    }
}
