using Eggfall.Cart;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Scenes;

/// <summary>The game scene's HUD, hold buttons and windows.</summary>
public static class GameHud
{
    /// <summary>Each level's rules page: its heading, its picture (with the picture's width; pictures
    /// are 1.3 units tall) and what wins and what loses it, in the game's own words.</summary>
    public static readonly (string Page, string Title, string Art, float Width, string Body)[] RulesPages =
    {
        (LevelTable.StoryModePage, "Story level", "rules_story", 3.6f,
            "Catch the falling eggs before the clock runs out. Catch at least half of the eggs that fall to win: the bar under your counters turns green when you do, and more eggs earn more stars. Rotten eggs cost a life, and a bomb on your cart ends the level."),
        (LevelTable.SurvivalModePage, "Survival", "rules_survival", 3.6f,
            "Careful, nothing but bombs falling ahead! Dodge every bomb until the clock reaches zero to win. A shield lets bombs bounce off your cart."),
        (LevelTable.TimedFreeModePage, "Free play on the clock", "rules_free", 3.6f,
            "Eggs, rotten eggs and bombs fall faster every 15 seconds. A rotten egg costs you 10 eggs and a bomb costs a life. Keep a life until the clock reaches zero to win."),
        (LevelTable.FreeModePage, "Free play", "rules_free", 3.6f,
            "Eggs, rotten eggs and bombs fall faster and faster. A rotten egg costs you 10 eggs, a bomb costs a life. Play until your lives run out, and try for a place on the records board."),
        (LevelTable.ShootingModePage, "Shooting", "rules_shooting", 3.6f,
            "Bombs are falling and your cart has a cannon! Fire eggs at them with {fire}: every bomb that reaches your cart or the ground costs a life. You start with 100 eggs and 5 lives; keep a life until all 25 bombs have fallen to win."),
        (LevelTable.SkyModePage, "Sky descent", "rules_sky", 3.6f,
            "Your cart is falling through the sky! Steer left and right past the branches and clouds until you land to win. A branch ends the level."),
        (LevelTable.OwlPage, "The owl", "portrait_owl", 1.3f,
            "The owl flies high above and dives at your cart. Fire eggs at it with {fire}: ten hits bring it down and win the level, and the line under your counters shows the hits still needed. Catch eggs to have more to fire. If the clock runs out first, the level is lost."),
        (LevelTable.BearPage, "The bear", "portrait_bear", 1.3f,
            "The bear stamps the ice and shakes blocks loose from the sky: each block on your cart costs a life, and so does running into the bear. It cannot be beaten, so stay clear and catch at least half of the eggs before the clock runs out to win."),
        (LevelTable.CactusPage, "The cactus", "portrait_cactus", 1.3f,
            "The cactus stamps the sand and sends rocks falling from the sky: each rock on your cart costs a life, and so does running into the cactus. It cannot be beaten, so stay clear and catch at least half of the eggs before the clock runs out to win."),
        (LevelTable.RoadRunnerPage, "The roadrunner", "portrait_roadrunner", 1.3f,
            "The roadrunner races along the ground and leaps across the screen, bringing rocks down as it lands: a rock or the roadrunner itself costs a life. It cannot be beaten, so keep out of its way and catch at least half of the eggs before the clock runs out to win."),
    };

