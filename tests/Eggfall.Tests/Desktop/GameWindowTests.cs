/*
 * Starts the game as a separate process through GameProcess and judges each run by what it leaves
 * behind: the exit code, the log, screenshots, a JSON report and recorded sound. A test first
 * checks for a display, then prepares a temporary data directory with any settings or input
 * script, runs the game to its end, and reads the results before the directory is deleted. The
 * sound tests share Record, which redirects the mix into a WAV file and returns it for Loudness to
 * measure. Settings and scripts must be on disk before the process starts.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Eggfall.Tests.Audio;
using SkiaSharp;

namespace Eggfall.Tests.Desktop;

/// <summary>The real game in a real window, as a player sees it.</summary>
[Collection("Game windows")]
public sealed class GameWindowTests
{
    /// <summary>
    /// The random part of the name gives each run its own directory, so a report or screenshot from
    /// another run can't be mistaken for this one's. The caller owns the directory and deletes it
    /// in a finally block.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-gamewindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [SkippableFact]
    public void The_game_scene_draws_its_stage_hud_and_cart_in_a_window()
    {
        // Called before the directory is made and outside the try, so if the test ends here there
        // is nothing to delete.
        GameProcess.RequireDisplay();
        var dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var shot = Path.Combine(dir, "game.png");
            var (code, log) = GameProcess.Run("--scene", "Game", "--series", "0", "--level", "1", "--seed", "3",
                "--seconds", "2", "--data-dir", dir, "--screenshot", shot);
            // The log is the failure message, since the child process's own output is the best
            // clue to why it stopped.
            Assert.True(code == 0, log);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            int colours = Screenshots.Colours(bitmap);
            Assert.True(colours > 200, $"only {colours} colours: the frame looks blank");
            // The red cart body sits at the bottom centre of the view.
            int red = 0;
            // Every second pixel of a 240 by 120 area is sampled, 120 times 60 or 7200 in all, so
            // more than 100 red ones is under two percent of the area. Moving the cart or changing
            // the view size means moving this area too.
            for (int y = 560; y < 680; y += 2)
                for (int x = 520; x < 760; x += 2)
                {
                    var c = bitmap.GetPixel(x, y);
                    if (c.Red > 150 && c.Green < 90 && c.Blue < 90) red++;
                }
            Assert.True(red > 100, $"no cart at the bottom centre ({red} red pixels)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Even_the_shortest_run_draws_the_game_scene_before_it_stops()
    {
        GameProcess.RequireDisplay();
        var dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var shot = Path.Combine(dir, "first.png");
            var report = Path.Combine(dir, "r.json");
            // The scene's first step is slow (it starts everything), which makes the window want to catch
            // up with more steps; the first frame is drawn before any of them, so this run shows one.
            var (code, log) = GameProcess.Run("--scene", "Game", "--series", "0", "--level", "1", "--seed", "3",
                "--seconds", "0.01", "--data-dir", dir, "--screenshot", shot, "--report", report);
            Assert.True(code == 0, log);
            // The kind is checked rather than the value, because the time depends on the machine;
            // a null here, meaning no number was reported, fails.
            using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
                Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("firstFrameMs").ValueKind);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.True(Screenshots.Colours(bitmap) > 200, "the first frame looks blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void The_window_walks_from_the_logo_through_the_menus_and_the_briefing_into_the_game()
    {
        GameProcess.RequireDisplay();
        var dir = TempDir();
        try
        {
            // Each script line starts with a time in seconds, followed by a command. A key needs
            // its own up line, here a tenth of a second after the down. The buttons are pressed a
            // second apart so that each menu has time to appear.
            var script = new StringBuilder("2.5 key down Space\n2.6 key up Space\n3.0 press \"Story Button\"\n4.0 press \"Ice\"\n5.0 press \"Level 1\"\n");
            // Ten presses of Space, from 6.0 to 10.5, half a second apart. The step is exact in
            // binary, so the count doesn't drift, and the invariant culture keeps the decimal
            // point on machines that write a comma.
            for (double t = 6; t < 11; t += 0.5)
                script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key down Space\n{t + 0.1:0.0} key up Space"));
            var input = Path.Combine(dir, "walk.txt");
            File.WriteAllText(input, script.ToString());
            var shot = Path.Combine(dir, "end.png");
            var report = Path.Combine(dir, "r.json");
            // The last key goes up at 10.6, which leaves over two seconds of the 13 for the game
            // scene to appear before the final screenshot.
            var (code, log) = GameProcess.Run("--seed", "2", "--seconds", "13", "--data-dir", dir, "--input", input,
                "--screenshot", shot, "--report", report);
            Assert.True(code == 0, log);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            Assert.Equal("Game", r.GetProperty("scene").GetString());
            // Each step of the way left its mark: the series chooser, the level chooser, the briefing gate.
            var prefs = r.GetProperty("prefs");
            Assert.Equal(1, prefs.GetProperty("Current Series").GetInt32());
            Assert.Equal(1, prefs.GetProperty("Ice levels").GetInt32());
            Assert.Equal(1, prefs.GetProperty("Introduction Ice").GetInt32());
            // The button pressed was "Level 1", yet the value expected for it here is 0.
            Assert.Equal(0, r.GetProperty("basicValues").GetProperty("level").GetInt32());
            using var bitmap = SKBitmap.Decode(shot);
            Assert.True(Screenshots.Colours(bitmap) > 100, "the last frame looks blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Plays the game in a window and records what reaches the speakers: OpenAL Soft, which
    /// the game plays through, writes its mix to a file instead (48 kHz float, so an over is kept).</summary>
    private static Loudness.Recording Record(string prefs, double seconds, string? script, params string[] args)
    {
        var dir = TempDir();
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
            File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            // These options go to every recording, and the fixed seed keeps runs comparable. The
            // caller's own arguments are added after them.
            var all = new List<string> { "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", dir };
            if (script != null)
            {
                File.WriteAllText(Path.Combine(dir, "input.txt"), script);
                all.AddRange(new[] { "--input", Path.Combine(dir, "input.txt") });
            }
            all.AddRange(args);
            var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
            var (code, log) = GameProcess.Run(env, all.ToArray());
            Assert.True(code == 0, log);
            // A game that can't open its sound output may still exit with 0, so the log is
            // searched as well.
            Assert.DoesNotContain("playing silently", log);
            // The whole file is read into memory here, so the recording stays usable after the
            // finally block deletes the directory.
            var recording = Loudness.ReadWav(File.ReadAllBytes(wav));
            // The sound may fall up to a second short of the run, as a 12 second run must give
            // more than 11 seconds.
            Assert.True(recording.Seconds > seconds - 1, $"only {recording.Seconds:0.0} s of sound");
            return recording;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private const string FreshInstall = "{\"isFirstTime\":1}";
    /// <summary>
    /// Doubled braces stand for single ones in an interpolated string: Stored(0, 50) gives
    /// {"isFirstTime":1,"Music Volume":0,"Effects Volume":50}.
    /// </summary>
    private static string Stored(int music, int effects) => $"{{\"isFirstTime\":1,\"Music Volume\":{music},\"Effects Volume\":{effects}}}";

    [SkippableTheory]
    [InlineData("a survival level", "0", "3")]
    [InlineData("the bear", "0", "9")]
    public void A_busy_level_reaches_the_speakers_at_a_common_loudness_without_an_over(string level, string series, string number)
    {
        GameProcess.RequireDisplay();
        var sound = Record(FreshInstall, 12, null, "--scene", "Game", "--series", series, "--level", number, "--autoplay").From(1);
        // Both figures come from one recording, because a level can have the right average
        // loudness and still peak too high.
        double lufs = Loudness.IntegratedLufs(sound), peak = Loudness.TruePeakDb(sound);
        Assert.True(peak <= -1.0, $"{level} peaks at {peak:0.0} dBTP");
        Assert.True(lufs is >= -21 and <= -16, $"{level} measures {lufs:0.0} LUFS");
    }

    [SkippableFact]
    public void Half_the_effects_volume_reaches_the_speakers_six_decibels_quieter()
    {
        GameProcess.RequireDisplay();
        string[] survival = { "--scene", "Game", "--series", "0", "--level", "3", "--autoplay" };
        // Both runs use the same arguments and seed with the music at zero, so the effects volume
        // is the one setting that differs. Half the amplitude is 20 log10(0.5), about -6.02 dB,
        // and the range allows a decibel either way.
        double full = Loudness.IntegratedLufs(Record(Stored(0, 100), 12, null, survival).From(1));
        double half = Loudness.IntegratedLufs(Record(Stored(0, 50), 12, null, survival).From(1));
        Assert.InRange(full - half, 5.0, 7.0);
    }

    [SkippableFact]
    public void With_both_volumes_at_zero_the_speakers_get_digital_silence()
    {
        GameProcess.RequireDisplay();
        // The main menu with the focus moved and a button pressed, then a level.
        var script = "2.5 key down Tab\n2.6 key up Tab\n3.0 key down Tab\n3.1 key up Tab\n3.5 press \"Free Button\"\n";
        var sound = Record(Stored(0, 0), 9, script);
        // The comparison is exact: a single sample other than zero fails it.
        Assert.Equal(0f, sound.SamplePeak);
    }

    [SkippableFact]
    public void Every_focus_sound_reaches_the_speakers_whole()
    {
        GameProcess.RequireDisplay();
        var script = new StringBuilder();
        const int presses = 20;
        // Presses run from 2.50 to 7.25 seconds, a quarter of a second apart, and the last key
        // goes up at 7.35, well inside the 9 second run.
        for (int i = 0; i < presses; i++)
            script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{2.5 + 0.25 * i:0.00} key down Tab\n{2.6 + 0.25 * i:0.00} key up Tab"));
        // The music off, only the focus sounds are heard: each one a burst of sound between silences.
        var sound = Record(Stored(0, 100), 9, script.ToString(), "--scene", "MenuStart");
        var left = sound.Channels[0];
        var bursts = new List<int>();
        int at = 0;
        while (at < left.Length)
        {
            while (at < left.Length && left[at] == 0f) at++;
            // A burst starts at the first sample that isn't zero and ends after 256 zeros in a
            // row, about 5 ms at 48 kHz. Shorter runs of zeros, such as a wave crossing the axis,
            // stay part of it.
            int start = at, quiet = 0;
            while (at < left.Length && quiet < 256)
            {
                quiet = left[at] == 0f ? quiet + 1 : 0;
                at++;
            }
            // The closing zeros are taken off the length: a burst from 1000 that stops the loop at
            // 5256 with quiet at 256 counts 4000 samples. This also holds when the recording ends
            // before 256 zeros were seen.
            if (at > start) bursts.Add(at - quiet - start);
        }
        // The clip's length in seconds times the recording's rate gives the samples one whole
        // sound should fill.
        int whole = (int)(Harness.Content.Clip(Eggfall.Content.Sounds.ButtonFocus).Length * sound.Rate);
        // The count must be exact, since a lost sound or two sounds run together would both lower
        // it.
        Assert.Equal(presses, bursts.Count);
        Assert.All(bursts, b => Assert.InRange(b, whole * 0.9, whole * 1.2));
    }
}
