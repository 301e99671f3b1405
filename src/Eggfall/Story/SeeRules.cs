using System.Globalization;
using Eggfall.Gameplay;
using Eggfall.Settings;

namespace Eggfall.Story;

/// <summary>
/// The briefing gate behind every level button: it records the chosen level and the half of the
/// climate it belongs to, then sends the player to the level's briefing conversation the first
/// time one of the climate's special levels is chosen, and straight into the game otherwise.
/// A briefing counts as seen for good once its key is in the stored preferences.
/// </summary>
public sealed class SeeRules : GameBehaviour
{
    /// <summary>Runs the gate for a level button; <paramref name="level"/> is the button's number as
    /// text ("0" to "19"). Text that is not a whole number changes nothing and loads nothing.</summary>
    public void SetUp(string level)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return;
        Session.Level = number;
        // The choosers set series 0 (Ice) or 2 (Desert); levels 10 to 19 are the climate's second half.
        if (number > 9 && Session.Series is 0 or 2) Session.Series++;
        if (Session.Series is 0 or 1) SetIceSeries();
        else if (Session.Series is 2 or 3) SetDesertSeries();
    }

    /// <summary>True when the briefing under this key was started once, whatever value the key holds.</summary>
    public bool ItIsSaved(string key) => Prefs.HasKey(key);

    private void Save(string key) => PrefKeys.MarkSeen(Prefs, key);

    private void Check(string key)
    {
        if (ItIsSaved(key))
        {
            GoToGame();
            return;
        }
        // Written before the conversation starts: leaving it half way still counts as seen.
        Save(key);
        GoToDialogue();
    }

    private void SetIceSeries() => ByKey(PrefKeys.Briefing(ice: true, Session.Level));

    private void SetDesertSeries() => ByKey(PrefKeys.Briefing(ice: false, Session.Level));

    private void ByKey(string? key)
    {
        if (key is null) GoToGame();
        else Check(key);
    }

    private void GoToGame() => Scenes.Load(SceneNames.Game);

    private void GoToDialogue() => Scenes.Load(SceneNames.Dialogue);
}
