using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>
/// The player's controls as the game reads them, one place for the keyboard and the gamepad,
/// through the bindings the player chose (<see cref="ControlBindings"/>; by default the arrows and
/// A/D drive, Space and the pad's X fire, Esc and Start pause). Whatever is bound, the pad's stick
/// drives, and Esc and the pad's B go back (and so pause or resume too).
/// </summary>
public static class Controls
{
    public static bool RightHeld(InputState i, ControlBindings b) =>
        b.Held(GameAction.DriveRight, i) || i.Pad.Stick.X >= Gamepad.StickThreshold;

    public static bool LeftHeld(InputState i, ControlBindings b) =>
        b.Held(GameAction.DriveLeft, i) || i.Pad.Stick.X <= -Gamepad.StickThreshold;

    /// <summary>Esc, or the pad's B.</summary>
    public static bool BackPressed(InputState i) => i.GetKeyDown(Key.Escape) || i.Pad.GetDown(PadButton.B);

    /// <summary>The pause key or button, Esc or the pad's B: the pause window opens or closes.</summary>
    public static bool PausePressed(InputState i, ControlBindings b) => BackPressed(i) || b.Pressed(GameAction.Pause, i);

    /// <summary>The fire key went down (the pad's button and the shoot button are read apart).</summary>
    public static bool FireKeyPressed(InputState i, ControlBindings b) => b.KeyPressed(GameAction.Fire, i);

    /// <summary>The pad's fire button went down.</summary>
    public static bool PadFirePressed(InputState i, ControlBindings b) => b.PadPressed(GameAction.Fire, i);

    /// <summary>Any key, click, touch or pad button this frame: the player is there.</summary>
    public static bool AnyInput(InputState i) =>
        i.AnyKeyDown || i.PointerPressed || i.Pad.AnyDown || i.TouchCount > 0 || i.ScriptedClick;
}
