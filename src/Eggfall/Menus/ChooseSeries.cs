using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>The series chooser: one button per climate, open as far as "Current Series" says.</summary>
public sealed class ChooseSeries : Behaviour
{
    /// <summary>Its children, in order, are the series buttons: child 0 the Ice climate, child 1 the Desert.</summary>
    public GameObject? seriesButtons;

    protected override void Awake()
    {
        if (Prefs.HasKey(PrefKeys.CurrentSeries)) return;
        Prefs.SetInt(PrefKeys.CurrentSeries, 1);
        Prefs.Save();
    }

    protected override void Start()
    {
        DeactivateAllSeries();
        ActivateSeries();
    }

    public void DeactivateAllSeries()
    {
        if (seriesButtons is null) return;
        for (int i = 0; i < seriesButtons.ChildCount; i++)
            if (seriesButtons.GetChild(i).GetComponent<Button>() is { } b) b.Interactable = false;
    }

    public void ActivateSeries()
    {
        if (seriesButtons is null) return;
        int open = Prefs.GetInt(PrefKeys.CurrentSeries);
        for (int i = 0; i < open && i < seriesButtons.ChildCount; i++)
            if (seriesButtons.GetChild(i).GetComponent<Button>() is { } b) b.Interactable = true;
    }
}
