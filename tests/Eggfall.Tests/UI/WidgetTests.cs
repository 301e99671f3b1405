/*
 * Tests InputField and Anchor inside a running UiWorld. Each test keeps the widgets it builds in
 * locals, sends input or changes the screen size, and checks the state once the frames have run.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void An_input_field_takes_typed_text_while_focused_and_Enter_ends_the_edit()
    {
        InputField? field = null;
        var world = new UiWorld(s =>
        {
            field = s.CreateObject("PlayerName").AddComponent<InputField>();
            field.CharacterLimit = 5;
        });
        var ended = new List<string>();
        field!.EndEdit += ended.Add;

        // Nothing has focus yet, so this text is dropped, not kept for later.
        world.Frame(i => i.Type("lost"));
        Assert.Equal("", field.Text);

        world.Click(Vector2.Zero);
        Assert.True(field.IsEditing);
        // "Ab" loses its b to the backspace, then c, d, e and f fill the limit of 5; g and h are
        // dropped.
        world.Frame(i => i.Type("Ab\bcdefgh"));
        Assert.Equal("Acdef", field.Text);
        world.Frame(i => i.Type("\b\b"));
        Assert.Equal("Acd", field.Text);
        world.Tap(Key.Enter);
        Assert.Equal(new[] { "Acd" }, ended);
        Assert.False(field.IsEditing);

        // Typing again resumes; leaving the field ends that edit too.
        world.Frame(i => i.Type("x"));
        // This point is outside the field, so the click takes the focus away and raises EndEdit
        // without Enter.
        world.Click(new Vector2(6f, 4f));
        Assert.Equal(new[] { "Acd", "Acdx" }, ended);
        Assert.Null(world.Ui.Focused);
    }

    [Fact]
    public void Anchors_keep_their_objects_at_the_view_edges_when_the_screen_size_changes()
    {
        GameObject? score = null, dimmer = null;
        var world = new UiWorld(s =>
        {
            score = s.CreateObject("Score");
            var a = score.AddComponent<Anchor>();
            a.Edge = new Vector2(1f, 1f);
            a.Offset = new Vector2(-1f, -0.5f);
            dimmer = s.CreateObject("Dimmer");
            dimmer.AddComponent<Image>();
            dimmer.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            var d = dimmer.AddComponent<Anchor>();
            d.FillView = true;
        });
        world.Engine.ScreenWidth = 1280;
        world.Engine.ScreenHeight = 720;
        world.Frame();
        // The view is 10 units high, so its half width is 5 × 16 / 9 ≈ 8.889, and the offset of -1
        // gives 7.889.
        Assert.Equal(5f * 16f / 9f - 1f, score!.Position.X, 4);
        Assert.Equal(4.5f, score.Position.Y, 4);

        world.Engine.ScreenWidth = 720; // a square window
        world.Frame();
        Assert.Equal(4f, score.Position.X, 4);
        // The size is 10 by 10 despite the uneven starting scale of 2 by 1.
        Assert.Equal(new Vector2(10f, 10f), dimmer!.GetComponent<Image>()!.Bounds.Size);
    }
}