    /// <summary>Builds the HUD and the windows; the goal line it returns still needs the spawner and the owl.</summary>
    public static GoalBoard Build(Build b, GameParts ui, Car car)
    {
        var canvas = ui.GameObject;

        // Counters, top left: icon, then its count, three times. The plate hangs on the egg icon,
        // so it goes away with the counters on survival levels.
        var counters = b.Object("Counters", canvas);
        Scenes.Build.Anchor(counters, -1, 1, 0.75f, -0.6f);
        // Each counter has room for "x 100"; the three shrink together if one must.
        ui.Score.normalEggLogo = b.Image("Egg Icon", "egg", counters, 0, 0, 0.45f, 0.58f, SortingLayerNames.UI, 2);
        b.Image("Counters Plate", "hud_plate", ui.Score.normalEggLogo, CounterStep * 1.5f - 0.13f, 0, CounterStep * 3f + 0.75f, 0.98f, SortingLayerNames.UI, 0);
        ui.Score.normalEggCount = Count(b, "Egg Count", "x 0", counters, 0);
        ui.Score.rottenEggLogo = b.Image("Rotten Icon", "rotten_egg", counters, CounterStep, 0, 0.45f, 0.58f, SortingLayerNames.UI, 2);
        ui.Score.rottenEggCount = Count(b, "Rotten Count", "x 0", counters, 1);
        ui.Score.livesLogo = b.Image("Lives Icon", "icon_heart", counters, CounterStep * 2f, 0, 0.52f, 0.48f, SortingLayerNames.UI, 2);
        ui.Score.livesCount = Count(b, "Lives Count", "x 3", counters, 2);
        var fit = counters.AddComponent<HudFit>();
        fit.width = CounterStep * 3f + 1.05f + 0.2f;
        var goal = BuildGoalLine(b, ui, counters);

        // The clock: a sign hanging on two ropes below the top edge. On survival levels, with the
        // counters gone, it rises 1.9 units to the top of the view.
        var clock = b.Object("Clock", canvas);
        Scenes.Build.Anchor(clock, 0, 1, 0, -2.5f);
        ui.Hud.counter = b.Label("Counter", "02 : 00", clock, 0, 0, 2.2f, 0.6f, 0.5f, Color.FromBytes(167, 255, 189), bold: true);
        b.Image("Clock Plate", "hud_clock", ui.Hud.counter, 0, 0, 2.7f, 0.85f, SortingLayerNames.UI, 0, Color.FromBytes(0x6A, 0x4A, 0x36));
        foreach (float side in new[] { -0.95f, 0.95f })
            b.Image("Rope", null, ui.Hud.counter, side, 1.4f, 0.07f, 2.2f, SortingLayerNames.UI, -1, Palette.Ink);

        // Hold buttons, bottom corners
        var left = HoldButton(b, canvas, "Left Button", "btn_hold_left", -1);
        var right = HoldButton(b, canvas, "Right Button", "btn_hold_right", 1);
        car.leftButton = left;
        car.rightButton = right;

        // Windows
        var pauseWindow = Window(b, canvas, "Pause Window", "Paused");
        var settingsWindow = Window(b, canvas, "Settings Window", "Settings", SettingsPanel.Width, SettingsPanel.Height);
        var play = BuildInstructions(b, ui, canvas);
        var next = BuildResultPanel(b, ui, canvas);
        var leave = BuildLoseWindow(b, ui, canvas);
        RecordsWindows.BuildGame(b, ui, canvas);
        BuildBestRecord(b, ui, canvas);

        var pauseButton = b.Button("Pause Button", "btn_round", canvas, 0, 0, 0.95f, 0.95f, icon: "icon_pause", layer: SortingLayerNames.UI);
        Scenes.Build.Anchor(pauseButton, 1, 1, -0.7f, -0.6f);
        WindowButton(pauseButton, pauseWindow);

        var resume = b.Button("Resume", "button_wide", pauseWindow, 0, 1.3f, 3.4f, 0.92f, "Resume");
        FocusOn(pauseWindow, resume);
        WindowButton(resume, pauseWindow, close: true);
        // The controls in force, and a way to change them, while the game waits.
        var controlsButton = b.Button("Controls Button", "button_wide_blue", pauseWindow, 0, 0.2f, 3.4f, 0.92f, "Controls");
        var again = b.Button("Try Again", "button_wide_blue", pauseWindow, 0, -0.9f, 3.4f, 0.92f, "Try again");
        MenuParts.Navigate(again, s => s.TryAgain, nameof(Navigation.TryAgain));
        var exit = b.Button("Exit Level", "button_wide_red", pauseWindow, 0, -2.0f, 3.4f, 0.92f, "Exit level");
        MenuParts.Navigate(exit, s => s.ExitGame, nameof(Navigation.ExitGame));
        SameCaptionSize(resume, controlsButton, again, exit);
        var (controlsWindow, controlsBack) = ControlsPanel.Build(b, canvas);
        WindowButton(controlsButton, controlsWindow).previousWindow = pauseWindow;
        var controlsBackScript = WindowButton(controlsBack, controlsWindow, close: true);
        controlsBackScript.postWindow = pauseWindow;
        controlsBackScript.isPauser = false;
        var settings = b.Button("Settings Button", "btn_round", pauseWindow, 3.1f, 2.25f, 0.9f, 0.9f, icon: "icon_settings");
        var toSettings = WindowButton(settings, settingsWindow);
        toSettings.previousWindow = pauseWindow;

        SettingsPanel.Build(b, settingsWindow);
        var back = b.Button("Back", "button_wide", settingsWindow, 0, SettingsPanel.BackY, 3.0f, 0.95f, "Back");
        FocusOn(settingsWindow, back);
        var backScript = WindowButton(back, settingsWindow, close: true);
        backScript.postWindow = pauseWindow;
        // Coming back from the settings keeps the game paused behind the pause window.
        backScript.isPauser = false;

        var esc = canvas.AddComponent<PauseKey>();
        esc.score = ui.Score;
        esc.pauseButton = pauseButton.GetComponent<Button>();
        esc.resumeButton = resume.GetComponent<Button>();
        esc.settingsBackButton = back.GetComponent<Button>();
        esc.pauseWindow = pauseWindow;
        esc.settingsWindow = settingsWindow;
        esc.controlsWindow = controlsWindow;
        esc.controlsBackButton = controlsBack.GetComponent<Button>();
        esc.instructionWindow = ui.Hud.instructionWindow;
        esc.playButton = play.GetComponent<Button>();
        esc.winWindow = ui.Score.resultPanel!.GetComponent<FocusOnShow>();
        esc.winBackButton = next.GetComponent<Button>();
        esc.loseWindow = ui.Score.youLose!.GetComponent<FocusOnShow>();
        esc.loseBackButton = leave.GetComponent<Button>();
        return goal;
    }

