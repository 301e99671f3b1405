using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Story;

namespace Eggfall.Tests.Story;

/// <summary>The briefing gate behind the level buttons: which half of the climate a level
/// belongs to, which briefing key it writes, and whether it opens the conversation or the game.</summary>
public sealed class SeeRulesTests
{
    private const string Gate = "Gate";
    private readonly Engine _engine;
    private readonly GameLoop _loop;
    private Scene _gateScene = null!;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case starts with its own engine and
    /// session. The assertions that compare the whole set of prefs keys depend on that.
    /// </summary>
    public SeeRulesTests()
    {
        _engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        GameLook.Apply(_engine);
        _engine.StartSession();
        _loop = new GameLoop(_engine);
        Register(_engine);
    }


    private static void Register(Engine engine)
    {
        DialogueStage.Ensure(engine, Gate, BuildGate);
        DialogueStage.Ensure(engine, SceneNames.Game, DialogueStage.Empty);
        DialogueStage.Ensure(engine, SceneNames.Dialogue, DialogueStage.Empty);
    }

    private static IEnumerable<float> BuildGate(Scene scene)
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        scene.CreateObject("Level Chooser").AddComponent<SeeRules>();
        yield return 1f;
    }

    /// <summary>Opens the chooser with its series, presses a level button and runs the frame; the
    /// scene the gate asked for has taken over at its end (or the chooser is still there).</summary>
    private string Choose(int chooserSeries, string level)
    {
        // The series is set again on each call because a choice can raise it: level 13 chosen with
        // series 0 leaves 1 behind. A second call without this line would start from the wrong
        // half of the climate.
        _gateScene = _engine.Scenes.LoadNow(Gate);
        _engine.Session.Series = chooserSeries;
        _gateScene.FindObjectOfType<SeeRules>()!.SetUp(level);
        _loop.Step(1f / 60f);
        return ReferenceEquals(_engine.ActiveScene, _gateScene) ? "(none)" : _engine.ActiveScene!.Name;
    }

    /// <summary>
    /// Expected keys by level, spelled out because the two climates do not follow one pattern:
    /// level 3 is a survival briefing in ice but a shooting one in the desert. Levels missing here
    /// must go straight to the game.
    /// </summary>
    private static readonly Dictionary<int, (string Ice, string Desert)> Keys = new()
    {
        [0] = ("Introduction Ice", "Introduction Desert"),
        [3] = ("Survival Mode Ice 1", "Shooting Mode Desert"),
        [6] = ("Free Mode Ice 1", "Sky Mode Desert"),
        [9] = ("MiniBoss Ice", "MiniBoss Desert"),
        [13] = ("Survival Mode Ice 2", "Survival Mode Desert"),
        [16] = ("Free Mode Ice 2", "Free Mode Desert"),
        [19] = ("Boss Ice", "Boss Desert"),
    };

    /// <summary>
    /// Series 0 (ice) and 2 (desert) with levels 0 to 19 give 40 cases.
    /// </summary>
    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        foreach (int chooser in new[] { 0, 2 })
            for (int level = 0; level < 20; level++) data.Add(chooser, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_first_choice_opens_the_briefing_of_a_special_level_and_the_game_otherwise(int chooserSeries, int level)
    {
        bool ice = chooserSeries == 0;
        string? key = Keys.TryGetValue(level, out var k) ? (ice ? k.Ice : k.Desert) : null;

        var loaded = Choose(chooserSeries, level.ToString());

        Assert.Equal(level, _engine.Session.Level);
        // Levels above 9 belong to the second series of the climate: from chooser 2, level 9 stays
        // in series 2 while level 10 moves to 3.
        Assert.Equal(chooserSeries + (level > 9 ? 1 : 0), _engine.Session.Series);
        // Comparing the full key list also catches a stray key, such as the other climate's
        // briefing being marked as seen.
        Assert.Equal(key is null ? Array.Empty<string>() : new[] { key }, _engine.Prefs.All.Keys.ToArray());
        if (key is not null) Assert.Equal(1, _engine.Prefs.GetInt(key));
        Assert.Equal(key is null ? SceneNames.Game : SceneNames.Dialogue, loaded);
    }

    [Theory]
    [InlineData(0, "13", "Survival Mode Ice 2")]
    [InlineData(2, "0", "Introduction Desert")]
    [InlineData(2, "19", "Boss Desert")]
    public void The_second_choice_of_a_special_level_goes_straight_to_the_game(int chooserSeries, string level, string key)
    {
        Assert.Equal(SceneNames.Dialogue, Choose(chooserSeries, level));
        Assert.Equal(SceneNames.Game, Choose(chooserSeries, level));
        Assert.Equal(1, _engine.Prefs.GetInt(key));
    }

    /// <summary>
    /// Presence of the key decides, not its value. The final check shows that the gate also leaves
    /// the stored zero alone instead of writing 1 over it.
    /// </summary>
    [Fact]
    public void A_briefing_key_holding_zero_still_counts_as_seen()
    {
        _engine.Prefs.SetInt("MiniBoss Desert", 0);
        Assert.Equal(SceneNames.Game, Choose(2, "9"));
        Assert.Equal(0, _engine.Prefs.GetInt("MiniBoss Desert"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("3.5")]
    [InlineData(null)]
    public void Text_that_is_not_a_whole_number_changes_nothing_and_loads_nothing(string? level)
    {
        // A level other than the default makes an overwrite visible: text parsed to 0 by mistake
        // would replace the 7.
        _engine.Session.Level = 7;
        Assert.Equal("(none)", Choose(0, level!));
        Assert.Equal(7, _engine.Session.Level);
        Assert.Equal(0, _engine.Session.Series);
        Assert.Empty(_engine.Prefs.All);
    }

    /// <summary>
    /// Level 3 has a briefing in both climates, so the missing key and the unchanged scene come
    /// from series 4 alone. The level is still written to the session.
    /// </summary>
    [Fact]
    public void A_series_outside_both_climates_records_the_level_and_stays_put()
    {
        Assert.Equal("(none)", Choose(4, "3"));
        Assert.Equal(3, _engine.Session.Level);
        Assert.Equal(4, _engine.Session.Series);
        Assert.Empty(_engine.Prefs.All);
    }

    [Fact]
    public void A_first_briefing_plays_in_the_real_dialogue_scene_and_then_the_game_starts()
    {
        using var stage = new DialogueStage();
        Register(stage.Engine);
        stage.Session.Series = 0;
        stage.Engine.Scenes.LoadNow(Gate).FindObjectOfType<SeeRules>()!.SetUp("13");
        // One step lets the requested scene take over; the step after it brings up the first line.
        // Each Next then moves on by one, and the one after the last line opens the game.
        stage.H.Step();
        Assert.Equal(SceneNames.Dialogue, stage.ActiveSceneName);
        stage.H.Step();
        Assert.Equal("We've almost made it to the nest of the owl.", stage.Line);
        stage.Next();
        Assert.Equal("Expect more bombs soon.", stage.Line);
        stage.Next();
        Assert.Equal(SceneNames.Game, stage.ActiveSceneName);
        Assert.Equal(13, stage.Session.Level);
        // Level 13 raised the series from 0 to 1 at the gate, and that value has to survive the
        // dialogue.
        Assert.Equal(1, stage.Session.Series);
    }
}
