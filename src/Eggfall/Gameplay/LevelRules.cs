using System.Collections;
using System.Numerics;
using Eggfall.Cart;
using Eggfall.Drops;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>
/// Sets the level up when the game scene starts, as its row of the level table says: the borders,
/// the mode's rules (a survival clock, a timed free play, the shooting cannon, the sky descent, a
/// boss), the starting difficulty, the stage, the rules window on the very first game. It runs
/// the drops (the spawner's routine) and, in free play, a difficulty step every 15 seconds; free
/// mode opens with the best record on a banner.
/// </summary>
[ExecutionOrder(-100)]
public sealed class LevelRules : GameBehaviour
{
    private const float SurvivalClockRise = 1.9f;
    private const float HoldButtonMargin = 2.5f;
    private const float DifficultyStepSeconds = 15f;

    public LevelScore? score;
    public GamePause? pause;
    public Hud? hud;
    public StageDressing? dressing;
    public Car? car;
    public CameraScript? mainCamera;
    public Spawner? spawner;
    /// <summary>The bosses, each hidden until its level calls it.</summary>
    public GameObject? characters;
    public GameObject? skyMode;
    public GameObject? bestRecord;
    public IWinnersReader? records;
    /// <summary>The records board's name filter, which the best-record banner's name passes too.</summary>
    public ProfanityFilter? nameFilter;

    /// <summary>The drops' routine.</summary>
    public Routine drops;
    /// <summary>Free play's difficulty steps.</summary>
    public Routine difficultySteps;

    protected override void Start()
    {
        // The counters' texts are made now, before play, rather than one by one as the counts go up.
        CountLabels.Prepare();
        pause!.SetupSpeeds();
        hud!.HideWindows();
        Session.Borders.Right = mainCamera!.GetScreenBorderValue();
        Session.Borders.Left = -mainCamera.GetScreenBorderValue();
        pause.paused = false;
        score!.gameOver = false;
        Session.StartLevel();
        car!.SetOriginalPosition();
        CheckLevelsMode();
        if (!Session.IsFree)
        {
            int steps = Session.Level == 9 ? 6 : Session.Level;
            for (int i = 0; i < steps; i++) SetDifficulty();
        }
        dressing?.PrepareStage();
        if (ShouldShowIntroductionWindow())
        {
            hud.instructionWindow?.SetActive(true);
            pause.paused = true;
        }
        if (Session.IsFree) StartCoroutine(PresentBestRecord());
        else pause.Resume();
    }

    /// <summary>True once per installation: the very first game scene shows the rules.</summary>
    public bool ShouldShowIntroductionWindow()
    {
        if (Prefs.HasKey(PrefKeys.IsFirstTime)) return false;
        Prefs.SetInt(PrefKeys.IsFirstTime, 1);
        return true;
    }

    public void CheckLevelsMode()
    {
        if (Session.IsFree)
        {
            ChangeRules(LevelTable.FreeModePage);
            return;
        }
        if (Session.CurrentLevel is not { } row) return;
        ChangeRules(row.RulesPage);
        Session.Mode = row.Mode;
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
        Session.Clock.Length = 120;
        score?.ShowCounters(false);
        if (hud?.counter is { } counter)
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
        if (boss is not null) Session.Borders.Right = boss.Transform.Position.X + offset;
        dressing?.PlayBossMusic();
    }

    private void OwlBoss(string name)
    {
        EnableShooting();
        characters?.FindChild(name)?.SetActive(true);
        dressing?.PlayBossMusic();
        NarrowBordersToHoldButtons();
    }

    private void Shooting()
    {
        score?.SetNormalEggs(100);
        EnableShooting();
        car?.SetSpeed(10);
        score?.SetLives(5);
        NarrowBordersToHoldButtons();
    }

    private void SkyDescent()
    {
        Session.Spawner.DropsEggs = false;
        Session.Spawner.DropsSpecials = false;
        skyMode?.SetActive(true);
        car?.SetSkyModePosition();
    }

    private void RoadRunnerBoss(string name)
    {
        characters?.FindChild(name)?.SetActive(true);
        dressing?.PlayBossMusic();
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
        if (GameObject.FindChild("Right Button") is { } r) Session.Borders.Right = r.Transform.Position.X - HoldButtonMargin;
        if (GameObject.FindChild("Left Button") is { } l) Session.Borders.Left = l.Transform.Position.X + HoldButtonMargin;
    }

    /// <summary>Shows the rules page of a mode; the pages sit on the instruction window's rules tab.</summary>
    public void ChangeRules(string modeName) => hud?.instructionWindow?.FindDescendant(modeName)?.SetActive(true);

    /// <summary>One step harder: shorter pauses between drops, longer waves.</summary>
    public void SetDifficulty() => Session.Spawner.StepHarder();

    /// <summary>Restarts the spawn routine with the spawn parameters in force now.</summary>
    public Routine InstantiateEggs()
    {
        if (drops.HasValue) StopCoroutine(drops);
        return StartCoroutine(spawner!.InstantiateEggs(Session.Spawner.LongestWait, Session.Spawner.BurstMin, Session.Spawner.BurstMax));
    }

    /// <summary>The drops start (again, after a pause): in free play with the difficulty steps, until the limits.</summary>
    public void StartDrops()
    {
        if (Session.Mode is not (LevelMode.Free or LevelMode.TimedFreePlay) || Session.Spawner.AtMaximum) drops = InstantiateEggs();
        else difficultySteps = StartCoroutine(AddDifficulty());
    }

    /// <summary>The drops and the difficulty steps stop (a pause).</summary>
    public void StopDrops()
    {
        if (drops.HasValue) StopCoroutine(drops);
        if (difficultySteps.HasValue) StopCoroutine(difficultySteps);
    }

    private bool Halted => pause!.paused || score!.gameOver;

    /// <summary>Free play grows harder every 15 seconds of unpaused play until the limits.</summary>
    public IEnumerator AddDifficulty()
    {
        drops = InstantiateEggs();
        if (Session.Spawner.AtMaximum || Halted) yield break;
        while (true)
        {
            yield return WaitSeconds(DifficultyStepSeconds);
            if (Halted) yield break;
            SetDifficulty();
            drops = InstantiateEggs();
            if (Session.Spawner.AtMaximum || Halted) yield break;
        }
    }

    /// <summary>Free mode opens with the best record on a banner, then starts the game.</summary>
    public IEnumerator PresentBestRecord()
    {
        // A large records file is read in the background: the banner waits for it no longer than
        // the game would wait without one.
        float waited = 0f;
        while (records is { Board: null } && waited < 3f)
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        var winners = records?.Board ?? Array.Empty<Winner>();
        if (winners.Count == 0)
        {
            yield return WaitSeconds(3f - waited);
            pause!.Resume();
            yield break;
        }
        bestRecord?.SetActive(true);
        if (bestRecord is { ChildCount: > 2 })
        {
            bestRecord.GetChild(1).SetText(RegisterWindow.ShownName(winners[0].name, nameFilter));
            bestRecord.GetChild(2).SetText(winners[0].score);
        }
        yield return WaitSeconds(5f);
        bestRecord?.SetActive(false);
        pause!.Resume();
    }
}
