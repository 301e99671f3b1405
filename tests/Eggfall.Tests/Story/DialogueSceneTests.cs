/*
 * Checks the real dialogue scene, loaded through DialogueStage, for what the player presses and
 * sees. Enter sets the series and level and runs the first frame, so the first line is up when it
 * returns. Next, Key and Click step the frames they need, so the result can be read straight after
 * them. Each test owns its stage and disposes it.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Story;

/// <summary>The dialogue scene as the player meets it: the next-line control, the name plate, the
/// box that mirrors while its text does not, and a layout that stays on screen in narrow windows.</summary>
public sealed class DialogueSceneTests
{
    /// <summary>
    /// Line two of the first ice conversation, so it shows only after exactly one press.
    /// </summary>
    private const string SecondOwlLine = "I'm taking these back to my home at the top of the mountain.";

    public static TheoryData<string> Inputs() => new() { "space", "enter", "click", "tap" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Each_way_of_asking_for_the_next_line_moves_on_exactly_one_line(string input)
    {
        using var stage = new DialogueStage().Enter(0, 0);
        switch (input)
        {
            case "space": stage.Key(Key.Space); break;
            case "enter": stage.Key(Key.Enter); break;
            case "click": stage.Click(new Vector2(3f, 2.5f)); break;
            default: stage.Next(); break;
        }
        Assert.Equal(SecondOwlLine, stage.Line);
        // One line is up after Enter and two after one press; input acted on both when pressed and
        // when released would give three.
        Assert.Equal(2, stage.Manager.id);
    }

    [Fact]
    public void Enter_on_the_focused_control_moves_on_once_not_twice()
    {
        using var stage = new DialogueStage().Enter(0, 0);
        stage.Key(Key.Tab);
        Assert.True(stage.Scene.Ui.FocusVisible);
        // With the control focused, Enter could count both as the next-line key and as a press of
        // the control; only one line may pass.
        stage.Key(Key.Enter);
        Assert.Equal(SecondOwlLine, stage.Line);
        stage.Key(Key.Space);
        Assert.Equal(3, stage.Manager.id);
    }

    [Fact]
    public void The_name_plate_names_the_speaker_on_the_speaking_side()
    {
        using var stage = new DialogueStage().Enter(2, 0);
        Assert.True(stage.NamePlate.ActiveInHierarchy);
        Assert.Equal("Hummingbird", stage.NamePlate.FindChild("Name")!.GetText());
        Assert.True(stage.NamePlate.Position.X < 0f);
        for (int i = 0; i < 3; i++) stage.Next();
        Assert.Equal("I recognize these eggs!", stage.Line);
        Assert.Equal("Roadrunner", stage.NamePlate.FindChild("Name")!.GetText());
        Assert.True(stage.NamePlate.Position.X > 0f);
    }

    [Fact]
    public void Mirroring_the_box_for_the_right_hand_speaker_never_mirrors_the_line()
    {
        using var stage = new DialogueStage().Enter(0, 0);
        // LossyScale includes the parents' scale, so a text that inherited the box's mirroring
        // would show here as negative.
        Assert.True(stage.Box.Transform.LossyScale.X < 0f);
        Assert.True(stage.Text.Transform.LossyScale.X > 0f);
        Assert.Equal(stage.Box.Position.X, stage.Text.Position.X, 3);
        Assert.True(stage.Box.GetComponent<Image>()!.Bounds.Contains(new Vector2(stage.Text.Position.X, stage.Text.Position.Y)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(720, 720)]
    public void Both_portraits_and_the_box_stay_inside_the_view_at_any_width(int width, int height)
    {
        using var stage = new DialogueStage(width, height).Enter(0, 19);
        // The view is 10 units high, so half its width is about 8.89 at 1280x720, 6.67 at 960x720
        // and 5 at 720x720.
        float halfWidth = 5f * width / height;
        foreach (var go in new[] { stage.Portrait(1), stage.Portrait(2), stage.Box })
        {
            var bounds = go.GetComponent<Image>()!.Bounds;
            Assert.InRange(bounds.Min.X, -halfWidth, halfWidth);
            Assert.InRange(bounds.Max.X, -halfWidth, halfWidth);
            Assert.InRange(bounds.Min.Y, -5f, 5f);
        }
        // The wide window must keep the layout at full size; narrower ones may scale it.
        if (width >= 1280) Assert.Equal(Vector3.One, stage.Manager.Transform.LocalScale);
    }
}
