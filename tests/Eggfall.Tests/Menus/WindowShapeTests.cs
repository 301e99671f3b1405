/*
 * Lays out menus and the HUD at many window sizes and compares the world bounds of their elements
 * with the view. The sizes are set before a scene is entered, and frames are run before anything
 * is measured. The checks rest on a view 10 units high and centred on zero, whose width follows
 * from the window's shape; HalfWidth and View turn pixels into those units. Inside and Overlap
 * then judge the boxes. One test differs: it sets the size of the display and reads which window
 * sizes the settings offer.
 */
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>The level chooser and the HUD at window shapes from tall and narrow to very wide.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Slack in world units for rounding, so that edges meant to meet do not fail a comparison.
    /// </summary>
    private const float Eps = 1e-3f;

    private static bool Inside(Bounds inner, Bounds outer) =>
        inner.Min.X >= outer.Min.X - Eps && inner.Max.X <= outer.Max.X + Eps && inner.Min.Y >= outer.Min.Y - Eps && inner.Max.Y <= outer.Max.Y + Eps;

    /// <summary>
    /// Half the view's width in world units, for a half height of 5: 1280x720 gives 8.89 and
    /// 320x720 gives 2.22. Starting with 5f keeps the division out of integer arithmetic.
    /// </summary>
    private static float HalfWidth(int w, int h) => 5f * w / h;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 1080)]
    public void From_4_3_wider_every_level_button_is_whole_readable_and_nothing_scrolls(int w, int h)
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 12 });
        game.Engine.ScreenWidth = w;
        game.Engine.ScreenHeight = h;
        game.Enter(SceneNames.IceLevels);
        game.Step(2);
        var scroll = game.Find("Panel").GetComponent<ScrollView>()!;
        // Nothing left to scroll means that the whole row fits in the panel.
        Assert.Equal(0f, scroll.ScrollableWidth, 3);
        foreach (var b in game.Behaviour<LevelsSelection>().buttons)
        {
            var box = b.GetComponent<Image>()!.Bounds;
            Assert.True(Inside(box, scroll.Bounds), $"{b.Name} is cut at {w}x{h}");
            // Being inside the panel is not enough, since the panel itself could reach past the
            // edge of the window.
            Assert.InRange(box.Min.X, -HalfWidth(w, h), HalfWidth(w, h));
            Assert.InRange(box.Max.X, -HalfWidth(w, h), HalfWidth(w, h));
            // The number, locked or not, is at least 14 pixels tall and drawn at full strength.
            var number = b.FindChild("Number")!.GetComponent<Text>()!;
            // With 10 units to the window's height, one unit is h / 10 pixels. At 800x600 that is
            // 60, so 14 pixels need a scaled font size of about 0.233; the lowest window is the
            // strictest case.
            float px = number.FontSize * number.Transform.LossyScale.Y * h / 10f;
            Assert.True(px >= 14f, $"{b.Name}'s number is {px:0.0} px tall at {w}x{h}");
            Assert.False(number.DimsWhenDisabled);
        }
        Assert.False(game.Find("Scroll Left").ActiveInHierarchy);
        Assert.False(game.Find("Scroll Right").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(320, 720)]
    [InlineData(540, 720)]
    public void Narrower_the_row_scrolls_with_a_hint_and_the_focused_button_stays_in_view(int w, int h)
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 9 });
        game.Engine.ScreenWidth = w;
        game.Engine.ScreenHeight = h;
        game.Enter(SceneNames.IceLevels);
        game.Step(2);
        var scroll = game.Find("Panel").GetComponent<ScrollView>()!;
        Assert.True(scroll.ScrollableWidth > 0.5f);
        // Either arrow will do, because which one shows depends on where the row stands after it
        // has brought the focused button into view.
        Assert.True(game.Find("Scroll Left").ActiveInHierarchy || game.Find("Scroll Right").ActiveInHierarchy, "a hint shows the row goes on");
        Assert.Equal("Level 9", game.Scene.Ui.Focused?.Name);
        // Walking left to the first level keeps each focused button whole in the strip.
        for (int i = 0; i < 9; i++)
        {
            // Nine passes check levels 9 down to 1. Eight taps make that walk, and the ninth, made
            // on Level 1, must leave the focus there.
            var focused = game.Scene.Ui.Focused!;
            Assert.True(Inside(focused.GetComponent<Image>()!.Bounds, scroll.Bounds), $"{focused.Name} is out of view at {w}x{h}");
            game.Tap(Key.Left);
        }
        Assert.Equal("Level 1", game.Scene.Ui.Focused?.Name);
        // At the left end of the row, only the arrow towards the hidden part may show.
        Assert.True(game.Find("Scroll Right").ActiveInHierarchy);
        Assert.False(game.Find("Scroll Left").ActiveInHierarchy);
        // The arrow pages the row on.
        game.Click("Scroll Right");
        Assert.True(scroll.HorizontalNormalizedPosition > 0.1f);
    }

    [Theory]
    [InlineData(1366, 768, "960x540 1280x720 960x540 1280x720")]
    [InlineData(1920, 1080, "1600x900 1920x1080 960x540 1280x720")]
    [InlineData(0, 0, "1600x900 1920x1080 2560x1440 960x540")]  // a screen not known: every size
    public void The_settings_offer_only_window_sizes_that_fit_on_the_screen(int screenW, int screenH, string expected)
    {
        using var game = new MenuGame();
        game.Engine.Display.ScreenWidth = screenW;
        game.Engine.Display.ScreenHeight = screenH;
        game.Enter(SceneNames.MenuStart);
        game.Click("Settings Button");
        var seen = new List<string>();
        // Four clicks are enough to see the choice wrap round. The expected runs fit a cycle of
        // 960x540, 1280x720, 1600x900, 1920x1080 and 2560x1440, entered just after 1280x720 and
        // skipping what does not fit. At 1366x768 two sizes remain, so they alternate.
        for (int i = 0; i < 4; i++)
        {
            game.Click("Window Size Button");
            // The size is read from the stored settings, so the test also needs each click to save
            // its choice; a missing size would throw.
            var (_, size) = PlayerSettings.StoredWindow(game.Prefs);
            seen.Add($"{size!.Value.Width}x{size.Value.Height}");
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(320, 720)]
    [InlineData(480, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void The_main_menu_and_the_climate_cards_stay_whole_in_a_narrow_window(int w, int h)
    {
        using var game = new MenuGame();
        game.Engine.ScreenWidth = w;
        game.Engine.ScreenHeight = h;
        float half = HalfWidth(w, h);
        // Compares left and right edges only. Objects are found anew at each call, so it measures
        // the scene that is current at that moment.
        void AllInView(params string[] names)
        {
            foreach (var name in names)
            {
                var box = game.Find(name).GetComponent<Image>()!.Bounds;
                Assert.True(box.Min.X >= -half - Eps && box.Max.X <= half + Eps, $"{name} is cut at {w}x{h}: {box.Min.X:0.00} to {box.Max.X:0.00}");
            }
        }
        game.Enter(SceneNames.MenuStart);
        game.Step(2);
        AllInView("Title Plate", "Logo Badge", "Prompt Plate");
        // The prompt is measured before this key dismisses it, and the mode buttons after it.
        game.Tap(Key.Enter);
        AllInView("Story Button", "Free Button");
        game.Enter(SceneNames.ChooseSeries);
        game.Step(2);
        AllInView("Title Plate", "Ice", "Desert", "Blurb Plate");
        // Shrunk, the cards still answer a click where they are drawn.
        var at = game.Find("Ice").GetComponent<Image>()!.Bounds.Center;
        // The press and the release take a frame each, at the centre of the card as measured after
        // the layout has settled.
        game.Frame(i => i.SetPointer(at, true));
        game.Frame(i => i.SetPointer(at, false));
        game.Step(2);
        Assert.Equal(SceneNames.IceLevels, game.SceneName);
    }

    [Theory]
    [InlineData(320, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 1080)]
    public void The_hud_plate_holds_its_counters_clear_of_the_pause_button_at_every_shape(int w, int h)
    {
        using var harness = new Harness().SkipIntroduction();
        harness.Engine.ScreenWidth = w;
        harness.Engine.ScreenHeight = h;
        var ui = harness.StartGame(0, 1);
        harness.Step(2);
        var plate = harness.Find("Counters Plate").GetComponent<Image>()!.Bounds;
        var pause = harness.Find("Pause Button").GetComponent<Image>()!.Bounds;
        Assert.True(plate.Min.X >= -HalfWidth(w, h) - Eps, $"the plate leaves the view at {w}x{h}");
        // Together with the check above, this confines the plate between the left edge of the view
        // and the left edge of the pause button.
        Assert.True(plate.Max.X <= pause.Min.X + Eps, $"the plate runs under the pause button at {w}x{h}");
        foreach (var name in new[] { "Egg Icon", "Egg Count", "Rotten Icon", "Rotten Count", "Lives Icon", "Lives Count" })
        {
            // Fetched as UIElement instead of Image, because the list mixes icons with counts.
            var box = harness.Find(name).GetComponent<UIElement>()!.Bounds;
            Assert.True(box.Min.X >= plate.Min.X - Eps && box.Max.X <= plate.Max.X + Eps, $"{name} sticks out of the plate at {w}x{h}");
        }
        Assert.NotNull(ui);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: one ending at x = 2
    /// and another starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static Bounds Box(MenuGame game, string name) => game.Find(name).GetComponent<Image>()!.Bounds;

    /// <summary>
    /// The whole view as a box around zero. For 1280x720 it is 17.78 by 10 units, with edges at
    /// 8.89 and 5 on either side.
    /// </summary>
    private static Bounds View(int w, int h) =>
        new(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(2f * HalfWidth(w, h), 10f));

    [Theory]
    [InlineData(320, 720)]
    [InlineData(480, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_corner_buttons_stay_clear_of_the_records_button_and_the_choosers_titles(int w, int h)
    {
        using var game = new MenuGame();
        game.Engine.ScreenWidth = w;
        game.Engine.ScreenHeight = h;
        // True from 16:9 upwards: 1920x1080 has the same half width of 8.89, with Eps absorbing
        // rounding, while 800x600 has 6.67. Exact positions are demanded of these shapes alone;
        // narrower ones may move things as long as they stay visible and clear.
        bool wide = HalfWidth(w, h) >= HalfWidth(1280, 720) - Eps;

        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Enter); // the start prompt: the mode buttons and Records show
        game.Step(2);
        var records = Box(game, "Records Button");
        Assert.True(Inside(records, View(w, h)), $"Records leaves the view at {w}x{h}");
        // A button that is absent or hidden cannot be in the way, so it is passed over.
        foreach (var other in new[] { "Settings Button", "Free Button", "Quit Button" })
            if (game.Scene.FindByName(other) is { ActiveInHierarchy: true })
                Assert.False(Overlap(records, Box(game, other)), $"Records overlaps {other} at {w}x{h}");
        if (wide) Assert.Equal(-4.15f, records.Center.Y, 3); // as it always stood

        // Each entry names a chooser scene, the corner button its title must avoid and the height
        // of the title's centre in a wide window.
        foreach (var (scene, corner, y) in new[] { (SceneNames.ChooseSeries, "Main Menu", 3.7f), (SceneNames.IceLevels, "Back", 3.75f), (SceneNames.DesertLevels, "Back", 3.75f) })
        {
            game.Enter(scene);
            game.Step(2);
            var title = Box(game, "Title Plate");
            Assert.True(Inside(title, View(w, h)), $"{scene}'s title leaves the view at {w}x{h}");
            Assert.False(Overlap(title, Box(game, corner)), $"{scene}'s title runs under the {corner} button at {w}x{h}");
            if (wide)
            {
                // In a wide window the title must be centred, so a shift made to clear the corner
                // button is accepted only in narrower ones.
                Assert.Equal(0f, title.Center.X, 3);
                Assert.Equal(y, title.Center.Y, 3);
            }
        }
    }
}
