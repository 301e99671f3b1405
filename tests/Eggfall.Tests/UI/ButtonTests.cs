/*
 * Exercises Button through simulated input in a UiWorld: which button a click reaches, what a
 * disabled one ignores and how it is drawn, how listeners run when one throws, and how a copied
 * button is wired. Buttons report by adding to a list, which the tests then compare. Draw renders
 * a world into a RecordingSink and is also used by the focus and scroll tests.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class ButtonTests
{
    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>"Front" overlaps the right part of "Back" and is drawn above it (created first, higher
    /// order); "Covered" sits under a window panel. Every button has a caption over its whole box.</summary>
    private static (UiWorld world, List<string> pressed) Overlapping()
    {
        // The helper appends a button's name here when it is pressed. Along x, Back covers -1 to
        // 1, Front -0.5 to 1.5, Covered 3.5 to 4.5 and the panel 3 to 5, which is what the
        // theory's coordinates rest on.
        var pressed = new List<string>();
        var world = new UiWorld(s =>
        {
            UiWorld.MakeButton(s, "Front", new Vector2(0.5f, 0f), new Vector2(2f, 1f), pressed, order: 2);
            UiWorld.MakeButton(s, "Back", new Vector2(0f, 0f), new Vector2(2f, 1f), pressed, order: 0);
            UiWorld.MakeButton(s, "Covered", new Vector2(4f, 0f), new Vector2(1f, 1f), pressed);
            UiWorld.MakePanel(s, "Panel", new Vector2(4f, 0f), new Vector2(2f, 2f), "Windows");
        });
        return (world, pressed);
    }

    [Theory]
    [InlineData(-0.8f, -0.8f, "Back")]      // only Back there; its caption does not take the pointer
    [InlineData(0.2f, 0.2f, "Front")]       // where they overlap, only the one on top
    [InlineData(1.2f, 1.2f, "Front")]
    [InlineData(4f, 4f, "")]                // the window panel blocks the button behind it
    [InlineData(1.2f, -3f, "")]             // released off the button
    [InlineData(-0.8f, 0.2f, "")]           // down on one button, up on another
    [InlineData(-3f, -3f, "")]
    public void A_click_presses_only_the_topmost_button_under_both_down_and_up(float downX, float upX, string expected)
    {
        var (world, pressed) = Overlapping();
        // Down and up may hit different buttons: -0.8 is over Back alone and 0.2 over both, where
        // Front wins, so going from one to the other presses neither.
        world.Drag(new Vector2(downX, 0.1f), new Vector2(upX, 0.1f));
        Assert.Equal(expected, string.Join(",", pressed));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_every_press_and_is_drawn_greyed_with_dimmed_labels()
    {
        var pressed = new List<string>();
        Button? button = null;
        var world = new UiWorld(s => button = UiWorld.MakeButton(s, "Off", Vector2.Zero, new Vector2(2f, 1f), pressed));
        button!.Interactable = false;
        var image = button.GameObject.GetComponent<Image>()!;

        // Tries each way in: pointer, scripted press, keyboard and a direct call. As the only
        // button is disabled, Tab finds nothing to focus.
        world.Click(Vector2.Zero);
        world.Frame(i => i.PressObject("Off"));
        world.Tap(Key.Tab);
        button.Press();
        Assert.Empty(pressed);
        Assert.Null(world.Ui.Focused);

        // Parks the pointer off the button, so that the colours compared below depend on
        // Interactable alone.
        world.Frame(i => i.MovePointer(new Vector2(-8f, 4f)));
        var greyed = Draw(world);
        var rect = Assert.Single(greyed, c => c.Kind == "rect");
        Assert.NotEqual(image.Color, rect.Color);
        Assert.True(rect.Color.A < image.Color.A);
        Assert.Equal(0.5f, Assert.Single(greyed, c => c.Kind == "text").Color.A, 3);

        button.Interactable = true;
        world.Frame();
        var normal = Draw(world);
        Assert.Equal(image.Color, Assert.Single(normal, c => c.Kind == "rect").Color);
        Assert.Equal(1f, Assert.Single(normal, c => c.Kind == "text").Color.A, 3);
        world.Click(Vector2.Zero);
        // One entry only: the presses made while the button was disabled were dropped, not kept
        // for later.
        Assert.Equal(new[] { "Off" }, pressed);
    }

    [Fact]
    public void An_exception_in_a_listener_is_logged_and_the_other_listeners_and_the_game_go_on()
    {
        var calls = new List<string>();
        Button? button = null;
        FrameCounter? counter = null;
        var world = new UiWorld(s =>
        {
            button = UiWorld.MakeButton(s, "Start", Vector2.Zero, new Vector2(2f, 1f));
            // The throwing listener is added first, so the later ones run only if its exception is
            // caught per listener rather than around the whole press.
            button.AddListener("MenuStart.StoryModeButton", () => throw new InvalidOperationException("no save slot"));
            button.AddListener("MenuStart.PlaySound", () => calls.Add("after"));
            button.Pressed += () => calls.Add("pressed");
            counter = s.CreateObject("Counter").AddComponent<FrameCounter>();
        });
        // Lists the named listeners in the order they were added; the plain Pressed subscription
        // is not among them.
        Assert.Equal(new[] { "MenuStart.StoryModeButton", "MenuStart.PlaySound" }, button!.OperationNames);

        world.Click(Vector2.Zero);
        Assert.Equal(new[] { "after", "pressed" }, calls);
        // The single log line has to name the failing operation as well as carry the exception's
        // message.
        var line = Assert.Single(world.Engine.Log.Lines);
        Assert.Contains("MenuStart.StoryModeButton", line);
        Assert.Contains("no save slot", line);

        int frames = counter!.Frames;
        world.Click(Vector2.Zero);
        // A click takes three frames, and the counter shows that updates went on through all of
        // them. The second click adds another "after" and "pressed", which makes four calls.
        Assert.Equal(frames + 3, counter.Frames);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_behaviour_its_template_was_wired_to()
    {
        var log = new List<string>();
        GameObject? template = null;
        var world = new UiWorld(s =>
        {
            var b = UiWorld.MakeButton(s, "Level", new Vector2(-3f, 0f), new Vector2(1f, 1f));
            var tag = b.GameObject.AddComponent<LevelTag>();
            tag.Report = log.Add;
            tag.Number = 0;
            b.AddListener("LevelTag.Choose", tag.Choose);
            template = b.GameObject;
        });
        var copy = world.Engine.Instantiate(template!, new Vector3(3f, 0f, 0f));
        // Set on the copy only. If its listener still pointed at the template's LevelTag, the
        // first click would log "0" instead of "7".
        copy.GetComponent<LevelTag>()!.Number = 7;

        world.Click(new Vector2(3f, 0f));
        world.Click(new Vector2(-3f, 0f));
        Assert.Equal(new[] { "7", "0" }, log);
        Assert.Equal(new[] { "LevelTag.Choose" }, copy.GetComponent<Button>()!.OperationNames);
    }

    private sealed class LevelTag : Behaviour
    {
        public Action<string>? Report;
        public int Number;
        /// <summary>
        /// Report has to be set before a press, since a null one would throw here. The copy is
        /// never given one by hand, yet its "7" reaches the same log, so Instantiate carries the
        /// delegate over.
        /// </summary>
        public void Choose() => Report!(Number.ToString());
    }

    internal static List<RecordingSink.Call> Draw(UiWorld world)
    {
        // A new sink for each call, so the list holds exactly one drawing pass.
        var sink = new RecordingSink();
        world.Scene.Renderers.DrawAll(sink);
        return sink.Calls;
    }
}
