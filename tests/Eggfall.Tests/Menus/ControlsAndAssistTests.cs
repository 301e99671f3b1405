using System.Globalization;
using System.Text.Json;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>The settings a desktop player expects: the controls window that lists and rebinds the
/// controls, the volume values and the assist game speed, reached as a player reaches them.</summary>
public sealed class ControlsAndAssistTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggfall-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Runs the game headless over this test's data folder with a script, as a player's session.</summary>
    private GameApp Play(string script, double seconds, params string[] args)
    {
        var input = Path.Combine(_dir, "input-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(input, script);
        var cmd = CommandLine.Parse(new[] { "--headless", "--data-dir", _dir, "--input", input, "--seed", "3",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture) }.Concat(args).ToArray());
        var app = new GameApp(cmd, Harness.Content);
        app.Start();
        app.RunHeadless();
        return app;
    }

    private const string ToControls = "0.5 key down Space\n0.6 key up Space\n1.0 press \"Settings Button\"\n1.5 press \"Controls Button\"\n";

    private Dictionary<string, int> Stored() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(_dir, "prefs.json")))!;

    [Fact]
    public void A_key_bound_in_the_controls_window_drives_the_cart_after_a_restart()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"isFirstTime\":1}");
        // The player binds L to "Drive right" in place of the right arrow, and goes back to the menu.
        var menu = Play(ToControls + "2.0 press \"DriveRight Key\"\n2.3 key down L\n2.4 key up L\n2.8 press \"Back\"\n3.2 press \"Back\"\n", 4, "--scene", "MenuStart");
        Assert.Equal(Key.L, menu.Engine.Session.Controls.KeyOf(GameAction.DriveRight, 0));
        menu.Finish();
        Assert.Equal((int)Key.L + 1, Stored()["Key DriveRight 1"]);

        // Started again, the game drives right with L, and the right arrow no longer does.
        float Driven(string key)
        {
            var game = Play($"0.5 key down {key}\n1.5 key up {key}\n", 2, "--scene", "Game", "--series", "0", "--level", "1");
            var cart = game.Engine.ActiveScene!.FindObjectOfType<Car>()!;
            float x = cart.Transform.Position.X;
            game.Finish();
            return x;
        }
        Assert.True(Driven("L") > 4f, "L did not drive the cart right");
        Assert.Equal(0f, Driven("Right"), 3);
    }

    [Fact]
    public void A_key_another_action_has_is_refused_with_a_message_and_defaults_come_back()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Space);
        game.Click("Settings Button");
        game.Click("Controls Button");
        var controls = game.Find("Controls Window");
        Assert.True(controls.ActiveSelf);
        var bindings = game.Session.Controls;

        // The window lists the controls in force: Space fires, the pad's X too.
        Assert.Equal("Space", game.Find("Fire Key").FindChild("Text")!.GetText());
        Assert.Equal("X", game.Find("Fire Pad").FindChild("Text")!.GetText());
        Assert.Contains("cannon", game.Find("Fixed Controls").GetText());

        game.Click("Fire Key");
        Assert.Equal("...", game.Find("Fire Key").FindChild("Text")!.GetText());
        game.Tap(Key.Right);
        Assert.Contains("Right already drives right", game.Find("Answer").GetText());
        Assert.Equal(Key.Space, bindings.KeyOf(GameAction.Fire, 0));
        Assert.Equal("Space", game.Find("Fire Key").FindChild("Text")!.GetText());

        // Another key is taken; a pad button too, from the pad.
        game.Click("Fire Key");
        game.Tap(Key.F);
        Assert.Equal(Key.F, bindings.KeyOf(GameAction.Fire, 0));
        game.Click("Fire Pad");
        game.Frame(i => i.Pad.Set(PadButton.Y, true));
        game.Frame(i => i.Pad.Set(PadButton.Y, false));
        Assert.Equal(PadButton.Y, bindings.PadOf(GameAction.Fire));
        // Esc while it waits keeps the binding and leaves the window open.
        game.Click("Pause Key");
        game.Tap(Key.Escape);
        game.Step(2);
        Assert.True(controls.ActiveSelf);
        Assert.Equal(Key.Escape, bindings.KeyOf(GameAction.Pause, 0));

        game.Click("Defaults");
        Assert.True(bindings.IsDefault);
        Assert.Equal("Space", game.Find("Fire Key").FindChild("Text")!.GetText());
        // Esc now goes back to the settings; nothing of the bindings is left in the stored settings.
        game.Tap(Key.Escape);
        Assert.False(controls.ActiveSelf);
        Assert.True(game.Find("Settings Window").ActiveSelf);
        Assert.DoesNotContain(game.SavedPrefs().Keys, k => k.StartsWith("Key ", StringComparison.Ordinal) || k.StartsWith("Pad ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pause_window_leads_to_the_controls_window_and_back()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(2, 3);
        void Click(string name)
        {
            h.NextFrame(i => i.PressObject(name));
            h.Step(2);
        }
        Click("Pause Button");
        Click("Controls Button");
        Assert.True(h.Find("Controls Window").ActiveSelf);
        Assert.False(h.Find("Pause Window").ActiveSelf);
        Assert.Equal("Space", h.Find("Fire Key").FindChild("Text")!.GetText());
        h.NextFrame(i => i.SetKey(Key.Escape, true));
        h.Step();
        h.NextFrame(i => i.SetKey(Key.Escape, false));
        h.Step();
        Assert.False(h.Find("Controls Window").ActiveSelf);
        Assert.True(h.Find("Pause Window").ActiveSelf);
    }

    [Fact]
    public void The_volume_sliders_show_their_value_from_0_to_100()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Space);
        game.Click("Settings Button");
        var slider = game.Find(VolumeSlider.Music).GetComponent<Slider>()!;
        Assert.Equal("100", game.Find(VolumeSlider.Music + " Value").GetText());
        slider.Value = 0.37f;
        game.Step();
        Assert.Equal("37", game.Find(VolumeSlider.Music + " Value").GetText());
        slider.Value = 0f;
        Assert.Equal("0", game.Find(VolumeSlider.Music + " Value").GetText());
    }

    /// <summary>Holds Right for <paramref name="frames"/> frames of real time and returns how far the cart went.</summary>
    private static float Drive(Harness h, int frames)
    {
        float x0 = h.Car.Transform.Position.X;
        h.Input.SetKey(Key.Right, true);
        h.Step(frames);
        h.Input.SetKey(Key.Right, false);
        h.Step();
        return h.Car.Transform.Position.X - x0;
    }

    [Fact]
    public void At_50_percent_the_game_runs_at_half_pace_and_its_end_window_says_so()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 1);
        void Click(string name)
        {
            h.NextFrame(i => i.PressObject(name));
            h.Step(2);
        }
        // Full speed first: a second of Right carries the cart 6 units.
        Assert.InRange(Drive(h, 60), 5.8f, 6.2f);
        // The player slows the game in the pause window's settings: 90, 80, 70, then 50 %.
        Click("Pause Button");
        Click("Settings Button");
        for (int i = 0; i < 4; i++) Click("Game Speed Button");
        Assert.Equal("Game speed: 50% (assist)", h.Find("Game Speed Button").FindChild("Text")!.GetText());
        Click("Back");
        Click("Resume");
        Assert.Equal(50, h.Session.GameSpeed);
        Assert.Equal(50, h.Engine.Prefs.GetInt(PrefKeys.GameSpeed));

        // The same second of real time now carries the cart half as far, and ten seconds take five off the clock.
        h.Input.SetKey(Key.Left, true);
        h.Step(180);
        h.Input.SetKey(Key.Left, false);
        Assert.InRange(Drive(h, 60), 2.8f, 3.2f);
        int clock = h.Session.Clock.Shown;
        h.Step(600);
        Assert.InRange(clock - h.Session.Clock.Shown, 4, 6);

        // Its end says it was played slower.
        var score = h.Scene.FindObjectOfType<LevelScore>()!;
        score.Lose();
        h.Step();
        Assert.Equal("Played at 50% game speed", score.youLose!.FindChild("Assist Mark")!.GetText());
    }

    [Fact]
    public void A_game_at_full_speed_has_no_assist_mark_and_stores_no_speed()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 1);
        Assert.InRange(Drive(h, 60), 5.8f, 6.2f);
        var score = h.Scene.FindObjectOfType<LevelScore>()!;
        score.Lose();
        h.Step();
        Assert.Equal("", score.youLose!.FindChild("Assist Mark")!.GetText());
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.GameSpeed));
        // Back in the menus, time runs at full speed whatever the game's speed was.
        h.Session.GameSpeed = 50;
        h.Engine.Scenes.LoadNow(SceneNames.MenuStart);
        h.Step(2);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_game_recorded_at_an_assist_speed_says_so_in_its_replay()
    {
        var data = Path.Combine(_dir, "d");
        Directory.CreateDirectory(data);
        // The speed the player chose in the settings, as the settings store it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"isFirstTime\":1,\"" + PrefKeys.GameSpeed + "\":70}");
        var replay = Path.Combine(_dir, "slow.replay");
        var (code, output) = Eggfall.Tests.Replays.ReplayFiles.Headless("--scene", "Game", "--series", "0", "--level", "2", "--seed", "4", "--seconds", "5",
            "--autoplay", "--data-dir", data, "--record-replay", replay);
        Assert.True(code == 0, output);
        Assert.Equal(70, Eggfall.Replays.Replay.Load(replay).GameSpeed);
    }
}
