using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// Lets Space and Enter work the dialogue's next-line button, as a click or a tap anywhere does.
/// When the keyboard focus ring is on a button the UI already presses it with these keys, and a
/// click in the same frame already counts, so a key never moves the conversation on twice.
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
        if (button is null || !(Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) return;
        if (_pressedFrame == Time.FrameCount) return;
        if (Scene.Ui.FocusVisible && Scene.Ui.Focused is not null) return;
        button.Press();
    }
}
