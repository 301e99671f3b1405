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
        w.Db.AddWinner(new Winner("Ada", "12"));
        var text = File.ReadAllText(w.FilePath);
        Assert.DoesNotContain("<?xml", text);
        Assert.False(File.ReadAllBytes(w.FilePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
        var doc = new XmlDocument();
        doc.LoadXml(text);
        Assert.Equal("winners", doc.DocumentElement!.Name);
        var node = Assert.Single(doc.SelectNodes("/winners/winner")!.Cast<XmlElement>());
        Assert.Equal("Ada", node.InnerText);
        Assert.Equal("12", node.GetAttribute("score"));
        Assert.EndsWith(Path.Combine("XML", "ListOfRecords.xml"), w.Db.path);
        Assert.DoesNotContain(Directory.GetFiles(w.Folder), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Records_read_best_first_and_equal_scores_keep_the_order_they_were_added()
    {
        using var w = new RecordsWorld();
        foreach (var (n, s) in new[] { ("a", "5"), ("b", "12"), ("c", "12"), ("d", "3"), ("e", "007"), ("f", "7"), ("g", " +7 ") })
            w.Db.AddWinner(new Winner(n, s));
        Assert.Equal("b:12 c:12 e:007 f:7 g: +7  a:5 d:3", RecordsWorld.Pairs(w.Db.ReadWinners()));
    }

    [Fact]
    public void Names_with_markup_and_control_characters_are_stored_escaped_and_read_back_unchanged()
    {
        using var w = new RecordsWorld();
        string[] names = { "Tom & <Jerry> \"the\" 'cat'", "a\u0001b\tc\r\nd\u001F", "  spaced  ", "]]> <!-- -->", "ñandú 🥚" };
        foreach (var n in names) w.Db.AddWinner(new Winner(n, "1"));
        var text = File.ReadAllText(w.FilePath);
        Assert.Contains("Tom &amp; &lt;Jerry&gt;", text);
        Assert.Equal(names, w.Db.ReadWinners().Select(x => x.name));
    }

    [Fact]
    public void Rewriting_from_a_list_writes_exactly_that_list_and_an_empty_list_removes_the_file()
    {
        using var w = new RecordsWorld();
        w.Db.AddWinner(new Winner("old", "99"));
        w.Db.SaveWinners(new[] { new Winner("x", "1"), new Winner("y", "30"), new Winner("x", "1") });
        var doc = new XmlDocument();
        doc.Load(w.FilePath);
        Assert.Equal(new[] { "x", "y", "x" }, doc.SelectNodes("/winners/winner")!.Cast<XmlElement>().Select(e => e.InnerText));
        Assert.Single(Directory.GetFiles(w.Folder));

        w.Db.SaveWinners(Array.Empty<Winner>());
        Assert.False(File.Exists(w.FilePath));
        Assert.ThrowsAny<IOException>(() => w.Db.ReadWinners());
        Assert.Empty(w.Db.OpenFile().SelectNodes("//winner")!);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_before_a_record_is_added_and_an_earlier_copy_is_never_overwritten()
    {
        using var w = new RecordsWorld();
        w.WriteFile("<winners><winner score=\"40\">first broken");
        w.Db.AddWinner(new Winner("Ada", "3"));
        var aside1 = Path.Combine(w.Folder, "ListOfRecords.unreadable.xml");
        Assert.Equal("<winners><winner score=\"40\">first broken", File.ReadAllText(aside1));
        Assert.Equal("Ada:3", RecordsWorld.Pairs(w.Db.ReadWinners()));
        Assert.Single(w.Log, l => l.Contains("kept aside as ListOfRecords.unreadable.xml"));

        w.WriteFile("second broken <");
        w.Db.AddWinner(new Winner("Bo", "4"));
        Assert.Equal("<winners><winner score=\"40\">first broken", File.ReadAllText(aside1));
        Assert.Equal("second broken <", File.ReadAllText(Path.Combine(w.Folder, "ListOfRecords.unreadable-2.xml")));
        Assert.Equal("Bo:4", RecordsWorld.Pairs(w.Db.ReadWinners()));

        // The cloud's rewrite keeps an unreadable file aside too.
        w.WriteFile("<third");
        w.Db.SaveWinners(new[] { new Winner("Cy", "5") });
        Assert.Equal("<third", File.ReadAllText(Path.Combine(w.Folder, "ListOfRecords.unreadable-3.xml")));
    }

    [Fact]
    public void A_record_whose_score_is_not_a_whole_number_is_left_off_the_board_with_one_log_line_and_stays_in_the_file()
    {
        using var w = new RecordsWorld();
        const string text = "<winners>\n<winner score=\"12\">ok</winner><winner score=\"4&quot;,&quot;x\">shifted</winner>" +
                            "<winner score=\"99999999999\">huge</winner><winner>none</winner><winner score=\"\">empty</winner>" +
                            "<winner score=\"3\">also ok</winner></winners>";
        w.WriteFile(text);
        Assert.Equal("ok:12 also ok:3", RecordsWorld.Pairs(w.Db.ReadWinners()));
        Assert.Single(w.Log);
        Assert.Contains("4 record(s)", w.Log[0]);
        Assert.Equal(text, File.ReadAllText(w.FilePath));
        w.Db.AddWinner(new Winner("new", "7"));
        Assert.Equal(7, w.Db.ReadXML().SelectNodes("//winners/winner")!.Count);
    }

    [Fact]
    public void A_file_whose_top_element_is_not_winners_cannot_be_added_to_and_stays_as_it_was()
    {
        using var w = new RecordsWorld();
        w.WriteFile("<scores><winner score=\"1\">a</winner></scores>");
        Assert.Throws<InvalidOperationException>(() => w.Db.AddWinner(new Winner("b", "2")));
        Assert.Equal("<scores><winner score=\"1\">a</winner></scores>", File.ReadAllText(w.FilePath));
    }
}
