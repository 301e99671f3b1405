using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>The settings' game speed button: each press takes the next speed (100, 90, 80, 70, 50 %,
/// then 100 again). The speed is the session's from that moment, kept for the next runs, and a game
/// played slower than 100 % is marked as such on its end window.</summary>
public sealed class GameSpeedOption : GameBehaviour
{
    public const string Note = "Slower games are marked, and their records stay here.";

    public Text? label;
    public Text? note;

    protected override void OnEnable() => Show();

    public void Next()
    {
        Session.GameSpeed = AssistSpeed.Next(Session.GameSpeed);
        AssistSpeed.Store(Prefs, Session.GameSpeed);
        Show();
    }

    private void Show()
    {
        if (label is not null) label.Value = AssistSpeed.Caption(Session.GameSpeed);
    }
}
