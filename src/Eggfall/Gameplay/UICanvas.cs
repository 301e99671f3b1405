using Eggfall.Cart;
using Eggfall.Drops;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>
/// The game scene's controller, on the HUD object. At scene start it resets the game state,
/// computes the borders, applies the level's rules and starting difficulty, dresses the stage
/// and lets the game begin; during play it keeps the counters, decides win and loss, and pauses
/// and resumes everything that moves.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class UICanvas : GameBehaviour
{
    public const string OwlMessage = "Take down the bird with its own eggs";
    private const float SurvivalClockRise = 1.9f;
    private const float BossMusicPitch = 1.7f;
    private const float HoldButtonMargin = 2.5f;
    private const float DifficultyStepSeconds = 15f;

    // HUD and windows
    public GameObject? normalEggLogo, normalEggCount, rottenEggLogo, rottenEggCount, livesLogo, livesCount;
    public GameObject? counter, trappedEggsCount, fallenEggsCount;
    public GameObject? instructionWindow;
    public GameObject[] InstructionWindowTabs = Array.Empty<GameObject>();
    public GameObject? buttonLeft, buttonRight;
    public GameObject? button;
    public Sprite?[] stars = new Sprite?[2];
    public GameObject? youLose, registerWindow, bestRecord;
    // Stage dressing
    public GameObject? stage, decoration;
    public Sprite?[] series = new Sprite?[4];
    public Sprite?[] decorationsSeries = new Sprite?[4];
    public AudioClip?[] clipsSeries = new AudioClip?[4];
    public Sprite?[] stages = new Sprite?[4];
    public Sprite?[] decorations = new Sprite?[4];
    public AudioClip?[] clips = new AudioClip?[4];
    public AudioSource? songThemes;
    // Actors
    public Car? car;
    public CameraScript? mainCamera;
    public Spawner? spawner;
    public GameObject? characters;
    public GameObject? skyMode;
    public IWinnersReader? LBD;
    /// <summary>The records board's name filter, which the best-record banner's name passes too.</summary>
    public ProfanityFilter? bwf;

    /// <summary>The speed of each boss's animator as the scene started, in child order.</summary>
    public List<float> bossStartSpeeds = new();
    public bool gameOver;
    public bool pause;
    public Routine ie;
    public Routine ad;
    public int normalEggs;
    public int eggsDown;
    public int rottenEggs;
    public int lives = 3;
    public int tab;

    private readonly List<GameObject> _found = new();

    protected override void Start()
    {
        // The counters' texts are made now, before play, rather than one by one as the counts go up.
        CountLabels.Prepare();
        bossStartSpeeds = new List<float>();
        RecordBossStartSpeeds();
        HideWindows();
        Session.Borders.Right = mainCamera!.GetScreenBorderValue();
        Session.Borders.Left = -mainCamera.GetScreenBorderValue();
        pause = false;
        gameOver = false;
        Session.StartLevel();
        car!.SetOriginalPosition();
        CheckLevelsMode();
        if (!Session.IsFree)
        {
            int steps = Session.Level == 9 ? 6 : Session.Level;
            for (int i = 0; i < steps; i++) SetDifficulty();
        }
        PrepareStage();
        if (ShouldShowIntroductionWindow())
        {
            instructionWindow?.SetActive(true);
            pause = true;
        }
        if (Session.IsFree) StartCoroutine(PresentBestRecord());
        else Resume();
    }

    protected override void Update()
    {
        if (songThemes is not null) songThemes.Volume = Session.Volumes.Music;
    }

    public void HideWindows()
    {
        _found.Clear();
        Scene.FindAllWithTag(Tags.Window, _found);
        foreach (var w in _found) w.SetActive(false);
        _found.Clear();
    }

    private void RecordBossStartSpeeds()
    {
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            bossStartSpeeds.Add(characters.GetChild(i).GetComponent<Animator>()?.Speed ?? 1f);
    }

    public void PrepareStage()
    {
        if (!Session.IsFree)
        {
            int s = Session.Series;
            stage?.SetPicture(At(series, s));
            decoration?.SetPicture(At(decorationsSeries, s));
            PlayMusic(At(clipsSeries, s));
            counter?.SetActive(true);
        }
        else
        {
            int index = Random.Range(0, 4);
            Session.Level = index;
            counter?.SetActive(false);
            stage?.SetPicture(At(stages, index));
            decoration?.SetPicture(At(decorations, index));
            PlayMusic(At(clips, index));
        }
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (songThemes is null) return;
        songThemes.Clip = clip;
        songThemes.Play();
    }

    private static T? At<T>(T?[] array, int i) where T : class => (uint)i < (uint)array.Length ? array[i] : null;

    /// <summary>True once per installation: the very first game scene shows the rules.</summary>
    public bool ShouldShowIntroductionWindow()
    {
        if (Prefs.HasKey(PrefKeys.IsFirstTime)) return false;
        Prefs.SetInt(PrefKeys.IsFirstTime, 1);
        return true;
    }

    /// <summary>Restarts the spawn routine with the spawn parameters in force now.</summary>
    public Routine InstantiateEggs()
    {
        if (ie.HasValue) StopCoroutine(ie);
        return StartCoroutine(spawner!.InstantiateEggs(Session.Spawner.LongestWait, Session.Spawner.BurstMin, Session.Spawner.BurstMax));
    }

    public void InstructionsLeft()
    {
        if (tab > 0) tab--;
        if (tab == 0) buttonLeft?.SetActive(false);
        buttonRight?.SetActive(true);
        Page(tab)?.SetActive(true);
        Page(tab + 1)?.SetActive(false);
    }

    public void InstructionsRight()
    {
        if (tab < InstructionWindowTabs.Length - 1) tab++;
        buttonLeft?.SetActive(true);
        if (tab == InstructionWindowTabs.Length - 1) buttonRight?.SetActive(false);
        Page(tab)?.SetActive(true);
        Page(tab - 1)?.SetActive(false);
    }

    private GameObject? Page(int i) => (uint)i < (uint)InstructionWindowTabs.Length ? InstructionWindowTabs[i] : null;
}
