/*
 * Starts a headless menu game with a chosen progress value in its preferences, enters a chooser
 * scene and compares the buttons' state with that value. Each test builds its own MenuGame, so no
 * progress or session state passes from one to the next. The helpers turn a progress count into
 * the expected row of open and closed buttons, which is then compared in button order. Later tests
 * change the preferences or press, focus, wheel and drag the buttons to see what the chooser does
 * to the session and the scroll position.
 */
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>The series and level choosers open as many buttons as the stored progress says, create
/// missing progress keys at 1, and never open more buttons than they hold.</summary>
public sealed class ChooserTests
{
    /// <summary>
    /// Null gives no dictionary at all, so the key is missing from the game's preferences; 0 is a
    /// real stored value and does get an entry.
    /// </summary>
    private static Dictionary<string, int>? Store(string key, int? value) =>
        value is { } v ? new Dictionary<string, int> { [key] = v } : null;

    /// <summary>
    /// Keeps the order of the buttons, so a wrong button being open fails as surely as a wrong
    /// count.
    /// </summary>
    private static bool[] Open(IEnumerable<GameObject> buttons) => buttons.Select(b => b.GetComponent<Button>()!.Interactable).ToArray();

    /// <summary>
    /// FirstOpen(2, 4) gives true, true, false, false. A count of 0 or less gives only false, and
    /// one above the number of buttons gives only true.
    /// </summary>
    private static bool[] FirstOpen(int open, int count) => Enumerable.Range(0, count).Select(i => i < open).ToArray();

    /// <summary>
    /// The rows cover a missing key, values in range, 4 for a chooser that holds two buttons, and 0
    /// and -3, which open nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void The_series_chooser_opens_the_stored_number_of_climates(int? stored, int expectedOpen)
    {
        using var game = new MenuGame(prefs: Store(PrefKeys.CurrentSeries, stored));
        game.Enter(SceneNames.ChooseSeries);
        var series = game.Behaviour<ChooseSeries>().seriesButtons!;
        // Fixes both the number of children and their order, which the index-based checks below
        // rely on: child 0 is Ice and child 1 is Desert.
        Assert.Equal(new[] { "Ice", "Desert" }, Enumerable.Range(0, series.ChildCount).Select(i => series.GetChild(i).Name));
        Assert.Equal(FirstOpen(expectedOpen, 2), Open(Enumerable.Range(0, 2).Select(series.GetChild)));
        // The card of a locked climate shows its padlock; an open one does not.
        Assert.Equal(FirstOpen(expectedOpen, 2).Select(o => !o), new[] { "Ice Locked", "Desert Locked" }.Select(n => game.Find(n).ActiveSelf));
        // A missing key is created at 1 and saved at once; a stored value is left as it is.
        Assert.Equal(stored ?? 1, game.SavedPrefs().GetValueOrDefault(PrefKeys.CurrentSeries, stored ?? int.MinValue));
        Assert.Equal(stored ?? 1, game.Prefs.GetInt(PrefKeys.CurrentSeries));
    }

