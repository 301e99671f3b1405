/*
 * Drives DialogueManager on a small hand-built scene, so each test can feed it a table of its own.
 * The constructor registers and loads that scene, steps one frame and looks up the objects the
 * tests read; xUnit makes a new instance for each case, so no state carries over. A test passes
 * DefineDialogues rows of text and speaker code, then calls ShowNext for each press. Frame steps
 * the loop where an animator state or a scene change has to show.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Story;

namespace Eggfall.Tests.Story;

/// <summary>The presenter on a small stage of its own: two portraits with pictures, two figures
/// already assigned, a box, a label and the game's fade, so every switch it makes can be seen.</summary>
public sealed class DialogueManagerTests
{
    private readonly Engine _engine;
    private readonly GameLoop _loop;
    private readonly DialogueManager _manager;
    private readonly GameObject _figure1, _figure2, _portrait1, _portrait2;

    public DialogueManagerTests()
    {
        _engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        GameLook.Apply(_engine);
        _engine.StartSession();
        _engine.Scenes.Register(new SceneDefinition("Presenter", BuildStage));
        // These are the scenes a conversation can end in; they must be registered before a test
        // presses past the last line.
        foreach (var name in new[] { SceneNames.Game, SceneNames.DesertLevels, SceneNames.Congratulations })
            DialogueStage.Ensure(_engine, name, DialogueStage.Empty);
        var scene = _engine.Scenes.LoadNow("Presenter");
        _loop = new GameLoop(_engine);
        _loop.Step(1f / 60f);
        _manager = scene.FindObjectOfType<DialogueManager>()!;
        _figure1 = scene.FindByName("Figure 1")!;
        _figure2 = scene.FindByName("Figure 2")!;
        // Portraits are looked up as children of the manager's object, under names the manager
        // defines, so BuildStage has to create them below the same root. The figures are found by
        // name in the whole scene.
        _portrait1 = _manager.GameObject.FindChild(DialogueManager.Portrait1)!;
        _portrait2 = _manager.GameObject.FindChild(DialogueManager.Portrait2)!;
    }


    /// <summary>
    /// An iterator, so nothing is built until the scene loader enumerates it; all the objects exist
    /// by the time of the single yield.
    /// </summary>
    private static IEnumerable<float> BuildStage(Scene scene)
    {
        var b = new Build(scene);
        b.Object("Main Camera", null, 0, 0, -10).AddComponent<Camera>();
        var root = b.Object("Dialogue");
        var manager = root.AddComponent<DialogueManager>();
        b.Image(DialogueManager.Portrait1, "portrait_hummingbird", root, -6, -3, 2, 2);
        b.Image(DialogueManager.Portrait2, "portrait_owl", root, 6, -3, 2, 2);
        manager.box = b.Image("Box", "speech_box", root, 0, -2, 13, 3);
        manager.text = b.Label("Text", "", root, 0, -2, 11, 1.6f, 0.5f);
        manager.fade = b.Image("Fade", null, null, 0, 0, 20, 10, "Windows", 100, new Color(0, 0, 0, 0));
        // The game's own controller is used because the tests read its state names, "Fade" and
        // "Idle".
        manager.fade.AddComponent<Animator>().Controller = GameContent.Animations(b.Content).Fade;
        manager.character1 = b.Object("Figure 1");
        manager.character2 = b.Object("Figure 2");
        yield return 1f;
    }

    private void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _loop.Step(1f / 60f);
    }

    /// <summary>
    /// DefineDialogues takes a list of tables; these tests need just one.
    /// </summary>
    private static List<string[,]> Tables(string[,] table) => new() { table };

    private string ActiveScene => _engine.ActiveScene!.Name;

    [Fact]
    public void An_empty_conversation_shows_nothing_and_the_first_press_loads_the_game()
    {
        // No rows but still two columns, the shape of a table with nothing in it.
        _manager.DefineDialogues(Tables(new string[0, 2]));
        Frame();
        Assert.Equal(0, _manager.lineCount);
        Assert.Equal(0, _manager.id);
        Assert.Equal("", _manager.text!.GetText());
        Assert.Equal("Idle", _manager.fade!.GetComponent<Animator>()!.CurrentStateName);
        // With no line to show, the first press is already past the end; the new scene is active
        // after the next frame.
        _manager.ShowNext();
        Frame();
        Assert.Equal(SceneNames.Game, ActiveScene);
    }

    [Fact]
    public void A_one_line_conversation_shows_it_at_once_and_leaves_on_the_first_press()
    {
        // DefineDialogues puts up the first line itself, so the text can be read without a press
        // or a frame.
        _manager.DefineDialogues(Tables(new[,] { { "Only line.", "1" } }));
        Assert.Equal(1, _manager.lineCount);
        Assert.Equal("Only line.", _manager.text!.GetText());
        _manager.ShowNext();
        Frame();
        Assert.Equal(SceneNames.Game, ActiveScene);
    }

    /// <summary>
    /// Row A fades because nobody spoke before it, B keeps slot 2 and stays idle, and C passes to
    /// slot 1 and fades again. The box is mirrored (x = -1) while slot 2 speaks.
    /// </summary>
    [Fact]
    public void Speakers_two_two_one_fade_on_each_change_and_point_the_box_at_the_speaker()
    {
        // Expected after each row: fade fired, box scale x, slot 1 and slot 2 visible.
        var expected = new (bool Fade, float BoxX, bool One, bool Two)[]
        {
            (true, -1f, false, true),
            (false, -1f, false, true),
            (true, 1f, true, false),
        };
        _manager.DefineDialogues(Tables(new[,] { { "A", "2" }, { "B", "2" }, { "C", "1" } }));
        Assert.Equal(3, _manager.lineCount);
        for (int row = 0; row < expected.Length; row++)
        {
            if (row > 0)
            {
                // 36 frames, or 0.6 s, let the last fade finish; otherwise row B could still show
                // the fade begun by row A.
                Frame(36);
                _manager.ShowNext();
            }
            Frame();
            var (fade, boxX, one, two) = expected[row];
            Assert.Equal(((char)('A' + row)).ToString(), _manager.text!.GetText());
            Assert.Equal(fade ? "Fade" : "Idle", _manager.fade!.GetComponent<Animator>()!.CurrentStateName);
            Assert.Equal(new Vector3(boxX, 1f, 1f), _manager.box!.Transform.LocalScale);
            Assert.Equal((one, two), (_figure1.ActiveSelf, _figure2.ActiveSelf));
            Assert.Equal((one, two), (_portrait1.ActiveSelf, _portrait2.ActiveSelf));
            // Once a line is up, previous holds that line's own slot, ready to be compared with
            // the next speaker.
            Assert.Equal(row == 2 ? 1 : 2, _manager.previous);
        }
    }

    /// <summary>
    /// The code is text, and "2" alone selects slot 2; "3" and "two" both fall to slot 1. The sign
    /// of boxX then tells which portrait should show.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("2", -1f)]
    [InlineData("3", 1f)]
    [InlineData("two", 1f)]
    public void Any_code_but_two_is_slot_one(string code, float boxX)
    {
        _manager.DefineDialogues(Tables(new[,] { { "Line", code } }));
        Assert.Equal(boxX, _manager.box!.Transform.LocalScale.X);
        Assert.Equal(boxX < 0, _portrait2.ActiveSelf);
        Assert.Equal(boxX > 0, _portrait1.ActiveSelf);
    }

    [Fact]
    public void A_portrait_without_a_picture_is_never_switched()
    {
        // Removed before the table is defined, so the first line already meets a portrait with no
        // picture.
        _portrait2.GetComponent<Image>()!.Sprite = null;
        _manager.DefineDialogues(Tables(new[,] { { "A", "1" }, { "B", "2" } }));
        // Slot 1 is speaking, which would hide this portrait if it had a picture. The figure of
        // slot 2 is still switched, as the last assertion shows.
        Assert.True(_portrait2.ActiveSelf);
        _manager.ShowNext();
        Assert.True(_portrait2.ActiveSelf);
        Assert.False(_portrait1.ActiveSelf);
        Assert.True(_figure2.ActiveSelf);
    }

    [Fact]
    public void A_press_while_a_line_is_being_put_up_is_ignored()
    {
        _manager.DefineDialogues(Tables(new[,] { { "A", "1" }, { "B", "2" } }));
        // Set by hand to hold the manager in the state where presses do not count; ShowNext must
        // then leave both text and id alone.
        _manager.canPress = false;
        _manager.ShowNext();
        Assert.Equal("A", _manager.text!.GetText());
        // The id counts the lines put up so far, so it is 1 while "A" shows.
        Assert.Equal(1, _manager.id);
        _manager.canPress = true;
        _manager.ShowNext();
        Assert.Equal("B", _manager.text!.GetText());
    }

    /// <summary>
    /// The columns are series, completion flag, scene that follows and flag afterwards. A finished
    /// series 1 leads to the desert levels and a finished 3 to the congratulations, both clearing
    /// the flag; a finished 0 or 2 goes to the game and keeps it.
    /// </summary>
    [Theory]
    [InlineData(1, true, SceneNames.DesertLevels, false)]
    [InlineData(3, true, SceneNames.Congratulations, false)]
    [InlineData(0, true, SceneNames.Game, true)]
    [InlineData(2, true, SceneNames.Game, true)]
    [InlineData(1, false, SceneNames.Game, false)]
    [InlineData(3, false, SceneNames.Game, false)]
    public void The_end_of_a_conversation_leads_on_by_climate_and_completion(int series, bool complete, string next, bool completeAfter)
    {
        _engine.Session.Series = series;
        _engine.Session.ClimateFinished = complete;
        _manager.DefineDialogues(Tables(new[,] { { "Last words.", "2" } }));
        _manager.ShowNext();
        // Checked before the frame: ShowNext changes the flag at once, while the scene is checked
        // one frame later.
        Assert.Equal(completeAfter, _engine.Session.ClimateFinished);
        Frame();
        Assert.Equal(next, ActiveScene);
    }
}
