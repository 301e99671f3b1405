using Eggfall.Platform;

namespace Eggfall.Story;

/// <summary>
/// Lets Space and Enter work the dialogue's next-line button, as a click or a tap anywhere does.
/// A key is ignored in a frame in which the button was already pressed (the UI presses a button
/// that has the focus ring with the same keys, and a click may land in the same frame), so one
/// key press never moves the conversation on twice.
/// </summary>
public sealed class NextLineKeys : Behaviour
{
    public Button? button;
    private long _pressedFrame = -1;

    protected override void Start()
    {
        if (button is not null) button.Pressed += () => _pressedFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (button is null || !(Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.Pad.GetDown(PadButton.A))) return;
        if (_pressedFrame == Time.FrameCount) return;
        button.Press();
    }
}
