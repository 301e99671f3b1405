/*
 * Holds a table of named scene transitions and one theory that plays each of them in a fresh
 * MenuGame. A case gives the starting scene, the action and the scene expected after it, with
 * optional saved preferences, a set-up step and closing checks. The theory writes the preferences,
 * runs the set-up, enters the scene, acts, waits for the outcome and then checks the scene, the
 * game values and the log. Cases that should lead nowhere name the same scene as start and end. A
 * new transition needs only a new table entry, as the theory data comes from the table's keys.
 */
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Records;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>The scene graph, as a player walks it: from a scene with a stored progress and a game
/// state, one action leads to the next scene and leaves the game values the next scene reads.</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// Before runs ahead of entering From, so the scene starts up with those values in place; Then
    /// runs once To has had its first frame. Null Prefs means no preference file is written, while
    /// an empty dictionary writes a file with no entries.
    /// </summary>
    private sealed record Flow(
        string From,
        Action<MenuGame> Act,
        string To,
        Dictionary<string, int>? Prefs = null,
        Action<MenuGame>? Before = null,
        Action<MenuGame>? Then = null);

    /// <summary>
    /// Must stay above Flows: static fields are initialised in textual order, and below it the
    /// table would pick up null here. The cases share this one instance, which is serialised and
    /// not changed.
    /// </summary>
    private static readonly Dictionary<string, int> Fresh = new();

    /// <summary>
    /// Session.Level counts from zero while the buttons count from one, so "Level 12" gives level
    /// 11. The Ice levels span two series values: "Level 2" leaves series 0 and "Level 12" raises
    /// it to 1. The Desert card and the Desert "Level 4" give series 2.
    /// </summary>
    private static readonly Dictionary<string, Flow> Flows = new()
    {
        ["the logo gives way to the main menu after two seconds"] = new(SceneNames.Logo, g =>
        {
            // Enter has already run one frame, so 1.9 s adds 114 for 115 in all, about 1.92 s and
            // still the logo. The next 0.2 s adds 12 frames and reaches about 2.12 s, just past
            // the change.
            g.Seconds(1.9);
            Assert.Equal(SceneNames.Logo, g.SceneName);
            g.Seconds(0.2);
        }, SceneNames.MenuStart),
        ["Story after a free game turns free mode off"] = new(SceneNames.MenuStart, g =>
        {
            // The prompt has to be answered first because Story Button is inactive until then.
            // Here a click on Start itself does it; the free play case uses the Enter key.
            g.Click("Start");
            g.Click("Story Button");
        }, SceneNames.ChooseSeries, Before: g => g.Session.ChooseFree(true),
            Then: g => Assert.False(g.Session.IsFree)),
        ["Free play loads the game in free mode"] = new(SceneNames.MenuStart, g =>
        {
            g.Tap(Key.Enter);
            g.Click("Free Button");
        }, SceneNames.Game, Then: g => Assert.True(g.Session.IsFree)),
        ["the Ice card opens the Ice levels"] = new(SceneNames.ChooseSeries, g => g.Click("Ice"), SceneNames.IceLevels,
            Before: g => g.Session.Series = 3, Then: g => Assert.Equal((0, PrefKeys.IceLevels), (g.Session.Series, g.Session.SeriesName))),
        ["the Desert card, once open, opens the Desert levels"] = new(SceneNames.ChooseSeries, g => g.Click("Desert"), SceneNames.DesertLevels,
            new() { [PrefKeys.CurrentSeries] = 2 },
            Then: g => Assert.Equal((2, PrefKeys.DesertLevels), (g.Session.Series, g.Session.SeriesName))),
        ["a locked Desert card leads nowhere"] = new(SceneNames.ChooseSeries, g => g.Click("Desert"), SceneNames.ChooseSeries, Fresh),
        ["home from the series chooser"] = new(SceneNames.ChooseSeries, g => g.Click("Main Menu"), SceneNames.MenuStart),
        ["Esc in the series chooser goes to the main menu"] = new(SceneNames.ChooseSeries, g => g.Tap(Key.Escape), SceneNames.MenuStart),
        ["the first Ice level of a fresh store starts with its briefing"] = new(SceneNames.IceLevels, g => g.Click("Level 1"), SceneNames.Dialogue, Fresh,
            Then: g => Assert.Equal((0, 0, 1), (g.Session.Level, g.Session.Series, g.Prefs.GetInt(PrefKeys.IntroductionIce)))),
        ["an ordinary level goes straight to the game"] = new(SceneNames.IceLevels, g => g.Click("Level 2"), SceneNames.Game,
            new() { [PrefKeys.IceLevels] = 2 },
            Then: g => Assert.Equal((1, 0), (g.Session.Level, g.Session.Series))),
        ["a level of the second half raises the series"] = new(SceneNames.IceLevels, g => g.Click("Level 12"), SceneNames.Game,
            new() { [PrefKeys.IceLevels] = 12 },
            Then: g => Assert.Equal((11, 1), (g.Session.Level, g.Session.Series))),
        ["a special level whose briefing was seen goes straight to the game"] = new(SceneNames.IceLevels, g => g.Click("Level 4"), SceneNames.Game,
            new() { [PrefKeys.IceLevels] = 4, [PrefKeys.SurvivalModeIce1] = 0 },
            Then: g => Assert.Equal(3, g.Session.Level)),
        ["a special Desert level starts with its briefing"] = new(SceneNames.DesertLevels, g => g.Click("Level 4"), SceneNames.Dialogue,
            new() { [PrefKeys.DesertLevels] = 4 },
            Then: g => Assert.Equal((3, 2), (g.Session.Level, g.Session.Series))),
        ["a locked level leads nowhere"] = new(SceneNames.IceLevels, g => g.Click("Level 2"), SceneNames.IceLevels, Fresh,
            Then: g => Assert.Equal(0, g.Session.Level)),
        ["back from a level chooser to the series chooser"] = new(SceneNames.IceLevels, g => g.Click("Back"), SceneNames.ChooseSeries),
        ["Esc in a level chooser goes to the series chooser"] = new(SceneNames.DesertLevels, g => g.Tap(Key.Escape), SceneNames.ChooseSeries),
        ["home from the congratulations"] = new(SceneNames.Congratulations, g => g.Click("Main Menu"), SceneNames.MenuStart),
        ["the congratulations lead back to the Desert levels"] = new(SceneNames.Congratulations, g => g.Click("Desert Levels"), SceneNames.DesertLevels),
        ["Esc in the congratulations goes to the main menu"] = new(SceneNames.Congratulations, g => g.Tap(Key.Escape), SceneNames.MenuStart),
        ["Esc in the main menu asks whether to quit, and Esc again stays"] = new(SceneNames.MenuStart, g =>
        {
            // Answering the prompt first lets the closing checks show that the second Esc shuts
            // the window and leaves the mode buttons as they were, not back at the prompt.
            g.Tap(Key.Space);
            Assert.True(g.Find("Story Button").ActiveSelf);
            g.Tap(Key.Escape);
            Assert.True(g.Find("Quit Window").ActiveSelf);
            g.Tap(Key.Escape);
        }, SceneNames.MenuStart, Then: g =>
        {
            Assert.False(g.Find("Quit Window").ActiveSelf);
            Assert.True(g.Find("Story Button").ActiveSelf);
            Assert.False(g.Engine.Display.QuitRequested);
        }),
        ["the Quit button asks as Esc does, and Stay keeps the game"] = new(SceneNames.MenuStart, g =>
        {
            g.Tap(Key.Space);
            g.Click("Quit Button");
            Assert.True(g.Find("Quit Window").ActiveSelf);
            // Opening the question must not request the quit yet; in the next case that follows
            // from pressing Quit inside the window.
            Assert.False(g.Engine.Display.QuitRequested);
            g.Click("Stay");
        }, SceneNames.MenuStart, Then: g =>
        {
            Assert.False(g.Find("Quit Window").ActiveSelf);
            Assert.False(g.Engine.Display.QuitRequested);
        }),
        ["the Quit button's question closes the game with its Quit"] = new(SceneNames.MenuStart, g =>
        {
            g.Tap(Key.Space);
            g.Click("Quit Button");
            // The harness keeps stepping frames after a quit request, so the scene is still the
            // main menu and the request is read from the display flag.
            g.Click("Quit");
        }, SceneNames.MenuStart, Then: g => Assert.True(g.Engine.Display.QuitRequested)),
    };

    /// <summary>
    /// Passes only the names, since xUnit can serialise strings and list each case by its name,
    /// which it could not do with the delegates in a Flow.
    /// </summary>
    public static TheoryData<string> Cases => new(Flows.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_action_leads_to_the_next_scene(string name)
    {
        var flow = Flows[name];
        using var game = new MenuGame(prefs: flow.Prefs);
        flow.Before?.Invoke(game);
        game.Enter(flow.From);
        flow.Act(game);
        // With the same scene at both ends, RunUntilScene would return at once and prove nothing.
        // Half a second, 30 frames, gives an unwanted change time to show. Other cases wait up to
        // the default 5 seconds for the scene.
        if (flow.To == flow.From) game.Seconds(0.5);
        else Assert.True(game.RunUntilScene(flow.To), $"still in {game.SceneName}");
        // The scene that took over starts in the frame after.
        game.Step();
        Assert.Equal(flow.To, game.SceneName);
        flow.Then?.Invoke(game);
        // Nothing but the menu's note that records are not shared (no database is set here).
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l != Database.NotShared);
    }
}
