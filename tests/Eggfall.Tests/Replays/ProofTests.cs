using System.Text.RegularExpressions;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Replays;
using Eggfall.Settings;
using Eggfall.Tests.Menus;

namespace Eggfall.Tests.Replays;

/// <summary>The board checks every record's game in the background and says how each one stands;
/// a setting shows only the verified ones.</summary>
public sealed class ProofTests
{
    [Fact]
    public void Each_row_says_verified_unverified_or_other_version_once_its_game_is_checked_and_the_setting_hides_the_rest()
    {
        var dir = ReplayFiles.TempDir("proof");
        try
        {
            var data = Path.Combine(dir, "data");
            var play = Path.Combine(dir, "play.txt");
            File.WriteAllLines(play, new[] { "0.5 key down Enter", "0.6 key up Enter", "1 key down Left", "9 key up Left", "45 text \"Ada\"", "46 key down Enter", "46.1 key up Enter" });
            var (code, log) = ReplayFiles.Headless("--scene", "Game", "--free", "--series", "0", "--seed", "5", "--seconds", "48", "--input", play, "--data-dir", data);
            Assert.True(code == 0, log);
            var file = Path.Combine(data, LocalDatabase.FolderName, LocalDatabase.FileName);
            var m = Regex.Match(File.ReadAllText(file), "replay=\"([^\"]+)\"");
            Assert.True(m.Success);
            var replays = Path.Combine(data, LocalDatabase.ReplayFolder);
            // The same game claimed with a higher score, and a game of another version of the rules.
            var other = Replay.Load(Path.Combine(replays, m.Groups[1].Value));
            other.SimulationVersion = ReplayRecorder.SimulationVersion + 1;
            File.WriteAllBytes(Path.Combine(replays, "-Kother000000000000.replay"), other.ToBytes());
            File.WriteAllText(file, File.ReadAllText(file).Replace("</winners>",
                $"  <winner score=\"99\" key=\"-Kcheat000000000000\" replay=\"{m.Groups[1].Value}\">Cheat</winner>\n"
                + "  <winner score=\"50\" key=\"-Kother000000000000\" replay=\"-Kother000000000000.replay\">Later</winner>\n"
                + "  <winner score=\"5\">Old</winner>\n</winners>"));

            using var g = new MenuGame();
            CopyFolder(data, g.DataDir);
            g.Engine.Provide(new ReplayChecks(g.Engine));
            g.Enter(SceneNames.MenuStart);
            g.Tap(Key.Enter);
            g.Click("Records Button");
            // The checks run on a worker thread in real time; the board keeps up as they end.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            string[] rows;
            do
            {
                g.Step();
                Thread.Sleep(2);
                rows = Rows(g);
            } while (rows.Any(r => r.EndsWith("checking", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(60));
            Assert.Equal(new[] { "Cheat: unverified", "Later: other version", "Old: unverified", "Ada: verified" }, rows);
            // A game of another version cannot be watched here; the others can, and a record without one has nothing to watch.
            Assert.Equal(new[] { true, false, false, true }, WatchShown(g));
            g.Click(RegisterWindow.VerifiedOnlyName);
            g.Step();
            Assert.Equal(new[] { "Ada: verified" }, Rows(g));
            Assert.Equal(1, g.Prefs.GetInt(PrefKeys.VerifiedRecordsOnly));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The board's rows as they read: name and proof.</summary>
    private static string[] Rows(MenuGame g) =>
        g.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Row ", StringComparison.Ordinal))
            .OrderBy(o => o.Name, StringComparer.Ordinal)
            .Select(o => $"{o.FindChild("Name")!.GetComponent<Text>()!.Value}: {o.FindChild(RegisterWindow.ProofLabelName)!.GetComponent<Text>()!.Value}")
            .ToArray();

    private static bool[] WatchShown(MenuGame g) =>
        g.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Row ", StringComparison.Ordinal))
            .OrderBy(o => o.Name, StringComparer.Ordinal)
            .Select(o => o.FindChild(RegisterWindow.WatchButtonName)!.ActiveSelf)
            .ToArray();

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }
}
