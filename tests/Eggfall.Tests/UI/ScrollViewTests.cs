/*
 * Tests ScrollView on a strip of level buttons wider than its window. LevelStrip builds the row,
 * and the tests move it by wheel, drag, property and keyboard, then check the normalised position,
 * the items' world positions, the clipping and the presses. One full unit of normalised position
 * equals 10 world units here, which links the numbers in the assertions.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 4.5-unit-wide strip over a row of ten 1-unit items 1.5 apart: the row is 14.5 units
    /// wide, so it can move 10 units. At position 0 item i sits at x = -1.75 + 1.5 i.</summary>
    private static (UiWorld world, ScrollView view, List<string> pressed) LevelStrip()
    {
        var pressed = new List<string>();
        ScrollView? view = null;
        var world = new UiWorld(s =>
        {
            var strip = s.CreateObject("Levels");
            view = strip.AddComponent<ScrollView>();
            view.Size = new Vector2(4.5f, 1.5f);
            var content = s.CreateObject("Content", strip);
            view.Content = content;
            for (int i = 0; i < 10; i++)
            {
                var b = UiWorld.MakeButton(s, "Level " + i, Vector2.Zero, new Vector2(1f, 1f), pressed, order: 1, parent: content);
                // Set as a local position, so the items travel with the content when it scrolls.
                b.Transform.LocalPosition = new Vector3(i * 1.5f, 0f, 0f);
            }
        });
        // Lets the view place its content once before a test reads any position.
        world.Frame();
        return (world, view!, pressed);
    }

    private static float ItemX(UiWorld world, int i) => world.Scene.FindByName("Level " + i)!.Transform.Position.X;

    [Fact]
    public void The_wheel_and_dragging_move_the_row_within_its_ends()
    {
        var (world, view, pressed) = LevelStrip();
        Assert.Equal(-1.75f, ItemX(world, 0), 4);

        var steps = new List<float>();
        // One notch moves 1.2 units, or 0.12 of the range. A hundred notches stop at 1, and three
        // back take off 0.36, leaving 0.64.
        foreach (var notches in new[] { -1f, -100f, 3f })
        {
            world.Frame(i => { i.MovePointer(new Vector2(0.5f, 0f)); i.AddWheel(notches); });
            steps.Add(view.HorizontalNormalizedPosition);
        }
        Assert.Equal(new[] { 0.12f, 1f, 0.64f }, steps.Select(p => MathF.Round(p, 4)));

        view.HorizontalNormalizedPosition = 0f;
        // Two units to the left out of 10 give 0.2, and item 0 moves from -1.75 to -3.75.
        world.Drag(new Vector2(1f, 0f), new Vector2(-1f, 0f)); // starts on an item: scrolls, presses nothing
        Assert.Equal(0.2f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(-3.75f, ItemX(world, 0), 4);
        // A pull of 31.9 units is far more than the row can move, so it stops at the end; the next
        // drag does the same the other way.
        world.Drag(new Vector2(1.9f, 0.5f), new Vector2(-30f, 0f));
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
        world.Drag(new Vector2(-1.9f, 0.5f), new Vector2(30f, 0f));
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        Assert.Empty(pressed);

        view.HorizontalNormalizedPosition = 7f;
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Items_are_drawn_and_hit_only_inside_the_strip_and_the_keyboard_scrolls_them_into_view()
    {
        var (world, view, pressed) = LevelStrip();

        var calls = ButtonTests.Draw(world);
        int push = calls.FindIndex(c => c.Kind == "push");
        int pop = calls.FindIndex(c => c.Kind == "pop");
        Assert.Equal(new Vector2(4.5f, 1.5f), calls[push].Size);
        Assert.Equal(Vector2.Zero, calls[push].Center);
        // Ten items with a box and a caption each. Those outside the strip are submitted too and
        // left to the clip.
        Assert.Equal(20, calls.Count(c => c.Kind is "rect" or "text"));
        Assert.True(calls.Take(push).Concat(calls.Skip(pop + 1)).All(c => c.Kind is not ("rect" or "text")), "every item is drawn inside the clip");

        // Level 3 is centred at 2.75 and begins at 2.25, just where the strip ends. The next click
        // at 0 falls in Level 1, which covers -0.75 to 0.25.
        world.Click(new Vector2(3f, 0f)); // Level 3 lies there, outside the strip
        world.Click(new Vector2(0f, 0f));
        Assert.Equal(new[] { "Level 1" }, pressed);

        world.Ui.ArrowKeysNavigate = true;
        // Two steps right reach Level 3 because the click left the focus on Level 1; without a
        // focus the first key would only pick a widget.
        world.Tap(Key.Right);
        world.Tap(Key.Right);
        Assert.Equal("Level 3", world.Ui.Focused?.Name);
        // The item's right edge was at 3.25 before scrolling and has to end up within the strip's
        // 2.25.
        Assert.InRange(ItemX(world, 3) + 0.5f, -2.25f, 2.25f);
        Assert.True(view.HorizontalNormalizedPosition > 0f);
    }
}
