/*
 * Starts the game as a separate process with command-line arguments, lets it stop by itself after
 * --seconds, and judges the run by what it leaves behind: exit code, console output, screenshot,
 * JSON report or recorded sound. Each test checks for a display, then makes a temporary folder
 * that is both the game's data folder and the place for its output, and deletes it in a finally
 * block. GameProcess.Run returns only once the process has ended, so the files are read after the
 * game has finished with them. Loudness parses the recorded WAV by hand for the sound test.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Eggfall.Tests.Desktop;

/// <summary>The real game in a real window, as a player sees it.</summary>
[Collection("Game windows")]
public sealed class GameWindowTests
{
    private static string TempDir()
    {
        // The random part gives each test its own folder, so prefs, reports and pictures of one
        // run cannot be read by another. The caller has to delete it.
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-gamewindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [SkippableFact]
    public void The_game_scene_draws_its_stage_hud_and_cart_in_a_window()
    {
        // Comes before TempDir, because the finally that deletes the folder covers only what
        // follows it: a skipped test must not leave a folder behind.
        GameProcess.RequireDisplay();
        var dir = TempDir();
        try
        {
            // Has to be written before the launch, since the game is given this same folder as
            // --data-dir.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var shot = Path.Combine(dir, "game.png");
            var (code, log) = GameProcess.Run("--scene", "Game", "--series", "0", "--level", "1", "--seed", "3",
                "--seconds", "2", "--data-dir", dir, "--screenshot", shot);
            Assert.True(code == 0, log);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            int colours = Screenshots.Colours(bitmap);
            Assert.True(colours > 200, $"only {colours} colours: the frame looks blank");
            // The red cart body sits at the bottom centre of the view.
            int red = 0;
            // Every second pixel of a 240 by 120 area centred on x = 640 makes 120 x 60 = 7200
            // samples, so more than 100 red ones is about 1.4 percent of the area.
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
            // Only the kind is checked, so a first frame of any duration passes; null fails, and a
            // missing property makes GetProperty throw.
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
            // Each line is a time in seconds and an action. No prefs file is written here, so the
            // prefs checked at the end come from this run alone.
            var script = new StringBuilder("2.5 key down Space\n2.6 key up Space\n3.0 press \"Story Button\"\n4.0 press \"Ice\"\n5.0 press \"Level 1\"\n");
            // Ten taps of Space, from 6.0 to 10.5, each held for 0.1 s. The last key is up at
            // 10.6, well before the run ends at 13. The invariant culture keeps the decimal point
            // on machines that write a comma.
            for (double t = 6; t < 11; t += 0.5)
                script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key down Space\n{t + 0.1:0.0} key up Space"));
            var input = Path.Combine(dir, "walk.txt");
            File.WriteAllText(input, script.ToString());
            var shot = Path.Combine(dir, "end.png");
            var report = Path.Combine(dir, "r.json");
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
            // The report counts levels from zero: the button pressed was "Level 1".
            Assert.Equal(0, r.GetProperty("basicValues").GetProperty("level").GetInt32());
            using var bitmap = SKBitmap.Decode(shot);
            Assert.True(Screenshots.Colours(bitmap) > 100, "the last frame looks blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_level_sounds_its_music_and_effects_through_the_sound_device()
    {
        GameProcess.RequireDisplay();
        var dir = TempDir();
        try
        {
            // OpenAL Soft, which the game plays through, can write what it plays to a file instead of speakers.
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            // These variables go to the game's process only; the test runner's own environment
            // stays as it is.
            var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
            var (code, log) = GameProcess.Run(env, "--scene", "Game", "--series", "2", "--level", "1", "--seconds", "4", "--seed", "1", "--data-dir", dir);
            Assert.True(code == 0, log);
            // Checked before the WAV is opened, so a game that fell back to silence fails with
            // this reason and not on a missing or empty file.
            Assert.DoesNotContain("playing silently", log);
            var (rms, seconds) = Loudness(File.ReadAllBytes(wav));
            Assert.True(seconds > 3, $"only {seconds:0.0} s of sound");
            Assert.InRange(rms, 0.01, 0.5);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>RMS level (0..1) and length of a PCM or float WAV file.</summary>
    private static (double Rms, double Seconds) Loudness(byte[] wav)
    {
        // Skips the 12-byte RIFF header (id, size, "WAVE"). From there each chunk is a 4-byte id,
        // a 4-byte size and a body, so body offset 0 is at pos + 8.
        int pos = 12, format = 0, bits = 0, channels = 1, rate = 1;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(wav, pos + 8);
                channels = BitConverter.ToUInt16(wav, pos + 10);
                rate = BitConverter.ToInt32(wav, pos + 12);
                bits = BitConverter.ToUInt16(wav, pos + 22);
                if (format == 0xFFFE) format = BitConverter.ToUInt16(wav, pos + 32); // extensible: the sub-format
            }
            else if (id == "data")
            {
                // Counts single samples over all channels, cut to the bytes really present if the
                // header claims more than the file holds. The "fmt " chunk must come first: bits
                // is 0 until it is read, and the division would throw.
                int n = Math.Min(size, wav.Length - pos - 8) / (bits / 8);
                double sum = 0;
                for (int i = 0; i < n; i++)
                {
                    int at = pos + 8 + i * (bits / 8);
                    // Scales each sample to about -1..1. Float must be matched before the general
                    // 32-bit case, which reads integers. A 16-bit 16384 gives 0.5, and so does an
                    // unsigned 8-bit 192: (192 - 128) / 128.
                    double v = (format, bits) switch
                    {
                        (3, 32) => BitConverter.ToSingle(wav, at),
                        (_, 16) => BitConverter.ToInt16(wav, at) / 32768.0,
                        (_, 32) => BitConverter.ToInt32(wav, at) / 2147483648.0,
                        _ => (wav[at] - 128) / 128.0,
                    };
                    sum += v * v;
                }
                // Dividing by channels turns samples into frames: 352800 samples in stereo at
                // 44100 Hz last 4 s. An empty chunk gives level 0 instead of 0 / 0.
                return (n == 0 ? 0 : Math.Sqrt(sum / n), (double)n / channels / rate);
            }
            // RIFF pads a chunk of odd size with one byte that the size leaves out: a 5-byte body
            // moves pos by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        // Without a data chunk the length is 0, which fails the caller's check for more than 3 s.
        return (0, 0);
    }
}