    /// <summary>The goal line under the counters, on a plate of the counters' width.</summary>
    private static GoalBoard BuildGoalLine(Build b, GameParts ui, GameObject counters)
    {
        float plateX = CounterStep * 1.5f - 0.13f, plateW = CounterStep * 3f + 0.75f;
        var line = b.Object("Goal", counters, 0, -0.98f);
        var board = line.AddComponent<GoalBoard>();
        board.score = ui.Score;
        b.Image("Goal Plate", "hud_plate", line, plateX, 0, plateW, 0.8f, SortingLayerNames.UI, 0);

        // "Caught 12" ends where "of 20" begins, so the two read as one line that never makes a new text.
        var eggs = b.Object("Eggs Caught", line);
        const float join = 2.55f;
        board.caught = b.Label("Caught", "Caught 0", eggs, join - 1.45f, 0, 2.8f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.UI, 2, TextAlign.Right, bold: true).GetComponent<Text>();
        board.ofTotal = b.Label("Of Total", "of 0", eggs, join + 0.08f + 0.65f, 0, 1.3f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.UI, 2, TextAlign.Left, bold: true).GetComponent<Text>();
        float barX = 4.75f, barY = -0.07f, barW = 1.7f, barH = 0.24f;
        board.barWidth = barW;
        b.Image("Bar Edge", null, eggs, barX, barY, barW + 0.1f, barH + 0.1f, SortingLayerNames.UI, 1, Palette.Ink);
        b.Image("Bar Track", null, eggs, barX, barY, barW, barH, SortingLayerNames.UI, 2, Color.FromBytes(0xE9, 0xDC, 0xC0));
        var fill = b.Image("Bar Fill", null, eggs, barX - barW / 2f, barY, 0f, barH, SortingLayerNames.UI, 3, GoalBoard.Behind);
        board.barFill = fill.GetComponent<Image>();
        // The half that wins is a line across the bar; the second and third stars sit over their shares.
        b.Image("Win Mark", null, eggs, barX - barW / 2f + barW * GoalBoard.WinShare, barY, 0.06f, barH + 0.18f, SortingLayerNames.UI, 4, Palette.Ink);
        foreach (var (share, name) in new[] { (GoalBoard.TwoStarShare, "Two Stars"), (GoalBoard.ThreeStarShare, "Three Stars") })
            b.Image(name, "star_full", eggs, barX - barW / 2f + barW * share, 0.17f, 0.24f, 0.23f, SortingLayerNames.UI, 4);
        board.eggsLine = eggs;

        var hits = b.Object("Owl Hits", line);
        b.Image("Owl", "portrait_owl", hits, 0.05f, 0, 0.62f, 0.62f, SortingLayerNames.UI, 2);
        board.hitsLeft = b.Label("Hits Left", "Hits to win: 10", hits, 2.9f, 0, 4.6f, 0.5f, 0.38f, Palette.Ink, SortingLayerNames.UI, 2, TextAlign.Left, bold: true).GetComponent<Text>();
        board.hitsLine = hits;

        var bombs = b.Object("Bombs Left", line);
        b.Image("Bomb", "bomb", bombs, 0.05f, 0.02f, 0.5f, 0.56f, SortingLayerNames.UI, 2);
        board.bombsLeft = b.Label("Bombs Left", "Bombs to go: 25", bombs, 2.9f, 0, 4.6f, 0.5f, 0.38f, Palette.Ink, SortingLayerNames.UI, 2, TextAlign.Left, bold: true).GetComponent<Text>();
        board.bombsLine = bombs;
        return board;
    }

