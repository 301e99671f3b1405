using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Gameplay;

/// <summary>On an end window's label: when the window shows, says the game was played slower than
/// full speed ("Played at 70% game speed"), and says nothing after a game at full speed.</summary>
public sealed class AssistMark : GameBehaviour
{
    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Text>() is { } text) text.Value = AssistSpeed.Mark(Session.SlowestSpeedThisGame) ?? "";
    }
}
