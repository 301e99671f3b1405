/*
 * Checks that a folder or file the game cannot use is refused with a one-line message naming it.
 * Most tests call Open, which only constructs a GameApp, so a throw there comes before Start; the
 * others run the real program to see exit codes, 1 for the data folder and 2 for a bad option.
 * xUnit creates a new instance for each test case, so each has its own temporary folder, which
 * Dispose removes afterwards.
 */
using Eggfall.App;
using Eggfall.Records;
using Eggfall.Platform;
using Eggfall.Tests.Desktop;

namespace Eggfall.Tests.App;

/// <summary>Folders and files named on the command line that the game cannot use stop it at
/// start with one line, before any frame runs.</summary>
public sealed class StartupPathTests : IDisposable
{
    /// <summary>
    /// Serves as a valid data folder, as a folder where a file is expected, and as the parent of
    /// the unusable paths.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("eggfall-paths-").FullName;
    /// <summary>
    /// Reading this property creates the file, so a path built from it has a real file in the
    /// middle and no folder can be made below it. Reading it again rewrites the same file.
    /// </summary>
    private string AFile
    {
        get
        {
            var f = Path.Combine(_dir, "a-file");
            File.WriteAllText(f, "x");
            return f;
        }
    }

    public void Dispose()
    {
        // Only an IOException is ignored, so a leftover folder that is still busy does not fail a
        // test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The path checks are expected from the constructor: the tests that use this never call Start.
    /// </summary>
    private static GameApp Open(params string[] args) => new(CommandLine.Parse(args), Harness.Content);

    [Theory]
    [InlineData("file", "a file is in its place")]
    [InlineData("under a file", "cannot be made")]
    [InlineData("empty", "the path is empty")]
    [InlineData("too long", "the path is too long")]
    public void A_data_folder_that_cannot_be_used_is_named_in_one_line(string kind, string why)
    {
        // The last case uses a single name of 300 characters, more than the 255 that common file
        // systems allow.
        string path = kind switch
        {
            "file" => AFile,
            "under a file" => Path.Combine(AFile, "data"),
            "empty" => "",
            _ => Path.Combine(_dir, new string('d', 300)),
        };
        var e = Assert.Throws<DataFolderException>(() => Open("--headless", "--data-dir", path));
        Assert.Contains($"'{path}'", e.Message);
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [SkippableFact]
    public void A_data_folder_without_write_permission_is_refused()
    {
        string path = Path.Combine(_dir, "locked");
        Directory.CreateDirectory(path);
        if (OperatingSystem.IsWindows()) throw new SkipException("folder permissions are set differently on Windows");
        // Read and execute remain, so the folder can be opened and listed, and writing is the only
        // thing that fails.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root writes through permission bits; a folder of the kernel's refuses even root.
            if (DataFolder.Unusable(path) is null)
            {
                // Reached only if the locked folder turned out to be usable, as it is for root.
                // /sys takes its place when it exists and is refused; otherwise there is nothing
                // to test and the case is skipped.
                Skip.IfNot(Directory.Exists("/sys") && DataFolder.Unusable("/sys") is not null,
                    "running as root, which writes through folder permissions, and no read-only folder to try instead");
                path = "/sys";
            }
            var e = Assert.Throws<DataFolderException>(() => Open("--headless", "--data-dir", path));
            Assert.Contains($"'{path}'", e.Message);
            Assert.Contains("permission", e.Message);
        }
        finally
        {
            // Names the locked folder again instead of using path, which may by now be "/sys".
            File.SetUnixFileMode(Path.Combine(_dir, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Theory]
    [InlineData("--input", "folder", "is a folder")]
    [InlineData("--input", "empty", "the path is empty")]
    [InlineData("--input", "missing", "cannot be read")]
    [InlineData("--report", "folder", "is a folder")]
    [InlineData("--report", "empty", "the path is empty")]
    [InlineData("--report", "under a file", "cannot be written")]
    [InlineData("--dump-scene", "folder", "is a folder")]
    [InlineData("--dump-scene", "empty", "the path is empty")]
    [InlineData("--dump-scene", "under a file", "cannot be written")]
    public void An_unusable_input_report_or_dump_path_is_a_bad_option(string option, string kind, string why)
    {
        string path = kind switch
        {
            "folder" => _dir,
            "empty" => "",
            "missing" => Path.Combine(_dir, "no-such-script.txt"),
            _ => Path.Combine(AFile, "out.json"),
        };
        // The data folder is a good one, so the refusal can only come from the option under test.
        var e = Assert.Throws<CommandLineException>(() => Open("--headless", "--data-dir", _dir, option, path));
        Assert.Contains(option, e.Message);
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Each kind would trap a plain read: a pipe without a writer blocks, /dev/zero has no end, and
    /// the third file is one byte over the limit.
    /// </summary>
    [SkippableTheory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("too big", "larger than 16 MB")]
    public void An_input_script_that_is_not_a_bounded_regular_file_is_refused_at_once(string kind, string why)
    {
        string path = Path.Combine(_dir, "script");
        switch (kind)
        {
            case "pipe":
                Skip.If(OperatingSystem.IsWindows(), "Windows has no named pipes in the file system");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "device":
                Skip.If(OperatingSystem.IsWindows(), "Windows has no device files");
                path = "/dev/zero";
                break;
            default:
                using (var f = File.Create(path))
                {
                    // The file begins with a valid event and is then stretched to its size, so its
                    // length is the only reason to refuse it.
                    f.Write("0.5 key down Right\n"u8);
                    f.SetLength(GameApp.MaxScriptBytes + 1);
                }
                break;
        }
        // Neither waiting for a writer nor reading without end: the answer comes at once.
        var open = Task.Run(() => Assert.Throws<CommandLineException>(() => Open("--headless", "--data-dir", _dir, "--input", path)));
        // The time limit turns a blocked read into a failure with a message, where a direct call
        // would hold up the whole test run.
        Assert.True(open.Wait(TimeSpan.FromSeconds(5)), "reading the script hung");
        Assert.Contains("--input", open.Result.Message);
        Assert.Contains(why, open.Result.Message);
        // Only the pipe is also tried on the real program, where the refusal must give code 2 and
        // a single line.
        if (kind != "pipe") return;
        var (code, output) = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", _dir, "--input", path);
        Assert.Equal(2, code);
        Assert.Contains(why, Assert.Single(output.Trim().Split('\n')));
    }

    /// <summary>
    /// Runs three games in turn on one folder: the first holds it, the second is turned away, and
    /// the third starts after the first is killed. The stored value of 7 must survive all of it.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_folder_in_use_stops_with_one_line_and_a_killed_game_blocks_nothing()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, "{\n  \"Ice levels\": 7\n}");
        // The long running time keeps this game alive until the test kills it.
        var first = GameProcess.Start("--headless", "--seconds", "100000", "--data-dir", _dir);
        try
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            var log = Path.Combine(_dir, "error.log");
            // Starting the process does not mean the folder is taken yet. The log line shows that
            // the game is up, so the second start cannot get in ahead of it.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(Database.NotShared, StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first game stopped");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first game never reached the main menu");
                Thread.Sleep(50);
            }
            var (code, output) = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Contains("in use", Assert.Single(output.Trim().Split('\n')));
            Assert.Equal(7, ReadPrefs(prefs)["Ice levels"]);
        }
        finally
        {
            // Killed at once, as by a crash or a power cut: the lock it held goes with it.
            first.Kill();
            // Kill only asks for the end. Waiting for it keeps the third game from starting while
            // the first may still hold the folder.
            first.WaitForExit();
        }
        var (after, _) = GameProcess.Run("--headless", "--seconds", "0.5", "--data-dir", _dir);
        Assert.Equal(0, after);
        Assert.Equal(7, ReadPrefs(prefs)["Ice levels"]);
    }

    /// <summary>
    /// Expects a flat file of whole numbers; any other kind of value makes the deserializer throw,
    /// which fails the test.
    /// </summary>
    private static Dictionary<string, int> ReadPrefs(string path) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void The_game_exits_with_1_for_the_data_folder_and_2_for_an_output_path_before_any_frame()
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", AFile, "--report", report);
        Assert.Equal(1, code);
        Assert.Single(output.Trim().Split('\n'));
        Assert.Contains("a-file", output);
        // A usable report path was given, so its absence shows that the run ended before writing
        // any results.
        Assert.False(File.Exists(report));

        (code, output) = GameProcess.Run("--headless", "--seconds", "1", "--data-dir", _dir, "--dump-scene", _dir);
        Assert.Equal(2, code);
        Assert.Single(output.Trim().Split('\n'));
        Assert.Contains("--dump-scene", output);
        // The data folder itself was fine this time, and still no preferences were written to it,
        // because the bad output path stopped the game first.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void When_the_default_folder_cannot_be_made_the_game_plays_from_a_temporary_one_and_says_so()
    {
        // The per-user data place lies under a file, so the default folder cannot be made.
        var report = Path.Combine(_dir, "r.json");
        // Both variables point below a file, because HOME is the usual fallback when XDG_DATA_HOME
        // gives no place. No --data-dir is passed, so the default folder is the one tried.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(AFile, "share"), ["HOME"] = Path.Combine(AFile, "home") };
        var (code, output) = GameProcess.Run(env, "--headless", "--seconds", "0.5", "--report", report);
        Assert.Equal(0, code);
        var line = Assert.Single(output.Trim().Split('\n'));
        Assert.Contains("progress will not be kept", line);
        Assert.Contains(Path.Combine(AFile, "share", "Eggfall"), line);
        // The report exists and the code is 0, so the warning did not stop the run from finishing.
        Assert.True(File.Exists(report));
    }
}