    private const float CounterStep = 1.85f;
    private const float CountWidth = 1.2f;

    /// <summary>A HUD count right of its icon, in the counters' shrink group.</summary>
    private static GameObject Count(Build b, string name, string text, GameObject counters, int index)
    {
        var go = b.Label(name, text, counters, CounterStep * index + 0.32f + CountWidth / 2f, 0, CountWidth, 0.55f, 0.44f, align: TextAlign.Left, bold: true);
        go.GetComponent<Text>()!.Group = Group(counters);
        return go;
    }

    /// <summary>One shrink group per block, kept on the block's object.</summary>
    private static TextGroup Group(GameObject block)
    {
        var holder = block.GetComponent<TextGroupHolder>() ?? block.AddComponent<TextGroupHolder>();
        return holder.group;
    }

    /// <summary>Puts the captions of these buttons into one shrink group.</summary>
    public static void SameCaptionSize(params GameObject[] buttons)
    {
        var group = new TextGroup();
        foreach (var button in buttons)
            if (button.FindChild("Text")?.GetComponent<Text>() is { } t) t.Group = group;
    }

    private static Buttons HoldButton(Build b, GameObject canvas, string name, string art, int side)
    {
        var go = b.Image(name, art, canvas, 0, 0, 1.5f, 1.5f, SortingLayerNames.UI, 10);
        Scenes.Build.Anchor(go, side, -1, -side * 1.05f, 1.05f);
        go.AddComponent<PointerEvents>();
        return go.AddComponent<Buttons>();
    }

