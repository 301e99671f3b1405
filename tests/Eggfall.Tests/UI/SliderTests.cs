/*
 * Tests how Slider limits its value and how pointer and keys change it. The first test sets a
 * range and assigns a value twice; the second drags and taps keys in a UiWorld. Both collect
 * ValueChanged in a list, so a missing or surplus event shows up as well as a wrong value.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f, true)]
    [InlineData(0f, 1f, false, 1.7f, 1f, true)]     // a stored volume above the range shows as full
    [InlineData(0f, 1f, false, -3f, 0f, false)]     // already at the low end: nothing changes
    [InlineData(0f, 1f, false, float.NaN, 0f, false)]
    [InlineData(0f, 10f, true, 3.6f, 4f, true)]
    [InlineData(2f, 10f, true, 12.2f, 10f, true)]
    [InlineData(-1f, 1f, false, -5f, -1f, true)]    // starts at 0, clamps to the range's low end
    public void The_value_is_kept_in_the_range_and_ValueChanged_follows_real_changes(float min, float max, bool whole, float set, float expected, bool raised)
    {
        Slider? slider = null;
        _ = new UiWorld(s => slider = s.CreateObject("Volume").AddComponent<Slider>());
        slider!.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Read after the range is set and checked at the end: with a range of 2 to 10 the slider
        // must already have moved up to at least 2. The handler is attached later, so that
        // adjustment is not recorded.
        float before = slider.Value;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.Value = set;
        // Assigning the same value again must stay silent, which is why at most one event is
        // expected. With whole numbers 3.6 becomes 4, and 12.2 ends at the maximum of 10.
        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(raised ? new[] { expected } : Array.Empty<float>(), seen);
        Assert.InRange(before, min, max);
    }

    [Fact]
    public void Dragging_the_knob_and_the_side_keys_change_the_focused_slider()
    {
        Slider? slider = null;
        var world = new UiWorld(s =>
        {
            slider = s.CreateObject("Music").AddComponent<Slider>();
            slider.Size = new Vector2(4f, 0.5f);
        });
        var seen = new List<float>();
        slider!.ValueChanged += seen.Add;

        // The box runs from -2 to 2, so x = -1 gives 1/4 and x = 1 gives 3/4, while 6 is cut to 1.
        // Height no longer matters once the drag has begun.
        world.Frame(i => i.SetPointer(new Vector2(-1f, 0.1f), true));
        world.Frame(i => i.SetPointer(new Vector2(1f, 3f), true));   // the drag goes on off the box
        world.Frame(i => i.SetPointer(new Vector2(6f, 0f), true));
        world.Frame(i => i.SetPointer(new Vector2(6f, 0f), false));
        world.Frame(i => i.SetPointer(new Vector2(-1f, 0f), false)); // moving while up changes nothing
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
        Assert.Equal("Music", world.Ui.Focused?.Name);

        world.Tap(Key.Left); // the game scene's arrows belong to the cart
        Assert.Equal(1f, slider.Value);
        world.Ui.ArrowKeysNavigate = true;
        // Each key moves the value by 0.1: from 1 down to 0.8, then back up to 0.9.
        world.Tap(Key.Left);
        world.Tap(Key.Left);
        world.Tap(Key.Right);
        Assert.Equal(0.9f, slider.Value, 4);

        slider.Interactable = false;
        // On an enabled slider this point would give 0.125, so an unchanged 0.9 shows that the
        // drag was ignored.
        world.Drag(new Vector2(-1.5f, 0f), new Vector2(-1.5f, 0f));
        Assert.Equal(0.9f, slider.Value, 4);
    }
}
