using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>
/// The level chooser of one climate: it opens the level buttons the stored progress allows, makes
/// the climate's first half the current series, leaves free mode and shows the row from its start.
/// </summary>
public sealed class LevelsSelection : GameBehaviour
{
    /// <summary>The level buttons in level order: entry i is level i.</summary>
    public List<GameObject> buttons = new();
    /// <summary>The object carrying the horizontal scroll view that holds the buttons.</summary>
    public GameObject? panel;
    /// <summary>0 for the Ice climate, 2 for the Desert.</summary>
    public int series;

    protected override void Awake()
    {
        Session.NameSeries(series);
        if (Session.SeriesName is not { } key || Prefs.HasKey(key)) return;
        Prefs.SetInt(key, 1);
        Prefs.Save();
    }

    protected override void Start()
    {
        CheckLevelsStatus();
        Session.Series = series;
        Session.ChooseFree(false);
        if (panel?.GetComponent<ScrollView>() is { } scroll) scroll.HorizontalNormalizedPosition = 0f;
    }

    /// <summary>Opens buttons 0 to N - 1, N being the climate's stored count; it never closes one.</summary>
    public void CheckLevelsStatus()
    {
        if (Session.SeriesName is not { } key) return;
        int open = Prefs.GetInt(key);
        for (int i = 0; i < open && i < buttons.Count; i++)
            if (buttons[i].GetComponent<Button>() is { } b) b.Interactable = true;
    }
}
