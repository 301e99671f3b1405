using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Scenes;

/// <summary>The records windows: the name entry that ends a free game, the records board it opens,
/// the board the main menu shows behind its Records button, and the menu's records database.</summary>
public static class RecordsWindows
{
    public const float BoardWidth = 9.4f, BoardHeight = 7.4f;
    // Column boxes (centre x; rank and name read from their left edge, the score from its right):
    // rank from x = -3.6, name from -2.1 to 2.5, score up to 3.6, clear of the page arrows.
    // A record that kept its game has a Watch button between its name and its score.
    // Beside it, what is known of the record's proof: verified, unverified, checking, other version.
    private const float RankX = -2.9f, NameX = -0.7f, NameW = 2.8f, ScoreX = 3.1f, ScoreW = 1.0f, WatchX = 2.15f, ProofX = 1.0f;

    /// <summary>The game scene's name entry and board, and the reader of the records file that the
    /// best-record banner uses.</summary>
    public static void BuildGame(Build b, GameParts ui, GameObject canvas)
    {
        var lbd = b.Object("Local Database", canvas).AddComponent<LocalDatabase>();
        ui.Rules.records = lbd;
        ui.Rules.nameFilter = ProfanityFilter.Load(b.Content);

        var win = GameHud.Window(b, canvas, "Register Window", "Game over!", 8.4f, 5.6f);
        ui.Score.registerWindow = win;
        win.SetActive(false);
        var audio = win.AddComponent<AudioSource>();
        audio.Clip = b.Content.Clip(Sounds.LoseJingle);
        audio.PlayOnAwake = true;
        audio.Volume = 0.8f;
        audio.FollowsEffectsVolume = true;
        audio.DucksMusic = true;

        var scoreLabel = b.Label("Score", "Score: 0", win, 0, 1.25f, 6f, 0.75f, 0.62f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
        b.Label("Prompt", "Write your name for the records board", win, 0, 0.55f, 7f, 0.55f, 0.4f, Palette.Ink, SortingLayerNames.Windows, 3);
        var field = b.Object("Name Field", win, -0.85f, -0.3f);
        var input = field.AddComponent<InputField>();
        input.Size = new System.Numerics.Vector2(4.9f, 0.9f);
        input.CharacterLimit = RegisterWindow.MaxNameLength;
        input.Placeholder = "Your name";
        input.SortingLayerName = SortingLayerNames.Windows;
        input.SortingOrder = 4;
        var ok = b.Button("OK Button", "button_wide", win, 2.55f, -0.3f, 1.6f, 0.9f, "OK");
        // Says, in one line, that the record could not be saved and why; the name stays in the field.
        var saveProblem = b.Label("Save Problem", "", win, 0, -1.0f, 7.8f, 0.4f, 0.28f, Palette.Warning, SortingLayerNames.Windows, 3);
        saveProblem.SetActive(false);
        var again = b.Button("Try Again", "button_wide_blue", win, -1.8f, -1.75f, 3.1f, 0.9f, "Play again");
        MenuParts.Navigate(again, s => s.TryAgain, "TryAgain");
        var menu = b.Button("Main Menu", "button_wide_red", win, 1.8f, -1.75f, 3.1f, 0.9f, "Main menu");
        menu.GetComponent<Button>()!.AddListener("Hud.MoveToMainMenu", ui.Hud.MoveToMainMenu);
        win.AddComponent<FocusOnShow>().target = field;

        var reg = win.AddComponent<RegisterWindow>();
        reg.inputField = input;
        reg.level = ui.Score;
        reg.lbd = lbd;
        reg.bwf = ProfanityFilter.Load(b.Content);
        reg.scoreLabel = scoreLabel;
        reg.saveProblemLabel = saveProblem;
        ok.GetComponent<Button>()!.AddListener("RegisterWindow.PressOkButton", reg.PressOkButton);

        var board = Board(b, canvas, reg);
        var play = b.Button("Play Again", "button_wide_blue", board, -1.75f, -2.95f, 3.1f, 0.85f, "Play again");
        MenuParts.Navigate(play, s => s.TryAgain, "TryAgain");
        var home = b.Button("Main Menu", "button_wide_red", board, 1.75f, -2.95f, 3.1f, 0.85f, "Main menu");
        home.GetComponent<Button>()!.AddListener("Hud.MoveToMainMenu", ui.Hud.MoveToMainMenu);
        board.AddComponent<FocusOnShow>().target = play;
        // Esc (or the pad's B) leaves the board for the main menu, as on the menu's own board.
        board.AddComponent<BackKey>().backButton = home.GetComponent<Button>();
    }

    /// <summary>The main menu's Records button and board, and the records database object (kept off
    /// in the scene and switched on by the menu) with the settings check.</summary>
    public static void BuildMenu(Build b, MenuStart menu, GameObject bd)
    {
        var lbd = bd.AddComponent<LocalDatabase>();
        var database = bd.AddComponent<Database>();
        database.ldb = lbd;
        bd.AddComponent<FirebaseInitializer>();

        var holder = b.Object("Records");
        var reg = holder.AddComponent<RegisterWindow>();
        reg.lbd = lbd;
        reg.bwf = ProfanityFilter.Load(b.Content);
        var board = Board(b, null, reg);

        // Under the mode buttons, shown with them.
        var button = b.Button("Records Button", "button_wide", null, 0, -4.15f, 3.4f, 0.85f, layer: SortingLayerNames.UI, order: 10);
        b.Image("Icon", "icon_trophy", button, -1.05f, 0.02f, 0.62f, 0.62f, SortingLayerNames.UI, 11);
        b.Label("Text", "Records", button, 0.3f, 0.02f, 2.1f, 0.6f, 0.4f, Palette.ButtonText, SortingLayerNames.UI, 11, bold: true);
        // In a narrow window it rises above the settings gear in the corner.
        var clear = button.AddComponent<ClearOfCorners>();
        clear.width = 3.4f;
        clear.raisedY = -2.95f;
        button.SetActive(false);
        menu.recordsButton = button;
        button.GetComponent<Button>()!.AddListener($"{nameof(RegisterWindow)}.{nameof(RegisterWindow.OpenBoard)}", reg.OpenBoard);

        void Close()
        {
            board.SetActive(false);
            reg.DeleteRows();
            b.Scene.Ui.Focus(button, showRing: b.Scene.Ui.FocusVisible);
        }
        var free = b.Button("Free Play", "button_wide_blue", board, -1.75f, -2.95f, 3.1f, 0.85f, "Free play");
        free.GetComponent<Button>()!.AddListener("MenuStart.FreeModeButton", () =>
        {
            board.SetActive(false);
            menu.FreeModeButton();
        });
        var back = b.Button("Close", "button_wide_red", board, 1.75f, -2.95f, 3.1f, 0.85f, "Back");
        back.GetComponent<Button>()!.AddListener("RecordsBoard.Close", Close);
        board.AddComponent<FocusOnShow>().target = back;
        // Esc (or the pad's B) closes the board.
        board.AddComponent<BackKey>().back = Close;
    }

    /// <summary>The board window: title, column heads, the row template, the rows' container, the
    /// page buttons and the line shown while there is no record. Hidden until opened.</summary>
    private static GameObject Board(Build b, GameObject? parent, RegisterWindow reg)
    {
        var board = GameHud.Window(b, parent!, "Score Board", "Records", BoardWidth, BoardHeight);
        const float headY = 2.25f;
        b.Label("Rank Head", "Rank", board, RankX, headY, 1.4f, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left, bold: true);
        b.Label("Name Head", "Name", board, NameX, headY, NameW, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left, bold: true);
        b.Label("Score Head", "Score", board, ScoreX, headY, ScoreW, 0.5f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Right, bold: true);
        b.Image("Head Line", null, board, 0, headY - 0.32f, BoardWidth - 2.2f, 0.05f, SortingLayerNames.Windows, 2, Palette.Ink.WithAlpha(0.6f));

        var rows = b.Object("Rows", board, 0, 0.15f);
        var row = b.Object("Row", board);
        b.Label("Rank", "", row, RankX, 0, 1.4f, 0.45f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 4, TextAlign.Left, bold: true);
        b.Label("Name", "", row, NameX, 0, NameW, 0.45f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 4, TextAlign.Left);
        b.Label("Score", "", row, ScoreX, 0, ScoreW, 0.45f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 4, TextAlign.Right, bold: true);
        b.Image("Stripe", null, row, 0, 0, BoardWidth - 2.2f, 0.44f, SortingLayerNames.Windows, 2, Palette.Cream.WithAlpha(0.45f)).GetComponent<Image>()!.RaycastTarget = false;
        // The record just saved: a gold band under its row, edged in ink, so it shows on any page.
        var newest = b.Image(RegisterWindow.NewestMarkName, null, row, 0, 0, BoardWidth - 2.1f, 0.5f, SortingLayerNames.Windows, 2, Palette.Ink);
        newest.GetComponent<Image>()!.RaycastTarget = false;
        b.Image("Band", null, newest, 0, 0, BoardWidth - 2.2f, 0.42f, SortingLayerNames.Windows, 3, Color.FromBytes(0xFF, 0xD9, 0x66)).GetComponent<Image>()!.RaycastTarget = false;
        newest.SetActive(false);
        var watch = b.Button(RegisterWindow.WatchButtonName, "button_wide_blue", row, WatchX, 0, 0.95f, 0.42f, "Watch", layer: SortingLayerNames.Windows, order: 5, textSize: 0.24f);
        watch.SetActive(false);
        b.Label(RegisterWindow.ProofLabelName, "", row, ProofX, 0, 1.0f, 0.4f, 0.22f, Palette.Ink, SortingLayerNames.Windows, 4);
        row.SetActive(false);

        var empty = b.Label("No Records", "No records yet: play a free game!", board, 0, 0.2f, 7f, 0.6f, 0.42f, Palette.Ink, SortingLayerNames.Windows, 3);
        empty.SetActive(false);
        // One line under the rows: the records still being read, or the records file found damaged.
        var note = b.Label("Board Note", "", board, -0.9f, -2.25f, BoardWidth - 3.2f, 0.4f, 0.27f, Palette.Warning, SortingLayerNames.Windows, 3);
        note.SetActive(false);
        // Shows every record, or only those whose games play again to their score.
        var only = b.Button(RegisterWindow.VerifiedOnlyName, "button_wide", board, 2.85f, -2.25f, 1.9f, 0.42f, "All records", layer: SortingLayerNames.Windows, order: 5, textSize: 0.22f);
        only.GetComponent<Button>()!.AddListener("RegisterWindow.ToggleVerifiedOnly", reg.ToggleVerifiedOnly);
        reg.verifiedOnlyButton = only;

        var backPage = b.Button("Back Button", "arrow_page_left", board, -BoardWidth / 2 + 0.55f, -0.15f, 0.8f, 0.8f);
        backPage.GetComponent<Button>()!.AddListener("RegisterWindow.PreviousTab", reg.PreviousTab);
        var nextPage = b.Button("Next Button", "arrow_page_right", board, BoardWidth / 2 - 0.55f, -0.15f, 0.8f, 0.8f);
        nextPage.GetComponent<Button>()!.AddListener("RegisterWindow.NextTab", reg.NextTab);

        reg.scoreBoard = board;
        reg.rowsContainer = rows;
        reg.rowInstantiable = row;
        reg.nextButton = nextPage;
        reg.backButton = backPage;
        reg.emptyLabel = empty;
        reg.boardNote = note;
        board.AddComponent<BoardFillIn>().register = reg;
        board.SetActive(false);
        return board;
    }
}
