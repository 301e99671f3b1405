/*
 * Checks how option arrays and input scripts are parsed, and what the game then does with them.
 * The parsing tests call CommandLine.Parse and ScriptedInput.Parse directly, others build a
 * GameApp inside the test process, and those about exit codes or console output start the real
 * program through GameProcess. Scripted input is driven by feeding an InputState up to a chosen
 * time, so no test waits for a key. Tests that need a data folder make their own temporary one and
 * delete it in a finally block.
 */
using System.Text.Json;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Platform;
using Eggfall.Tests.Desktop;

namespace Eggfall.Tests.App;

/// <summary>The command line and scripted input, as players, tests and benchmarks use them.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Several values sit just outside a range whose edge The_edges_of_the_number_ranges_are_taken
    /// accepts: level 21 against 20, fps 1001 against 1000, 1000000.5 seconds against 1000000. NaN
    /// has a case of its own because it compares false with every bound, so a plain "less than,
    /// greater than" check would let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--size 12x", "bad value '12x' for --size")]
    [InlineData("--series 4", "bad value '4' for --series")]
    [InlineData("--seconds -1", "bad value '-1' for --seconds")]
    [InlineData("--seconds NaN", "bad value 'NaN' for --seconds")]
    [InlineData("--seconds Infinity", "bad value 'Infinity' for --seconds")]
    [InlineData("--seconds 1000000.5", "bad value '1000000.5' for --seconds")]
    [InlineData("--fps 0", "bad value '0' for --fps (1 to 1000)")]
    [InlineData("--fps 1001", "bad value '1001' for --fps")]
    [InlineData("--level 21", "bad value '21' for --level")]
    [InlineData("--level -1", "bad value '-1' for --level")]
    [InlineData("--series -1", "bad value '-1' for --series")]
    [InlineData("--seed", "option --seed needs a value")]
    [InlineData("--windowed --fullscreen", "--windowed and --fullscreen cannot go together")]
    [InlineData("--fullscreen --size 800x600 --windowed", "--windowed and --fullscreen cannot go together")]
    [InlineData("--seed 1 --seed 2", "option --seed given twice")]
    [InlineData("--input a.txt --headless --input b.txt", "option --input given twice")]
    [InlineData("--scene Game --level 2 --level 2", "option --level given twice")]
    [InlineData("--free --headless", "option --free needs --scene")]
    public void A_bad_option_or_value_is_named_in_one_line(string args, string message)
    {
        // The case is split at single spaces, so "--size 12x" becomes two arguments, and a value
        // containing a space cannot be written this way.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Options_are_read()
    {
        // The seed of -5 shows that a value beginning with a minus sign is read as the option's
        // value and not as another option.
        var c = CommandLine.Parse(new[] { "--headless", "--fps", "30", "--size", "800x600", "--scene", "Game", "--series", "2", "--level", "6", "--free", "--seed", "-5" });
        Assert.True(c.Headless && c.Free);
        Assert.Equal((30, 800, 600, "Game", 2, 6, -5), (c.Fps, c.Width, c.Height, c.Scene, c.Series!.Value, c.Level!.Value, c.Seed!.Value));
    }

    [Theory]
    [InlineData("1.0 key down Rigth", 1, "unknown key 'Rigth'")]
    [InlineData("# warm up\n\n0.5 key down Right\nsoon key up Right", 4, "cannot read")]
    [InlineData("2 pointer down 1", 1, "pointer needs X Y")]
    [InlineData("2 press Pause", 1, "quoted name")]
    [InlineData("0.1 key down Right\n0.2 key down 5", 2, "unknown key '5'")]
    [InlineData("0.3 key down Left,Right", 1, "unknown key 'Left,Right'")]
    [InlineData("0.3 key up right", 1, "unknown key 'right'")]
    [InlineData("1 pointer down NaN NaN", 1, "pointer needs X Y")]
    [InlineData("1 pointer up 2 Infinity", 1, "pointer needs X Y")]
    [InlineData("1 \u001b[2J\u001b]0;owned\u0007 gone\r", 1, "unknown event '\\u001B[2J\\u001B]0;owned\\u0007 gone'")]
    [InlineData("1 key down \u009bRight", 1, "unknown key '\\u009BRight'")]
    public void A_bad_script_line_fails_with_its_line_number_and_no_control_character(string script, int line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script));
        Assert.StartsWith($"input line {line}:", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void The_edges_of_the_number_ranges_are_taken()
    {
        // Both ends of each range are inclusive: the highest values are taken here, the lowest in
        // the second parse.
        var c = CommandLine.Parse(new[] { "--seconds", "1000000", "--fps", "1000", "--level", "20", "--series", "3" });
        Assert.Equal((1_000_000d, 1000, 20, 3), (c.Seconds!.Value, c.Fps, c.Level!.Value, c.Series!.Value));
        c = CommandLine.Parse(new[] { "--seconds", "0", "--fps", "1", "--level", "0", "--series", "0" });
        Assert.Equal((0d, 1, 0, 0), (c.Seconds!.Value, c.Fps, c.Level!.Value, c.Series!.Value));
    }

    /// <summary>
    /// Compares the running statistics with exact figures worked out from the full list of costs.
    /// The percentile may be an estimate within one percent, while the maximum must be exact.
    /// </summary>
    [Fact]
    public void Frame_costs_give_the_99th_percentile_within_a_percent_without_growing()
    {
        var stats = new FrameCostStats();
        // The fixed seed gives the same costs on every run, so a failure can be repeated.
        var random = new Random(3);
        var costs = new double[20_000];
        for (int i = 0; i < costs.Length; i++)
        {
            // About 97 in 100 costs lie between 0.2 and 1.2 and the rest between 4 and 34. The
            // 99th percentile therefore falls inside the slow tail, roughly two thirds of the way
            // up at about 24, where costs are sparse and an estimate is harder to get right.
            costs[i] = random.NextDouble() < 0.97 ? 0.2 + random.NextDouble() : 4 + 30 * random.NextDouble();
            stats.Add(costs[i]);
        }
        Array.Sort(costs);
        // Nearest rank, counted from zero: 20,000 × 0.99 is 19,800, so the value is at index
        // 19,799 of the sorted costs.
        double exact = costs[(int)Math.Ceiling(costs.Length * 0.99) - 1];
        Assert.InRange(stats.Percentile(0.99), exact * 0.99, exact * 1.01);
        // Compared to six decimals because a floating-point sum depends on its order, and these
        // costs were sorted after being added.
        Assert.Equal(costs.Average(), stats.Mean, 6);
        Assert.Equal(costs[^1], stats.Max);

        // A long run adds nothing to memory frame by frame.
        long added = stats.Count;
        // Least repeats the work up to three times and stops at the first run that allocates
        // nothing, so the 200,000 additions may happen once, twice or three times.
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 200_000; i++) stats.Add(i % 7);
        }));
        // The number of runs is not known here, only that each adds 200,000. Two runs add 400,000,
        // which leaves remainder 0; a frame lost along the way would not.
        Assert.Equal(0, (stats.Count - added) % 200_000);
    }

    [Fact]
    public void Conflicting_options_stop_the_game_with_code_2_and_one_line()
    {
        // One conflict is between two window options and the other is an option missing its
        // partner. Both runs are headless, so no display is needed.
        foreach (var args in new[] { new[] { "--headless", "--windowed", "--fullscreen" }, new[] { "--headless", "--free" } })
        {
            var (code, output) = GameProcess.Run(args);
            Assert.Equal(2, code);
            Assert.Single(output.Trim().Split('\n'));
        }
    }

    [Fact]
    public void Records_kept_on_this_computer_are_noted_in_the_log_and_not_on_the_console()
    {
        var dir = Directory.CreateTempSubdirectory("eggfall-cli-").FullName;
        try
        {
            var (code, output) = GameProcess.Run("--headless", "--scene", "MenuStart", "--seconds", "1", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.DoesNotContain("databaseUrl", output);
            // The notice must be in the log of the data folder given to the run, which is why the
            // folder is read before the finally block deletes it.
            Assert.Contains(Eggfall.Records.Database.NotShared, File.ReadAllText(Path.Combine(dir, "error.log")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("game", "Game")]
    [InlineData("ICELEVELS", "IceLevels")]
    [InlineData("MenuStart", "MenuStart")]
    public void A_scene_is_found_whatever_its_capitals(string asked, string started)
    {
        var dir = Directory.CreateTempSubdirectory("eggfall-cli-").FullName;
        try
        {
            var app = new GameApp(CommandLine.Parse(new[] { "--headless", "--scene", asked, "--data-dir", dir }), Harness.Content);
            app.Start();
            // The name comes from the started scene, so this also shows that the registered
            // spelling is used and not the one typed.
            Assert.Equal(started, app.Engine.ActiveScene!.Name);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A window's game starts while its window opens: a start refused says so, with code 2,
    /// before anything about the window, whether there is a display (the window opens and closes
    /// unseen) or none.</summary>
    [Fact]
    public void A_window_start_refused_says_why_with_or_without_a_display()
    {
        var dir = Directory.CreateTempSubdirectory("eggfall-cli-").FullName;
        try
        {
            // Empty values hide any display from the child process, whereas the null entry in the
            // loop passes no changes. The same refusal is expected from both.
            var noDisplay = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
            foreach (var environment in new[] { noDisplay, null })
            {
                // There is no --headless here, so the run takes the path that opens a window.
                var (code, output) = GameProcess.Run(environment, "--scene", "Garden", "--seconds", "1", "--data-dir", dir);
                Assert.Equal(2, code);
                Assert.Contains("Eggfall: unknown scene 'Garden' (scenes: ", output);
                Assert.DoesNotContain("display", output);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_scene_lists_the_scene_names()
    {
        var dir = Directory.CreateTempSubdirectory("eggfall-cli-").FullName;
        try
        {
            var app = new GameApp(CommandLine.Parse(new[] { "--headless", "--scene", "Garden", "--data-dir", dir }), Harness.Content);
            // The name passes the parser and the constructor and is refused only by Start, so the
            // throw is expected there.
            var e = Assert.Throws<CommandLineException>(app.Start);
            Assert.StartsWith("unknown scene 'Garden' (scenes: ", e.Message);
            foreach (var name in new[] { "Logo", "MenuStart", "IceLevels", "Game", "Congratulations" }) Assert.Contains(name, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_scripted_F11_or_Alt_Enter_switches_full_screen_as_the_real_keys_do()
    {
        // Feed delivers the events due up to the time it is given, so each call below stops
        // between two chosen events.
        var script = ScriptedInput.Parse("1 key down F11\n1.1 key up F11\n2 key down LeftAlt\n2.1 key down Enter\n2.2 key up Enter\n2.3 key up LeftAlt\n3 key down Enter");
        var display = new DisplayControl();
        script.Display = display;
        var input = new InputState();
        script.Feed(input, 1.05);
        Assert.True(display.PendingFullscreen);
        // Stands in for the window: the request is taken and full screen is reported as reached,
        // so the next toggle has to ask for the opposite.
        display.ClearPending();
        display.Report(true, 1280, 720);
        // At 2.15 Enter is down, since its release comes only at 2.2. GetKey returning false
        // therefore means the key was held back, not that it had already been let go.
        script.Feed(input, 2.15);
        // Alt+Enter goes back to a window, and its Enter never reaches the game.
        Assert.False(display.PendingFullscreen);
        Assert.False(input.GetKey(Key.Enter));
        script.Feed(input, 3);
        Assert.True(input.GetKey(Key.Enter));
    }

    [Fact]
    public void A_time_may_start_at_its_decimal_point()
    {
        var script = ScriptedInput.Parse(".6 key down Right\n1 key up Right");
        var input = new InputState();
        // Just before the event's time nothing is delivered; at exactly 0.6 it is, so the limit is
        // inclusive.
        script.Feed(input, 0.59);
        Assert.False(input.GetKey(Key.Right));
        script.Feed(input, 0.6);
        Assert.True(input.GetKey(Key.Right));
    }

    [Fact]
    public void A_scripted_headless_run_reports_the_game_and_dumps_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Written before the game opens the folder, so the report can show below that existing
            // preferences were loaded.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var script = Path.Combine(dir, "input.txt");
            // Holds the right button for one second and then presses pause at 2.0, which leaves a
            // second of the three-second run paused. The trailing # text also checks that a
            // comment may follow an event.
            File.WriteAllText(script, "0.2 pointer down \"Right Button\" # hold the right button\n1.2 pointer up \"Right Button\"\n2.0 press \"Pause Button\"\n");
            var cmd = CommandLine.Parse(new[] { "--headless", "--scene", "Game", "--series", "2", "--level", "6", "--seconds", "3", "--seed", "4",
                "--data-dir", dir, "--input", script, "--report", Path.Combine(dir, "r.json"), "--dump-scene", Path.Combine(dir, "d.json") });
            var app = new GameApp(cmd, Harness.Content);
            app.Start();
            app.RunHeadless();
            var cart = app.Engine.ActiveScene!.FindObjectOfType<Car>()!;
            Assert.True(cart.Transform.Position.X > 4f);
            // The report and the scene dump are read only after Finish.
            app.Finish();

            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "r.json")));
            var r = report.RootElement;
            // Three seconds at 60 frames each; the paused last second still counts its frames.
            Assert.Equal(180, r.GetProperty("frames").GetInt32());
            Assert.Equal("Game", r.GetProperty("scene").GetString());
            Assert.Equal("SkyDescent", r.GetProperty("basicValues").GetProperty("mode").GetString());
            Assert.Equal("Desert levels", r.GetProperty("basicValues").GetProperty("seriesName").GetString());
            Assert.True(r.GetProperty("game").GetProperty("pause").GetBoolean());
            Assert.Equal(1, r.GetProperty("prefs").GetProperty("isFirstTime").GetInt32());

            var dump = File.ReadAllText(Path.Combine(dir, "d.json"));
            Assert.Contains("\"WindowToggle.OpenOrClose\"", dump);
            Assert.Contains("\"LevelRules\"", dump);
            Assert.Contains("\"bg_series_2\"", dump);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
