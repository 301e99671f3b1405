/*
 * Directs a play session from scene start to result. Start measures the borders, applies the
 * level's rules, which may override those borders, and hands over to Resume, at once or after the
 * best-record banner. Resume starts the egg spawning, alone or driven by AddDificulty, while
 * Pause_Game stops it and freezes the characters. Counters change through the public methods, and
 * the session ends in Win or one of the Lose methods, which set gameOver and stop the coroutines.
 * Level, mode and spawn parameters live in BasicValues, shared with behaviours such as Platform.
 */
using System.Collections;
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// The game scene's controller, on the HUD object. At scene start it resets the game state,
/// computes the borders, applies the level's rules and starting difficulty, dresses the stage
/// and lets the game begin; during play it keeps the counters, decides win and loss, and pauses
/// and resumes everything that moves.
/// </summary>
[ExecutionOrder(-100)]
public sealed class UICanvas : Behaviour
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
    /// <summary>
    /// Despite its name this is the whole result panel: child 0 holds the caption, Win hides
    /// children 1 and 2 after a survival, sky or shooting level, and children 3 to 5 are the stars.
    /// </summary>
    public GameObject? button;
    public Sprite?[] stars = new Sprite?[2];
    public GameObject? youLose, registerWindow, bestRecord;
    // Stage dressing
    public GameObject? stage, decoration;
    public Sprite?[] series = new Sprite?[4];
    public Sprite?[] decorationsSeries = new Sprite?[4];
    public AudioClip?[] clipsSeries = new AudioClip?[4];
    /// <summary>
    /// These three arrays serve free mode and share one random index, so picture, decoration and
    /// music match.
    /// </summary>
    public Sprite?[] stages = new Sprite?[4];
    public Sprite?[] decorations = new Sprite?[4];
    public AudioClip?[] clips = new AudioClip?[4];
    public AudioSource? songThemes;
    // Actors
    public Car? car;
    public CameraScript? mainCamera;
    public Egg? Instantiater;
    public GameObject? characters;
    public GameObject? skyMode;
    public IPausable? climate;
    public IWinnersReader? LBD;

    public bool gameOver;
    public bool pause;
    /// <summary>
    /// The running spawn routine. Each restart has to be stored here, or Pause_Game and the next
    /// InstantiateEggs could not stop it.
    /// </summary>
    public Routine ie;
    public Routine ad;
    public int normalEggs;
    public int eggsDown;
    public int rottenEggs;
    public int lives = 3;
    public int tab;
    /// <summary>
    /// Animator speeds by child index of characters, recorded at Start because pausing sets the
    /// live speeds to 0.
    /// </summary>
    public List<float> chSpeeds = new();
    /// <summary>
    /// Velocities saved by Pause_Game. Resume replaces the list after using it, so the next pause
    /// starts with an empty one.
    /// </summary>
    public List<Vector2> chrbSpeeds = new();

    private readonly List<GameObject> _found = new();

    protected override void Start()
    {
        chSpeeds = new List<float>();
        SetupSpeeds();
        HideWindows();
        // The symmetric borders come first, since boss and shooting levels overwrite one or both
        // of them in CheckLevelsMode.
        BasicValues.rightScreenBorder = mainCamera!.GetScreenBorderValue();
        BasicValues.leftScreenBorder = -mainCamera.GetScreenBorderValue();
        pause = false;
        gameOver = false;
        BasicValues.Setup();
        car!.SetOriginalPosition();
        CheckLevelsMode();
        if (!BasicValues.isFreeMode)
        {
            // Level 9 starts with 6 steps; the other levels take as many steps as their number, so
            // level 4 takes four and level 0 none. Free mode skips this and grows harder during
            // play through AddDificulty.
            int steps = BasicValues.level == 9 ? 6 : BasicValues.level;
            for (int i = 0; i < steps; i++) SetDifficulty();
        }
        PrepareStage();
        if (ShouldShowIntroductionWindow())
        {
            instructionWindow?.SetActive(true);
            pause = true;
        }
        // Resume returns at once while an active object carries the Window tag, so with such a
        // window open the start waits for a later Resume call.
        if (BasicValues.isFreeMode) StartCoroutine(PresentBestRecord());
        else Resume();
    }

    protected override void Update()
    {
        if (songThemes is not null) songThemes.Volume = BasicValues.songsVolume;
    }

    // ---- start-up ----

    public void HideWindows()
    {
        _found.Clear();
        Scene.FindAllWithTag(Tags.Window, _found);
        foreach (var w in _found) w.SetActive(false);
        _found.Clear();
    }

    /// <summary>
    /// Appends one entry for each child, with 1 for a child that has no Animator, so list index and
    /// child index stay equal. It does not clear the list, so Start supplies an empty one first.
    /// </summary>
    public void SetupSpeeds()
    {
        if (characters is null) return;
        for (int i = 0; i < characters.ChildCount; i++)
            chSpeeds.Add(characters.GetChild(i).GetComponent<Animator>()?.Speed ?? 1f);
    }

    public void PrepareStage()
    {
        if (!BasicValues.isFreeMode || BasicValues.isfalseFreeMode)
        {
            int s = BasicValues.series;
            stage?.SetPicture(At(series, s));
            decoration?.SetPicture(At(decorationsSeries, s));
            PlayMusic(At(clipsSeries, s));
            counter?.SetActive(true);
        }
        else
        {
            int index = Random.Range(0, 4);
            // In free mode level holds a picture index, not a story level, which is why Start and
            // CheckLevelsMode test isFreeMode before they read it.
            BasicValues.level = index;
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

    /// <summary>
    /// The cast to uint turns a negative index into a huge number, so one comparison covers both
    /// ends: -1 becomes 4294967295 and gives null, as does 4 in an array of four.
    /// </summary>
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
        // A running routine keeps the parameters it was started with, so the old one is stopped
        // first; otherwise two would spawn at once. The caller must store the result in ie.
        if (ie.HasValue) StopCoroutine(ie);
        return StartCoroutine(Instantiater!.InstantiateEggs(BasicValues.timeMax, BasicValues.objectsMin, BasicValues.objectsMax));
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

    // ---- counters and outcome ----

    public void UpdateNormalEggs(int opcion)
    {
        // 0 adds an egg, 1 takes up to ten and adds a rotten egg, 2 takes one; these subtractions
        // stop at 0. With 7 eggs, option 1 leaves 0 and raises rottenEggs by one.
        switch (opcion)
        {
            case 0: normalEggs++; break;
            case 1:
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
        normalEggCount?.SetText("x " + TwoDigits.Of(normalEggs));
        trappedEggsCount?.SetText("Captured eggs: " + TwoDigits.Of(normalEggs));
    }

    public void UpdateRottenEggs(int option)
    {
        if (option == 0) rottenEggs++;
        else if (option == 1 && rottenEggs > 0) rottenEggs--;
        rottenEggCount?.SetText("x " + TwoDigits.Of(rottenEggs));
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
        // Once lives reach 0 or the game is over, further hits cost nothing, so Lose is not run a
        // second time from here.
        if (lives > 0 && !gameOver)
        {
            lives--;
            if (lives == 0) Lose();
        }
        WriteLives();
    }

    private void WriteLives() => livesCount?.SetText("x " + TwoDigits.Of(lives));

    public void AddFallenEggs()
    {
        if (gameOver) return;
        eggsDown++;
        fallenEggsCount?.SetText("Fallen Eggs: " + TwoDigits.Of(eggsDown));
    }

    public int GetNormalEggCount() => normalEggs;
    public int GetRottenEggCount() => rottenEggs;
    public int GetLives() => lives;

    /// <summary>The level is won: the next level unlocks and the result panel shows.</summary>
    public void Win()
    {
        counter?.SetActive(false);
        int l = BasicValues.level;
        string key = BasicValues.seriesName ?? PrefKeys.IceLevels;
        // The stored value only rises here: winning level 4 stores 6 if less is stored, and
        // replaying level 2 afterwards leaves the 6 in place.
        if (Prefs.GetInt(key) < l + 2)
        {
            Prefs.SetInt(key, l + 2);
            Prefs.Save();
        }
        gameOver = true;
        StopAllCoroutines();
        string caption;
        // Levels up to 18 lead to the next one. Level 19 is the last: it marks the game complete
        // and raises CurrentSeries to the following series if it is lower.
        if (l <= 18)
        {
            BasicValues.level = l + 1;
            if (BasicValues.isSurvivalMode || BasicValues.isSkyMode || BasicValues.isShootingMode)
            {
                PanelChild(1)?.SetActive(false);
                PanelChild(2)?.SetActive(false);
            }
            caption = "Go to Next Level";
        }
        else
        {
            BasicValues.gameComplete = true;
            BasicValues.level = 20;
            int b = BasicValues.series + 1;
            if (Prefs.GetInt(PrefKeys.CurrentSeries) < b) Prefs.SetInt(PrefKeys.CurrentSeries, b);
            caption = "Congratulations!";
        }
        button?.SetActive(true);
        PanelChild(0)?.SetText(caption);
    }

    /// <summary>The clock of an ordinary level ran out: rate the catch with stars, or lose.</summary>
    public void GameOver()
    {
        counter?.SetActive(false);
        bool showStars = !(BasicValues.isSurvivalMode || BasicValues.isSkyMode);
        for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(showStars);
        // The limits are shares of the eggs caught plus fallen, cut down to whole numbers. With 11
        // caught and 4 fallen the total is 15 and the limits are 7, 10 and 13, so 11 earns two
        // stars. With a total of 0 all limits are 0 and the level counts as won.
        int total = normalEggs + eggsDown;
        int half = (int)(total * 0.5f);
        int good = (int)(total * 0.7f);
        int best = (int)(total * 0.9f);
        if (normalEggs < half)
        {
            Lose();
            return;
        }
        int earned = normalEggs >= best ? 3 : normalEggs >= good ? 2 : 1;
        for (int i = 0; i < 3; i++) PanelChild(3 + i)?.SetPicture(At(stars, i < earned ? 1 : 0));
        Win();
    }

    public void Lose()
    {
        counter?.SetActive(false);
        if (BasicValues.isFreeMode)
        {
            for (int i = 3; i <= 5; i++) PanelChild(i)?.SetActive(false);
            registerWindow?.SetActive(true);
        }
        else
        {
            youLose?.SetActive(true);
        }
        EndGame();
    }

    /// <summary>
    /// Shows the loss window whatever the mode, unlike the overload without a message, and adds the
    /// reason to it. The title moves up from its current place, so a second call would move it
    /// again.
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
        // StopAllCoroutines ends both the spawning and the difficulty routine, since both run on
        // this behaviour; the sky descent is told separately, and only while it is active.
        gameOver = true;
        StopAllCoroutines();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.PauseObjects();
    }

    private GameObject? PanelChild(int i) => button is not null && i < button.ChildCount ? button.GetChild(i) : null;

    /// <summary>Free mode opens with the best record on a banner, then starts the game.</summary>
    public IEnumerator PresentBestRecord()
    {
        List<Winner> winners;
        // C# forbids yield return inside a try block that has a catch, so the reading is finished
        // here and the waits come after. A failed read counts as an empty board, and the game
        // still starts.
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
            yield return Wait.Seconds(3f);
            Resume();
            yield break;
        }
        bestRecord?.SetActive(true);
        if (bestRecord is { ChildCount: > 2 })
        {
            bestRecord.GetChild(1).SetText(winners[0].name);
            bestRecord.GetChild(2).SetText(winners[0].score);
        }
        yield return Wait.Seconds(5f);
        bestRecord?.SetActive(false);
        Resume();
    }

    public void MoveToMainMenu() => Scenes.Load(SceneNames.MenuStart);

    // ---- level rules and difficulty ----

    public void CheckLevelsMode()
    {
        if (BasicValues.isFreeMode)
        {
            ChangeRules("FreeMode");
            return;
        }
        int l = BasicValues.level;
        // Levels not listed are ordinary. A series outside 0 to 3 matches neither branch, so no
        // rules are applied.
        if (BasicValues.series is 0 or 1)
        {
            switch (l)
            {
                case 3 or 13: Survival(); break;
                case 6 or 16: TimedFreePlay(); break;
                case 9: MiniBoss(Tags.Bear, -3.5f); break;
                case 19: OwlBoss(); break;
                default: Ordinary(); break;
            }
        }
        else if (BasicValues.series is 2 or 3)
        {
            switch (l)
            {
                case 3: Shooting(); break;
                case 6: SkyDescent(); break;
                case 9: MiniBoss(Tags.Cactus, -2.5f); break;
                case 13: Survival(); break;
                case 16: TimedFreePlay(); break;
                case 19: RoadRunnerBoss(); break;
                default: Ordinary(); break;
            }
        }
    }

    private void Ordinary()
    {
        ChangeRules("StoryMode");
        car?.SetOriginalPosition();
    }

    private void Survival()
    {
        ChangeRules("SurvivalMode");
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
        ChangeRules("FreeMode");
        // With this flag set and isFreeMode left alone, Resume picks the growing difficulty of
        // free play, while stage, clock and loss window remain those of a story level.
        BasicValues.isfalseFreeMode = true;
        BasicValues.isSurvivalMode = false;
        BasicValues.gameDuration = 180;
    }

    private void MiniBoss(string name, float offset)
    {
        ChangeRules("StoryMode");
        BasicValues.isBossMode = true;
        var boss = characters?.FindChild(name);
        boss?.SetActive(true);
        // The border stops short of the boss: with the boss at x = 7 and an offset of -3.5 it
        // becomes 3.5. Without a boss object the border from Start stands.
        if (boss is not null) BasicValues.rightScreenBorder = boss.Transform.Position.X + offset;
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
    }

    private void OwlBoss()
    {
        ChangeRules("StoryMode");
        BasicValues.isBossMode = true;
        // Shooting is enabled without setting isShootingMode here, the flag Platform reads to
        // charge a life for a landed bomb.
        EnableShooting();
        characters?.FindChild(Tags.Bird)?.SetActive(true);
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
        NarrowBordersToHoldButtons();
    }

    private void Shooting()
    {
        ChangeRules("ShootingMode");
        SetNormalEggs(100);
        BasicValues.isShootingMode = true;
        EnableShooting();
        car?.SetSpeed(10);
        SetLives(5);
        NarrowBordersToHoldButtons();
    }

    private void SkyDescent()
    {
        ChangeRules("SkyMode");
        BasicValues.throwEggs = false;
        BasicValues.throwSpecialEggs = false;
        BasicValues.isSkyMode = true;
        // Has to be active by the time Resume runs, which resumes the descent only if skyMode is
        // active in the hierarchy.
        skyMode?.SetActive(true);
        car?.SetSkyModePosition();
    }

    private void RoadRunnerBoss()
    {
        ChangeRules("StoryMode");
        BasicValues.isBossMode = true;
        characters?.FindChild(Tags.RoadRunner)?.SetActive(true);
        if (songThemes is not null) songThemes.Pitch = BossMusicPitch;
    }

    private void EnableShooting()
    {
        if (car is null) return;
        car.GameObject.FindChild("Trigger")?.SetActive(true);
        for (int i = 0; i < car.GameObject.ChildCount; i++)
            if (car.GameObject.GetChild(i).GetComponent<Button>() is { } b) { b.Interactable = true; break; }
    }

    private void NarrowBordersToHoldButtons()
    {
        // A right button at x = 8 gives a border of 5.5, a left one at -8 gives -5.5. If a button
        // is missing, its side keeps the border it had.
        if (GameObject.FindChild("Right Button") is { } r) BasicValues.rightScreenBorder = r.Transform.Position.X - HoldButtonMargin;
        if (GameObject.FindChild("Left Button") is { } l) BasicValues.leftScreenBorder = l.Transform.Position.X + HoldButtonMargin;
    }

    /// <summary>Shows the rules page of a mode; the pages sit on the instruction window's rules tab.</summary>
    public void ChangeRules(string modeName) => instructionWindow?.FindDescendant(modeName)?.SetActive(true);

    /// <summary>One step harder: shorter pauses between drops, longer waves.</summary>
    public void SetDifficulty()
    {
        // Each value stops at its own limit. From timeMax 1, objectsMax 7 and objectsMin 4, one
        // step gives 0.7, 8 and 5, which are all at their limits, so isMaxDifficulty is set.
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
            // Pausing stops this routine and Resume starts a fresh one, so a pause 14 seconds in
            // is followed by a full 15-second wait.
            yield return Wait.Seconds(DifficultyStepSeconds);
            if (pause || gameOver) yield break;
            SetDifficulty();
            ie = InstantiateEggs();
            if (BasicValues.isMaxDifficulty || pause || gameOver) yield break;
        }
    }

    // ---- pause and resume ----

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
        Instantiater?.PauseObjects();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.PauseObjects();
    }

    public void Resume()
    {
        // With any window still open the game stays paused, so a caller has to hide its own window
        // first.
        if (Scene.AnyActiveWithTag(Tags.Window)) return;
        // Cleared before AddDificulty is started below, because that routine ends early while
        // pause is true.
        pause = false;
        Instantiater?.PauseObjects();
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
        // Ordinary story levels and games already at the limit need only the spawning. Free mode
        // and timed levels below the limit get AddDificulty, which starts the spawning itself.
        if ((!BasicValues.isFreeMode && !BasicValues.isfalseFreeMode) || BasicValues.isMaxDifficulty) ie = InstantiateEggs();
        else ad = StartCoroutine(AddDificulty());
        climate?.Resume();
        if (skyMode is { ActiveInHierarchy: true }) skyMode.GetComponent<ISkyDescent>()?.Resume();
    }
}
