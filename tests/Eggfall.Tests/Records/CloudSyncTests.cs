/*
 * Runs whole main-menu visits against a cloud and checks three results: what the cloud holds, what
 * the local records file holds and what was logged. A test builds the settings text, starts a
 * MenuGame on it, puts a records file in place with WriteLocal and then lets Visit step frames
 * until the synchronisation is done or has failed. The cloud is either the shared CloudPeer, which
 * has to be reset before use, or a StandIn whose handler scripts the HTTP answers. ReadLocal and
 * KeysByName then read the file back independently of the game's own reader.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Xml;
using Eggfall.Gameplay;
using Eggfall.Records;
using Eggfall.Tests.Menus;

namespace Eggfall.Tests.Records;

/// <summary>The main menu shares the records board through a real server of the database's REST
/// protocol, with the database's official web client as another player's device.</summary>
public sealed class CloudSyncTests : IClassFixture<CloudPeer>
{
    /// <summary>
    /// Distinctive text, so that a search of the log lines for it cannot match by accident.
    /// </summary>
    private const string ApiKey = "KEY-never-in-the-log-42";
    /// <summary>
    /// One peer serves the whole class, so records left by one test would show up in the next;
    /// tests that use it call Require and then Reset before anything else.
    /// </summary>
    private readonly CloudPeer _peer;

    public CloudSyncTests(CloudPeer peer) => _peer = peer;

    /// <summary>
    /// Null values are dropped, so the setting is absent from the JSON rather than present as null.
    /// Passing a null apiKey gives a game that has no key to sign in with.
    /// </summary>
    private static string Settings(string databaseUrl, string? signInUrl = null, string? apiKey = ApiKey) =>
        JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["databaseUrl"] = databaseUrl,
            ["apiKey"] = apiKey,
            ["signInUrl"] = signInUrl,
        }.Where(kv => kv.Value != null).ToDictionary());

    /// <summary>A sign-in service that gives every caller the same token.</summary>
    private static StandIn SignIn(string token = "token-1") =>
        new((line, body, reply) => StandIn.Answer(reply, 200, JsonSerializer.Serialize(new { idToken = token, localId = "u1" })));

    private static string FilePath(MenuGame g) => Path.Combine(g.DataDir, LocalDatabase.FolderName, LocalDatabase.FileName);

    /// <summary>
    /// Writes the file by hand in the order given and without key attributes, so these records look
    /// like ones that have not been shared yet. The score goes in unescaped and must not hold
    /// markup.
    /// </summary>
    private static void WriteLocal(MenuGame g, params (string Name, string Score)[] records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath(g))!);
        var sb = new StringBuilder("<winners>\n");
        foreach (var (n, s) in records)
        {
            // Escape deals with markup but leaves control characters alone, so those become
            // references: U+0007 is written as &#x7;. The two halves of an emoji pass through one
            // by one and are joined again by Concat.
            var name = string.Concat(System.Security.SecurityElement.Escape(n).Select(c => char.IsControl(c) ? $"&#x{(int)c:X};" : c.ToString()));
            sb.Append($"  <winner score=\"{s}\">{name}</winner>\n");
        }
        File.WriteAllText(FilePath(g), sb.Append("</winners>\n").ToString());
    }

    /// <summary>The records file in its own order, or null when there is none.</summary>
    private static List<(string Name, string Score)>? ReadLocal(MenuGame g)
    {
        // Null for no file and an empty list for a file without records are different results; the
        // merge cases rely on the difference.
        if (!File.Exists(FilePath(g))) return null;
        var doc = new XmlDocument { PreserveWhitespace = true };
        // Character checking is off because WriteLocal can write references to control characters,
        // which a checking reader would refuse. PreserveWhitespace keeps a name that consists of
        // spaces only.
        using (var r = XmlReader.Create(FilePath(g), new XmlReaderSettings { CheckCharacters = false })) doc.Load(r);
        return doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Select(e => (e.InnerText, e.GetAttribute("score"))).ToList();
    }

    /// <summary>Opens the main menu and runs frames (in real time, the answers come over the
    /// network) until the visit's synchronisation has ended.</summary>
    private static Database Visit(MenuGame g, TimeSpan? timeout = null)
    {
        g.Engine.Scenes.LoadNow(SceneNames.MenuStart);
        var db = g.Behaviour<Database>();
        // Set after the scene has loaded, since the Database exists only then, and before the
        // first frame is stepped.
        if (timeout is { } t) db.timeout = t;
        var clock = Stopwatch.StartNew();
        // At least one frame runs before the state is looked at. The 40 seconds are real time and
        // only stop a hang; the assertion after the loop then names the leg it was stuck in.
        do
        {
            g.Step();
            Thread.Sleep(5);
        } while (db.State is not (Database.Leg.Done or Database.Leg.Failed) && clock.Elapsed < TimeSpan.FromSeconds(40));
        Assert.True(db.State is Database.Leg.Done or Database.Leg.Failed, $"the synchronisation never ended ({db.State})");
        return db;
    }

    /// <summary>
    /// Splits at the first colon, so "Bo:12" becomes ("Bo", "12"). A name here cannot contain a
    /// colon, and a pair without one throws.
    /// </summary>
    private static (string, string)[] R(params string[] pairs) => pairs.Select(p => (p[..p.IndexOf(':')], p[(p.IndexOf(':') + 1)..])).ToArray();

    /// <summary>
    /// A null Local means no file is written before the visit, and a null LocalAfter means none may
    /// exist after it. EmptyFile replaces the file with one that has no records, and needs a Local
    /// that is not null because WriteLocal makes the folder.
    /// </summary>
    public sealed record MergeCase((string, string)[] Cloud, (string, string)[]? Local, bool EmptyFile, (string, string)[] CloudAfter, (string, string)[]? LocalAfter);

    /// <summary>
    /// The key doubles as the test's display name. Expected orders matter: Ana:3, Bo:12 and Cy:7
    /// reach an empty cloud best first, as Bo, Cy, Ana, and the file takes over that order. Name
    /// and score together decide whether a record is already there, so X:41 goes up beside X:40.
    /// </summary>
    public static readonly Dictionary<string, MergeCase> Merges = new()
    {
        ["an empty cloud gets all three local records and the file then holds the cloud's list"] =
            new(R(), R("Ana:3", "Bo:12", "Cy:7"), false, R("Bo:12", "Cy:7", "Ana:3"), R("Bo:12", "Cy:7", "Ana:3")),
        ["a record the cloud holds is not uploaded again, the same name with another score is"] =
            new(R("X:40"), R("X:40", "X:41"), false, R("X:40", "X:41"), R("X:40", "X:41")),
        ["two identical local records are uploaded once"] =
            new(R(), R("Y:5", "Y:5"), false, R("Y:5"), R("Y:5")),
        ["five cloud records and no local file: nothing uploaded, the file is created with the five"] =
            new(R("a:1", "b:9", "c:3", "d:9", "e:0"), null, false, R("a:1", "b:9", "c:3", "d:9", "e:0"), R("a:1", "b:9", "c:3", "d:9", "e:0")),
        ["an empty cloud and no local record leave no file"] =
            new(R(), R(), true, R(), null),
        ["an empty cloud and no local file create none"] =
            new(R(), null, false, R(), null),
    };

    /// <summary>
    /// Only the name is handed to the theory, which looks the case up again; a plain string can be
    /// listed and run case by case.
    /// </summary>
    public static IEnumerable<object[]> MergeNames => Merges.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(MergeNames))]
    public void Opening_the_main_menu_merges_with_the_cloud(string name)
    {
        _peer.Require();
        var c = Merges[name];
        _peer.Reset();
        if (c.Cloud.Length > 0) _peer.DevicePush(c.Cloud.Select(r => (object?)new { name = r.Item1, score = r.Item2 }));
        // Declared before the game, so it is disposed after it and still answers while the game
        // shuts down.
        using var signIn = SignIn();
        using var g = new MenuGame(settings: Settings(_peer.Url, signIn.Url + "/v1/accounts:signUp"));
        if (c.Local != null) WriteLocal(g, c.Local);
        if (c.EmptyFile) File.WriteAllText(FilePath(g), "<winners />");

        var db = Visit(g);
        Assert.Equal(Database.Leg.Done, db.State);
        Assert.Equal(c.CloudAfter, _peer.DeviceRecords());
        // The null-conditional call keeps a missing file as null, which is what the two cases
        // without a file expect.
        Assert.Equal(c.LocalAfter, ReadLocal(g)?.ToArray());
        Assert.Empty(g.Engine.Log.Lines);
        // Every value the game wrote is the record's compact JSON text inside a string.
        foreach (var v in _peer.Raw().Values)
        {
            Assert.Equal(JsonValueKind.String, v.ValueKind);
            // The pattern allows no quote inside the name, so it fits these plain merge names but
            // not the escaped ones of the next test.
            Assert.Matches("^\\{\"name\":\"[^\"]*\",\"score\":\"[0-9]+\"\\}$", v.GetString());
        }
        // The sign-in's key went to the sign-in service only.
        Assert.Contains(signIn.Requests, r => r.Line.StartsWith($"POST /v1/accounts:signUp?key={ApiKey} ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Names_with_quotes_backslashes_markup_and_emoji_cross_both_ways()
    {
        _peer.Require();
        _peer.Reset();
        // The fourth name is itself the text of a record and must stay a name. The last is one
        // letter and 23 emoji, 24 characters in all though 47 UTF-16 units; the next test has 25
        // emoji left out.
        string[] names =
        {
            "say \"hi\"", "back\\slash \\\" \\u0041", "<b>&amp;</b> </winner>", "{\"name\":\"x\",\"score\":\"9\"}",
            "ñandú 🥚 Zoë", "a" + string.Concat(Enumerable.Repeat("\U0001F95A", 23)),
        };
        // The other device pushes the odd names with scores 100..; the game holds the even ones.
        var device = names.Where((_, i) => i % 2 == 1).Select((n, i) => (n, (100 + i).ToString())).ToArray();
        // The index restarts after the filter: names 1, 3 and 5 get scores 100 to 102 on the
        // device, names 0, 2 and 4 get 10 to 12 in the game.
        var game = names.Where((_, i) => i % 2 == 0).Select((n, i) => (n, (10 + i).ToString())).ToArray();
        _peer.DevicePush(device.Select(r => (object?)new { name = r.n, score = r.Item2 }));
        using var g = new MenuGame(settings: Settings(_peer.Url, apiKey: null));
        WriteLocal(g, game);

        Assert.Equal(Database.Leg.Done, Visit(g).State);
        var expected = device.Concat(game).ToArray();
        // Both sides are sorted by name because this test is about the text surviving, not about
        // order. The names are all different, so the sort has no ties.
        Assert.Equal(expected.OrderBy(r => r.n, StringComparer.Ordinal), _peer.DeviceRecords().OrderBy(r => r.Name, StringComparer.Ordinal));
        Assert.Equal(expected.OrderBy(r => r.n, StringComparer.Ordinal), ReadLocal(g)!.OrderBy(r => r.Name, StringComparer.Ordinal));
        Assert.Empty(g.Engine.Log.Lines);
    }

    [SkippableFact]
    public void Hostile_cloud_records_are_left_out_with_one_line_and_the_records_file_stays_well_formed()
    {
        _peer.Require();
        _peer.Reset();
        var longName = string.Concat(Enumerable.Repeat("Grace", 20_000));
        // Only Fine passes, so nine of the ten are left out. Scores written as +7, with spaces
        // around them or as 007 are refused from the cloud, although the local file's reader
        // accepts such forms.
        _peer.DevicePush(new object?[]
        {
            new { name = longName, score = "50" }, new { name = "nul\u0000here", score = "40" }, new { name = "bell\u0007", score = "39" },
            new { name = "  padded  ", score = "38" }, new { name = "plus", score = "+7" }, new { name = "spaced", score = "  12  " },
            new { name = "zero", score = "007" }, new { name = "", score = "3" }, new { name = "Fine", score = "30" },
            new { name = string.Concat(Enumerable.Repeat("\U0001F95A", 25)), score = "20" },
        });
        using var g = new MenuGame(settings: Settings(_peer.Url, apiKey: null));
        WriteLocal(g, ("mine", "5"));

        Assert.Equal(Database.Leg.Done, Visit(g).State);
        Assert.Equal(new[] { ("Fine", "30"), ("mine", "5") }, ReadLocal(g)!);
        var line = Assert.Single(g.Engine.Log.Lines);
        Assert.StartsWith("Cloud records: 9 record(s) left out", line);
        // The first name is 100,000 letters long, so a line that quoted names in full would fail
        // here.
        Assert.True(line.Length < 300, line);
        // Any reader takes the file: no character XML cannot hold, even as a reference.
        var doc = new XmlDocument();
        using (var r = XmlReader.Create(FilePath(g), new XmlReaderSettings { CheckCharacters = true })) doc.Load(r);
        Assert.All(doc.SelectNodes("/winners/winner")!.Cast<XmlElement>(), e => Assert.True(RecordName.IsStorable(e.InnerText)));
    }

    [SkippableFact]
    public void Cloud_values_that_are_not_records_of_whole_scores_are_skipped_with_one_log_line()
    {
        _peer.Require();
        _peer.Reset();
        // Seven of the nine must go: a fraction, a number beyond the 32-bit range, a bare 42, text
        // that is not JSON, an object instead of a string, a record without a score and a negative
        // score.
        _peer.DevicePush(new object?[]
        {
            new { name = "half", score = "12.5" }, new { name = "huge", score = "99999999999" }, new { name = "ok", score = "8" },
            new { raw = 42 }, new { raw = "not json" }, new { raw = new { name = "object", score = "3" } }, new { raw = "{\"name\":\"n\"}" },
            new { name = "negative", score = "-2" }, new { name = "fine", score = "2" },
        });
        using var g = new MenuGame(settings: Settings(_peer.Url, apiKey: null));
        WriteLocal(g, ("mine", "5"));

        Assert.Equal(Database.Leg.Done, Visit(g).State);
        // The file follows the cloud's order, in which the game's own upload comes last, and is
        // not sorted by score.
        Assert.Equal(new[] { ("ok", "8"), ("fine", "2"), ("mine", "5") }, ReadLocal(g)!);
        var line = Assert.Single(g.Engine.Log.Lines);
        Assert.StartsWith("Cloud records: 7 record(s) left out", line);
        // The board opened from the menu lists them best first.
        var reg = g.Scene.FindObjectOfType<RegisterWindow>(includeInactive: true)!;
        reg.OpenBoard();
        // Scores 8, 5 and 2: the board sorts by score, whereas the file just checked has the 5 at
        // the end.
        Assert.Equal(new[] { "ok", "mine", "fine" }, reg.Rows.Select(r => r.GetChild(1).GetText()));
    }

    public static IEnumerable<object[]> FaultNames => new[] { "unreachable", "silent", "refusing", "garbage", "huge", "not a list", "upload refused" }.Select(n => new object[] { n });

    [SkippableTheory]
    [MemberData(nameof(FaultNames))]
    public void A_fault_is_one_log_line_and_leaves_the_records_file_as_it_was(string fault)
    {
        using var signIn = SignIn();
        string url;
        StandIn? server = null;
        switch (fault)
        {
            case "unreachable":
                // No server is started for this case, so the connection itself fails. The variable
                // server stays null, which the using declaration further down accepts.
                url = $"http://127.0.0.1:{CloudPeer.FreePort()}";
                break;
            default:
                server = new StandIn((line, body, reply) =>
                {
                    switch (fault)
                    {
                        case "silent":
                            // Three seconds is longer than the one-second timeout this case gives
                            // the visit, so the game has to give up by itself.
                            Thread.Sleep(3000);
                            break;
                        case "refusing":
                            StandIn.Answer(reply, 401, "{\"error\":\"Permission denied\"}");
                            break;
                        case "garbage":
                            StandIn.Answer(reply, 200, "<html>It works!</html>", "text/html");
                            break;
                        case "upload refused":
                            // The list reads fine (empty), but no record may be written.
                            if (line.StartsWith("GET ", StringComparison.Ordinal)) StandIn.Answer(reply, 200, "null");
                            else StandIn.Answer(reply, 401, "{\"error\":\"Permission denied\"}");
                            break;
                        case "not a list":
                            StandIn.Answer(reply, 200, "\"a string\"");
                            break;
                        case "huge":
                            // Six megabytes of a list, sent in chunks with no length given up front.
                            reply.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"));
                            // One chunk is 65,536 bytes, which the size line gives in hexadecimal
                            // as 10000. Sent 96 times that makes 6,291,456 bytes, and with no
                            // Content-Length the game learns the size only by counting what
                            // arrives.
                            var chunk = Encoding.ASCII.GetBytes(new string(' ', 65536));
                            var size = Encoding.ASCII.GetBytes("10000\r\n");
                            for (int i = 0; i < 96; i++)
                            {
                                reply.Write(size);
                                reply.Write(chunk);
                                reply.Write("\r\n"u8);
                            }
                            // A chunk of size zero ends the body, so the answer is complete HTTP
                            // and the fault lies in its content alone.
                            reply.Write("0\r\n\r\n"u8);
                            break;
                    }
                }) { Silent = fault == "silent" };
                url = server.Url;
                break;
        }
        using var _ = server;
        using var g = new MenuGame(settings: Settings(url, signIn.Url + "/v1/accounts:signUp"));
        WriteLocal(g, ("Ada", "12"), ("Bo & <Cy>", "7"));
        // Taken as bytes before the visit, so that even a rewrite with the same records but other
        // spacing would be noticed.
        var before = File.ReadAllBytes(FilePath(g));

        var records = ReadLocal(g);
        var db = Visit(g, TimeSpan.FromSeconds(fault == "silent" ? 1 : 10));
        Assert.Equal(Database.Leg.Failed, db.State);
        // Records chosen for an upload keep the key they are sent under; nothing else changes.
        if (fault == "upload refused") Assert.Equal(records, ReadLocal(g));
        else Assert.Equal(before, File.ReadAllBytes(FilePath(g)));
        var line = Assert.Single(g.Engine.Log.Lines);
        Assert.DoesNotContain(ApiKey, line);
        Assert.DoesNotContain("token-1", line);
        // The list was read, so the failure is counted per record, and both local records were
        // refused. In the other cases the visit fails before any upload, with the snapshot
        // message.
        if (fault == "upload refused") Assert.StartsWith("Records upload failed for 2 record(s)", line);
        else Assert.StartsWith(Database.SnapshotProblem, line);
    }

    [SkippableFact]
    public void A_record_is_uploaded_under_the_key_it_was_made_with_so_two_games_on_one_folder_never_make_a_copy()
    {
        _peer.Require();
        _peer.Reset();
        using var g = new MenuGame(settings: Settings(_peer.Url, apiKey: null));
        // Ten records as the name window makes them, each with its key, and an older record from
        // before keys were kept, which gets one when it is first shared, kept in the file.
        var keys = new PushKeys();
        var made = Enumerable.Range(1, 10).Select(i => new Winner($"p{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { key = keys.Next() }).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath(g))!);
        // The names are plain p1 to p10 and can be written without escaping. The record named old
        // has no key attribute, which sets it apart from the ten before it.
        var before = "<winners>\n" + string.Concat(made.Select(w => $"  <winner score=\"{w.score}\" key=\"{w.key}\">{w.name}</winner>\n")) +
                     "  <winner score=\"77\">old</winner>\n</winners>\n";
        File.WriteAllText(FilePath(g), before);

        Assert.Equal(Database.Leg.Done, Visit(g).State);
        Assert.Empty(g.Engine.Log.Lines);
        var cloud = _peer.DeviceRead();
        Assert.Equal(11, cloud.Count);
        // The first argument is the larger set: the ten keys made here must be among the cloud's
        // eleven. The eleventh belongs to old.
        Assert.Subset(cloud.Select(c => c.Key).ToHashSet(), made.Select(w => w.key!).ToHashSet());
        // The file now holds a key for old, and the next assertion finds that key in the cloud, so
        // the record was sent under the key that was kept.
        var oldKey = KeysByName(g)["old"];
        Assert.Contains(oldKey, cloud.Select(c => c.Key));

        // The same folder shared again, as by a second game started on it before this one ended.
        File.WriteAllText(FilePath(g), before.Replace("<winner score=\"77\">old", $"<winner score=\"77\" key=\"{oldKey}\">old"));
        using var second = new MenuGame(settings: Settings(_peer.Url, apiKey: null));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath(second))!);
        // Copy throws if the target exists, so the second game must not have written a records
        // file yet.
        File.Copy(FilePath(g), FilePath(second));
        Assert.Equal(Database.Leg.Done, Visit(second).State);
        // Same keys in the same order: the second visit added nothing under a new key.
        Assert.Equal(cloud.Select(c => c.Key), _peer.DeviceRead().Select(c => c.Key));
        Assert.Equal(11, ReadLocal(second)!.Count);
    }

    [Fact]
    public void Twenty_thousand_local_records_make_at_most_a_hundred_uploads_four_at_a_time_and_no_frame_waits()
    {
        // Both counters are changed by handlers that can run at the same time, hence the
        // interlocked operations.
        int inFlight = 0, most = 0;
        var puts = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var server = new StandIn((line, body, reply) =>
        {
            if (line.StartsWith("GET ", StringComparison.Ordinal))
            {
                StandIn.Answer(reply, 200, "null");
                return;
            }
            int now = Interlocked.Increment(ref inFlight);
            int seen;
            // Raises the maximum without a lock. With now at 3 and most at 2 the exchange stores
            // 3; if another handler has stored 4 meanwhile, the exchange fails, the loop reads 4
            // and stops.
            while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
            // Holds the upload open long enough for others to overlap with it; instant answers
            // could hide a missing limit.
            Thread.Sleep(20);
            puts.Add(line.Split(' ')[1]);
            // Counted down before the answer goes out. The other way round, the game could start
            // its next upload while this one was still counted, and the maximum would come out too
            // high.
            Interlocked.Decrement(ref inFlight);
            StandIn.Answer(reply, 200, body);
        });
        using var g = new MenuGame(settings: Settings(server.Url, apiKey: null));
        // 7919 shares no factor with 20,000, so the products give each score from 0 to 19,999
        // exactly once, in scrambled order. Without ties, the best hundred are a definite set.
        var records = Enumerable.Range(0, 20_000).Select(i => ($"player {i}", ((i * 7919) % 20_000).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        WriteLocal(g, records);

        // Steps the frames itself instead of calling Visit, because it has to look at the cost of
        // each one.
        g.Engine.Scenes.LoadNow(SceneNames.MenuStart);
        var db = g.Behaviour<Database>();
        var clock = Stopwatch.StartNew();
        float slowest = 0;
        int frames = 0;
        while (db.State is not (Database.Leg.Done or Database.Leg.Failed) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            g.Step();
            frames++;
            slowest = Math.Max(slowest, g.Loop.LastFrameCostMs);
            Thread.Sleep(2);
        }
        Assert.Equal(Database.Leg.Done, db.State);
        Assert.Equal(Database.MaxUploadsPerVisit, puts.Count);
        Assert.InRange(most, 1, Database.MaxUploadsAtOnce);
        // The hundred best, each once.
        var keys = KeysByName(g);
        // The 100 has to agree with MaxUploadsPerVisit, which the count above is checked against.
        // The lookup also proves that each of these records was given a key in the file.
        var best = records.OrderByDescending(r => int.Parse(r.Item2, System.Globalization.CultureInfo.InvariantCulture)).Take(100).Select(r => keys[r.Item1]);
        // Both sides are sorted because overlapping uploads reach the server in no fixed order.
        Assert.Equal(best.Select(k => $"/winners/winner/{k}.json").Order(StringComparer.Ordinal), puts.Order(StringComparer.Ordinal));
        // The menu goes on while the records are read, chosen and sent: no frame waits on them.
        Assert.True(slowest < 250, $"a frame took {slowest} ms over {frames} frames");
        Assert.Equal(20_000, ReadLocal(g)!.Count);
    }

    /// <summary>
    /// Maps names to the kept keys and leaves out records that have none. Names must be unique
    /// among the records with a key, or ToDictionary throws.
    /// </summary>
    private static Dictionary<string, string> KeysByName(MenuGame g)
    {
        var doc = new XmlDocument();
        doc.Load(FilePath(g));
        return doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Where(e => e.HasAttribute("key")).ToDictionary(e => e.InnerText, e => e.GetAttribute("key"));
    }

    [SkippableFact]
    public void The_sign_in_token_goes_on_every_request_and_a_failed_sign_in_lets_the_reads_go_on_without_it()
    {
        // The token contains a slash, a plus and an equals sign, which have to be escaped in a
        // query: they arrive as %2F, %2B and %3D.
        using var good = SignIn("tok/+=1");
        var database = new StandIn((line, body, reply) => StandIn.Answer(reply, 200, "null"));
        using var _ = database;
        using (var g = new MenuGame(settings: Settings(database.Url, good.Url + "/v1/accounts:signUp")))
        {
            Assert.Equal(Database.Leg.Done, Visit(g).State);
            Assert.Empty(g.Engine.Log.Lines);
        }
        // A visit with nothing to upload still asks for the list twice, and both requests must
        // carry the token.
        Assert.Equal(new[] { "GET /winners/winner.json?auth=tok%2F%2B%3D1 HTTP/1.1", "GET /winners/winner.json?auth=tok%2F%2B%3D1 HTTP/1.1" },
            database.Requests.Select(r => r.Line));
        var (signInLine, signInBody) = Assert.Single(good.Requests);
        Assert.StartsWith($"POST /v1/accounts:signUp?key={ApiKey} ", signInLine);
        Assert.Contains("\"returnSecureToken\":true", signInBody);

        // Forgets the first game's requests, which carried a token and would fail the last
        // assertion.
        database.Requests.Clear();
        // The refusal repeats the key in its message, so logging the service's answer as it came
        // would put the key in the log.
        using var refusing = new StandIn((line, body, reply) => StandIn.Answer(reply, 400, $"{{\"error\":{{\"message\":\"API key {ApiKey} not valid\"}}}}"));
        using (var g = new MenuGame(settings: Settings(database.Url, refusing.Url + "/v1/accounts:signUp")))
        {
            Assert.Equal(Database.Leg.Done, Visit(g).State);
            var line = Assert.Single(g.Engine.Log.Lines);
            Assert.StartsWith("Records database sign-in failed, reading without it", line);
            Assert.DoesNotContain(ApiKey, line);
        }
        Assert.All(database.Requests, r => Assert.Equal("GET /winners/winner.json HTTP/1.1", r.Line));
    }

    /// <summary>
    /// Each row pairs a settings text with the complete log line expected. A key of one space is
    /// reported as a bad key, while empty settings are no error and give the NotShared line.
    /// </summary>
    [Theory]
    [InlineData("{\"databaseUrl\": \"http://example.com/db\"}", "Could not resolve all Firebase dependencies: databaseUrl must be an https address (plain http only on this machine)")]
    [InlineData("{\"databaseUrl\": \"not an address\"}", "Could not resolve all Firebase dependencies: databaseUrl is not a web address")]
    [InlineData("{\"databaseUrl\": \"https://eggfall.example\", \"apiKey\": \" \"}", "Could not resolve all Firebase dependencies: apiKey is not a key")]
    [InlineData("{}", Database.NotShared)]
    public void Unusable_or_missing_settings_say_why_in_one_line_and_nothing_is_sent(string settings, string line)
    {
        using var g = new MenuGame(settings: settings);
        var db = Visit(g);
        // Passes both when no reference was made and when there is one without a token.
        Assert.Null(db.reference?.Token);
        Assert.Equal(line, Assert.Single(g.Engine.Log.Lines));
    }
}
