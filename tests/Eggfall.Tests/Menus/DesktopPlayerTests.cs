/*
 * Plays the menus as a desktop player would, with keys, pad and pointer fed frame by frame, and
 * checks the focused button, the scene reached and what is stored. Most tests drive a MenuGame;
 * those about restarts or the command line run a GameApp or a Harness over a temporary data folder
 * and delete it at the end. What survives a restart is carried by the preferences file, which one
 * game writes and the next one reads. The later classes walk from menu to level by gamepad, let
 * the idle menu start its demonstration and click locked buttons.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>A desktop player on the keyboard or a gamepad: the default button of every screen,
/// skipping conversations, quitting, and the settings and stars kept between runs.</summary>
public sealed class DesktopPlayerTests
{
    /// <summary>
    /// Pressed is the name of the button expected to hold the focus. Before runs on the new game
    /// ahead of entering the scene, for screens that need session state; null Prefs start the game
    /// with no stored progress given.
    /// </summary>
    private sealed record Arrival(string Scene, string Pressed, Dictionary<string, int>? Prefs = null, Action<MenuGame>? Before = null);

    /// <summary>
    /// The key is both the test's display name and the way back to its row.
    /// </summary>
    private static readonly Dictionary<string, Arrival> Arrivals = new()
    {
        ["series chooser, only Ice open: Ice"] = new(SceneNames.ChooseSeries, "Ice"),
        ["series chooser, Desert open: Desert"] = new(SceneNames.ChooseSeries, "Desert", new() { [PrefKeys.CurrentSeries] = 2 }),
        ["fresh Ice chooser: level 1"] = new(SceneNames.IceLevels, "Level 1"),
        ["Ice chooser with 7 open: level 7"] = new(SceneNames.IceLevels, "Level 7", new() { [PrefKeys.IceLevels] = 7 }),
        ["Desert chooser, all won: level 20"] = new(SceneNames.DesertLevels, "Level 20", new() { [PrefKeys.DesertLevels] = 21 }),
        ["congratulations: back to the menu"] = new(SceneNames.Congratulations, "Main Menu"),
        ["first game: the rules window's Play"] = new(SceneNames.Game, "Play", Before: g =>
        {
            // The Game scene is entered directly here, with no chooser before it to fill in the
            // session, so the series, its name and the level are set by hand.
            g.Session.Series = 0;
            g.Session.NameSeries(0);
            g.Session.Level = 1;
        }),
    };

    /// <summary>
    /// Only the names go through the theory data. The rows hold delegates and dictionaries, so the
    /// test looks its row up by name instead.
    /// </summary>
    public static TheoryData<string> ArrivalNames => new(Arrivals.Keys);

    [Theory]
    [MemberData(nameof(ArrivalNames))]
    public void Enter_on_arrival_presses_the_screens_default_button(string name)
    {
        var a = Arrivals[name];
        using var game = new MenuGame(prefs: a.Prefs);
        a.Before?.Invoke(game);
        game.Enter(a.Scene);
        game.Step(2);
        Assert.True(game.Scene.Ui.FocusVisible, "the focus shows on arrival");
        Assert.Equal(a.Pressed, game.Scene.Ui.Focused?.Name);
        bool pressed = false;
        // The handler is attached once the focus has been checked, and it records the press
        // itself. The test therefore does not depend on where the button leads.
        game.ButtonOf(a.Pressed).Pressed += () => pressed = true;
        game.Tap(Key.Enter);
        Assert.True(pressed, $"Enter presses {a.Pressed}");
    }

    [Fact]
    public void Space_on_arrival_presses_too_and_the_arrows_move_on()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 5 });
        game.Enter(SceneNames.IceLevels);
        // Focus arrives on level 5, the highest open one, so Left moves to level 4. Levels count
        // from 0 in the session, which makes that 3 after the press.
        game.Tap(Key.Left);
        Assert.Equal("Level 4", game.Scene.Ui.Focused?.Name);
        game.Tap(Key.Space);
        Assert.Equal(3, game.Session.Level);
    }

    /// <summary>
    /// Complete is put into the session's ClimateFinished before the dialogue opens; it is true for
    /// the two endings, which lead out of the climate instead of into a game.
    /// </summary>
    private sealed record Skip(int Series, int Level, bool Complete, string To);

    /// <summary>Every kind of conversation: the introduction, a special level's briefing, a boss
    /// briefing and both endings.</summary>
    private static readonly Dictionary<string, Skip> Skips = new()
    {
        ["Ice introduction"] = new(0, 0, false, SceneNames.Game),
        ["Ice survival briefing"] = new(0, 3, false, SceneNames.Game),
        ["Ice boss briefing"] = new(1, 19, false, SceneNames.Game),
        ["Desert shooting briefing"] = new(2, 3, false, SceneNames.Game),
        ["Ice ending"] = new(1, 20, true, SceneNames.DesertLevels),
        ["Desert ending"] = new(3, 20, true, SceneNames.Congratulations),
    };

    public static TheoryData<string> SkipNames => new(Skips.Keys);

    [Theory]
    [MemberData(nameof(SkipNames))]
    public void Esc_in_a_conversation_leads_where_reading_it_through_leads(string name)
    {
        // Each call builds a fresh game from the same row, so reading and skipping start alike and
        // differ only in the leave action.
        var s = Skips[name];
        (string Scene, bool Complete, Dictionary<string, int> Saved) Run(Action<MenuGame> leave)
        {
            using var game = new MenuGame();
            game.Session.Series = s.Series;
            game.Session.NameSeries(s.Series);
            game.Session.Level = s.Level;
            game.Session.ClimateFinished = s.Complete;
            game.Enter(SceneNames.Dialogue);
            game.Step(5);
            leave(game);
            game.Step(2);
            var result = (game.SceneName, Complete: game.Session.ClimateFinished, game.SavedPrefs());
            game.Prefs.Save();
            // The whole store is copied while the game is still alive, so the two runs can be
            // compared key by key after both games are disposed.
            return (result.SceneName, result.Complete, new Dictionary<string, int>(game.Prefs.All));
        }

        var read = Run(g =>
        {
            // The loop stops as soon as the dialogue is left. The limit of 200 taps turns a
            // conversation that does not end into a failed scene check instead of a hang.
            for (int i = 0; i < 200 && g.SceneName == SceneNames.Dialogue; i++) g.Tap(Key.Space);
        });
        var skipped = Run(g => g.Tap(Key.Escape));
        // Reading is held to the table and skipping is held to reading. A skip that reached the
        // right scene but left the climate flag or a stored value different would still fail.
        Assert.Equal(s.To, read.Scene);
        Assert.Equal(read.Scene, skipped.Scene);
        Assert.Equal(read.Complete, skipped.Complete);
        Assert.Equal(read.Saved, skipped.Saved);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_whether_to_quit_and_Quit_saves_and_ends_the_run()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Escape);
        Assert.True(game.Find("Quit Window").ActiveSelf);
        Assert.Equal("Stay", game.Scene.Ui.Focused?.Name);
        // Esc works both ways: it opened the window and now closes it, without asking for the run
        // to end.
        game.Tap(Key.Escape);
        Assert.False(game.Find("Quit Window").ActiveSelf);
        Assert.False(game.Engine.Display.QuitRequested);

        game.Tap(Key.Escape);
        game.Tap(Key.Right);
        Assert.Equal("Quit", game.Scene.Ui.Focused?.Name);
        // Changed in memory after the menu has started, so the 4 can reach the file only if
        // quitting saves.
        game.Prefs.SetInt(PrefKeys.IceLevels, 4);
        game.Tap(Key.Enter);
        Assert.True(game.Engine.Display.QuitRequested);
        Assert.Equal(4, game.SavedPrefs()[PrefKeys.IceLevels]);
    }

    /// <summary>
    /// Builds the arguments of a run without a window. The invariant culture keeps 0.5 from
    /// becoming 0,5 on a machine with a decimal comma, and the fixed seed makes runs repeatable.
    /// </summary>
    private static CommandLine Headless(string dataDir, string scene, double seconds, string? input = null)
    {
        var args = new List<string> { "--headless", "--data-dir", dataDir, "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3" };
        if (input is not null) args.AddRange(new[] { "--input", input });
        return CommandLine.Parse(args.ToArray());
    }

    /// <summary>
    /// Series 1 and 3 at level 20 are the ends of the Ice and Desert climates and lead past the
    /// game; series 0 at level 13 is a briefing and leads into it. No row passes a flag for a
    /// finished climate: series and level alone have to decide.
    /// </summary>
    [Theory]
    [InlineData(1, 20, SceneNames.DesertLevels)]
    [InlineData(3, 20, SceneNames.Congratulations)]
    [InlineData(0, 13, SceneNames.Game)]
    public void A_dialogue_started_from_the_command_line_leads_where_the_menus_would(int series, int level, string to)
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-dialogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var input = Path.Combine(dir, "input.txt");
            // Escape goes down at half a second and up a tenth later, which leaves most of the 1.5
            // second run for the scene change.
            File.WriteAllText(input, ".5 key down Escape\n.6 key up Escape\n");
            var cmd = CommandLine.Parse(new[] { "--headless", "--data-dir", dir, "--scene", SceneNames.Dialogue,
                "--series", series.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "1.5", "--input", input });
            var app = new GameApp(cmd);
            app.Start();
            app.RunHeadless();
            Assert.Equal(to, app.Engine.ActiveScene!.Name);
            Assert.False(app.Engine.Session.ClimateFinished);
            app.Finish();
        }
        finally
        {
            // A folder that cannot be deleted yet is left behind, since an exception thrown here
            // would replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_setting_is_on_disk_once_the_player_lets_go_of_it_without_leaving_the_settings()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Click("Settings Button");
        var music = game.Find(VolumeSlider.Music).GetComponent<Slider>()!;
        // The drag is worked out from the slider's own box in world units, so it holds at whatever
        // size the slider is drawn.
        music.GetWorldBox(out var centre, out var size, out _);
        // The music slider dragged from its middle to a quarter along, then let go.
        for (int i = 0; i <= 10; i++)
        {
            // Step 0 is the middle and step 10 lies 0.25 of the width to its left. That is a
            // quarter along the slider, hence the stored 25.
            var at = centre - new Vector2(size.X * 0.025f * i, 0);
            game.Frame(input => input.SetPointer(at, true));
        }
        // Released at the point the last step reached (10 times 0.025 is 0.25), so letting go does
        // not move the value again.
        game.Frame(input => input.SetPointer(centre - new Vector2(size.X * 0.25f, 0), false));
        Assert.Equal(25, game.Prefs.GetInt(PrefKeys.MusicVolume));
        // Not at every step of the drag: once the player has let go.
        Assert.False(game.SavedPrefs().ContainsKey(PrefKeys.MusicVolume));
        // Waits just past the settling time, after which the changed value is written without any
        // further input.
        game.Seconds(PreferenceStore.SettleSeconds + 0.2);
        Assert.Equal(25, game.SavedPrefs()[PrefKeys.MusicVolume]);

        // A single click follows the same rule as a drag. The window is still open at the end, so
        // leaving the settings cannot be what saved either value.
        game.Click("Fullscreen Button");
        game.Seconds(PreferenceStore.SettleSeconds + 0.2);
        Assert.Equal(1, game.SavedPrefs()[PrefKeys.Fullscreen]);
        Assert.True(game.Find("Settings Window").ActiveSelf);
    }

    [Fact]
    public void Settings_chosen_on_the_main_menu_hold_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new MenuGame())
            {
                game.Enter(SceneNames.MenuStart);
                game.Click("Settings Button");
                Assert.True(game.Find("Settings Window").ActiveSelf);
                Assert.Equal("Back", game.Scene.Ui.Focused?.Name);
                var music = game.Find(VolumeSlider.Music).GetComponent<Slider>()!;
                music.Value = 0.4f;
                game.Find(VolumeSlider.Effects).GetComponent<Slider>()!.Value = 0.25f;
                // The order matters: the window size button also leaves full screen, so pressing
                // it second gives a stored window of 1600x900 with full screen off.
                game.Click("Fullscreen Button");
                game.Click("Window Size Button");
                game.Click("Back");
                Assert.False(game.Find("Settings Window").ActiveSelf);
                Directory.CreateDirectory(dir);
                // Only the preferences file is carried over, into the folder that the second start
                // uses as its data folder. Whatever holds there must have come from this file.
                File.Copy(Path.Combine(game.DataDir, PreferenceStore.FileName), Path.Combine(dir, PreferenceStore.FileName));
            }

            var app = new GameApp(Headless(dir, SceneNames.MenuStart, 0.5));
            app.Start();
            // Checked before the first frame runs: the stored volumes are already in the session
            // when Start returns.
            Assert.Equal(0.4f, app.Engine.Session.Volumes.Music, 3);
            Assert.Equal(0.25f, app.Engine.Session.Volumes.Effects, 3);
            // Window Size steps up from 1280x720 and leaves full screen.
            Assert.Equal((false, ((int, int)?)(1600, 900)), PlayerSettings.StoredWindow(app.Engine.Prefs));
            app.RunHeadless();
            app.Finish();
            // After the run the menu's music source is checked as well, because a volume held in
            // the session is of no use until the playing sound follows it.
            var menuMusic = app.Engine.ActiveScene!.FindObjectOfType<FollowMusicVolume>()!.source!;
            Assert.Equal(0.4f, menuMusic.Volume, 3);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_won_levels_best_stars_show_on_the_chooser_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-stars-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both harnesses use the same folder. The first is disposed before the second opens,
            // so the best result can pass between them only through the disk.
            using (var h = new Harness(dataDir: dir).SkipIntroduction())
            {
                var ui = h.StartGame(0, 1);
                // Ten caught and five fallen: two stars.
                for (int i = 0; i < 10; i++) ui.Score.CatchEgg();
                // Ten of fifteen eggs were caught, about 67 percent. RateCatch turns the counts
                // into stars and records them under the key for Ice and level index 1.
                for (int i = 0; i < 5; i++) ui.Score.AddFallenEggs();
                ui.Score.RateCatch();
                Assert.Equal(2, h.Engine.Prefs.GetInt(PrefKeys.Stars(true, 1)));
            }
            using (var h = new Harness(dataDir: dir).SkipIntroduction())
            {
                var ui = h.StartGame(0, 1);
                // A one-star win later never lowers the best.
                for (int i = 0; i < 7; i++) ui.Score.CatchEgg();
                // Seven of fifteen is about 47 percent, a poorer result than the one stored, and
                // the key has to stay at 2.
                for (int i = 0; i < 8; i++) ui.Score.AddFallenEggs();
                ui.Score.RateCatch();
                Assert.Equal(2, h.Engine.Prefs.GetInt(PrefKeys.Stars(true, 1)));
            }
            // The file is read as plain JSON and handed to a new menu game, so the chooser draws
            // its stars from what was really written.
            var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)))!;
            using var game = new MenuGame(prefs: saved);
            game.Enter(SceneNames.IceLevels);
            // Level index 1 in the session and in the key is the button named Level 2, as the
            // names count from 1.
            var won = game.Find("Level 2").FindChild("Stars")!;
            Assert.True(won.ActiveSelf);
            var full = MenuGame.Content.Sprite("star_full");
            // Sprites are compared with the full star from the shared content. Two stars give
            // full, full and then some other picture.
            Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(i => won.GetChild(i).GetComponent<Image>()!.Sprite == full));
            // The neighbours have no stars stored and hide the whole row. This also catches a
            // result shown one button too early or too late.
            Assert.False(game.Find("Level 1").FindChild("Stars")!.ActiveSelf);
            Assert.False(game.Find("Level 3").FindChild("Stars")!.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The gamepad alone, through scripted pad events, from the main menu into a level and its pause.</summary>
public sealed class GamepadWalkTests
{
    [Fact]
    public void A_pad_walks_from_the_main_menu_into_a_level_drives_and_pauses()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        double t0 = game.Engine.Time.Elapsed;
        // Presses and releases one pad button through a small script. Its times count from this
        // call, so the game's clock is reduced by the start time before each feed. The handler is
        // taken off afterwards, or old scripts would go on feeding every later frame.
        void Pad(string button)
        {
            var script = ScriptedInput.Parse($"0 pad down {button}\n0.05 pad up {button}");
            double start = game.Engine.Time.Elapsed;
            void Feed(float now) => script.Feed(game.Engine.Input, now - start);
            game.Loop.BeforeFrame += Feed;
            game.Step(6);
            game.Loop.BeforeFrame -= Feed;
        }
        // One frame is enough to set the stick, because it keeps its position until the next call;
        // the half second of driving below relies on that. The invariant culture keeps the numbers
        // readable for the parser.
        void Stick(float x, float y) => game.Frame(i => ScriptedInput.Parse(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0 pad stick {x} {y}")).Feed(i, 0));

        Pad("A");                                   // answers the start prompt
        Assert.Equal("Story Button", game.Scene.Ui.Focused?.Name);
        Pad("A");
        // Scene changes take a varying number of frames, so the walk waits for the scene by name
        // and then lets it settle before the next press.
        Assert.True(game.RunUntilScene(SceneNames.ChooseSeries));
        game.Step(2);
        Pad("A");                                   // the Ice card
        Assert.True(game.RunUntilScene(SceneNames.IceLevels));
        game.Step(2);
        Pad("A");                                   // level 1, whose introduction plays first
        Assert.True(game.RunUntilScene(SceneNames.Dialogue));
        game.Step(5);
        Pad("A");                                   // the next line
        Pad("B");                                   // skips the rest
        Assert.True(game.RunUntilScene(SceneNames.Game));
        game.Step(2);
        // Fetched only now, because the window and pause parts belong to the Game scene that has
        // just been loaded.
        var ui = GameParts.Of(game.Scene)!;
        Assert.True(ui.Hud.instructionWindow!.ActiveSelf);
        Pad("A");                                   // Play!
        Assert.False(ui.Hud.instructionWindow.ActiveSelf);
        Assert.False(ui.Pause.paused);

        var car = game.Behaviour<Car>();
        float x0 = car.Transform.Position.X;
        Stick(1f, 0f);
        game.Seconds(0.5);
        Assert.True(car.Transform.Position.X > x0 + 1f, "the stick drives the cart right");
        // The stick is centred before the d-pad is tried, so the movement to the left can come
        // only from the d-pad.
        Stick(0f, 0f);
        float x1 = car.Transform.Position.X;
        Pad("DPadLeft");
        Assert.True(car.Transform.Position.X < x1, "the d-pad drives it left");

        Pad("Start");
        Assert.True(ui.Pause.paused);
        Assert.True(game.Find("Pause Window").ActiveSelf);
        // The pause window puts the focus on Resume by itself, which is why the next A ends the
        // pause with no movement in between.
        Assert.Equal("Resume", game.Scene.Ui.Focused?.Name);
        Pad("A");
        Assert.False(ui.Pause.paused);
        Assert.True(game.Engine.Time.Elapsed > t0);
    }

    /// <summary>
    /// The last row gives the stick one number instead of two and is refused with the same message
    /// as a number out of range.
    /// </summary>
    [Theory]
    [InlineData("1 pad down Select", "unknown pad button 'Select'")]
    [InlineData("1 pad stick 2 0", "between -1 and 1")]
    [InlineData("1 pad stick 0", "between -1 and 1")]
    public void Bad_pad_lines_are_refused_with_their_reason(string line, string reason)
    {
        // The error comes from parsing, before anything is fed to a game, so a bad script fails
        // before it has pressed anything.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line));
        Assert.Contains(reason, e.Message);
    }
}

/// <summary>The main menu left alone plays a demonstration and hands back at the first input.</summary>
public sealed class AttractModeTests
{
    [Fact]
    public void Thirty_idle_seconds_play_a_demo_that_any_key_ends_without_touching_the_progress()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 2, [PrefKeys.IsFirstTime] = 1 });
        game.Enter(SceneNames.MenuStart);
        // The menu's own start-up writes (the records database's defaults) are stored first.
        game.Prefs.Save();
        var before = game.SavedPrefs();
        // Twenty seconds, a key and twenty more make forty, yet the menu is still there because
        // the key set the count back to 0. About ten more seconds complete the thirty, well inside
        // the twelve allowed below.
        game.Seconds(20);
        // This key also answers the start prompt, so the menu stands at its mode buttons when the
        // demonstration begins.
        game.Tap(Key.Space);                        // the player is there: the wait starts again
        game.Seconds(20);
        Assert.Equal(SceneNames.MenuStart, game.SceneName);
        Assert.True(game.RunUntilScene(SceneNames.Game, 12));
        game.Step(2);
        Assert.True(game.Session.Demo.Active);
        Assert.NotNull(game.Scene.FindObjectOfType<AutoPlayer>());
        Assert.True(game.Find("Attract Banner").ActiveInHierarchy);
        Assert.Equal("Press any key", game.Find("Banner Text").GetComponent<Text>()!.Value);
        // The music plays at half volume during the demonstration; its launch volume is checked
        // again once the menu is back.
        Assert.Equal(0.5f, game.Session.Volumes.Music, 3);
        // A level with a briefing would stop for a conversation, so the level picked must have
        // none. Series below 2 belong to Ice, which is what the first argument says.
        Assert.Null(PrefKeys.Briefing(game.Session.Series < 2, game.Session.Level));
        Assert.InRange(game.Session.Level, 1, 19);

        // It plays by itself: the cart moves and eggs are caught or fall.
        var car = game.Behaviour<Car>();
        var ui = GameParts.Of(game.Scene)!;
        // Twenty samples half a second apart cover ten seconds. The spread between the leftmost
        // and rightmost shows movement even if the cart ends where it began.
        var xs = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            game.Seconds(0.5);
            xs.Add(car.Transform.Position.X);
        }
        Assert.True(xs.Max() - xs.Min() > 0.5f, "the autoplayer drives the cart");
        Assert.True(ui.Score.normalEggs + ui.Score.eggsDown > 0);

        // The key is pressed inside the demonstration and has to bring the menu back within a
        // second.
        game.Tap(Key.A);
        Assert.True(game.RunUntilScene(SceneNames.MenuStart, 1));
        Assert.False(game.Session.Demo.Active);
        Assert.False(game.Prefs.Frozen);
        Assert.Equal(Volumes.AtLaunch, game.Session.Volumes.Music, 3);
        game.Step();
        // Left at the mode buttons, the menu comes back with them.
        Assert.True(game.Find("Story Button").ActiveInHierarchy);
        Assert.False(game.Find("Start").ActiveInHierarchy);
        // Writes whatever is still changed in memory, so progress made by the demonstration would
        // show up in the comparison instead of passing unseen.
        game.Prefs.SaveIfChanged();
        Assert.Equal(before, game.SavedPrefs());
    }

    /// <summary>
    /// A wide window, a 4:3 one and one much taller than wide, where the banner has the least room.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(320, 720)]
    public void The_demos_banner_stays_whole_and_clear_of_the_clock_and_the_cart(int w, int h)
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IsFirstTime] = 1 });
        game.Engine.ScreenWidth = w;
        game.Engine.ScreenHeight = h;
        game.Enter(SceneNames.MenuStart);
        Assert.True(game.RunUntilScene(SceneNames.Game, AttractMode.IdleSeconds + 3));
        game.Step(2);
        // Two boxes overlap only if they do so on both axes. The comparisons are strict, so boxes
        // that merely touch at an edge do not count.
        static bool Overlap(Bounds a, Bounds b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        var banner = game.Find("Banner Plate").GetComponent<Image>()!.Bounds;
        // The view reaches 5 units up and down from its centre, and its half width follows from
        // the window's shape: about 8.9 units at 1280x720 but only 2.2 at 320x720.
        float half = 5f * w / h;
        Assert.True(banner.Min.X >= -half && banner.Max.X <= half && banner.Min.Y >= -5f, $"the banner leaves the view at {w}x{h}");
        var counter = game.Find("Counter");
        // Gathers the text's own box and then that of each direct child with an image. The count
        // is checked first, as a part missing from the list would otherwise go untested.
        var clock = new List<Bounds> { counter.GetComponent<Text>()!.Bounds };
        for (int i = 0; i < counter.ChildCount; i++)
            if (counter.GetChild(i).GetComponent<Image>() is { } part) clock.Add(part.Bounds);
        Assert.Equal(4, clock.Count); // the time, its plate and both ropes
        Assert.All(clock, part => Assert.False(Overlap(banner, part), $"the banner covers the clock at {w}x{h}"));
        var car = game.Behaviour<Car>().GameObject;
        Assert.False(Overlap(banner, car.GetComponentInChildren<Renderer>()!.Bounds), $"the banner covers the cart at {w}x{h}");
    }

    [Fact]
    public void A_demo_that_ends_by_itself_returns_to_the_menu_and_stores_nothing()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IsFirstTime] = 1 });
        game.Enter(SceneNames.MenuStart);
        // The menu's own start-up writes (the records database's defaults) are stored first.
        game.Prefs.Save();
        var before = game.SavedPrefs();
        game.Seconds(29);
        // The idle count keeps pace with the clock: 29 seconds in it is still short of the limit,
        // and the demonstration follows within the next three.
        Assert.InRange(game.Behaviour<AttractMode>().Idle, 28.5f, 29.5f);
        Assert.True(game.RunUntilScene(SceneNames.Game, 3));
        game.Step(2);
        var ui = GameParts.Of(game.Scene)!;
        // Cut the clock short, as its end would: the level ends and the demo hands back.
        ui.Score.RateCatch();
        Assert.True(game.RunUntilScene(SceneNames.MenuStart, 5));
        game.Step();
        // The prompt was never answered: it is what the menu shows again.
        Assert.True(game.Find("Start").ActiveInHierarchy);
        // This separates the two ways back: here no key was pressed, so the mode buttons stay
        // hidden, whereas a menu left at those buttons returns with them.
        Assert.False(game.Find("Story Button").ActiveInHierarchy);
        game.Prefs.Save();
        Assert.Equal(before, game.SavedPrefs());
    }
}

/// <summary>A locked chooser button clicked: it shakes with a knock and opens nothing.</summary>
public sealed class LockedShakeTests
{
    /// <summary>
    /// No progress is given, so each chooser opens only its first button, and both Level 5 and
    /// Desert are locked.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.IceLevels, "Level 5")]
    [InlineData(SceneNames.ChooseSeries, "Desert")]
    public void A_click_on_a_locked_button_shakes_it_with_a_sound_and_goes_nowhere(string scene, string name)
    {
        using var game = new MenuGame();
        game.Enter(scene);
        game.Step(2);
        var go = game.Find(name);
        var shake = go.GetComponent<LockedShake>()!;
        Assert.False(go.GetComponent<Button>()!.Interactable);
        // The resting place is noted before the click, to measure the shake against it and to
        // check that the button comes back to it.
        float home = go.Transform.LocalPosition.X;
        var at = go.GetComponent<Image>()!.Bounds.Center;
        // The pointer is still held down when the shake and its sound are checked: both start on
        // the press and do not wait for the release.
        game.Frame(i => i.SetPointer(at, true));
        Assert.True(shake.IsShaking);
        Assert.True(shake.audioSource!.IsPlaying);
        float most = 0f;
        for (int i = 0; i < 12; i++)
        {
            game.Step();
            // The largest distance over twelve frames is kept, because a shaking button passes
            // through its resting place and a single sample could catch it there.
            most = MathF.Max(most, MathF.Abs(go.Transform.LocalPosition.X - home));
        }
        // Let go at the point where it was pressed, which completes a full click. Half a second
        // later the button is at rest in its old place and the scene is still the same.
        game.Frame(i => i.SetPointer(at, false));
        Assert.True(most > 0.05f, "the button moves while it shakes");
        game.Seconds(0.5);
        Assert.False(shake.IsShaking);
        Assert.Equal(home, go.Transform.LocalPosition.X, 4);
        Assert.Equal(scene, game.SceneName);
    }
}
