/*
 * Records one autoplayed level headless, checks that its replay plays back to the same game, and
 * checks that --verify refuses damaged or altered copies. xUnit builds the Recorded fixture once
 * for the class but a new VerifyTests for each case. The cases write their files beside the
 * recording and leave the shared replay as it was. In the table, exit code 2 goes with files that
 * cannot be loaded as a replay and 1 with replays whose claims do not hold.
 */
using System.Diagnostics;
using Eggfall.Replays;

namespace Eggfall.Tests.Replays;

/// <summary>Recording a run, playing it again headless and verifying what it claims; and what
/// --verify says of files that are not honest replays.</summary>
public sealed class VerifyTests : IClassFixture<VerifyTests.Recorded>
{
    /// <summary>One autoplayed level recorded with --record-replay, shared by the tests that tamper with it.</summary>
    public sealed class Recorded : IDisposable
    {
        public Recorded()
        {
            Dir = ReplayFiles.TempDir("verify");
            // System.IO is spelled out because the Path property hides the Path class inside this
            // type.
            Path = System.IO.Path.Combine(Dir, "ice2.replay");
            Report = System.IO.Path.Combine(Dir, "played.json");
            Dump = System.IO.Path.Combine(Dir, "played.dump.json");
            (Code, Output) = ReplayFiles.Headless("--scene", "Game", "--series", "0", "--level", "2", "--seed", "4", "--seconds", "40",
                "--autoplay", "--data-dir", System.IO.Path.Combine(Dir, "d"), "--record-replay", Path, "--report", Report, "--dump-scene", Dump);
        }

        public string Dir { get; }
        public string Path { get; }
        public string Report { get; }
        public string Dump { get; }
        public int Code { get; }
        public string Output { get; }
        public Replay Load() => Replay.Load(Path);

        /// <summary>
        /// Takes the tests' own files with it, since they are written to the same folder.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    private readonly Recorded _rec;

    public VerifyTests(Recorded rec)
    {
        _rec = rec;
        // Stops each case here with the game's output if the recording failed, instead of at a
        // missing file later.
        Assert.True(rec.Code == 0, rec.Output);
    }

    [Fact]
    public void An_autoplayed_level_replays_to_the_same_game_and_verifies()
    {
        var report = Path.Combine(_rec.Dir, "replayed.json");
        var dump = Path.Combine(_rec.Dir, "replayed.dump.json");
        var (code, log) = ReplayFiles.Headless("--replay", _rec.Path, "--report", report, "--dump-scene", dump);
        Assert.True(code == 0, log);
        string played = ReplayFiles.PlayOf(_rec.Report, _rec.Dump);
        // PlayOf writes "no game" when a report has none, and two such texts would be equal; this
        // rules that out.
        Assert.Contains("\"normalEggs\":", played);
        Assert.Equal(played, ReplayFiles.PlayOf(report, dump));

        (code, log) = ReplayFiles.Headless("--verify", _rec.Path);
        Assert.True(code == 0, log);
        var r = _rec.Load();
        Assert.StartsWith($"verified: the Ice climate level 2 ({r.Outcome.NormalEggs} caught", log);
        // 40 seconds at 60 steps a second.
        Assert.Equal(2400, r.Steps);
    }

    /// <summary>
    /// Each row gives the kind of file, the exit code and a part of the message. The kind also
    /// selects the case in the switch below, so a new row needs a case there or no file is written.
    /// </summary>
    public static TheoryData<string, int, string> Hostile => new()
    {
        { "empty", 2, "not a replay file" },
        { "garbage", 2, "not a replay file" },
        { "truncated", 2, "damaged" },
        { "changed byte", 2, "damaged" },
        { "100 MB", 2, "too large" },
        { "missing", 2, "no such file" },
        { "a year long", 1, "more than the hour" },
        { "input past the end", 1, "runs on past" },
        { "input short of its length", 1, "its input" },
        { "unknown scene", 1, "does not exist" },
        { "other simulation", 1, "simulation version 999" },
        { "higher score claimed", 1, "eggs, not the" },
        { "other seed", 1, "not verified" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_replay_that_is_not_what_it_claims_is_refused_in_one_line_within_seconds(string kind, int exit, string why)
    {
        var file = Path.Combine(_rec.Dir, kind.Replace(' ', '-') + ".replay");
        var bytes = File.ReadAllBytes(_rec.Path);
        // Changes a loaded replay and writes it out again with ToBytes, so the file still loads
        // and only its claim is wrong. The "changed byte" case alters the raw bytes instead and is
        // refused as damaged.
        byte[] Tampered(Action<Replay> change)
        {
            var r = _rec.Load();
            change(r);
            return r.ToBytes();
        }
        switch (kind)
        {
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            // A fixed formula gives the same bytes in each run; for i = 1, 7919 >> 3 is 989, and
            // the cast keeps 221.
            case "garbage": File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 >> 3)).ToArray()); break;
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length * 2 / 3)]); break;
            case "changed byte":
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, bytes);
                break;
            case "100 MB":
                using (var f = File.Create(file)) f.SetLength(100L * 1024 * 1024);
                break;
            case "missing": break;
            case "a year long": File.WriteAllBytes(file, Tampered(r => r.Steps = 365L * 24 * 3600 * 60)); break;
            // Leaves 1800 of the 2400 steps but the whole tape, so the input outlasts the stated
            // length.
            case "input past the end": File.WriteAllBytes(file, Tampered(r => r.Steps -= 600)); break;
            case "input short of its length": File.WriteAllBytes(file, Tampered(r => r.Tape = r.Tape[..(r.Tape.Length / 2)])); break;
            case "unknown scene": File.WriteAllBytes(file, Tampered(r => r.Start.Scene = "Moon")); break;
            case "other simulation": File.WriteAllBytes(file, Tampered(r => r.SimulationVersion = 999)); break;
            case "higher score claimed": File.WriteAllBytes(file, Tampered(r => r.Outcome.NormalEggs += 50)); break;
            case "other seed": File.WriteAllBytes(file, Tampered(r => r.Start.Random ^= 0x5DEECE66DUL)); break;
        }
        // Started after the file is written, so only the verification is timed.
        var watch = Stopwatch.StartNew();
        var (code, log) = ReplayFiles.Headless("--verify", file);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
        Assert.True(code == exit, $"exit {code}: {log}");
        // Exactly one non-empty line is allowed, so a stack trace or extra logging fails the test.
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line);
        if (exit == 1) Assert.StartsWith("not verified: ", line);
        else Assert.StartsWith("Eggfall: ", line);
    }
}
