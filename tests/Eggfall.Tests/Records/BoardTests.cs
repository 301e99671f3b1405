/*
 * Checks the score board from end to end: a lost free game, the name typed into the register
 * window, the record written to the XML file, and the paged board that shows it. Tests usually
 * prepare the records file on disk first, then start a game in a Harness, queue input for the next
 * frame and step so that it takes effect, and finally read the board's rows, the file or the log.
 * The file must be in place before the game starts, because the steps that follow rely on its
 * contents. Rules that need no running game, such as rank labels, name cleaning and the wording of
 * save failures, are checked by calling static methods directly. A second class opens the same
 * board from the main menu.
 */
using System.Globalization;
using System.Text;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Scenes;

namespace Eggfall.Tests.Records;

public sealed class BoardTests
{
    /// <summary>
    /// Built from the game's own folder and file name constants, so the tests read and write the
    /// very file that the database uses under the harness's data directory.
    /// </summary>
    private static string RecordsFile(Harness h) => Path.Combine(h.DataDir, LocalDatabase.FolderName, LocalDatabase.FileName);

    /// <summary>
    /// Replaces the whole file with the given records, in the given order and without key or speed
    /// attributes. Call it before the game starts, so that the records are on disk when the game
    /// comes to read them.
    /// </summary>
    private static void WriteRecords(Harness h, IEnumerable<(string Name, int Score)> records)
    {
        // WriteAllText creates a missing file but not a missing folder, so the folder has to come
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsFile(h))!);
        File.WriteAllText(RecordsFile(h), "<winners>" + string.Concat(records.Select(r =>
            $"<winner score=\"{r.Score}\">{Escape(r.Name)}</winner>")) + "</winners>");
    }

    /// <summary>Markup escaped, and control characters as character references, as the game writes them.</summary>
    private static string Escape(string name) =>
        string.Concat(System.Security.SecurityElement.Escape(name).Select(c => char.IsControl(c) ? $"&#x{(int)c:X};" : c.ToString()));

    /// <summary>
    /// Press and release go into separate frames, so the game sees the key held for one frame and
    /// up again in the next. Without the release, a second tap of the same key would not be a new
    /// press.
    /// </summary>
    private static void Tap(Harness h, Key key)
    {
        h.NextFrame(i => i.SetKey(key, true));
        h.Step();
        h.NextFrame(i => i.SetKey(key, false));
        h.Step();
    }

    /// <summary>
    /// The whole text arrives within one frame and goes to whatever has the focus. A test that
    /// cares about characters arriving one by one has to call this once for each.
    /// </summary>
    private static void Type(Harness h, string text)
    {
        h.NextFrame(i => i.Type(text));
        h.Step();
    }

    private static void Press(Harness h, string name)
    {
        h.NextFrame(i => i.PressObject(name));
        h.Step();
    }

    /// <summary>
    /// The search includes inactive objects because the window is hidden while a game is played and
    /// again after a save, and tests need it at those times too.
    /// </summary>
    private static RegisterWindow Register(Harness h) => h.Scene.FindObjectOfType<RegisterWindow>(includeInactive: true)!;

    /// <summary>
    /// Reads one column from the rows of the page on show: child 0 is the rank, 1 the name and 2
    /// the score. Records on other pages are not in the result.
    /// </summary>
    private static string[] Rows(Harness h, int child) =>
        Register(h).Rows.Select(r => r.GetChild(child).GetText() ?? "").ToArray();

    /// <summary>A free game played with hands off the keys until it is lost.</summary>
    private static GameParts LoseAFreeGame(Harness h)
    {
        // The third argument makes it a free game, the kind that ends in the register window when
        // lost. No key is touched, so the eggs end the game by themselves.
        var ui = h.StartGame(2, 0, free: true);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 180), "the free game was never lost");
        // The window is looked for two steps after the game is over, not in the same frame.
        h.Step(2);
        Assert.True(ui.Score.registerWindow!.ActiveInHierarchy);
        return ui;
    }

    [Fact]
    public void A_lost_free_game_a_typed_name_and_Enter_store_the_record_rank_it_and_the_next_game_opens_with_its_banner()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        // The two scores bracket the likely result: 40 is to stay above the new record and 0 is
        // the lowest it can tie with.
        WriteRecords(h, new[] { ("Marisol", 40), ("Bo", 0) });
        var ui = LoseAFreeGame(h);
        // The catch depends on how the game ran, so it is read from the score here and the
        // expectations below are built from it.
        int caught = ui.Score.GetNormalEggCount();
        var window = ui.Score.registerWindow!;
        Assert.Equal($"Score: {caught}", window.FindChild("Score")!.GetText());
        // The name field has the focus: typing goes straight in.
        Assert.Equal("Name Field", h.Scene.Ui.Focused?.Name);
        // The spaces around the name must be gone from both the board and the file, which are
        // checked for the bare name.
        Type(h, "  Grace Hopper  ");
        Tap(h, Key.Enter);

        Assert.False(window.ActiveInHierarchy);
        var board = h.Find("Score Board");
        Assert.True(board.ActiveInHierarchy);
        Assert.Equal(new[] { "1st", "2nd", "3rd" }, Rows(h, 0));
        // With at least one egg caught, the new record goes between 40 and 0. With none it ties
        // with Bo, and the record that was there first keeps the higher rank.
        var expected = caught > 0 ? new[] { "Marisol", "Grace Hopper", "Bo" } : new[] { "Marisol", "Bo", "Grace Hopper" };
        Assert.Equal(expected, Rows(h, 1));
        // Kept with the key it will be shared under, made when the record was.
        Assert.Matches($"<winner score=\"{caught}\" key=\"[-0-9A-Za-z_]{{20}}\">Grace Hopper</winner>", File.ReadAllText(RecordsFile(h)));

        // "Play again" starts a new free game, which opens with the best record on its banner.
        Press(h, "Play Again");
        // The new game needs a few frames to come up. Its parts are fetched again afterwards,
        // since those held in ui belong to the game that was lost.
        h.Step(3);
        var next = h.Ui;
        // A different Rules object proves that a new game was started, not that the old one was
        // carried on.
        Assert.NotSame(ui.Rules, next.Rules);
        Assert.True(next.Rules.bestRecord!.ActiveInHierarchy);
        Assert.Equal("Marisol", next.Rules.bestRecord.GetChild(1).GetText());
        Assert.Equal("40", next.Rules.bestRecord.GetChild(2).GetText());
    }

    /// <summary>
    /// Runs once at full speed and once at 70 percent. Anything below 100 counts as assisted, which
    /// changes the name on the board, the saved attribute and whether the record may be uploaded.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    public void The_record_just_saved_is_marked_on_the_board_at_its_page_and_an_assisted_one_stays_on_this_computer(int speed)
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        // Twenty records at 1000 and more: the new one lands on the third page.
        WriteRecords(h, Enumerable.Range(0, 20).Select(i => ("Player " + i, 1000 + i)));
        // Set before the game is played, because the record carries the speed of the game that
        // earned it.
        h.Session.GameSpeed = speed;
        LoseAFreeGame(h);
        Type(h, "Ada");
        Tap(h, Key.Enter);
        var register = Register(h);
        Assert.True(h.Find("Score Board").ActiveInHierarchy);
        // Every row has the mark as a child, shown or not, so it is the mark's own active flag
        // that tells the newest record from the others.
        var marked = register.Rows.Where(r => r.FindChild(RegisterWindow.NewestMarkName)!.ActiveSelf).ToList();
        var row = Assert.Single(marked);
        // All twenty prepared scores are 1000 or more, so the new one has index 20. With eight
        // rows a page, 20 / 8 = 2, which is the third page, and the board has to open there by
        // itself.
        Assert.Equal("21st", row.GetChild(0).GetText());
        Assert.Equal(speed < 100 ? "Ada (70% speed)" : "Ada", row.GetChild(1).GetText());
        // The other pages mark nothing.
        Press(h, "Back Button");
        Assert.DoesNotContain(register.Rows, r => r.FindChild(RegisterWindow.NewestMarkName)!.ActiveSelf);

        // Kept in the file with its speed; the cloud is never sent an assisted record.
        var lbd = h.Scene.FindObjectOfType<LocalDatabase>(includeInactive: true)!;
        var saved = lbd.AllRecords().Single(w => w.name == "Ada");
        // A record made at full speed stores no speed at all: null here stands for 100, and the
        // file then has no such attribute.
        Assert.Equal(speed < 100 ? speed : null, saved.gameSpeed);
        Assert.Equal(speed < 100, File.ReadAllText(RecordsFile(h)).Contains("speed=\"70\"", StringComparison.Ordinal));
        // The cloud's list is empty, so nothing is held back for being there already, and only the
        // speed decides whether Ada is chosen.
        Assert.Equal(speed == 100, Database.ChooseUploads(lbd, new List<Winner>()).Any(w => w.name == "Ada"));
        // And a sync that takes the cloud's list keeps it in the file.
        var merged = Database.Merge(new List<Winner> { new("Someone", "5") { key = "-AAAAAAAAAAAAAAAAAAA" } }, lbd.AllRecords());
        // The cloud's list does not contain Ada, so she can only come from the local records. Her
        // speed must survive the merge as well, or an assisted record would pass for a full-speed
        // one afterwards.
        Assert.Contains(merged, w => w.name == "Ada" && w.gameSpeed == saved.gameSpeed);
    }

    [Fact]
    public void OK_saves_a_trimmed_name_cut_to_24_characters_once_and_refuses_empty_and_objectionable_names()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        LoseAFreeGame(h);
        var reg = Register(h);
        var field = reg.inputField!;

        // Three spaces trim down to nothing, so this counts as an empty name.
        Type(h, "   ");
        Press(h, "OK Button");
        // No records file was prepared, so its absence shows that nothing was written.
        Assert.False(File.Exists(RecordsFile(h)));
        // Names that would show nothing, and insults in disguise, are refused alike.
        foreach (var refused in new[] { "sh1t head", "\u200b\u200b\u200b", "\u200d\u0301\u2060", "ｆｕｃｋ", "fu\u0441k" })
        {
            // A refusal empties the field, so each name is judged alone and not joined to the one
            // before it.
            Type(h, refused);
            Press(h, "OK Button");
            Assert.False(File.Exists(RecordsFile(h)), refused);
            Assert.Equal("", field.Text);
        }
        Assert.Equal("", field.Text);
        Assert.True(reg.GameObject.ActiveInHierarchy);

        Type(h, "Maximiliano Alejandro de la Cruz");
        // The cut falls exactly after "de": 11 letters, a space, 9 letters, a space and 2 letters
        // make 24.
        Assert.Equal("Maximiliano Alejandro de", reg.NameWinner);
        Press(h, "OK Button");
        Assert.Equal("Maximiliano Alejandro de", Assert.Single(Register(h).lbd!.ReadWinners()).name);
        // The name is cleared once it is saved, which leaves the second OK below with nothing to
        // store.
        Assert.Equal("", reg.NameWinner);
        // Were the window shown again, a second OK would save nothing.
        reg.GameObject.SetActive(true);
        h.Step();
        reg.PressOkButton();
        Assert.Single(reg.lbd!.ReadWinners());
    }

    /// <summary>
    /// The counterpart of the refusals: a listed word inside a real name, or letters of a script
    /// other than Latin, must not be enough to refuse or mask it.
    /// </summary>
    [Theory]
    [InlineData("Dick Van Dyke"), InlineData("Fukuoka"), InlineData("محمد علي"), InlineData("김민준"), InlineData("Шитов")]
    public void Real_names_that_hold_a_listed_word_or_another_script_are_saved_as_typed(string name)
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        LoseAFreeGame(h);
        Type(h, name);
        Press(h, "OK Button");
        Assert.Equal(name, Assert.Single(Register(h).lbd!.ReadWinners()).name);
        Assert.Equal(new[] { name }, Rows(h, 1));
    }

    [Fact]
    public void A_name_of_a_letter_and_twelve_emoji_is_typed_whole_and_saved()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        LoseAFreeGame(h);
        var reg = Register(h);
        // Thirteen characters to a reader, but 1 + 12 × 2 = 25 UTF-16 units. A limit of 24 counted
        // in units would cut the last egg in half.
        string name = "a" + string.Concat(Enumerable.Repeat("\U0001F95A", 12));
        // Typed one character at a time, each emoji arriving as its two halves.
        foreach (char c in "  " + name) Type(h, c.ToString());
        // The two leading spaces are typed but not part of the name, and each pair of halves has
        // joined into one emoji.
        Assert.Equal(name, reg.NameWinner);
        Press(h, "OK Button");
        Assert.Equal(name, Assert.Single(reg.lbd!.ReadWinners()).name);
    }

    [Fact]
    public void The_name_field_holds_24_characters_as_a_reader_counts_them_and_backspace_takes_a_whole_one()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        LoseAFreeGame(h);
        var field = Register(h).inputField!;
        string egg = "\U0001F95A";
        Type(h, " " + string.Concat(Enumerable.Repeat(egg, 30)));
        // The leading space takes none of the 24 places, since trimming will remove it. Of the 30
        // eggs typed, the last 6 are dropped.
        Assert.Equal(" " + string.Concat(Enumerable.Repeat(egg, 24)), field.Text);
        Type(h, "\b");
        // One backspace removes both UTF-16 units of the last egg. Removing a single unit would
        // leave a broken half behind.
        Assert.Equal(" " + string.Concat(Enumerable.Repeat(egg, 23)), field.Text);
        Type(h, "e\u0301");
        // The letter and its combining accent are two code points but fill only the one free
        // place, 23 + 1 = 24.
        Assert.Equal(" " + string.Concat(Enumerable.Repeat(egg, 23)) + "e\u0301", field.Text);
        Type(h, "x");
        // The field is full, so a further character is ignored and what is there stays unchanged.
        Assert.Equal(" " + string.Concat(Enumerable.Repeat(egg, 23)) + "e\u0301", field.Text);
    }

    /// <summary>
    /// Each entry pairs a description, which also selects the obstacle to set up, with the reason
    /// that the window and the log must give.
    /// </summary>
    public static readonly TheoryData<string, string> Blocked = new()
    {
        { "a file in the records folder's place", "a file is where the records folder should be" },
        { "a folder in the records file's place", "a folder is where the records file should be" },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_record_that_cannot_be_saved_says_why_in_the_window_keeps_the_name_and_logs_one_line(string blocked, string why)
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var folder = Path.GetDirectoryName(RecordsFile(h))!;
        // Only the first description contains "folder's place"; the second says "file's place".
        // Rewording either one can therefore set up the wrong obstacle.
        if (blocked.Contains("folder's place", StringComparison.Ordinal)) File.WriteAllText(folder, "not a folder");
        else Directory.CreateDirectory(RecordsFile(h));
        LoseAFreeGame(h);
        var reg = Register(h);
        Type(h, "Ada");
        // Each press is a fresh attempt to save. The name has to stay in the field after a failure
        // for the second and third to try the same one.
        for (int press = 0; press < 3; press++) Press(h, "OK Button");

        var problem = reg.GameObject.FindChild("Save Problem")!;
        Assert.True(problem.ActiveInHierarchy);
        Assert.Equal($"Your record could not be saved: {why}.", problem.GetText());
        Assert.True(reg.GameObject.ActiveInHierarchy);
        Assert.Equal("Ada", reg.inputField!.Text);
        // One line a press, each without a stack trace.
        var lines = h.Engine.Log.Lines;
        // One line for each of the three presses, so a repeated failure is neither merged into one
        // entry nor logged twice.
        Assert.Equal(3, lines.Count(l => l == $"Record could not be saved: {why}."));
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains('\n'));

        // Once the cause is gone, the same name is saved.
        if (File.Exists(folder)) File.Delete(folder);
        else Directory.Delete(RecordsFile(h));
        // Nothing is typed again: the name kept from the failed attempts is the one saved.
        Press(h, "OK Button");
        Assert.False(reg.GameObject.ActiveInHierarchy);
        Assert.Equal("Ada", Assert.Single(reg.lbd!.ReadWinners()).name);
    }

    [Fact]
    public void A_full_disk_or_a_refusal_reads_as_a_few_words_without_the_path()
    {
        // The first two failures get fixed wording. The third keeps the system's own message up to
        // the " : " that introduces the path, so the player never sees a file path.
        Assert.Equal("the disk is full", RegisterWindow.SaveFailure(new IOException("No space left on device : '/home/a/.ListOfRecords.xml.12.tmp'", 28)));
        Assert.Equal("no permission to write in the data folder", RegisterWindow.SaveFailure(new UnauthorizedAccessException("Access to the path '/x' is denied.")));
        Assert.Equal("Read-only file system", RegisterWindow.SaveFailure(new IOException("Read-only file system : '/mnt/x/.ListOfRecords.xml.12.tmp'", 30)));
    }

    [Fact]
    public void A_damaged_records_file_shows_its_readable_records_and_says_it_was_kept_aside()
    {
        using var h = new Harness().SkipIntroduction();
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsFile(h))!);
        // The text breaks off inside the third record's tag, so two records are complete and can
        // be recovered.
        File.WriteAllText(RecordsFile(h), "<winners><winner score=\"9\">Ada</winner><winner score=\"12\">Bo</winner><winner sc");
        h.StartGame(2, 0, free: true);
        Register(h).OpenBoard();
        h.Step();
        // Recovered records are ranked like others: 12 comes before 9, although the file has them
        // the other way round.
        Assert.Equal(new[] { "Bo", "Ada" }, Rows(h, 1));
        var note = h.Find("Board Note");
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal("The records file was damaged: 2 record(s) kept, the file kept aside as ListOfRecords.unreadable.xml.", note.GetText());
        Assert.False(h.Find("Next Button").ActiveSelf);
    }

    [Fact]
    public void A_large_records_file_is_read_while_the_board_says_so_and_the_board_fills_in()
    {
        using var h = new Harness().SkipIntroduction();
        var text = new StringBuilder("<winners>");
        // Adds records until the text is longer than the size that is read at once. The text is
        // plain ASCII, so its length in characters equals its size in bytes.
        for (int i = 0; text.Length <= LocalDatabase.ReadAtOnceBytes; i++) text.Append(CultureInfo.InvariantCulture, $"<winner score=\"{i}\">player {i}</winner>");
        // Splitting gives one piece more than there are records. The space after "<winner" keeps
        // the opening "<winners>" from being counted.
        int count = text.ToString().Split("<winner ").Length - 1;
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsFile(h))!);
        File.WriteAllText(RecordsFile(h), text.Append("</winners>").ToString());
        h.StartGame(2, 0, free: true);
        var reg = Register(h);
        reg.OpenBoard();
        var note = h.Find("Board Note");
        // The background read may or may not have finished by now, so both outcomes are accepted:
        // rows on show, or the note that says it is still reading.
        Assert.True(reg.Rows.Count > 0 || note.GetText() == RegisterWindow.Reading);
        // Waits for the read to end, and the step after it gives the board a frame in which to
        // fill its rows.
        reg.lbd!.WaitLoaded();
        h.Step();
        Assert.Equal(RegisterWindow.PageSize, reg.Rows.Count);
        // Scores rise with the number in the name, so the last record written has the highest
        // score and comes first.
        Assert.Equal($"player {count - 1}", Rows(h, 1)[0]);
        Assert.False(note.ActiveInHierarchy);
        Press(h, "Next Button");
        // The second page starts at index 8 of the ranking, which is player (count - 1) - 8 =
        // count - 9.
        Assert.Equal($"player {count - 9}", Rows(h, 1)[0]);
    }

    [Fact]
    public void A_record_added_to_a_large_file_is_written_in_the_background_and_the_board_then_opens()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var text = new StringBuilder("<winners>");
        // The bound is inclusive, so this writes ForegroundWriteRecords + 1 records, just past the
        // number that is still written in the foreground.
        for (int i = 0; i <= LocalDatabase.ForegroundWriteRecords; i++) text.Append(CultureInfo.InvariantCulture, $"<winner score=\"{i % 50}\">player {i}</winner>");
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsFile(h))!);
        File.WriteAllText(RecordsFile(h), text.Append("</winners>").ToString());
        var ui = LoseAFreeGame(h);
        var reg = Register(h);
        Type(h, "Ada");
        Press(h, "OK Button");
        // The write runs in real time beside the frames: frames go on, a little apart, until it is done.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The window closes only when the write has succeeded, so its closing is the signal to
        // wait for. The time limit turns a write that never ends into a failed test.
        while (reg.GameObject.ActiveInHierarchy && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            h.Step();
            Thread.Sleep(5);
        }
        Assert.False(reg.GameObject.ActiveInHierarchy, "the record was never saved");
        Assert.True(h.Find("Score Board").ActiveInHierarchy);
        var saved = reg.lbd!.ReadWinners();
        // One record over the limit was there before and Ada adds another, which makes the limit
        // plus 2. A smaller count would mean that older records were lost.
        Assert.Equal(LocalDatabase.ForegroundWriteRecords + 2, saved.Count);
        Assert.Single(saved, w => w.name == "Ada" && w.score == ui.Score.GetNormalEggCount().ToString(CultureInfo.InvariantCulture));
        Assert.Contains(">Ada</winner>", File.ReadAllText(RecordsFile(h)));
    }

    [Fact]
    public void Three_records_make_one_page_without_page_buttons()
    {
        using var h = new Harness().SkipIntroduction();
        WriteRecords(h, new[] { ("a", 1), ("b", 3), ("c", 2) });
        h.StartGame(2, 0, free: true);
        var reg = Register(h);
        reg.OpenBoard();
        h.Step();
        Assert.Equal(new[] { "1st", "2nd", "3rd" }, Rows(h, 0));
        Assert.Equal(new[] { "b", "c", "a" }, Rows(h, 1));
        Assert.Equal(new[] { "3", "2", "1" }, Rows(h, 2));
        Assert.False(reg.nextButton!.ActiveSelf);
        Assert.False(reg.backButton!.ActiveSelf);
        // Going back from the first page must leave the page at 0 and the rows as they are, since
        // this call gets past the hidden button.
        reg.PreviousTab();
        Assert.Equal(0, reg.tab);
        Assert.Equal(3, reg.Rows.Count);
    }

    [Fact]
    public void Twenty_records_page_by_eight_with_the_page_buttons_and_the_keyboard()
    {
        using var h = new Harness().SkipIntroduction();
        // Scores fall from 99 to 80 as the numbers rise, so the number in each name is also its
        // rank.
        WriteRecords(h, Enumerable.Range(1, 20).Select(i => ($"P{i}", 100 - i)));
        h.StartGame(2, 0, free: true);
        var reg = Register(h);
        reg.OpenBoard();
        h.Step(2);
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th" }, Rows(h, 0));
        Assert.False(reg.backButton!.ActiveSelf);
        Assert.True(reg.nextButton!.ActiveSelf);

        Press(h, "Next Button");
        Assert.Equal(Enumerable.Range(9, 8).Select(i => $"P{i}"), Rows(h, 1));
        // The third row of the second page is rank 8 + 3 = 11, which takes "th" although it ends
        // in 1.
        Assert.Equal("11th", Rows(h, 0)[2]);
        Assert.True(reg.backButton.ActiveSelf);
        // The keyboard reaches the page buttons: Tab onto "Next Button", Enter presses it.
        h.Scene.Ui.Focus(reg.nextButton, showRing: true);
        Tap(h, Key.Enter);
        Assert.Equal(new[] { "17th", "18th", "19th", "20th" }, Rows(h, 0));
        // Rows are named by their index in the whole ranking, counted from zero, not by their
        // place on the page: rank 17 is "Row 16".
        Assert.Equal(new[] { "Row 16", "Row 17", "Row 18", "Row 19" }, reg.Rows.Select(r => r.Name));
        Assert.False(reg.nextButton.ActiveSelf);
        // The last page hides the button that had the focus, so the focus moves to the other one
        // and the keyboard still works.
        Assert.Equal("Back Button", h.Scene.Ui.Focused?.Name);

        Press(h, "Back Button");
        Assert.True(reg.nextButton.ActiveSelf);
        Assert.Equal("9th", Rows(h, 0)[0]);
        h.Step();
        // After a frame the container holds the eight rows of this page only. A higher count would
        // mean that rows of earlier pages were left in it.
        Assert.Equal(8, h.Find("Rows").ChildCount);
    }

    /// <summary>
    /// The index counts from zero and the label from one. Ranks ending in 11, 12 or 13 take "th" in
    /// any hundred, so index 110 gives "111th", while index 121 gives "122nd".
    /// </summary>
    [Theory]
    [InlineData(0, "1st"), InlineData(1, "2nd"), InlineData(2, "3rd"), InlineData(3, "4th"), InlineData(10, "11th"), InlineData(11, "12th"),
     InlineData(12, "13th"), InlineData(20, "21st"), InlineData(21, "22nd"), InlineData(22, "23rd"), InlineData(23, "24th"),
     InlineData(100, "101st"), InlineData(110, "111th"), InlineData(111, "112th"), InlineData(112, "113th"), InlineData(121, "122nd")]
    public void Ranks_read_in_English(int index, string label) => Assert.Equal(label, RegisterWindow.RankLabel(index));

    /// <summary>
    /// Order matters: control characters go first, then outer spaces, then the cut. Three spaces
    /// and 24 letters thus keep all 24 letters, and a space between two control characters leaves
    /// nothing. In the mixed case the flag, the family and the accented letter count as 3, which
    /// leaves room for 21 letters, a to u.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", "Ada"), InlineData("\tAda Lovelace\n", "Ada Lovelace"), InlineData("", ""), InlineData(null, ""),
     InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx"), InlineData("  abcdefghijklmnopqrstuvwxyz  ", "abcdefghijklmnopqrstuvwx"),
     InlineData("abcdefghijklmnopqrstuvw\U0001F95A", "abcdefghijklmnopqrstuvw\U0001F95A"), InlineData("abcdefghijklmnopqrstuvwx\U0001F95A", "abcdefghijklmnopqrstuvwx"),
     InlineData("   abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx"),
     // An emoji, a flag, a family joined by zero-width joiners and a letter with its accent are one character each.
     InlineData("a\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A", "a\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A\U0001F95A"),
     InlineData("\U0001F1EA\U0001F1F8\U0001F468\u200D\U0001F469\u200D\U0001F467e\u0301abcdefghijklmnopqrstuvwxyz", "\U0001F1EA\U0001F1F8\U0001F468\u200D\U0001F469\u200D\U0001F467e\u0301abcdefghijklmnopqrstu"),
     // Control characters and halves of broken characters never reach the records.
     InlineData("A\u0000d\u0007a\u001B\u0085", "Ada"), InlineData("\u0001 \u0002", "")]
    public void Names_are_cleaned_trimmed_then_cut_to_24_characters_never_inside_a_character(string? typed, string kept)
    {
        Assert.Equal(kept, RegisterWindow.CleanName(typed));
        // A cleaned name can be stored unless it is empty, so what CleanName returns and what
        // IsStorable accepts must stay in step.
        Assert.Equal(kept.Length > 0, RecordName.IsStorable(kept));
    }

    [Fact]
    public void Halves_of_broken_characters_are_dropped_from_a_name()
    {
        // Built in code: a test attribute cannot carry a lone surrogate.
        string broken = new string(new[] { '\uD83D', 'A', 'd', 'a', '\uDC00', '\uFFFF' });
        // The noncharacter U+FFFF is dropped along with the two lone surrogates, and only the
        // letters remain.
        Assert.Equal("Ada", RegisterWindow.CleanName(broken));
        Assert.False(RecordName.IsStorable(broken));
    }

    [Fact]
    public void Objectionable_names_from_other_devices_show_masked_and_the_file_keeps_them()
    {
        using var h = new Harness().SkipIntroduction();
        // 334 × 3 = 1002 characters, cut to 1000: far more than the register window would let
        // anyone type.
        var longName = string.Concat(Enumerable.Repeat("Ada", 334))[..1000];
        // The scores fall from 12 to 6, so the rows come in the order written here, and seven
        // records fit on one page.
        WriteRecords(h, new[] { ("F U C K", 12), ("ｆｕｃｋ", 11), ("\u200b\u200b\u200b", 10), ("Dick Van Dyke", 9), ("Nice", 8), ("bell\u0007ring", 7), (longName, 6) });
        var ui = h.StartGame(2, 0, free: true);
        Register(h).OpenBoard();
        // A masked name gets one star for each character, spaces and invisible ones included, so
        // "F U C K" becomes seven. A control character shows as a space here, whereas CleanName
        // removes it. The long name is cut to 24 characters and an ellipsis.
        Assert.Equal(new[] { "*******", "****", "***", "Dick Van Dyke", "Nice", "bell ring", longName[..24] + "\u2026" }, Rows(h, 1));
        // Masking is for display only: opening the board must not rewrite the name in the file.
        Assert.Contains(">F U C K</winner>", File.ReadAllText(RecordsFile(h)));
        // The best-record banner at the start of a free game judges the name the same way.
        Assert.True(h.RunUntil(() => ui.Rules.bestRecord!.ActiveInHierarchy, 5));
        Assert.Equal("*******", ui.Rules.bestRecord!.GetChild(1).GetText());
    }

    [Fact]
    public void An_empty_board_says_so_and_shows_no_page_buttons()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(2, 0, free: true);
        var reg = Register(h);
        reg.OpenBoard();
        Assert.True(reg.emptyLabel!.ActiveSelf);
        Assert.False(reg.nextButton!.ActiveSelf);
        Assert.False(reg.backButton!.ActiveSelf);
    }
}

