using Eggfall.App;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Scenes;

namespace Eggfall.Tests.Game;

/// <summary>Once a game has settled, a frame allocates nothing: eggs, bombs and power-ups dropped,
/// caught and cleared away, the cart driven, the counters and the clock updated, all with what was
/// made before. Played as a player plays: the autoplayer at the wheel, free mode climbing to its top
/// difficulty by its own clock.</summary>
public sealed class SteadyAllocationTests
{
    /// <summary>The game started as the command line starts it, stepped frame by frame here.</summary>
    private static GameApp Start(string dir, params string[] args)
    {
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
        var cmd = CommandLine.Parse(new[] { "--headless", "--autoplay", "--scene", "Game", "--data-dir", dir }.Concat(args).ToArray());
        var app = new GameApp(cmd, Harness.Content);
        app.Start();
        return app;
    }

    /// <summary>Steps frames while <paramref name="go"/> holds (at most <paramref name="frames"/>) and
    /// notes every frame that allocated, in arrays made beforehand so the noting allocates nothing.</summary>
    private static string Measure(GameApp app, int frames, Func<bool> go, out int measured)
    {
        var at = new double[64];
        var bytes = new long[64];
        int found = 0;
        measured = 0;
        long total = 0;
        for (int i = 0; i < frames && go(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            app.Step(1f / 60f);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            measured++;
            if (used == 0) continue;
            total += used;
            if (found < at.Length)
            {
                at[found] = app.Engine.Time.Elapsed;
                bytes[found] = used;
                found++;
            }
        }
        if (total == 0) return "";
        return $"{total} bytes over {measured} frames: " + string.Join(", ", Enumerable.Range(0, found).Select(k => $"{bytes[k]} at {at[k]:0.00} s"));
    }

    private static void Play(Action<string> run)
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            run(dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_ordinary_level_allocates_nothing_a_frame_once_it_has_settled()
    {
        Play(dir =>
        {
            var app = Start(dir, "--series", "0", "--level", "1", "--seed", "9");
            var ui = GameParts.Of(app.Engine.ActiveScene!)!;
            for (int i = 0; i < 10 * 60; i++) app.Step(1f / 60f);
            Assert.False(ui.Pause.paused);
            // Up to the clock's last second: the result window that follows is built once, not a frame's work.
            var clock = app.Engine.ActiveScene!.FindObjectOfType<Countdown>()!;
            string allocated = Measure(app, 110 * 60, () => !ui.Score.gameOver && clock.TimeLeft > 1, out int frames);
            Assert.True(frames > 100 * 60, $"the level ended after {frames} frames");
            Assert.True(ui.Score.normalEggs + ui.Score.eggsDown > 20, $"eggs fell meanwhile: {ui.Score.normalEggs} caught, {ui.Score.eggsDown} dropped");
            Assert.True(allocated.Length == 0, allocated);
        });
    }

    [Fact]
    public void Free_mode_allocates_nothing_a_frame_as_it_climbs_to_its_top_difficulty_and_plays_on_there()
    {
        Play(dir =>
        {
            var app = Start(dir, "--free", "--seed", "4");
            var ui = GameParts.Of(app.Engine.ActiveScene!)!;
            for (int i = 0; i < 20 * 60; i++) app.Step(1f / 60f);
            Assert.False(app.Engine.Session.Spawner.AtMaximum);
            // The difficulty climbs every 15 seconds of play, each step restarting the spawn routine;
            // the autoplayer plays on meanwhile.
            double topAt = -1;
            int caught = ui.Score.normalEggs;
            string allocated = Measure(app, 180 * 60, () =>
            {
                if (topAt < 0 && app.Engine.Session.Spawner.AtMaximum) topAt = app.Engine.Time.Elapsed;
                return !ui.Score.gameOver;
            }, out int frames);
            Assert.True(frames == 180 * 60, $"the game ended after {frames} frames");
            Assert.True(topAt > 0 && topAt < 140, $"free mode reached its top difficulty at {topAt:0} s");
            Assert.True(ui.Score.normalEggs > caught + 40, "eggs were caught meanwhile");
            Assert.True(allocated.Length == 0, allocated);
        });
    }
}
