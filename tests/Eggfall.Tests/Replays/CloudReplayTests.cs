/*
 * Sends a record and its replay through the cloud from one game to another. A headless run makes a
 * real replay, a first MenuGame uploads it from a hand-written records file, the stored text is
 * then read as the web client would, and a second MenuGame on its own data folder takes it in.
 * Visit drives each game until its Database has settled, so each check after it sees a finished
 * exchange. A separate theory covers texts that Decode must turn down.
 */
using System.Text.Json;
using System.Xml;
using Eggfall.Gameplay;
using Eggfall.Records;
using Eggfall.Replays;
using Eggfall.Tests.Menus;
using Eggfall.Tests.Records;

namespace Eggfall.Tests.Replays;

/// <summary>A shared record carries its game to every device, as one more member of its text that
/// devices which know only the name and score never notice.</summary>
public sealed class CloudReplayTests : IClassFixture<CloudPeer>
{
    private readonly CloudPeer _peer;

    /// <summary>
    /// xUnit builds one CloudPeer for the class and hands it to each test's instance, so what one
    /// test leaves in it is still there for the next.
    /// </summary>
    public CloudReplayTests(CloudPeer peer) => _peer = peer;

    [SkippableFact]
    public void A_record_uploads_with_its_replay_which_another_game_receives_and_the_web_client_reads_past()
    {
        _peer.Require();
        // Records left from before could give a second "Ada", on which the Single calls below
        // would throw.
        _peer.Reset();
        var dir = ReplayFiles.TempDir("cloud-replay");
        try
        {
            var replayFile = Path.Combine(dir, "game.replay");
            var (code, log) = ReplayFiles.Headless("--scene", "Game", "--free", "--series", "0", "--seed", "3", "--seconds", "20",
                "--autoplay", "--data-dir", Path.Combine(dir, "rec"), "--record-replay", replayFile);
            Assert.True(code == 0, log);
            string settings = JsonSerializer.Serialize(new Dictionary<string, string> { ["databaseUrl"] = _peer.Url });

            using (var mine = new MenuGame(settings: settings))
            {
                var local = Path.Combine(mine.DataDir, LocalDatabase.FolderName);
                Directory.CreateDirectory(local);
                Directory.CreateDirectory(Path.Combine(mine.DataDir, LocalDatabase.ReplayFolder));
                // The file is named after the record's key, and the replay attribute written next
                // repeats that name; the three must agree.
                File.Copy(replayFile, Path.Combine(mine.DataDir, LocalDatabase.ReplayFolder, "-Kmine00000000000000.replay"));
                File.WriteAllText(Path.Combine(local, LocalDatabase.FileName),
                    "<winners><winner score=\"17\" key=\"-Kmine00000000000000\" replay=\"-Kmine00000000000000.replay\">Ada</winner></winners>");
                // Bo's record has no replay member, so both games also have to cope with a record
                // that carries none.
                _peer.DevicePush(new object?[] { new { name = "Bo", score = "9" } });
                Visit(mine);
                // This device's record keeps its replay through the rewrite from the cloud.
                Assert.Contains("replay=\"-Kmine00000000000000.replay\"", File.ReadAllText(Path.Combine(local, LocalDatabase.FileName)));
            }

            // The web client reads the record's name and score as ever; its text has the replay after them.
            var children = _peer.DeviceRead();
            // Each child's value is a string that itself holds JSON, not an object, hence
            // GetString and a search in the text.
            var ada = children.Single(c => c.Value.GetString()!.Contains("\"Ada\"", StringComparison.Ordinal)).Value.GetString()!;
            Assert.StartsWith("{\"name\":\"Ada\",\"score\":\"17\",\"replay\":\"", ada);
            // Cutting at the quotes gives {, name, :, Ada, a comma, score, :, 17, so the values
            // are pieces 3 and 7. A member put before the score would shift them, which is why the
            // replay has to come last.
            var pieces = ada.Split('"');
            Assert.Equal(("Ada", "17"), (pieces[3], pieces[7]));
            Assert.Contains(("Ada", "17"), _peer.DeviceRecords());

            // Another player's game takes the record in with its game, which replays byte for byte.
            using var other = new MenuGame(settings: settings);
            Visit(other);
            var doc = new XmlDocument();
            doc.Load(Path.Combine(other.DataDir, LocalDatabase.FolderName, LocalDatabase.FileName));
            var record = doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Single(e => e.InnerText == "Ada");
            Assert.Equal("-Kmine00000000000000.replay", record.GetAttribute("replay"));
            Assert.Equal(File.ReadAllBytes(replayFile), File.ReadAllBytes(Path.Combine(other.DataDir, LocalDatabase.ReplayFolder, "-Kmine00000000000000.replay")));
            var bo = doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Single(e => e.InnerText == "Bo");
            // GetAttribute returns an empty string when the attribute is missing, so this holds
            // for a winner written without one.
            Assert.Equal("", bo.GetAttribute("replay"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "not base64 at all !!", false },
        { Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6 }), false },
        { new string('A', CloudReplay.MaxText + 4), false },
    };

    /// <summary>
    /// Decode has to answer null for these, since an exception would fail the test too. The second
    /// text is valid Base64 whose six bytes are no replay, and the third is four characters over
    /// MaxText.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_replay_text_that_is_not_a_whole_replay_is_left_behind(string text, bool taken) =>
        Assert.Equal(taken, CloudReplay.Decode(text) is not null);

    /// <summary>
    /// The exchange runs in real time, so the loop sleeps between steps to let replies arrive. It
    /// stops on Done, on Failed or after 40 seconds, and the last assertion turns the latter two
    /// into a test failure.
    /// </summary>
    private static void Visit(MenuGame g)
    {
        g.Engine.Scenes.LoadNow(SceneNames.MenuStart);
        var db = g.Behaviour<Database>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            g.Step();
            Thread.Sleep(5);
        } while (db.State is not (Database.Leg.Done or Database.Leg.Failed) && clock.Elapsed < TimeSpan.FromSeconds(40));
        Assert.Equal(Database.Leg.Done, db.State);
    }
}
