using System.Text.Json;
using Eggfall.Tests.Audio;

namespace Eggfall.Tests.Desktop;

/// <summary>A long free game in a real window, with a sound device, as a player has it.</summary>
[Collection("Game windows")]
public sealed class FreeGameWindowTests
{
    /// <summary>The autoplayer plays a minute of a free game in a window whose sounds reach a device
    /// (OpenAL Soft writing its mix to a file). Past the game's first two seconds its frames make
    /// nothing: not a byte on the main thread, not one collection. The first catch, the first power-up's
    /// words over the cart, the first time each sound plays all fall in that minute, and each used
    /// to make its letters or its sound on the device then.</summary>
    [SkippableFact]
    public void A_minute_of_a_free_game_in_a_window_makes_no_garbage()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-freegame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
            var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var report = Path.Combine(dir, "r.json");
            var (code, log) = GameProcess.Run(env, "--scene", "Game", "--free", "--autoplay", "--seed", "9", "--windowed",
                "--size", "1280x720", "--seconds", "60", "--data-dir", data, "--report", report);
            Assert.True(code == 0, log);
            Assert.DoesNotContain("playing silently", log);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            var game = r.GetProperty("game");
            Assert.Equal(60.0, r.GetProperty("gameSeconds").GetDouble(), 3);
            Assert.False(game.GetProperty("pause").GetBoolean(), "the game was held paused, not played");
            int caught = game.GetProperty("normalEggs").GetInt32();
            Assert.True(caught >= 10, $"only {caught} eggs caught: not a minute of play");
            // What the device played was the game's sound, not silence.
            var sound = Loudness.ReadWav(File.ReadAllBytes(wav));
            Assert.True(Loudness.IntegratedLufs(sound) > -50, "the device heard nothing");

            Assert.Equal(0.0, r.GetProperty("allocatedBytesPerFrame").GetDouble());
            var collections = r.GetProperty("collectionsInPlay").EnumerateArray().Select(c => c.GetInt32()).ToArray();
            Assert.Equal(new[] { 0, 0, 0 }, collections);
            // The game's own work is counted apart from the waits for the graphics driver, within the whole.
            double work = r.GetProperty("worstFrameWorkMs").GetDouble(), whole = r.GetProperty("worstFrameMs").GetDouble();
            Assert.InRange(work, 0.01, whole);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
