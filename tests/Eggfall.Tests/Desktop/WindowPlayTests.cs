using System.Text.Json;

namespace Eggfall.Tests.Desktop;

/// <summary>Play in a real window, measured by the game's own report.</summary>
[Collection("Game windows")]
public sealed class WindowPlayTests
{
    [SkippableFact]
    public void A_minute_of_free_play_in_a_window_makes_no_garbage()
    {
        GameProcess.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-windowplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A player who has seen the rules once, starting a free game; the game's own player drives
            // the cart. No sound device (the first sound of each kind still makes its buffer as it plays).
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var report = Path.Combine(dir, "r.json");
            var (code, log) = GameProcess.Run(new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "none" },
                "--scene", "Game", "--free", "--autoplay", "--seed", "9", "--windowed", "--size", "1280x720",
                "--seconds", "60", "--data-dir", dir, "--report", report);
            Assert.True(code == 0, log);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            var game = r.GetProperty("game");
            // A game in play for the whole minute: eggs caught, never held paused, not over.
            Assert.Equal(60, r.GetProperty("gameSeconds").GetDouble(), 0.5);
            Assert.False(game.GetProperty("pause").GetBoolean());
            Assert.False(game.GetProperty("gameOver").GetBoolean());
            Assert.True(game.GetProperty("normalEggs").GetInt32() > 0, "no egg was caught");
            // Every frame from the second game second on: steps, drawing, text and the atlas.
            Assert.Equal(0.0, r.GetProperty("allocatedBytesPerFrame").GetDouble());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
