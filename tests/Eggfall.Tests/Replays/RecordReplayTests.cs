/*
 * Follows a record and the game it came from through everything the program does with them. The
 * first test plays a scripted game in a headless run, checks the saved record and its replay, has
 * the replay verified, then hands the same data folder to two helpers that watch it from the board
 * and from the idle menu. The helpers rely on that folder holding exactly this one record and
 * replay. The second test plays nothing: it uses a RecordsWorld to check how replay names survive
 * reading, adding and saving the records file.
 */
using System.Text.RegularExpressions;
using System.Xml;
using Eggfall.Menus;
using Eggfall.Records;
using Eggfall.Replays;
using Eggfall.Tests.Records;

namespace Eggfall.Tests.Replays;

/// <summary>Every record saved on the board keeps the game it was made in, and that game proves its score.</summary>
public sealed class RecordReplayTests
{
    [Fact]
    public void A_free_game_whose_name_is_entered_leaves_a_replay_beside_the_record_that_verifies_to_its_score()
    {
        var dir = ReplayFiles.TempDir("record-replay");
        try
        {
            // A player drives left and right by turns until the game is lost, types a name and presses Enter.
            var script = Path.Combine(dir, "play.txt");
            var lines = new List<string> { "0.5 key down Enter", "0.6 key up Enter" };
            for (int i = 0; i < 24; i++)
            {
                // Turns start 1.3 seconds apart and last 1.1, so the keys never overlap: Right is
                // down from 1.00 to 2.10, Left from 2.30 to 3.40, and the last key comes up at
                // 32.00. Invariant formatting keeps the decimal point under any system culture.
                string key = i % 2 == 0 ? "Right" : "Left";
                lines.Add(FormattableString.Invariant($"{1.0 + i * 1.3:0.00} key down {key}"));
                lines.Add(FormattableString.Invariant($"{2.1 + i * 1.3:0.00} key up {key}"));
            }
            // The name is typed 13 seconds after the last turn, since the game has to be lost
            // before the text can go to the name entry. The run of 50 seconds leaves time after
            // Enter for the record to be saved.
            lines.AddRange(new[] { "45 text \"Ada\"", "46 key down Enter", "46.1 key up Enter" });
            File.WriteAllLines(script, lines);
            var data = Path.Combine(dir, "data");
            var (code, log) = ReplayFiles.Headless("--scene", "Game", "--free", "--series", "2", "--seed", "5", "--seconds", "50",
                "--input", script, "--data-dir", data);
            Assert.True(code == 0, log);

            var doc = new XmlDocument();
            doc.Load(Path.Combine(data, LocalDatabase.FolderName, LocalDatabase.FileName));
            var record = Assert.Single(doc.SelectNodes("/winners/winner")!.Cast<XmlElement>());
            Assert.Equal("Ada", record.InnerText);
            string replay = record.GetAttribute("replay");
            // The replay's file name is the record's key with an ending, which ties the two
            // together on disk.
            Assert.Equal(record.GetAttribute("key") + ".replay", replay);
            var file = Path.Combine(data, LocalDatabase.ReplayFolder, replay);
            Assert.True(File.Exists(file), "no replay beside the record");

            (code, log) = ReplayFiles.Headless("--verify", file);
            Assert.True(code == 0, log);
            // The climate named here belongs to the --series 2 passed above, so the two must be
            // changed together. The group picks out the score that verification reports.
            var m = Regex.Match(log, @"^verified: a free game of the Desert climate, score (\d+) ");
            Assert.True(m.Success, log);
            Assert.Equal(record.GetAttribute("score"), m.Groups[1].Value);
            // Without this, a game that scored nothing would pass the comparison above as 0
            // against 0 and prove little.
            Assert.NotEqual("0", m.Groups[1].Value);

            WatchedFromTheBoard(data, file);
            ShownByTheIdleMenu(data, file);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The board's Watch button plays the record's game again to its end, then the board is back,
    /// and neither the records nor the progress changed.</summary>
    private static void WatchedFromTheBoard(string data, string file)
    {
        var replay = Replay.Load(file);
        var script = Path.Combine(data, "..", "watch.txt");
        // Watch is pressed at 3.0, which is where the run lengths below start counting. A run of
        // 2.5 seconds ends before that line, so the same script also serves for a plain visit to
        // the board.
        File.WriteAllLines(script, new[] { "1.0 key down Enter", "1.1 key up Enter", "2.0 press \"Records Button\"", "3.0 press \"Watch\"" });
        string Run(double seconds, string name)
        {
            // The reports go to the parent of the data folder, which is the test's temporary
            // folder, so the caller's cleanup removes them and they cannot disturb the files being
            // compared.
            var report = Path.Combine(data, "..", name + ".json");
            var (code, log) = ReplayFiles.Headless("--scene", "MenuStart", "--seed", "1", "--seconds", Invariant(seconds), "--input", script,
                "--data-dir", data, "--report", report, "--dump-scene", Path.Combine(data, "..", name + ".dump.json"));
            Assert.True(code == 0, log);
            return ReplayFiles.PlayOf(report, Path.Combine(data, "..", name + ".dump.json"));
        }
        // What a visit of the menu alone leaves, to compare with what watching leaves.
        Run(2.5, "visit");
        var recordsBefore = File.ReadAllText(Path.Combine(data, LocalDatabase.FolderName, LocalDatabase.FileName));
        var prefsBefore = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // A moment after its last step, the game stands as the record says it ended.
        var shown = Run(3.0 + replay.GameSeconds + 1.0, "watching");
        Assert.StartsWith("Game ", shown);
        Assert.Contains($"\"normalEggs\": {replay.Outcome.NormalEggs},", shown);
        Assert.Contains($"\"eggsDown\": {replay.Outcome.EggsDown},", shown);
        Assert.Matches("\"gameOver\":\\s*true", shown);
        // For a replay of 40 seconds the earlier run lasts 44 seconds and ends with the finished
        // game still on screen, while this one lasts 47 and ends after the return to the menu.
        var back = Run(3.0 + replay.GameSeconds + 4.0, "back");
        Assert.StartsWith("MenuStart ", back);
        Assert.True(ReplayFiles.ActiveInDump(Path.Combine(data, "..", "back.dump.json"), "Watch"), "the board with its Watch button is not open again");
        Assert.Equal(recordsBefore, File.ReadAllText(Path.Combine(data, LocalDatabase.FolderName, LocalDatabase.FileName)));
        // Still a single file: a game being watched must not be saved as a new replay.
        Assert.Single(Directory.GetFiles(Path.Combine(data, LocalDatabase.ReplayFolder)));
        Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    /// <summary>The main menu left alone shows the best record's game rather than the game's own player.</summary>
    private static void ShownByTheIdleMenu(string data, string file)
    {
        var replay = Replay.Load(file);
        var report = Path.Combine(data, "..", "idle.json");
        var dump = Path.Combine(data, "..", "idle.dump.json");
        // The sum is the Enter press at 1.0, the idle wait, the whole replay and one second more,
        // so the run stops just after the game's last step. A change to the script's times has to
        // be carried over here.
        double at = 1.0 + AttractMode.IdleSeconds + replay.GameSeconds + 1.0;
        var script = Path.Combine(data, "..", "idle.txt");
        File.WriteAllLines(script, new[] { "1.0 key down Enter", "1.1 key up Enter" });
        var (code, log) = ReplayFiles.Headless("--scene", "MenuStart", "--seed", "1", "--seconds", Invariant(at), "--input", script,
            "--data-dir", data, "--report", report, "--dump-scene", dump);
        Assert.True(code == 0, log);
        var shown = ReplayFiles.PlayOf(report, dump);
        Assert.StartsWith("Game ", shown);
        Assert.Contains($"\"normalEggs\": {replay.Outcome.NormalEggs},", shown);
        Assert.Contains($"\"eggsDown\": {replay.Outcome.EggsDown},", shown);
        // Matching egg counts could in principle come from another game, so the dump must also
        // show that the game's own player was not at work.
        Assert.DoesNotContain("AutoPlayer", File.ReadAllText(dump));
    }

    /// <summary>
    /// The value goes on a command line, so it needs a point whatever the culture: 47.5 gives
    /// "47.5" and 50 gives "50".
    /// </summary>
    private static string Invariant(double v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_record_keeps_its_replay_through_the_cloud_and_a_records_file_without_replays_loads_as_it_is()
    {
        using var w = new RecordsWorld();
        // Sly's replay attribute is a path rather than a bare file name. The reader drops the
        // attribute but keeps the row, so both winners load with a null replay.
        w.WriteFile("<winners>\n  <winner score=\"40\">Old</winner>\n  <winner score=\"9\" replay=\"../../etc/passwd\">Sly</winner>\n</winners>");
        Assert.Equal("Old:40 Sly:9", RecordsWorld.Pairs(w.Db.ReadWinners()));
        Assert.All(w.Db.ReadWinners(), r => Assert.Null(r.replay));

        var mine = w.Db.NewRecord("Ada", "12");
        // The replay is named after the key NewRecord gave, and that key is also what the list
        // saved below uses to refer to the same record.
        mine.replay = mine.key + ".replay";
        w.Db.AddWinner(mine);
        // The cloud's list comes back without replays; this device's record keeps its own.
        w.Db.SaveWinners(new[] { new Winner("Old", "40"), new Winner("Ada", "12") { key = mine.key }, new Winner("Far", "30") { key = "-Other0000000000000" } });
        var back = w.Db.ReadWinners();
        // The saved list replaces the old one, so Sly is gone, and the rows come back by falling
        // score although Far was passed last.
        Assert.Equal("Old:40 Far:30 Ada:12", RecordsWorld.Pairs(back));
        // Only Ada's key matches a record that already had a replay here. Old has no key and Far's
        // is new to this device, so both stay null.
        Assert.Equal(new string?[] { null, null, mine.replay }, back.Select(r => r.replay));
        Assert.Contains($"replay=\"{mine.replay}\"", File.ReadAllText(w.FilePath));
        Assert.DoesNotContain("passwd", File.ReadAllText(w.FilePath));
    }
}
