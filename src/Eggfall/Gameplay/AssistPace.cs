using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>
/// Runs the game scene at the assist game speed the player chose: the game's time scale is that
/// share of real time, so drops, the cart, the bosses, the clock and every timed routine slow down
/// together, and the replay of the game, made of its frames, plays back the same. A speed changed
/// in the pause window's settings takes effect at once; the slowest speed of the level is kept for
/// its end window and its record. Menus and conversations always run at full speed.
/// </summary>
[ExecutionOrder(-200)]
public sealed class AssistPace : GameBehaviour
{
    protected override void Awake()
    {
        Session.SlowestSpeedThisGame = Session.GameSpeed;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        int speed = Session.GameSpeed;
        if (speed < Session.SlowestSpeedThisGame) Session.SlowestSpeedThisGame = speed;
        Time.TimeScale = speed / (float)AssistSpeed.Full;
    }

    protected override void OnDisable() => Time.TimeScale = 1f;
}
