/*
 * Plays the same run headless and in a window, then compares the two through the text that
 * ReplayFiles.PlayOf builds from each run's report and scene dump. One test drives both runs from
 * an input script, the other from a replay recorded headless. Exit codes are asserted before the
 * result files are read, so a failed run is reported with its own output. Each test works in a
 * temporary folder and deletes it in a finally block, even when an assertion fails.
 */
using Eggfall.Tests.Desktop;

namespace Eggfall.Tests.Replays;

/// <summary>The window steps the game exactly as a headless run does: the same scripted input gives
/// the same game at any display rate, and what the window records replays and verifies headless.</summary>
[Collection("Game windows")]
public sealed class ReplayWindowTests
{
    [SkippableTheory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_scripted_run_from_the_menu_plays_the_same_game_in_a_window_as_headless(int frameRate)
    {
        // Comes before the temporary folder is made, so a test skipped here leaves nothing to
        // delete.
        GameProcess.RequireDisplay();
        var dir = ReplayFiles.TempDir("fixedstep");
        try
        {
            var script = ReplayFiles.MenuToFreeGame(dir);
            // The name keeps the two runs apart: each has its own data folder, so the second does
            // not start from what the first saved, and its own output files.
            string[] Run(string name) => new[]
            {
                "--scene", "MenuStart", "--seed", "5", "--seconds", "30", "--input", script, "--data-dir", Path.Combine(dir, name),
                "--report", Path.Combine(dir, name + ".json"), "--dump-scene", Path.Combine(dir, name + ".dump.json"),
                "--record-replay", Path.Combine(dir, name + ".replay"),
            };
            var (hc, hlog) = ReplayFiles.Headless(Run("headless"));
            Assert.True(hc == 0, hlog);
            var (wc, wlog) = GameProcess.Run(Run("window").Concat(new[] { "--size", "1280x720", "--frame-rate", frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToArray());
            Assert.True(wc == 0, wlog);
            string headless = ReplayFiles.PlayOf(Path.Combine(dir, "headless.json"), Path.Combine(dir, "headless.dump.json"));
            // 30 seconds at 60 steps a second make 1800 frames, whatever the display rate.
            Assert.StartsWith("Game 1800 frames", headless);
            // Makes sure the comparison covers a game played to its end.
            Assert.Matches("\"gameOver\":\\s*true", headless);
            Assert.Equal(headless, ReplayFiles.PlayOf(Path.Combine(dir, "window.json"), Path.Combine(dir, "window.dump.json")));
            // What the window recorded is that same game, step for step.
            var (vc, vlog) = ReplayFiles.Headless("--verify", Path.Combine(dir, "window.replay"));
            Assert.True(vc == 0, vlog);
            Assert.StartsWith("verified: a run from MenuStart", vlog);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void A_replay_watched_in_a_window_ends_as_it_does_headless()
    {
        GameProcess.RequireDisplay();
        var dir = ReplayFiles.TempDir("watch");
        try
        {
            var replay = Path.Combine(dir, "ice.replay");
            var (rc, rlog) = ReplayFiles.Headless("--scene", "Game", "--series", "0", "--level", "2", "--seed", "9", "--seconds", "12",
                "--autoplay", "--data-dir", Path.Combine(dir, "d"), "--record-replay", replay);
            Assert.True(rc == 0, rlog);
            string[] Watch(string name) => new[] { "--replay", replay, "--report", Path.Combine(dir, name + ".json"), "--dump-scene", Path.Combine(dir, name + ".dump.json") };
            var (hc, hlog) = ReplayFiles.Headless(Watch("headless"));
            Assert.True(hc == 0, hlog);
            var (wc, wlog) = GameProcess.Run(Watch("window"));
            Assert.True(wc == 0, wlog);
            string headless = ReplayFiles.PlayOf(Path.Combine(dir, "headless.json"), Path.Combine(dir, "headless.dump.json"));
            // Neither watching run is given a length, so the 720 frames (12 s at 60 a second) come
            // from the replay.
            Assert.StartsWith("Game 720 frames", headless);
            Assert.Equal(headless, ReplayFiles.PlayOf(Path.Combine(dir, "window.json"), Path.Combine(dir, "window.dump.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
