/*
 * Covers input that tests and scripts send by object name, along with the PointerEvents component.
 * Calls such as PressObject and SetPointerOnObject are queued inside a UiWorld frame, and
 * listeners write to a list that shows what arrived and in which order.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class ScriptedInputTests
{
    [Fact]
    public void A_scripted_press_reaches_the_button_on_the_live_active_object_of_that_name()
    {
        var pressed = new List<string>();
        var world = new UiWorld(s =>
        {
            // Shares its name with the open button and is created first, so a lookup that took the
            // first match regardless of its active state would fail.
            var closed = UiWorld.MakeButton(s, "OkButton", new Vector2(-3f, 0f), new Vector2(1f, 1f));
            closed.AddListener("OldWindow.Ok", () => pressed.Add("closed window"));
            closed.GameObject.SetActive(false);
            var open = UiWorld.MakeButton(s, "OkButton", new Vector2(3f, 0f), new Vector2(1f, 1f));
            open.AddListener("NewWindow.Ok", () => pressed.Add("open window"));
        });
        world.Frame(i => i.PressObject("OkButton"));
        Assert.Equal(new[] { "open window" }, pressed);

        // An unknown name is logged rather than thrown, and the next scripted press still works.
        world.Frame(i => i.PressObject("NoSuchButton"));
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains("NoSuchButton"));
        world.Frame(i => i.PressObject("OkButton"));
        Assert.Equal(2, pressed.Count);
    }

    [Fact]
    public void Pointer_events_report_a_down_on_their_box_and_the_up_wherever_it_happens()
    {
        var log = new List<string>();
        PointerEvents? hold = null;
        var world = new UiWorld(s =>
        {
            var go = s.CreateObject("HoldRight");
            go.Transform.Position = new Vector3(3f, -3f, 0f);
            // Around (3, -3) this gives a box from 2.25 to 3.75 in x and from -3.75 to -2.25 in y.
            go.AddComponent<Image>().Size = new Vector2(1.5f, 1.5f);
            hold = go.AddComponent<PointerEvents>();
            hold.PointerDown += () => log.Add("down");
            hold.PointerUp += () => log.Add("up");
        });
        world.Drag(new Vector2(0f, -3f), new Vector2(3f, -3f)); // went down elsewhere
        Assert.Empty(log);

        world.Frame(i => i.SetPointer(new Vector2(3.5f, -3.5f), true));
        Assert.True(hold!.IsHeld);
        // Far off the box with the pointer still down: the hold goes on and no "up" is reported
        // until the release.
        world.Frame(i => i.SetPointer(new Vector2(-6f, 2f), true));
        Assert.Equal(new[] { "down" }, log);
        world.Frame(i => i.SetPointer(new Vector2(-6f, 2f), false));
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.False(hold.IsHeld);

        world.Frame(i => i.SetPointerOnObject("HoldRight", true));
        // A frame without new input keeps the hold and reports nothing twice.
        world.Frame();
        world.Frame(i => i.SetPointerOnObject("HoldRight", false));
        Assert.Equal(new[] { "down", "up", "down", "up" }, log);
    }

    [Fact]
    public void A_scripted_pointer_down_and_up_on_a_button_presses_it()
    {
        var pressed = new List<string>();
        var world = new UiWorld(s => UiWorld.MakeButton(s, "Shoot", new Vector2(5f, -3f), new Vector2(1f, 1f), pressed));
        world.Frame(i => i.SetPointerOnObject("Shoot", true));
        // Going down is not yet a press; the button fires on release.
        Assert.Empty(pressed);
        world.Frame(i => i.SetPointerOnObject("Shoot", false));
        Assert.Equal(new[] { "Shoot" }, pressed);
    }
}