    public static GameObject Window(Build b, GameObject parent, string name, string title, float w = 8f, float h = 6f, string art = "window_panel")
    {
        var win = b.Object(name, parent);
        win.Tag = Tags.Window;
        DimmerAndPanel(b, win, art, w, h);
        if (art == "window_panel") RibbonTitle(b, win, title, w, h);
        else b.Label("Title", title, win, 0, h / 2 - 0.62f, w * 0.7f, 0.8f, 0.62f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
        return win;
    }

    /// <summary>Under everything a window shows: a dimmer over the whole scene, then the window's
    /// <paramref name="w"/> by <paramref name="h"/> panel.</summary>
    private static void DimmerAndPanel(Build b, GameObject win, string art, float w, float h)
    {
        b.Image("Dimmer", null, win, 0, 0, 60, 30, SortingLayerNames.Windows, 0, Palette.Dim);
        b.Image("Panel", art, win, 0, 0, w, h, SortingLayerNames.Windows, 1);
    }

    /// <summary>A window title on the panel's ribbon (the ribbon spans the middle 55% of the panel's top 12%).</summary>
    public static GameObject RibbonTitle(Build b, GameObject parent, string text, float w, float h, string name = "Title") =>
        b.Label(name, text, parent, 0, h / 2 - 0.073f * h, w * 0.5f, 0.085f * h, 0.5f, Palette.Cream, SortingLayerNames.Windows, 3, bold: true);

    private static void FocusOn(GameObject window, GameObject button, float delay = 0f)
    {
        var focus = window.AddComponent<FocusOnShow>();
        focus.target = button;
        focus.delay = delay;
    }

    /// <summary>How long a window the game opens by itself (a win, a loss) waits before its main
    /// button takes the focus: long enough that Space, hammered to fire, does not press it unseen.</summary>
    public const float UnaskedWindowFocusDelay = 0.6f;

    /// <summary>An outcome window with a short tune that plays each time it shows. The window
    /// starts hidden, so the tune never sounds when the scene opens.</summary>
    private static GameObject JingleWindow(Build b, GameObject canvas, string name, string sound)
    {
        var win = b.Object(name, canvas);
        win.Tag = Tags.Window;
        win.SetActive(false);
        var audio = win.AddComponent<AudioSource>();
        audio.Clip = b.Content.Clip(sound);
        audio.PlayOnAwake = true;
        audio.Volume = 0.8f;
        audio.FollowsEffectsVolume = true;
        audio.DucksMusic = true;
        return win;
    }

    /// <summary>A button that opens or closes a window. In the game scene closing a window lets the
    /// game go on (unless another window still covers it); elsewhere there is no game to resume.</summary>
    public static WindowToggle WindowButton(GameObject go, GameObject window, bool close = false)
    {
        var script = go.AddComponent<WindowToggle>();
        script.window = window;
        script.isPauser = close;
        var button = go.GetComponent<Button>()!;
        if (close) button.AddListener($"{nameof(WindowToggle)}.{nameof(WindowToggle.Close)}", script.Close);
        else button.AddListener($"{nameof(WindowToggle)}.{nameof(WindowToggle.OpenOrClose)}", script.OpenOrClose);
        return script;
    }

    private static GameObject BuildInstructions(Build b, GameParts ui, GameObject canvas)
    {
        var win = Window(b, canvas, "Instruction Window", "How to play", 11f, 7.6f);
        ui.Hud.instructionWindow = win;
        // Tab 0: the rules of this level (the level turns on its mode's page); tab 1: controls and power-ups.
        var rules = b.Object("Rules Page", win);
        string fire = ControlsText.FireWords(b.Engine.Session.Controls);
        foreach (var (page, title, art, width, body) in RulesPages)
        {
            var p = b.Object(page, rules);
            b.Label("Heading", title, p, 0, 2.3f, 7f, 0.6f, 0.5f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
            b.Image("Picture", art, p, 0, 1.2f, width, 1.3f, SortingLayerNames.Windows, 3);
            b.Label("Rules", body.Replace("{fire}", fire, StringComparison.Ordinal), p, 0, -0.85f, 9.8f, 2.5f, 0.38f, Palette.Ink, SortingLayerNames.Windows, 3);
            p.SetActive(false);
        }
        var controls = b.Object("Controls Page", win);
        b.Label("Heading", "Controls and power-ups", controls, 0, 2.3f, 7f, 0.6f, 0.5f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
        b.Label("Controls", ControlsText.Summary(b.Engine.Session.Controls), controls, 0, 1.05f, 9.8f, 1.7f, 0.38f, Palette.Ink, SortingLayerNames.Windows, 3);
        b.Image("Heart", "heart_item", controls, -3.2f, -0.55f, 0.75f, 0.7f, SortingLayerNames.Windows, 3);
        b.Label("Heart Text", "One more life", controls, -3.2f, -1.35f, 3.0f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3);
        b.Image("Speed", "speed_item", controls, 0, -0.55f, 0.7f, 0.8f, SortingLayerNames.Windows, 3);
        b.Label("Speed Text", "A burst of speed", controls, 0, -1.35f, 3.0f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3);
        b.Image("Shield", "shield_item", controls, 3.2f, -0.55f, 0.75f, 0.75f, SortingLayerNames.Windows, 3);
        b.Label("Shield Text", "Nothing can hurt you", controls, 3.2f, -1.35f, 3.0f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3);
        controls.SetActive(false);
        ui.Hud.InstructionWindowTabs = new[] { rules, controls };
        ui.Hud.buttonLeft = b.Button("Page Left", "arrow_page_left", win, -4.6f, -2.85f, 0.8f, 0.8f);
        ui.Hud.buttonLeft.GetComponent<Button>()!.AddListener($"{nameof(Hud)}.{nameof(Hud.InstructionsLeft)}", ui.Hud.InstructionsLeft);
        ui.Hud.buttonLeft.SetActive(false);
        ui.Hud.buttonRight = b.Button("Page Right", "arrow_page_right", win, 4.6f, -2.85f, 0.8f, 0.8f);
        ui.Hud.buttonRight.GetComponent<Button>()!.AddListener($"{nameof(Hud)}.{nameof(Hud.InstructionsRight)}", ui.Hud.InstructionsRight);
        var play = b.Button("Play", "button_wide", win, 0, -2.85f, 3.0f, 0.9f, "Play!");
        WindowButton(play, win, close: true);
        FocusOn(win, play);
        return play;
    }

    private static GameObject BuildResultPanel(Build b, GameParts ui, GameObject canvas)
    {
        var panel = JingleWindow(b, canvas, "Result Panel", Sounds.WinJingle);
        ui.Score.resultPanel = panel;
        RibbonTitle(b, panel, LevelScore.WinTitle, 8f, 6f, "Caption");
        // Caught and fallen eggs in one style, shrinking together.
        ui.Score.trappedEggsCount = b.Label("Captured Eggs", CountLabels.Captured + "0", panel, 0, -0.3f, 5.6f, 0.55f, 0.44f, Palette.Ink, SortingLayerNames.Windows, 3);
        ui.Score.fallenEggsCount = b.Label("Fallen Eggs", CountLabels.Fallen + "0", panel, 0, -0.9f, 5.6f, 0.55f, 0.44f, Palette.Ink, SortingLayerNames.Windows, 3);
        var lines = new TextGroup();
        ui.Score.trappedEggsCount.GetComponent<Text>()!.Group = lines;
        ui.Score.fallenEggsCount.GetComponent<Text>()!.Group = lines;
        ui.Score.stars = new Sprite?[] { b.Art("star_empty"), b.Art("star_full") };
        // The stars stay hidden until the clock's rating shows them: a win without a rating (a
        // survival round, the shooting level, the owl) shows no row of empty stars.
        ui.Score.starSounds = new AudioSource?[3];
        for (int i = 0; i < 3; i++)
        {
            var star = b.Image("Star " + (i + 1), "star_empty", panel, (i - 1) * 1.5f, 0.85f + (i == 1 ? 0.25f : 0f), 1.25f, 1.2f, SortingLayerNames.Windows, 3);
            star.SetActive(false);
            // Each star earned chimes as it lights, a little higher than the one before.
            var chime = star.AddComponent<AudioSource>();
            chime.Clip = b.Content.Clip(Sounds.Star);
            chime.Volume = 0.7f;
            chime.Pitch = 1f + 0.12f * i;
            chime.FollowsEffectsVolume = true;
            ui.Score.starSounds[i] = chime;
        }
        DimmerAndPanel(b, panel, "window_panel", 8f, 6f);
        // Inside the panel's frame, with room for the focus ring.
        var next = b.Button("Next Level", "button_wide", panel, 1.75f, -1.95f, 2.9f, 0.9f, "Next");
        FocusOn(panel, next, UnaskedWindowFocusDelay);
        MenuParts.Navigate(next, s => s.GoToNextLevel, nameof(Navigation.GoToNextLevel));
        var again = b.Button("Try Again", "button_wide_blue", panel, -1.75f, -1.95f, 2.9f, 0.9f, "Play again");
        MenuParts.Navigate(again, s => s.TryAgain, nameof(Navigation.TryAgain));
        SameCaptionSize(next, again);
        // After the stars, which the rating finds by their place among the panel's children.
        AssistLine(b, panel, -1.38f);
        return next;
    }

    private static GameObject BuildLoseWindow(Build b, GameParts ui, GameObject canvas)
    {
        var win = JingleWindow(b, canvas, "Lose Window", Sounds.LoseJingle);
        ui.Score.youLose = win;
        // The same window as every other: a panel under a ribbon with its title, the reason in the
        // middle, the answers at the foot.
        DimmerAndPanel(b, win, "window_panel", 8f, 6f);
        RibbonTitle(b, win, LossTitle, 8f, 6f);
        var extra = b.Label("Additional Message", "", win, 0, LevelScore.ReasonY, 6.6f, 1.3f, 0.46f, Palette.Ink, SortingLayerNames.Windows, 3);
        AssistLine(b, win, -0.75f);
        extra.SetActive(false);
        var again = b.Button("Try Again", "button_wide_blue", win, -1.75f, -1.95f, 2.9f, 0.9f, "Try again");
        FocusOn(win, again, UnaskedWindowFocusDelay);
        MenuParts.Navigate(again, s => s.TryAgain, nameof(Navigation.TryAgain));
        var exit = b.Button("Exit", "button_wide_red", win, 1.75f, -1.95f, 2.9f, 0.9f, "Exit level");
        MenuParts.Navigate(exit, s => s.ExitGame, nameof(Navigation.ExitGame));
        SameCaptionSize(again, exit);
        return exit;
    }

    /// <summary>The end window's line that marks a game played at an assist speed.</summary>
    public static GameObject AssistLine(Build b, GameObject window, float y)
    {
        var line = b.Label("Assist Mark", "", window, 0, y, 6.4f, 0.45f, 0.34f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
        line.AddComponent<AssistMark>();
        return line;
    }

    /// <summary>The loss window's title: the level is over, said as the win window says it.</summary>
    public const string LossTitle = "Level lost";

    private static void BuildBestRecord(Build b, GameParts ui, GameObject canvas)
    {
        var banner = b.Image("Best Record", "banner_record", canvas, 0, 1.2f, 9f, 2.2f, SortingLayerNames.Windows, 1);
        b.Label("Heading", "Best record", banner, 0.6f, 0.85f, 5f, 0.45f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3);
        // Name and score on one line across the ribbon (its face spans x -2.24 to 3.96, y -0.58 to
        // 0.58 of the banner), in cream on the blue, as a row of the records board reads.
        b.Label("Name", "", banner, 0.01f, 0.02f, 3.9f, 0.8f, 0.55f, Palette.Cream, SortingLayerNames.Windows, 3, TextAlign.Left, bold: true);
        b.Label("Score", "", banner, 2.86f, 0.02f, 1.6f, 0.8f, 0.55f, Palette.Cream, SortingLayerNames.Windows, 3, TextAlign.Right, bold: true);
        banner.SetActive(false);
        ui.Rules.bestRecord = banner;
    }
}
