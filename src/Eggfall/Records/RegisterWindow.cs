using System.Globalization;
using System.Numerics;
using System.Text;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Replays;
using Eggfall.Settings;

namespace Eggfall.Records;

/// <summary>
/// The name entry at the end of a free game and the records board it opens. The window shows the
/// score and puts the typing straight into the name field; OK (or Enter in the field) checks the
/// name, adds the record to the records file and shows the board, eight records to a page with
/// next and back buttons. The main menu opens the same board through <see cref="OpenBoard"/>.
/// </summary>
public sealed class RegisterWindow : Behaviour
{
    /// <summary>Records on one page of the board.</summary>
    public const int PageSize = 8;
    /// <summary>Longest name kept, in characters as a reader sees them, after trimming.</summary>
    public const int MaxNameLength = RecordName.MaxLength;
    /// <summary>Where the first row of a page stands in the rows container, and the step to the next.</summary>
    public const float RowTop = 1.6f, RowStep = 0.5f;

    public InputField? inputField;
    /// <summary>The level's counters: the record is the eggs caught.</summary>
    public LevelScore? level;
    public GameObject? scoreBoard;
    public GameObject? rowsContainer;
    /// <summary>Row template: children [0] rank, [1] name, [2] score, each with a text label.</summary>
    public GameObject? rowInstantiable;
    public GameObject? nextButton, backButton;
    public int tab;
    public LocalDatabase? lbd;
    public ProfanityFilter? bwf;
    /// <summary>The label that shows the score of the game just lost.</summary>
    public GameObject? scoreLabel;
    /// <summary>Shown on the board while it holds no record.</summary>
    public GameObject? emptyLabel;
    /// <summary>One line in the name window when the record could not be saved.</summary>
    public GameObject? saveProblemLabel;
    /// <summary>One line on the board: the records still being read, or the file found damaged.</summary>
    public GameObject? boardNote;

    /// <summary>Shown while a large records file is still being read.</summary>
    public const string Reading = "Reading the records\u2026";

    // The board was asked for while the records were still being read: it fills in when they are.
    private bool _waitingForRecords;

    private string? nameWinner;
    private string score = "";
    private List<GameObject> rowsList = new();

    public string? NameWinner => nameWinner;
    public string Score => score;
    public IReadOnlyList<GameObject> Rows => rowsList;

    protected override void Awake()
    {
        if (inputField is null) return;
        inputField.ValueChanged += _ => SetNameWinner();
        inputField.EndEdit += _ =>
        {
            // Enter in the name field answers the window as the OK button would.
            if (Input.GetKeyDown(Key.Enter) && GameObject.ActiveInHierarchy) PressOkButton();
        };
    }

    protected override void OnEnable()
    {
        if (scoreLabel is not null) scoreLabel.SetText("Score: " + CurrentScore());
    }