    /// <summary>
    /// A stored 21 opens 20 buttons, as there are no more to open. The series expected afterwards
    /// is the first of the climate: 0 for Ice, 2 for Desert.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.IceLevels, PrefKeys.IceLevels, 0, null, 1)]
    [InlineData(SceneNames.IceLevels, PrefKeys.IceLevels, 0, 4, 4)]
    [InlineData(SceneNames.IceLevels, PrefKeys.IceLevels, 0, 21, 20)]
    [InlineData(SceneNames.IceLevels, PrefKeys.IceLevels, 0, 0, 0)]
    [InlineData(SceneNames.DesertLevels, PrefKeys.DesertLevels, 2, null, 1)]
    [InlineData(SceneNames.DesertLevels, PrefKeys.DesertLevels, 2, 20, 20)]
    public void A_level_chooser_opens_the_stored_number_of_levels_and_starts_its_climate(string scene, string key, int series, int? stored, int expectedOpen)
    {
        using var game = new MenuGame(prefs: Store(key, stored));
        // Arriving from anywhere: the end of the Ice climate, a free game.
        game.Session.Series = 1;
        game.Session.ChooseFree(true);
        game.Session.SeriesName = null;
        game.Engine.Scenes.LoadNow(scene);
        var chooser = game.Behaviour<LevelsSelection>();
        var scroll = chooser.panel!.GetComponent<ScrollView>()!;
        // The row is put at its far end, so the 0 asserted below has to come from the chooser and
        // not from an untouched start value.
        scroll.HorizontalNormalizedPosition = 1f;
        game.Step();

        Assert.Equal(20, chooser.buttons.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "Level " + i), chooser.buttons.Select(b => b.Name));
        Assert.Equal(FirstOpen(expectedOpen, 20), Open(chooser.buttons));
        // The climate's name in the session is the same string as its progress key.
        Assert.Equal(key, game.Session.SeriesName);
        Assert.Equal(series, game.Session.Series);
        Assert.False(game.Session.IsFree);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        // With no stored value the fallback is int.MinValue, so a key missing from the file fails
        // the test. With a stored value the fallback is that value, so a file that was not written
        // again passes.
        Assert.Equal(stored ?? 1, game.SavedPrefs().GetValueOrDefault(key, stored ?? int.MinValue));
    }

    [Fact]
    public void Level_buttons_are_only_ever_opened_never_closed()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 5 });
        game.Enter(SceneNames.IceLevels);
        var chooser = game.Behaviour<LevelsSelection>();
        // Five buttons are open by now. Lowering the count to 2 and checking again leaves all five
        // open, while raising it to 7 opens two more.
        game.Prefs.SetInt(PrefKeys.IceLevels, 2);
        chooser.CheckLevelsStatus();
        Assert.Equal(FirstOpen(5, 20), Open(chooser.buttons));
        game.Prefs.SetInt(PrefKeys.IceLevels, 7);
        chooser.CheckLevelsStatus();
        Assert.Equal(FirstOpen(7, 20), Open(chooser.buttons));
    }

    [Fact]
    public void Level_buttons_show_the_players_number_special_levels_and_padlocks()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.DesertLevels] = 5 });
        game.Enter(SceneNames.DesertLevels);
        // Indices count from 0, so these are the buttons numbered 1, 4, 7, 10, 14, 17 and 20.
        int[] special = { 0, 3, 6, 9, 13, 16, 19 };
        var buttons = game.Behaviour<LevelsSelection>().buttons;
        for (int i = 0; i < 20; i++)
        {
            var go = buttons[i];
            bool open = i < 5;
            Assert.Equal((i + 1).ToString(), go.FindChild("Number")!.GetText());
            // Being locked outranks being special. With five open, index 3 shows the flagged face,
            // index 4 the plain one, and index 6, special but locked, the locked one.
            string face = open ? special.Contains(i) ? "level_button_flagged" : "level_button" : "level_button_locked";
            Assert.Equal(face, go.GetComponent<Image>()!.Sprite!.Name);
            Assert.Equal(!open, go.FindChild("Locked")!.ActiveSelf);
            // A locked special level keeps a star to say what it is.
            Assert.Equal(special.Contains(i), go.FindPath("Locked/Flag") is not null);
        }
    }

    [Fact]
    public void Each_level_button_runs_the_briefing_gate_with_its_own_number()
    {
        // 21 opens all twenty buttons, so each press below lands on an open one.
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 21 });
        game.Enter(SceneNames.IceLevels);
        var buttons = game.Behaviour<LevelsSelection>().buttons;
        for (int i = 0; i < 20; i++)
        {
            var b = buttons[i].GetComponent<Button>()!;
            Assert.Equal(new[] { "SeeRules.SetUp" }, b.OperationNames);
            // Put back before each press, so that each of the last ten buttons has to set series 1
            // itself instead of inheriting it from the press before.
            game.Session.Series = 0;
            b.Press();
            Assert.Equal(i, game.Session.Level);
            // The climate's second half starts at index 10: button 11 gives level 10 and series 1,
            // while button 10 gives level 9 and series 0.
            Assert.Equal(i > 9 ? 1 : 0, game.Session.Series);
        }
    }

    [Fact]
    public void The_level_row_scrolls_by_keyboard_focus_wheel_and_drag()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { [PrefKeys.IceLevels] = 21 });
        // The window is made narrow before the scene is entered, so that the row is laid out wider
        // than the view and has something to scroll.
        game.Engine.ScreenWidth = 480;
        game.Engine.ScreenHeight = 720;
        game.Enter(SceneNames.IceLevels);
        var scroll = game.Find("Panel").GetComponent<ScrollView>()!;
        Assert.True(scroll.ScrollableWidth > 1f, "the row should be wider than a tall narrow window");

        // The keyboard starts on the highest open level, in view; from level 1, walking right to
        // level 10 brings the row's end into view.
        Assert.Equal("Level 20", game.Scene.Ui.Focused?.Name);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        // Focus is set directly here, and the frame after it lets the scroll position follow.
        game.Scene.Ui.Focus(game.Find("Level 1"), showRing: true);
        game.Step();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
        for (int i = 0; i < 9; i++) game.Tap(Key.Right);
        Assert.Equal("Level 10", game.Scene.Ui.Focused?.Name);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        // Down from level 10 lands ten levels further on, which shows the buttons standing in two
        // rows of ten.
        game.Tap(Key.Down);
        Assert.Equal("Level 20", game.Scene.Ui.Focused?.Name);

        // The wheel turned towards the player shows more of the start.
        var centre = scroll.Bounds.Center;
        // The pointer is moved over the row in the same frame as the wheel turns. The range below
        // leaves out both ends: the row has left its end without jumping to its start.
        game.Frame(i =>
        {
            i.MovePointer(centre);
            i.AddWheel(2);
        });
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.05f, 0.95f);

        // Dragging the row to the right brings its start back, and presses nothing.
        var right = centre + new System.Numerics.Vector2(6f, 0);
        // Press, move and release take a frame each, so the movement happens while the button is
        // held. Six units are more than the row has left to scroll, and the position stops at
        // exactly 0.
        game.Frame(i => i.SetPointer(centre, true));
        game.Frame(i => i.SetPointer(right, true));
        game.Frame(i => i.SetPointer(right, false));
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        // These frames give a scene change time to happen: all levels are open, so a drag taken
        // for a press would leave the chooser.
        game.Step(3);
        Assert.Equal(SceneNames.IceLevels, game.SceneName);
    }
}
