/*
 * Puts files, folders or a pipe where the preferences store keeps its data, then checks what the
 * store reads, what it logs and what is left on disk. xUnit builds a new instance for each test
 * case, so each starts with its own empty temporary folder and log, and Dispose deletes the folder
 * afterwards. A second Open within one test plays the part of a restart: the new store has only
 * the disk to read from, so a value it returns must have been saved. Two tests skip the store and
 * call ToJson and SyncFolder directly.
 */
using System.Diagnostics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>The stored preferences file when it is not what the game wrote: damaged, odd, locked or
/// left half-written.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggfall-store-").FullName;
    private readonly ErrorLog _log = new(null, echoToConsole: false);
    private string PrefsPath => Path.Combine(_dir, PreferenceStore.FileName);

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private PreferenceStore Open()
    {
        // Opening must never wait on what it finds (a pipe with no writer would).
        var open = Task.Run(() => PreferenceStore.Open(new DataFolder(_dir), _log));
        // Wait returns false after ten seconds, so a blocked open fails this one test instead of
        // stalling the whole run. If Open throws, Wait rethrows it wrapped in an
        // AggregateException.
        Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "opening the store hung");
        return open.Result;
    }

    [Fact]
    public void The_file_is_written_exactly_as_the_json_serializer_writes_the_keys()
    {
        // An empty map, ordinary keys, then characters the serializer escapes by default (quotes,
        // backslash, é, angle brackets, ampersand, tab) with both ends of the int range. Ordinal
        // order puts capitals first, so "isFirstTime" follows "Stars Ice 1".
        var cases = new[]
        {
            new SortedDictionary<string, int>(StringComparer.Ordinal),
            new SortedDictionary<string, int>(StringComparer.Ordinal) { ["Ice levels"] = 3, ["Stars Ice 1"] = 2, ["isFirstTime"] = 1 },
            new SortedDictionary<string, int>(StringComparer.Ordinal) { ["quote \" and \\ slash"] = -7, ["Désert é"] = int.MaxValue, ["<tag>&"] = int.MinValue, ["tab\t"] = 0 },
        };
        var indented = new System.Text.Json.JsonSerializerOptions { WriteIndented = true };
        foreach (var values in cases)
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(values, indented), PreferenceStore.ToJson(values));
    }

    [SkippableTheory]
    [InlineData("empty")]
    [InlineData("huge")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_file_that_is_not_a_small_regular_file_is_kept_aside_unread(string kind)
    {
        switch (kind)
        {
            case "empty": File.WriteAllBytes(PrefsPath, []); break;
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "kept");
                break;
            case "huge":
                using (var f = File.Create(PrefsPath))
                {
                    f.Write("{\"Ice levels\":5,"u8);
                    // Stretches the file to one byte over the limit without writing the rest, so
                    // the start looks like good JSON and the size alone is just too large.
                    f.SetLength(PreferenceStore.MaxFileBytes + 1);
                }
                break;
            default:
                Skip.If(OperatingSystem.IsWindows(), "Windows has no named pipes in the file system");
                // Waiting for mkfifo to exit makes sure the pipe is there before the store looks
                // for it.
                using (var mkfifo = Process.Start("mkfifo", PrefsPath)) mkfifo.WaitForExit();
                break;
        }
        var store = Open();
        Assert.Empty(store.All);
        // File.Exists is false for a folder, so both checks are needed to show that the path is
        // free.
        Assert.False(File.Exists(PrefsPath) || Directory.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.unreadable-*"));
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(_log.Lines, l => l.Contains("kept as prefs.json.unreadable-"));
        // The store must still work after putting the old entry aside: this save goes to the freed
        // path and a new store reads it back.
        store.SetInt("Ice levels", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("Ice levels"));
    }

    [Fact]
    public void A_wrongly_typed_key_is_dropped_alone()
    {
        File.WriteAllText(PrefsPath, """{"Ice levels": 7, "volume": "loud", "Desert levels": 2.5, "isFirstTime": 1, "seen": true}""");
        var store = Open();
        // 2.5 is a number but not a whole one, so it goes the same way as the string and the
        // boolean: three dropped, two kept.
        Assert.Equal(new Dictionary<string, int> { ["Ice levels"] = 7, ["isFirstTime"] = 1 }, store.All);
        Assert.Equal(3, _log.Lines.Count(l => l.Contains("dropped")));
        Assert.Contains(_log.Lines, l => l.Contains("'volume'") && l.Contains("\"loud\""));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
    }

    [Fact]
    public void A_damaged_file_finds_a_free_name_when_the_usual_one_is_taken()
    {
        // Names a file put aside now would take, for the seconds around this test, all taken.
        var now = DateTime.UtcNow;
        var taken = new List<string>();
        // Five names, from one second ago to three seconds ahead, so the clash still happens if
        // the clock ticks before the store opens. Offset s sits at index s + 1 in the list.
        for (int s = -1; s <= 3; s++)
        {
            var name = $"{PrefsPath}.unreadable-{now.AddSeconds(s):yyyyMMdd-HHmmss}";
            File.WriteAllText(name, $"older damage {s}");
            taken.Add(name);
        }
        File.WriteAllText(PrefsPath, "{ damaged");
        Open();
        for (int s = -1; s <= 3; s++) Assert.Equal($"older damage {s}", File.ReadAllText(taken[s + 1]));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*").Except(taken));
        Assert.Equal("{ damaged", File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_without_read_permission_is_not_damaged_and_is_never_overwritten()
    {
        // Root reads through permission bits, so the refusal is simulated at the point of opening.
        File.WriteAllText(PrefsPath, """{"Ice levels": 12}""");
        var store = PreferenceStore.Open(new DataFolder(_dir), _log, _ => throw new UnauthorizedAccessException("Access to the path is denied."));
        Assert.False(store.CanSave);
        Assert.Equal(0, store.GetInt("Ice levels"));
        Assert.Contains(_log.Lines, l => l.Contains("no permission") && l.Contains("nothing will be saved"));
        store.SetInt("Ice levels", 1);
        // Although a value has changed, this must write nothing: the 12 on disk, which the store
        // couldn't read, would be lost.
        store.Save();
        Assert.Equal("""{"Ice levels": 12}""", File.ReadAllText(PrefsPath));
        // One entry means no copy was put aside and no temporary file was left.
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_cleared_at_start()
    {
        string Temp(string name, int pid) => Path.Combine(_dir, $".{name}.{pid}.tmp");
        int gone = int.MaxValue - 7; // no process has this id
        int self = Environment.ProcessId;
        File.WriteAllText(Temp("prefs.json", gone), "{");
        Directory.CreateDirectory(Path.Combine(_dir, "records"));
        File.WriteAllText(Path.Combine(_dir, "records", $".records.xml.{gone}.tmp"), "<");
        File.WriteAllText(Temp("settings.json", self), "x");
        File.SetLastWriteTimeUtc(Temp("settings.json", self), DateTime.UtcNow.AddHours(-1)); // a running id, but an hour old
        File.WriteAllText(Temp("prefs.json", self), "being written"); // a save going on now
        File.WriteAllText(Path.Combine(_dir, ".notes.tmp"), "not the game's");

        Open();
        // Searches subfolders too, since one leftover was planted in "records". Of the five files,
        // the two with a dead id and the hour-old one go, which gives the three log lines below.
        var left = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { ".notes.tmp", $".prefs.json.{self}.tmp" }, left);
        Assert.Equal(3, _log.Lines.Count(l => l.Contains("never finished")));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_leaves_no_temporary_file_and_succeeds_when_it_can()
    {
        var store = Open();
        // A folder put where the file should be while the game runs: every rename onto it fails, even for root.
        Directory.CreateDirectory(PrefsPath);
        store.SetInt("Ice levels", 3);
        for (int i = 0; i < 5; i++) store.Save();
        Assert.Single(_log.Lines, l => l.Contains("could not be saved"));
        // A failed save must leave the change pending, or SaveIfChanged below would have nothing
        // to write.
        Assert.True(store.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));

        Directory.Delete(PrefsPath);
        store.SaveIfChanged();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, Open().GetInt("Ice levels"));
    }

    [SkippableFact]
    public void The_folder_is_flushed_after_the_rename()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows journals renames itself; the game flushes no folder there");
        Assert.True(DataFolder.SyncFolder(_dir));
        // A missing folder is reported as false, not thrown.
        Assert.False(DataFolder.SyncFolder(Path.Combine(_dir, "missing")));
    }
}
