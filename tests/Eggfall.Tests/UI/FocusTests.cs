/*
 * Drives the keyboard focus through simulated frames and checks which widget holds it, what the
 * keys press and when the ring shows. Each test builds a UiWorld with buttons at chosen places,
 * taps keys and compares the sequence of focused names. Buttons given the pressed list add their
 * name to it when pressed, which shows both the order and the number of presses. The tests cover
 * Tab order, arrow navigation by position, and an open window that keeps the focus to itself.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class FocusTests
{
    private static readonly Vector2 ButtonSize = new(2f, 1f);

    [Fact]
    public void Tab_moves_the_focus_in_reading_order_and_Enter_or_Space_press_the_focused_button()
    {
        var pressed = new List<string>();
        var world = new UiWorld(s =>
        {
            // Created out of reading order on purpose, so creation order cannot pass for it.
            // TopRight sits 0.1 higher than TopLeft yet comes second, so such a small difference
            // still counts as one row. Greyed is not interactable and must be skipped.
            UiWorld.MakeButton(s, "Bottom", new Vector2(0f, -2f), ButtonSize, pressed);
            UiWorld.MakeButton(s, "TopRight", new Vector2(2.5f, 2.1f), ButtonSize, pressed);
            UiWorld.MakeButton(s, "Greyed", new Vector2(0f, 0f), ButtonSize, pressed).Interactable = false;
            UiWorld.MakeButton(s, "TopLeft", new Vector2(-2.5f, 2f), ButtonSize, pressed);
        });
        // Parks the pointer away from the buttons, so only the keys can affect the result.
        world.Frame(i => i.MovePointer(new Vector2(-8f, -4.5f)));
        var order = new List<string?>();
        // Three buttons can take the focus, so the fourth Tab wraps from Bottom to TopLeft, and
        // Shift+Tab then wraps back to Bottom.
        for (int k = 0; k < 4; k++)
        {
            world.Tap(Key.Tab);
            order.Add(world.Ui.Focused?.Name);
        }
        world.Tap(Key.Tab, shift: true);
        order.Add(world.Ui.Focused?.Name);
        Assert.Equal(new[] { "TopLeft", "TopRight", "Bottom", "TopLeft", "Bottom" }, order);

        world.Tap(Key.Enter);
        world.Tap(Key.Space);
        Assert.Equal(new[] { "Bottom", "Bottom" }, pressed);

        // The ring outlines the focused button until the pointer moves; then the keys press nothing.
        Assert.Contains(ButtonTests.Draw(world), c => IsRingAround(c, new Vector2(0f, -2f)));
        // The pointer goes from one empty spot to another: movement alone hides the ring, with no
        // hover or click involved.
        world.Frame(i => i.MovePointer(new Vector2(-7f, -4.5f)));
        Assert.False(world.Ui.FocusVisible);
        Assert.DoesNotContain(ButtonTests.Draw(world), c => IsRingAround(c, new Vector2(0f, -2f)));
        world.Tap(Key.Enter);
        Assert.Equal(2, pressed.Count);
    }

    /// <summary>A thin piece of ring drawn just above the box of a button centred at <paramref name="at"/>.</summary>
    private static bool IsRingAround(RecordingSink.Call c, Vector2 at) =>
        c.Kind == "rect" && MathF.Abs(c.Center.X - at.X) < ButtonSize.X * 0.5f && c.Center.Y > at.Y + ButtonSize.Y * 0.5f &&
        c.Center.Y < at.Y + ButtonSize.Y * 0.5f + 0.3f && c.Size.Y < 0.2f;

    [Fact]
    public void Arrow_keys_move_the_focus_only_in_scenes_that_ask_for_it_and_pick_the_nearest_widget_that_way()
    {
        var world = new UiWorld(s =>
        {
            UiWorld.MakeButton(s, "TopLeft", new Vector2(-2.5f, 2f), ButtonSize);
            UiWorld.MakeButton(s, "TopRight", new Vector2(2.5f, 2f), ButtonSize);
            // From TopRight, FarRight is 6 across and 4 down, while Bottom is 4.5 across and 4
            // down, so Down has two candidates and the nearer one wins.
            UiWorld.MakeButton(s, "FarRight", new Vector2(8.5f, -2f), ButtonSize);
            UiWorld.MakeButton(s, "Bottom", new Vector2(-2f, -2f), ButtonSize);
        });
        world.Tap(Key.Down);
        Assert.Null(world.Ui.Focused);

        world.Ui.ArrowKeysNavigate = true;
        var visited = new List<string?>();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Down, Key.Left, Key.Up })
        {
            world.Tap(key);
            visited.Add(world.Ui.Focused?.Name);
        }
        // The first key picks the first widget; Down from TopRight prefers the button below-left over the far
        // corner; Left from Bottom finds nothing (TopLeft is above, not to the left).
        Assert.Equal(new[] { "TopLeft", "TopRight", "Bottom", "Bottom", "TopLeft" }, visited);
    }

    [Fact]
    public void An_open_window_takes_the_keyboard_focus_and_lets_the_arrow_keys_move_it_in_the_game()
    {
        var pressed = new List<string>();
        // Declared outside the builder because the Resume listener and the later frames both need
        // it.
        GameObject? window = null;
        var world = new UiWorld(s =>
        {
            UiWorld.MakeButton(s, "Pause", new Vector2(-6f, 4f), ButtonSize, pressed);
            window = s.CreateObject("PauseWindow");
            var dim = s.CreateObject("Dimmer", window).AddComponent<Image>();
            dim.Size = new Vector2(30f, 10f);
            dim.SortingLayerName = "Windows";
            // Pressing Resume does two things: it records the name in the list and closes the
            // window through the added listener.
            var resume = UiWorld.MakeButton(s, "Resume", new Vector2(0f, 1f), ButtonSize, pressed, "Windows", 1, window);
            resume.AddListener("PauseWindow.Close", () => window!.SetActive(false));
            UiWorld.MakeButton(s, "Quit", new Vector2(0f, -1f), ButtonSize, pressed, "Windows", 1, window);
            // The window starts closed, so the first key taps meet the scene as it is during play.
            window.SetActive(false);
        });
        // In play the arrows belong to the cart.
        world.Tap(Key.Up);
        Assert.Null(world.Ui.Focused);
        world.Tap(Key.Tab);
        Assert.Equal("Pause", world.Ui.Focused?.Name);

        // The focus is on Pause when the window opens. After one more frame it must have moved to
        // the window's first button without any key.
        world.Frame(_ => window!.SetActive(true));
        world.Frame();
        Assert.Equal("Resume", world.Ui.Focused?.Name);
        // ArrowKeysNavigate is never set here, so it is the open window that lets Down and Up
        // work. The two Tabs go Quit, then Resume, and never reach Pause behind the window.
        var visited = new List<string?>();
        foreach (var key in new[] { Key.Down, Key.Up, Key.Tab, Key.Tab })
        {
            world.Tap(key);
            visited.Add(world.Ui.Focused?.Name);
        }
        Assert.Equal(new[] { "Quit", "Resume", "Quit", "Resume" }, visited);

        world.Click(new Vector2(-6f, 4f)); // the dimmer is in the way
        Assert.Empty(pressed);
        // The focus was on Resume before the click. Had it stayed there, this Tab would lead to
        // Quit; that Enter presses Resume shows that Tab started again from the window's first
        // button.
        world.Tap(Key.Tab);
        world.Tap(Key.Enter);
        Assert.Equal(new[] { "Resume" }, pressed);
        Assert.False(window!.ActiveSelf);
        // With the window closed the arrows belong to the game again, and no focus remains on a
        // button that is now hidden.
        world.Tap(Key.Down);
        Assert.Null(world.Ui.Focused);
    }
}
