using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// The player's controls as the game reads them, one place for the keyboard and the gamepad:
/// the arrows, A/D and the pad's d-pad or stick drive; Esc and the pad's B go back; Esc and
/// Start pause; Space and the pad's X fire on the shooting levels.
/// </summary>
public static class Controls
{
    public static bool RightHeld(InputState i) =>
        i.GetKey(Key.Right) || i.GetKey(Key.D) || i.Pad.Get(PadButton.DPadRight);

    public static bool LeftHeld(InputState i) =>
        i.GetKey(Key.Left) || i.GetKey(Key.A) || i.Pad.Get(PadButton.DPadLeft);

    /// <summary>Esc, or the pad's B.</summary>
    public static bool BackPressed(InputState i) => i.GetKeyDown(Key.Escape) || i.Pad.GetDown(PadButton.B);

    /// <summary>Esc, the pad's B or its Start: the pause window opens or closes.</summary>
    public static bool PausePressed(InputState i) => BackPressed(i) || i.Pad.GetDown(PadButton.Start);

    /// <summary>The pad's X (the keyboard's Space and the shoot button are read by the shot itself).</summary>
    public static bool PadFirePressed(InputState i) => i.Pad.GetDown(PadButton.X);

    /// <summary>Any key, click, touch or pad button this frame: the player is there.</summary>
    public static bool AnyInput(InputState i) =>
        i.AnyKeyDown || i.PointerPressed || i.Pad.AnyDown || i.TouchCount > 0 || i.ScriptedClick;
}
