using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The best result of each won level under its chooser button: three small stars, as many full as
/// the best rating the level was won with. A level never won by the clock shows none. The best
/// rating is kept in the stored preferences by <see cref="Record"/> when a level is won.
/// </summary>
[ExecutionOrder(50)]
public sealed class LevelStars : Behaviour
{
    /// <summary>Per level button, its "Stars" child holding three star images.</summary>
    public List<GameObject> buttons = new();
    public bool ice = true;
    public Sprite? fullStar, emptyStar;

    protected override void Start()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var marks = buttons[i].FindChild("Stars");
            if (marks is null) continue;
            string key = PrefKeys.Stars(ice, i);
            bool won = Prefs.HasKey(key);
            marks.SetActive(won);
            if (!won) continue;
            int best = Math.Clamp(Prefs.GetInt(key), 0, 3);
            for (int s = 0; s < marks.ChildCount && s < 3; s++)
                if (marks.GetChild(s).GetComponent<Image>() is { } img) img.Sprite = s < best ? fullStar : emptyStar;
        }
    }

    /// <summary>Keeps <paramref name="stars"/> as the level's best when it beats what is stored; the
    /// win that earned them saves them together with the level it unlocks, in one write.</summary>
    public static void Record(PreferenceStore prefs, int series, int level, int stars)
    {
        if (series is < 0 or > 3 || level is < 0 or > 19) return;
        string key = PrefKeys.Stars(series < 2, level);
        if (prefs.HasKey(key) && prefs.GetInt(key) >= stars) return;
        prefs.SetInt(key, Math.Clamp(stars, 0, 3));
    }
}