/// <summary>
/// Opens the board from the main menu, where no game has been played and the records come straight
/// from the file prepared beforehand.
/// </summary>
public sealed class MenuRecordsTests
{
    [Fact]
    public void The_main_menu_Records_button_opens_the_board_and_Esc_closes_it()
    {
        using var game = new Eggfall.Tests.Menus.MenuGame();
        Directory.CreateDirectory(Path.Combine(game.DataDir, LocalDatabase.FolderName));
        File.WriteAllText(Path.Combine(game.DataDir, LocalDatabase.FolderName, LocalDatabase.FileName),
            "<winners><winner score=\"3\">Ana</winner><winner score=\"9\">Bo</winner></winners>");
        game.Enter(SceneNames.MenuStart);
        // The menu's buttons are hidden at first, and the button is there only after Space has
        // been pressed.
        Assert.False(game.Find("Records Button").ActiveInHierarchy);
        game.Tap(Key.Space);
        Assert.True(game.Find("Records Button").ActiveInHierarchy);
        game.Click("Records Button");
        game.Step(2);
        var board = game.Find("Score Board");
        Assert.True(board.ActiveInHierarchy);
        var reg = game.Behaviour<RegisterWindow>();
        Assert.Equal(new[] { "Bo", "Ana" }, reg.Rows.Select(r => r.GetChild(1).GetText()));
        // The focus goes to the board's Close button, so the keyboard acts on the board and not on
        // the menu behind it.
        Assert.Equal("Close", game.Scene.Ui.Focused?.Name);

        game.Tap(Key.Escape);
        Assert.False(board.ActiveInHierarchy);
        // One Esc closes the board and nothing more. If the key reached the menu as well, the quit
        // window would open.
        Assert.False(game.Find("Quit Window").ActiveInHierarchy);
        Assert.Equal(SceneNames.MenuStart, game.SceneName);
        // The message that records are not shared is the one log line allowed here; any other
        // fails the test.
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l != Database.NotShared);
    }
}
