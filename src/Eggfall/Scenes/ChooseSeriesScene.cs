using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>Builds the series chooser: a card per climate (Ice, then Desert) that opens the
/// climate's level chooser, a padlock and a hint on a card still locked, and a way home.</summary>
public static class ChooseSeriesScene
{
    private const float CardW = 3.9f, CardH = 4.61f;
    private const float CardY = -0.45f, CardX = 2.55f;

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        MenuParts.Camera(b, Color.FromBytes(0x9C, 0xCF, 0xEA));
        MenuParts.Keyboard(b);
        MenuParts.Backdrop(b, "menu_bg_0");
        var title = MenuParts.TitlePlate(b, "Choose a climate", 0, 3.7f, 7.4f, 2.0f, 0.8f);
        // In a narrow window the title moves clear of the home button and shrinks to stay whole,
        // and the cards shrink to stay whole.
        title.AddComponent<ClearOfCorners>().width = 7.4f;
        var cards = b.Object("Cards");
        cards.AddComponent<FitToViewWidth>().designWidth = 2f * (CardX + CardW / 2f + 0.6f) + 0.4f;
        var chooserGo = b.Object("Series Chooser");
        var chooser = chooserGo.AddComponent<ChooseSeries>();
        yield return 0.3f;

        var seriesButtons = b.Object("Series Buttons", cards);
        chooser.seriesButtons = seriesButtons;
        var ice = Card(b, seriesButtons, cards, "Ice", "series_card_ice", -CardX, "Ice", "20 levels of snow and frost", null);
        MenuParts.Navigate(ice, s => s.GoToIceLevels, nameof(Navigation.GoToIceLevels));
        yield return 0.6f;
        var desert = Card(b, seriesButtons, cards, "Desert", "series_card_desert", CardX, "Desert", "20 levels of sun and sand",
            "Win the last Ice level to open the Desert");
        MenuParts.Navigate(desert, s => s.GoToDesertLevels, nameof(Navigation.GoToDesertLevels));

        var home = MenuParts.CornerButton(b, "Main Menu", "icon_home", -1, 1, 0.95f, -0.9f);
        MenuParts.Navigate(home, s => s.GoToMainMenu, nameof(Navigation.GoToMainMenu));
        chooserGo.AddComponent<BackKey>().backButton = home.GetComponent<Button>();
        var first = chooserGo.AddComponent<FirstFocus>();
        first.target = home;
        first.latestOpen = new List<GameObject> { ice, desert };
        MenuParts.Music(b, chooserGo, Sounds.MusicMenu);
        yield return 1f;
    }

    private static GameObject Card(Build b, GameObject parent, GameObject marksParent, string name, string art, float x, string caption, string blurb, string? lockedHint)
    {
        var card = b.Button(name, art, parent, x, CardY, CardW, CardH, layer: SortingLayerNames.UI, order: 10);
        // The focus ring follows the card's rounded corners.
        card.GetComponent<Image>()!.FocusShape = FocusShape.RoundedBox;
        b.Label("Caption", caption, card, 0, -CardH * 0.385f, CardW * 0.8f, 0.62f, 0.52f, Palette.Ink, SortingLayerNames.UI, 12, bold: true);
        float blurbY = -CardH * 0.5f - 0.55f;
        b.Image("Blurb Plate", "hud_plate", card, 0, blurbY, CardW + 1.2f, 0.74f, SortingLayerNames.UI, 11).GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Blurb", blurb, card, 0, blurbY, CardW + 0.5f, 0.5f, 0.32f, Palette.Ink, SortingLayerNames.UI, 12, bold: true);
        // The marks sit over the card but outside it, so the greyed look of a locked button leaves them crisp.
        var marks = b.Object(name + " Locked", marksParent, x, CardY);
        // An opaque grey copy under the greyed card keeps the scenery from showing through it.
        var backing = b.Image("Backing", art, marks, 0, 0, CardW, CardH, SortingLayerNames.UI, 9, new Color(0.86f, 0.86f, 0.88f));
        backing.GetComponent<Image>()!.RaycastTarget = false;
        b.Image("Padlock", "lock", marks, 0, 0.55f, 1.2f, 1.4f, SortingLayerNames.UI, 13).GetComponent<Image>()!.RaycastTarget = false;
        if (lockedHint != null)
        {
            b.Image("Hint Strip", null, marks, 0, -0.75f, CardW * 0.84f, 0.9f, SortingLayerNames.UI, 12, Palette.Dim).GetComponent<Image>()!.RaycastTarget = false;
            b.Label("Hint", lockedHint, marks, 0, -0.75f, CardW * 0.78f, 0.8f, 0.34f, Palette.Cream, SortingLayerNames.UI, 13, bold: true);
        }
        var look = card.AddComponent<LockedLook>();
        look.button = card.GetComponent<Button>();
        look.lockedMarks = marks;
        card.AddComponent<PointerEvents>();
        var shake = card.AddComponent<LockedShake>();
        shake.button = look.button;
        shake.follower = marks;
        shake.audioSource = card.AddComponent<AudioSource>();
        shake.audioSource.Clip = b.Content.Clip(Sounds.Bump);
        return card;
    }
}
