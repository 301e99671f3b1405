/*
 * Drives the real window with timed input scripts and checks the size, content and settings that
 * result. Most tests write settings and a script into a temporary directory, let GameProcess run
 * the game to its end, then decode the screenshots or read the files left there. The kill test
 * instead starts the game, polls prefs.json through Stored while it runs, and ends the process
 * itself. Script times and the length of a run depend on each other: a command needs time to take
 * effect before the run stops.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Eggfall.Tests.Desktop;

/// <summary>The real window dragged through several shapes: the chooser and a level keep drawing,
/// the window takes each size, and nothing goes wrong in the log.</summary>
[Collection("Game windows")]
public sealed class ResizeWindowTests
{
    /// <summary>
    /// The window takes these sizes in this order, from narrow to very wide. Screenshots are named
    /// by size, so a size listed twice would overwrite its own picture.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = { (800, 600), (1920, 1080), (320, 720), (2560, 1080), (1280, 720) };

    [SkippableTheory]
    [InlineData("IceLevels")]
    [InlineData("Game")]
    public void The_window_takes_each_shape_and_keeps_drawing_the_scene_whole(string scene)
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-resize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1,\"Ice levels\":12,\"Stars Ice 1\":3}");
            var script = new StringBuilder();
            // For each shape the window is resized at t, photographed 0.8 seconds later and
            // resized again 0.4 seconds after that. The first shape gives 0.5, 1.3 and then 1.7.
            double t = 0.5;
            foreach (var (w, h) in Shapes)
            {
                script.AppendLine(CultureInfo.InvariantCulture, $"{t:0.0} window {w} {h}");
                script.AppendLine(CultureInfo.InvariantCulture, $"{t + 0.8:0.0} screenshot \"{Path.Combine(dir, $"{w}x{h}.png")}\"");
                t += 1.2;
            }
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, script.ToString());
            // After five shapes t is 6.5, so the run lasts 7.0 seconds and the last screenshot, at
            // 6.1, is taken before it ends. A new shape lengthens the run by itself.
            var args = new List<string> { "--scene", scene, "--seconds", (t + 0.5).ToString("0.0", CultureInfo.InvariantCulture),
                "--data-dir", dir, "--input", input, "--seed", "4" };
            if (scene == "Game") args.AddRange(new[] { "--series", "0", "--level", "1" });
            var (code, log) = GameProcess.Run(args.ToArray());
            Assert.True(code == 0, log);
            foreach (var (w, h) in Shapes)
            {
                var shot = Path.Combine(dir, $"{w}x{h}.png");
                Assert.True(File.Exists(shot), $"no screenshot at {w}x{h}: {log}");
                using var bitmap = SKBitmap.Decode(shot);
                // The picture must match the requested size to the pixel, which shows that the
                // drawing surface followed the window.
                Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
                int colours = Screenshots.Colours(bitmap);
                Assert.True(colours > 150, $"only {colours} colours at {w}x{h}: the frame looks blank");
            }
            // A machine without sound says so once; anything else in the log is a fault.
            var errors = Path.Combine(dir, "error.log");
            // No error.log counts as no faults. Otherwise blank lines and the missing audio device
            // are dropped, and whatever remains fails the test with its text as the message.
            var faults = File.Exists(errors)
                ? File.ReadAllLines(errors).Where(l => l.Trim().Length > 0 && !l.Contains("No audio device", StringComparison.Ordinal)).ToList()
                : new List<string>();
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_window_resized_and_then_killed_opens_at_the_new_size()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-resize-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var prefs = Path.Combine(dir, "prefs.json");
        try
        {
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, "0.5 window 800 600\n");
            // Held until the process has exited, so the window's whole life falls inside this
            // block.
            using (GameProcess.OpenWindow())
            {
                // The run is set to 120 seconds, twice the longest wait below, so the game can't
                // reach its normal end while the test is still polling.
                var game = GameProcess.Start("--scene", "MenuStart", "--seconds", "120", "--data-dir", dir, "--input", input);
                try
                {
                    var waited = System.Diagnostics.Stopwatch.StartNew();
                    while (!Stored(prefs, 800, 600))
                    {
                        // A game that ended by itself could have saved the size on its way out,
                        // which would prove nothing about saving while it runs.
                        Assert.False(game.HasExited, "the game stopped before it was killed");
                        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the new size never reached the disk while the game ran");
                        Thread.Sleep(50);
                    }
                }
                finally
                {
                    // Killed outright: no exit handler runs.
                    game.Kill();
                    // Kill only asks for the end of the process; waiting for it means the game can
                    // no longer write to or hold files when they are read again and deleted.
                    game.WaitForExit();
                }
            }
            // Read once more after the kill, to show that the file on disk survived it intact.
            Assert.True(Stored(prefs, 800, 600));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Says whether prefs.json holds exactly this size. A file that is missing or in use throws an
    /// IOException and counts as not yet stored, so the caller can poll; a missing key reads as 0
    /// and doesn't match. Malformed JSON isn't caught and fails the test.
    /// </summary>
    private static bool Stored(string prefs, int width, int height)
    {
        try
        {
            var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(prefs))!;
            return values.GetValueOrDefault("Window Width") == width && values.GetValueOrDefault("Window Height") == height;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [SkippableFact]
    public void The_window_opens_at_the_size_the_settings_stored_and_a_given_size_wins()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-winmode-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Window Width\":960,\"Window Height\":540,\"Fullscreen\":0}");
            var stored = Path.Combine(dir, "stored.png");
            var (code, log) = GameProcess.Run("--scene", "MenuStart", "--seconds", "1", "--data-dir", dir, "--screenshot", stored);
            Assert.True(code == 0, log);
            using (var bitmap = SKBitmap.Decode(stored)) Assert.Equal((960, 540), (bitmap.Width, bitmap.Height));
            // The second run uses the same data directory, so the size on the command line
            // competes with stored settings rather than with an empty directory.
            var given = Path.Combine(dir, "given.png");
            (code, log) = GameProcess.Run("--scene", "MenuStart", "--seconds", "1", "--data-dir", dir, "--size", "800x600", "--screenshot", given);
            Assert.True(code == 0, log);
            using (var bitmap = SKBitmap.Decode(given)) Assert.Equal((800, 600), (bitmap.Width, bitmap.Height));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>What a script asks of the real window: pictures taken close together, and the
/// fullscreen keys.</summary>
[Collection("Game windows")]
public sealed class ScriptedWindowTests
{
    [SkippableFact]
    public void Screenshots_a_tenth_of_a_second_apart_are_all_written_and_a_scripted_F11_goes_full_screen()
    {
        GameProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("eggfall-script-").FullName;
        try
        {
            // Full screen starts out stored as 0, so the 1 expected at the end shows that the key
            // press took effect and was saved.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1,\"Fullscreen\":0}");
            var script = new StringBuilder();
            // Five pictures at 0.5, 0.6, 0.7, 0.8 and 0.9 seconds, each to its own file, so one
            // dropped request shows up as a missing file.
            for (int i = 0; i < 5; i++)
                script.AppendLine(CultureInfo.InvariantCulture, $"{0.5 + i * 0.1:0.0} screenshot \"{Path.Combine(dir, $"shot{i}.png")}\"");
            // F11 comes 0.3 seconds after the last picture, so the change of mode doesn't disturb
            // the screenshots, and over a second before the run ends.
            script.AppendLine("1.2 key down F11").AppendLine("1.3 key up F11");
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, script.ToString());
            var (code, log) = GameProcess.Run("--scene", "MenuStart", "--seconds", "2.5", "--data-dir", dir, "--input", input, "--windowed");
            Assert.True(code == 0, log);
            for (int i = 0; i < 5; i++) Assert.True(File.Exists(Path.Combine(dir, $"shot{i}.png")), $"screenshot {i} was not written: {log}");
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.Equal(1, prefs.RootElement.GetProperty("Fullscreen").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
