/*
 * Checks how the local records file is written, read, repaired and refused. RecordsWorld supplies
 * a data folder, a LocalDatabase on it and the lines that were logged. Tests either add records
 * through the database and inspect the XML with a separate reader, or place a file by hand and
 * look at what ReadWinners or Board makes of it. Opening a second world on the same data folder
 * shows what a later start of the game would find.
 */
using System.Xml;
using Eggfall.Records;

namespace Eggfall.Tests.Records;

public sealed class LocalDatabaseTests
{
    [Fact]
    public void The_first_record_creates_the_folder_and_a_plain_indented_file()
    {
        using var w = new RecordsWorld();
        Assert.False(Directory.Exists(w.Folder));
        var record = w.Db.NewRecord("Ada", "12");
        // Only this call writes: the folder was absent a moment ago, and NewRecord just returns
        // the record with its key.
        w.Db.AddWinner(record);
        var text = File.ReadAllText(w.FilePath);
        Assert.DoesNotContain("<?xml", text);
        Assert.False(File.ReadAllBytes(w.FilePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
        var doc = new XmlDocument();
        doc.LoadXml(text);
        Assert.Equal("winners", doc.DocumentElement!.Name);
        var node = Assert.Single(doc.SelectNodes("/winners/winner")!.Cast<XmlElement>());
        Assert.Equal("Ada", node.InnerText);
        Assert.Equal("12", node.GetAttribute("score"));
        // Its cloud key was given when it was made, and is kept with it.
        Assert.True(PushKeys.IsUsable(record.key));
        Assert.Equal(record.key, node.GetAttribute("key"));
        Assert.EndsWith(Path.Combine("XML", "ListOfRecords.xml"), w.Db.path);
        // No temporary file may stay behind once the record is saved.
        Assert.DoesNotContain(Directory.GetFiles(w.Folder), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Records_read_best_first_and_equal_scores_keep_the_order_they_were_added()
    {
        using var w = new RecordsWorld();
        // Scores are compared as numbers but kept as text. 007, 7 and " +7 " all count as 7 and
        // stay in the order e, f, g, and the spaces of the last one show up in the joined result.
        foreach (var (n, s) in new[] { ("a", "5"), ("b", "12"), ("c", "12"), ("d", "3"), ("e", "007"), ("f", "7"), ("g", " +7 ") })
            w.Db.AddWinner(new Winner(n, s));
        Assert.Equal("b:12 c:12 e:007 f:7 g: +7  a:5 d:3", RecordsWorld.Pairs(w.Db.ReadWinners()));
    }

    [Fact]
    public void Names_with_markup_are_stored_escaped_and_the_file_is_always_well_formed_xml()
    {
        using var w = new RecordsWorld();
        // The second name mixes characters XML cannot hold with a tab and a line break that it
        // can. The last starts with half of a surrogate pair, which is not a character by itself.
        string[] names = { "Tom & <Jerry> \"the\" 'cat'", "a\u0001b\tc\r\nd\u001F\uFFFF", "  spaced  ", "]]> <!-- -->", "ñandú 🥚", "\uD800half" };
        foreach (var n in names) w.Db.AddWinner(new Winner(n, "1"));
        var text = File.ReadAllText(w.FilePath);
        Assert.Contains("Tom &amp; &lt;Jerry&gt;", text);
        // Characters no XML reader takes are left out; everything else reads back as it was.
        string[] kept = { "Tom & <Jerry> \"the\" 'cat'", "ab\tc\r\nd", "  spaced  ", "]]> <!-- -->", "ñandú 🥚", "half" };
        Assert.Equal(kept, w.Db.ReadWinners().Select(x => x.name));
        var strict = new XmlDocument();
        using (var r = XmlReader.Create(w.FilePath, new XmlReaderSettings { CheckCharacters = true })) strict.Load(r);
        Assert.Equal(kept, strict.SelectNodes("/winners/winner")!.Cast<XmlElement>().Select(e => e.InnerText));
    }

    [Fact]
    public void Rewriting_from_a_list_writes_exactly_that_list_and_an_empty_list_removes_the_file()
    {
        using var w = new RecordsWorld();
        w.Db.AddWinner(new Winner("old", "99"));
        // The list replaces the earlier record, repeats x and is not sorted by score: the file
        // keeps the order and the duplicate, since sorting belongs to reading.
        w.Db.SaveWinners(new[] { new Winner("x", "1"), new Winner("y", "30"), new Winner("x", "1") });
        var doc = new XmlDocument();
        doc.Load(w.FilePath);
        Assert.Equal(new[] { "x", "y", "x" }, doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Select(e => e.InnerText));
        Assert.Single(Directory.GetFiles(w.Folder));

        w.Db.SaveWinners(Array.Empty<Winner>());
        Assert.False(File.Exists(w.FilePath));
        Assert.Empty(w.Db.ReadWinners());
    }

    /// <summary>
    /// Pairs a damaged text with the records that can still be read, as name:score. Reading stops
    /// at the first damage, so Ed, who stands after the stray brackets, is not recovered.
    /// </summary>
    public static readonly TheoryData<string, string[]> Damaged = new()
    {
        // Cut short in the third record, as by a disk that filled up under another program.
        { "<winners>\n  <winner score=\"40\">Ada</winner>\n  <winner score=\"30\" key=\"-OAbc\">Bo &amp; Cy</winner>\n  <winner score=\"2", new[] { "Ada:40", "Bo & Cy:30" } },
        // Garbage in the middle, not records at all, another top element.
        { "<winners><winner score=\"7\">Di</winner><<<winner score=\"9\">Ed</winner></winners>", new[] { "Di:7" } },
        { "second broken <", Array.Empty<string>() },
        { "<scores><winner score=\"1\">a</winner></scores>", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_shows_its_readable_records_says_so_once_and_is_kept_aside_with_them_kept(string text, string[] readable)
    {
        using var w = new RecordsWorld();
        w.WriteFile(text);
        // The text is short enough to be read at once, so Board is already filled on the first
        // access.
        Assert.Equal(string.Join(" ", readable), RecordsWorld.Pairs(w.Db.Board!));
        var aside = Path.Combine(w.Folder, "ListOfRecords.unreadable.xml");
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains("damaged", w.Db.Damage);
        Assert.Contains("ListOfRecords.unreadable.xml", w.Db.Damage);
        Assert.DoesNotContain('\n', w.Db.Damage!);
        Assert.Single(w.Log, l => l.Contains("kept aside as ListOfRecords.unreadable.xml"));
        // The readable records are in the file again, and stay in what is written next.
        w.Db.AddWinner(new Winner("new", "5"));
        // A second world on the same folder has nothing in memory and must read what was really
        // written.
        using var again = new RecordsWorld(w.DataDir);
        // The expected text is the readable records plus the new one, sorted by the number after
        // the last colon: "Ada:40 Bo & Cy:30 new:5" for the first case.
        Assert.Equal(string.Join(" ", readable.Append("new:5").OrderByDescending(p => int.Parse(p[(p.LastIndexOf(':') + 1)..]))), RecordsWorld.Pairs(again.Db.ReadWinners()));
        Assert.Null(again.Db.Damage);
    }

    [Fact]
    public void A_damaged_file_finds_a_free_name_to_be_kept_under_and_an_earlier_copy_is_never_overwritten()
    {
        using var w = new RecordsWorld();
        w.WriteFile("first broken <");
        // This read moves the first damaged text to the plain aside name, so the second has to
        // find another and becomes ListOfRecords.unreadable-2.xml.
        Assert.Empty(w.Db.ReadWinners());
        w.WriteFile("second broken <");
        // Written behind the game's back: read again before anything is written over it.
        w.Db.AddWinner(new Winner("Bo", "4"));
        Assert.Equal("first broken <", File.ReadAllText(Path.Combine(w.Folder, "ListOfRecords.unreadable.xml")));
        Assert.Equal("second broken <", File.ReadAllText(Path.Combine(w.Folder, "ListOfRecords.unreadable-2.xml")));
        Assert.Equal("Bo:4", RecordsWorld.Pairs(w.Db.ReadWinners()));
    }

    [SkippableTheory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("too big", "larger than 256 MB")]
    public void Only_a_regular_file_of_bounded_size_is_read_and_nothing_is_written_over_another(string kind, string why)
    {
        using var w = new RecordsWorld();
        Directory.CreateDirectory(w.Folder);
        switch (kind)
        {
            case "pipe":
                Skip.If(OperatingSystem.IsWindows(), "Windows has no named pipes in the file system");
                // Opening a pipe for reading waits until somebody opens it for writing, which
                // nobody does here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", w.FilePath)) mkfifo.WaitForExit();
                break;
            case "device":
                Skip.If(OperatingSystem.IsWindows(), "Windows has no device files");
                // This device delivers bytes without end, so reading up to the end of the file
                // would never finish.
                File.CreateSymbolicLink(w.FilePath, "/dev/zero");
                break;
            default:
                using (var f = File.Create(w.FilePath))
                {
                    f.Write("<winners>"u8);
                    // Sets the length one byte past the limit without writing the content; the
                    // size alone has to be enough for the refusal.
                    f.SetLength(LocalDatabase.MaxFileBytes + 1);
                }
                break;
        }
        // Runs as a task so that a read that blocks fails the test after ten seconds instead of
        // hanging the whole run.
        var read = Task.Run(() => w.Db.ReadWinners());
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "reading the records file hung");
        Assert.Empty(read.Result);
        Assert.Contains(w.Log, l => l.Contains(why));
        // Reading gives an empty list, but adding has to throw: saving would otherwise replace
        // something whose content was never read.
        var e = Assert.ThrowsAny<IOException>(() => w.Db.AddWinner(new Winner("Ada", "3")));
        Assert.Contains(why, e.Message);
        Assert.False(File.Exists(Path.Combine(w.Folder, "ListOfRecords.unreadable.xml")));
    }

    [Fact]
    public void A_large_file_is_read_once_in_the_background_and_paged_from_memory()
    {
        using var w = new RecordsWorld();
        var text = new System.Text.StringBuilder("<winners>\n");
        int count = 0;
        // Grows the text just past the size that is still read at once. The score is formatted
        // before count goes up, so the first line is player 0 with score 0.
        while (text.Length <= LocalDatabase.ReadAtOnceBytes)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"  <winner score=\"{count % 1000}\">player {count++}</winner>\n");
        w.WriteFile(text.Append("</winners>\n").ToString());
        // May be null, as the file is still being read in the background. The last assertion
        // accepts null or the full list, but not a part of it.
        var first = w.Db.Board;
        w.Db.WaitLoaded();
        Assert.Equal(count, w.Db.Board!.Count);
        Assert.Equal("999", w.Db.Board[0].score);
        // The board pages from memory: the file is not read again.
        File.Delete(w.FilePath);
        Assert.Same(w.Db.Board, w.Db.Board);
        Assert.Equal(count, w.Db.Board.Count);
        Assert.True(first is null || first.Count == count);
    }

    [Fact]
    public void A_record_whose_score_is_not_a_whole_number_is_left_off_the_board_with_one_log_line_and_stays_in_the_file()
    {
        using var w = new RecordsWorld();
        // Four of the six cannot be ranked: the score 4","x, a number beyond the 32-bit range, a
        // missing attribute and an empty one.
        const string text = "<winners>\n<winner score=\"12\">ok</winner><winner score=\"4&quot;,&quot;x\">shifted</winner>" +
                            "<winner score=\"99999999999\">huge</winner><winner>none</winner><winner score=\"\">empty</winner>" +
                            "<winner score=\"3\">also ok</winner></winners>";
        w.WriteFile(text);
        Assert.Equal("ok:12 also ok:3", RecordsWorld.Pairs(w.Db.ReadWinners()));
        Assert.Single(w.Log);
        Assert.Contains("4 record(s)", w.Log[0]);
        // Leaving records off the board is not damage, so reading must not change the file by a
        // single character.
        Assert.Equal(text, File.ReadAllText(w.FilePath));
        w.Db.AddWinner(new Winner("new", "7"));
        var doc = new XmlDocument();
        doc.Load(w.FilePath);
        // Six records were in the file and one was added. A count of three would mean that saving
        // had dropped the four unranked ones.
        Assert.Equal(7, doc.SelectNodes("//winners/winner")!.Count);
    }
}