    private string CurrentScore() =>
        (level?.GetNormalEggCount() ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the field's text as the name to register (trimmed, at most 24 characters) and the
    /// caught-egg count of this moment as its score.</summary>
    public void SetNameWinner()
    {
        nameWinner = CleanName(inputField?.Text);
        score = CurrentScore();
    }

    /// <summary>A typed name as it is registered (<see cref="RecordName.Clean"/>): trimmed, then at
    /// most 24 characters as a reader counts them.</summary>
    public static string CleanName(string? text) => RecordName.Clean(text);

    public void PressOkButton()
    {
        // A record being written in the background is answered when it is done.
        if (_saving is not null) return;
        if (VisibleName.HasInk(nameWinner) && bwf is not null && !bwf.ContainsProfanity(nameWinner))
        {
            // A record's game shown again saves nothing.
            if (Engine.Service<ReplayShow>() is { Active: true }) return;
            var record = lbd!.NewRecord(nameWinner!, score);
            MarkAssist(record);
            _lastSaved = record;
            // The game the record was made in is kept beside it.
            record.replay = Engine.Service<RecordReplays>()?.Keep(record);
            if (lbd.WritesInBackground)
            {
                // A large file takes a while to write: the window says so and the game goes on.
                saveProblemLabel?.SetText(Saving);
                saveProblemLabel?.SetActive(true);
                _saving = Task.Run(() => lbd.AddWinner(record));
                return;
            }
            Exception? failure = null;
            try
            {
                lbd.AddWinner(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
            Saved(failure);
        }
        else if (inputField is not null) inputField.Text = "";
    }

    /// <summary>Shown while a record is written to a large records file.</summary>
    public const string Saving = "Saving your record\u2026";

    private Task? _saving;
    private Winner? _lastSaved;

    protected override void Update()
    {
        if (_saving is not { IsCompleted: true } done) return;
        _saving = null;
        var failure = done.Exception?.InnerException;
        if (failure is not null and not IOException and not UnauthorizedAccessException) Engine.Log.Exception(failure, this);
        Saved(failure);
    }

    /// <summary>The record was written (<paramref name="failure"/> null) and the board opens, or it
    /// was not: the window says why in one line and keeps the name for another try.</summary>
    private void Saved(Exception? failure)
    {
        if (failure is not null)
        {
            var why = SaveFailure(failure);
            saveProblemLabel?.SetText($"Your record could not be saved: {why}.");
            saveProblemLabel?.SetActive(true);
            Engine.Log.Write($"Record could not be saved: {why}.");
            return;
        }
        saveProblemLabel?.SetActive(false);
        HideWindow();
        // The board opens at the page that holds the record just saved.
        Newest = _lastSaved;
        if (lbd?.Board is { } board && Newest is not null)
        {
            int at = board.ToList().FindIndex(IsNewest);
            if (at >= 0) tab = at / PageSize;
        }
        nextButton?.SetActive(true);
        backButton?.SetActive(true);
        ShowWinners();
        scoreBoard?.SetActive(true);
        nameWinner = "";
    }

    /// <summary>Opens the board at its first page (the main menu's Records button).</summary>
    public void OpenBoard()
    {
        tab = 0;
        DeleteRows();
        nextButton?.SetActive(true);
        backButton?.SetActive(true);
        scoreBoard?.SetActive(true);
        ShowWinners();
    }

    public void NextTab()
    {
        tab++;
        backButton?.SetActive(true);
        DeleteRows();
        ShowWinners();
        KeepFocusOnPage(nextButton, backButton);
    }

    public void PreviousTab()
    {
        if (tab <= 0) return;
        nextButton?.SetActive(true);
        tab--;
        DeleteRows();
        ShowWinners();
        KeepFocusOnPage(backButton, nextButton);
    }

    /// <summary>A page button the keyboard was on and that has just been hidden hands the focus to the other one.</summary>
    private void KeepFocusOnPage(GameObject? pressed, GameObject? other)
    {
        if (pressed is null || pressed.ActiveSelf || other is null) return;
        var ui = Scene.Ui;
        if (ui.Focused is null || ui.Focused == pressed) ui.Focus(other, showRing: ui.FocusVisible);
    }

    public int BeginWith() => tab * PageSize;

    /// <summary>Builds the rows of the current page from the records in memory; while a large file
    /// is still being read the board says so, and fills in once it is.</summary>
    public void ShowWinners()
    {
        rowsList = new List<GameObject>();
        var list = lbd!.Board;
        _waitingForRecords = list is null;
        if (list is null)
        {
            emptyLabel?.SetActive(false);
            nextButton?.SetActive(false);
            backButton?.SetActive(false);
            boardNote?.SetText(Reading);
            boardNote?.SetActive(true);
            return;
        }
        list = Listed(list);
        boardNote?.SetText(lbd.Damage ?? "");
        boardNote?.SetActive(lbd.Damage is not null);
        emptyLabel?.SetActive(list.Count == 0);
        if (list.Count == 0)
        {
            nextButton?.SetActive(false);
            backButton?.SetActive(false);
        }
        for (int i = 0; ; i++)
        {
            int a = BeginWith() + i;
            if (a >= list.Count || (i != 0 && a % PageSize == 0)) break;
            var row = Engine.Instantiate(rowInstantiable!, Vector3.Zero, 0f, rowsContainer);
            row.Name = "Row " + a.ToString(CultureInfo.InvariantCulture);
            row.Transform.LocalPosition = new Vector3(0f, RowTop - RowStep * i, 0f);
            row.SetActive(true);
            row.GetChild(0).SetText(RankLabel(a));
            row.GetChild(1).SetText(BoardName(list[a]));
            // The record just saved stands out until the board is left.
            row.FindChild(NewestMarkName)?.SetActive(IsNewest(list[a]));
            row.GetChild(2).SetText(list[a].score);
            ShowWatch(row, list[a]);
            rowsList.Add(row);
            if (a + 1 == list.Count) nextButton?.SetActive(false);
            if (a == 0) backButton?.SetActive(false);
        }
    }

    /// <summary>The row's Watch button, shown when the record kept its game: it plays that game again
    /// and comes back to this board.</summary>
    private void ShowWatch(GameObject row, Winner record)
    {
        var known = Engine.Service<ReplayChecks>()?.Of(record);
        if (row.FindChild(ProofLabelName) is { } proof && known is { } p) proof.SetText(ReplayChecks.Word(p));
        if (row.FindChild(WatchButtonName) is not { } watch) return;
        // A game of another version of the rules cannot be played here.
        var path = known == Proof.OtherVersion ? null : RecordReplays.PathOf(Engine, record);
        watch.SetActive(path is not null);
        var button = watch.GetComponent<Button>();
        if (path is null || button is null) return;
        button.RemoveAllListeners();
        button.AddListener("ReplayShow.Watch", () => Engine.Service<ReplayShow>()?.Watch(path, toBoard: true));
    }

    /// <summary>The record saved last from this window, marked on the board; null before one is.</summary>
    public Winner? Newest { get; private set; }

    private bool IsNewest(Winner w) => Newest is { } n && (ReferenceEquals(n, w) || (n.key is not null && n.key == w.key));

    /// <summary>The name of a row's mark for the record just saved.</summary>
    public const string NewestMarkName = "Newest";

    /// <summary>The name of a row's Watch button.</summary>
    public const string WatchButtonName = "Watch";
    /// <summary>The name of a row's label saying what is known of the record's proof.</summary>
    public const string ProofLabelName = "Proof";
    /// <summary>The name of the board's button that shows every record or only the verified ones.</summary>
    public const string VerifiedOnlyName = "Verified Only";

    /// <summary>The board's button that shows every record or only the verified ones.</summary>
    public GameObject? verifiedOnlyButton;
    private int _checksSeen = -1;

    /// <summary>Whether the board shows only the records whose games play again to their score (kept between runs).</summary>
    public bool VerifiedOnly => Engine.Prefs.GetInt(PrefKeys.VerifiedRecordsOnly) == 1;

    /// <summary>Shows every record, or only the verified ones, from the first page.</summary>
    public void ToggleVerifiedOnly()
    {
        Engine.Prefs.SetInt(PrefKeys.VerifiedRecordsOnly, VerifiedOnly ? 0 : 1);
        tab = 0;
        DeleteRows();
        nextButton?.SetActive(true);
        backButton?.SetActive(true);
        ShowWinners();
    }

    /// <summary>The records the board lists: every one, or only the verified ones.</summary>
    private IReadOnlyList<Winner> Listed(IReadOnlyList<Winner> all)
    {
        verifiedOnlyButton?.FindChild("Text")?.SetText(VerifiedOnly ? "Verified only" : "All records");
        if (!VerifiedOnly || Engine.Service<ReplayChecks>() is not { } checks) return all;
        return all.Where(w => checks.Of(w) == Proof.Verified).ToList();
    }

    /// <summary>The rank of record index <paramref name="a"/> (from 0) in English: 1st, 2nd, 3rd, 4th …
    /// 11th, 12th, 13th … 21st, 22nd, 23rd … 101st, 111th.</summary>
    public static string RankLabel(int a)
    {
        int n = a + 1;
        string ending = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + ending;
    }

    /// <summary>A name as the board shows it: masked when the filter objects to it or when it would
    /// show nothing (names from other devices pass the same test as names typed here), control
    /// characters blanked, and cut to fit its column.</summary>
    public string ShownName(string name) => ShownName(name, bwf);

    /// <summary>A name as the board and the best-record banner show it, judged by <paramref name="filter"/>.</summary>
    public static string ShownName(string name, ProfanityFilter? filter)
    {
        if (!VisibleName.HasInk(name) || (filter is not null && filter.ContainsProfanity(name))) return ProfanityFilter.Mask(name, MaxNameLength);
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength + 1));
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (e.MoveNext())
        {
            if (count == MaxNameLength)
            {
                sb.Append('\u2026');
                break;
            }
            var element = e.GetTextElement();
            sb.Append(element.All(char.IsControl) ? " " : element);
            count++;
        }
        return sb.ToString();
    }

    /// <summary>Fills in the open board once the records it waited for have been read (called each
    /// frame by the board's <see cref="BoardFillIn"/>, which runs while the board is shown).</summary>
    public void FillInWhenRead()
    {
        if (scoreBoard is { ActiveInHierarchy: true } && Engine.Service<ReplayChecks>() is { } checks && checks.Finished != _checksSeen)
        {
            // A check ended: the rows say so (and a board of verified records only may grow).
            bool first = _checksSeen < 0;
            _checksSeen = checks.Finished;
            if (!first && !_waitingForRecords)
            {
                DeleteRows();
                nextButton?.SetActive(true);
                backButton?.SetActive(true);
                ShowWinners();
                return;
            }
        }
        if (!_waitingForRecords || lbd?.Board is null || scoreBoard is not { ActiveInHierarchy: true }) return;
        DeleteRows();
        nextButton?.SetActive(true);
        backButton?.SetActive(true);
        ShowWinners();
    }

    /// <summary>Adds the record to the records file, with its cloud key made now, once, and the
    /// replay of the game it was made in beside it.</summary>
    public void AddWinner()
    {
        var record = lbd!.NewRecord(nameWinner!, score);
        MarkAssist(record);
        record.replay = Engine.Service<RecordReplays>()?.Keep(record);
        lbd.AddWinner(record);
    }

    /// <summary>A record made in a game played at an assist speed keeps that speed: it stays on this device, marked.</summary>
    private void MarkAssist(Winner record)
    {
        if (Engine.GameState is GameSession { PlayedWithAssist: true } session) record.gameSpeed = session.SlowestSpeedThisGame;
    }

    /// <summary>The name column of a record: an assisted record says its speed after the name.</summary>
    public string BoardName(Winner w) => w.Assisted
        ? ShownName(w.name) + " (" + w.gameSpeed!.Value.ToString(CultureInfo.InvariantCulture) + "% speed)"
        : ShownName(w.name);

    /// <summary>Why a save failed, in a few words for the player (one line, no path).</summary>
    public static string SaveFailure(Exception e)
    {
        if (e is UnauthorizedAccessException) return "no permission to write in the data folder";
        const int NoSpace = 28, QuotaExceeded = 122;
        int code = e.HResult & 0xFFFF;
        if (code is NoSpace or QuotaExceeded || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("not enough space", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        var line = e.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        int quote = line.IndexOf(" : '", StringComparison.Ordinal);
        return quote > 0 ? line[..quote] : line;
    }

    public void HideWindow() => GameObject.SetActive(false);

    public void DeleteRows()
    {
        foreach (var row in rowsList) Engine.Destroy(row);
        rowsList.Clear();
    }
}
