using System.Globalization;
using System.Numerics;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>Builds a climate's level chooser: its 20 level buttons in two rows of ten (the first
/// and second half of the climate) inside a horizontal strip that shrinks to show them whole (and
/// scrolls only in a window narrower than 800x600's shape), special levels purple with a flag,
/// locked ones grey with a padlock under their number, the stars won under each won level, and a
/// way back to the series chooser.</summary>
public static class LevelsScene
{
    public const int LevelCount = 20;
    public const int Columns = 10;
    // Ten columns fit whole in a 16:9 view (17.8 units wide, less the strip's margin); narrower
    // windows scroll the strip, with arrows at its ends.
    private const float ButtonSize = 1.45f;
    private const float ColumnStep = 1.6f;
    private const float RowY = 1.15f;
    private const float StripMargin = 1.0f;
    private const float StripY = -0.45f;
    private const float StripHeight = 5.0f;

    public static IEnumerable<float> Ice(Scene scene) => Create(scene, 0);

    public static IEnumerable<float> Desert(Scene scene) => Create(scene, 2);

    private static IEnumerable<float> Create(Scene scene, int series)
    {
        bool ice = series < 2;
        var b = new Build(scene);
        MenuParts.Camera(b, ice ? Color.FromBytes(0xCF, 0xE8, 0xF5) : Color.FromBytes(0xF5, 0xD9, 0xA8));
        MenuParts.Keyboard(b);
        MenuParts.Backdrop(b, ice ? "menu_bg_1" : "menu_bg_2");
        var title = MenuParts.TitlePlate(b, ice ? PrefKeys.IceLevels : PrefKeys.DesertLevels, 0, 3.75f, 7.0f, 1.9f, 0.8f);
        // In a narrow window the title moves clear of the back button and shrinks to stay whole;
        // the legend shrinks too.
        title.AddComponent<ClearOfCorners>().width = 7.0f;

        var chooserGo = b.Object("Levels Chooser");
        var chooser = chooserGo.AddComponent<LevelsSelection>();
        chooser.series = series;
        var seeRules = chooserGo.AddComponent<SeeRules>();
        yield return 0.2f;

        var panel = b.Object("Panel", null, 0, StripY);
        var scroll = panel.AddComponent<ScrollView>();
        scroll.Size = new Vector2(16f, StripHeight);
        scroll.Color = new Color(1f, 1f, 1f, 0.3f);
        scroll.ScrollSensitivity = 1.5f;
        scroll.SortingLayerName = SortingLayerNames.UI;
        scroll.SortingOrder = 1;
        var fit = panel.AddComponent<ViewWidthFit>();
        fit.element = scroll;
        fit.margin = StripMargin;
        var content = b.Object("Content", panel);
        fit.content = content;
        // The row and a little room either side for the focus ring.
        fit.contentWidth = (Columns - 1) * ColumnStep + ButtonSize + 0.5f;
        scroll.Content = content;
        chooser.panel = panel;

        var open = b.Art("level_button");
        var special = b.Art("level_button_flagged");
        var locked = b.Art("level_button_locked");
        for (int i = 0; i < LevelCount; i++)
        {
            chooser.buttons.Add(LevelButton(b, content, seeRules, i, PrefKeys.Briefing(ice, i) is null ? open : special, open, locked));
            if (i % 5 == 4) yield return 0.2f + 0.7f * (i + 1) / LevelCount;
        }

        var stars = chooserGo.AddComponent<LevelStars>();
        stars.ice = ice;
        stars.buttons = chooser.buttons;
        stars.fullStar = b.Art("star_full");
        stars.emptyStar = b.Art("star_empty");
        var hint = chooserGo.AddComponent<ScrollHint>();
        hint.scroll = scroll;
        hint.left = ScrollArrow(b, "Scroll Left", "arrow_page_left", -1, hint.PageLeft, nameof(ScrollHint.PageLeft));
        hint.right = ScrollArrow(b, "Scroll Right", "arrow_page_right", 1, hint.PageRight, nameof(ScrollHint.PageRight));

        // One symbol, one meaning: the flag marks a special level, stars the rating won.
        // One symbol, one meaning: the flag marks a special level, stars the rating won.
        var legend = b.Object("Legend", null, 0, -3.75f);
        legend.AddComponent<FitToViewWidth>().designWidth = 12.4f;
        b.Image("Legend Plate", "hud_plate", legend, 0, 0, 12.0f, 0.95f, SortingLayerNames.UI, 4).GetComponent<Image>()!.RaycastTarget = false;
        b.Image("Flag", "level_flag", legend, -4.65f, 0.03f, 0.48f, 0.62f, SortingLayerNames.UI, 5).GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Flag Text", "A new challenge", legend, -2.3f, 0, 4.0f, 0.6f, 0.36f, Palette.Ink, SortingLayerNames.UI, 5, TextAlign.Left, bold: true);
        b.Image("Star", "star_full", legend, 0.6f, 0.02f, 0.55f, 0.53f, SortingLayerNames.UI, 5).GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Star Text", "Stars: your best rating", legend, 3.15f, 0, 4.3f, 0.6f, 0.36f, Palette.Ink, SortingLayerNames.UI, 5, TextAlign.Left, bold: true);

        var back = b.Button("Back", "arrow_page_left", null, 0, 0, 1.15f, 1.15f, layer: SortingLayerNames.UI, order: 10);
        Build.Anchor(back, -1, 1, 0.95f, -0.9f);
        MenuParts.Navigate(back, s => s.GoToChooseASeries, nameof(Navigation.GoToChooseASeries));
        chooserGo.AddComponent<BackKey>().backButton = back.GetComponent<Button>();
        var first = chooserGo.AddComponent<FirstFocus>();
        first.target = back;
        first.latestOpen = chooser.buttons;
        MenuParts.Music(b, chooserGo, Sounds.MusicMenu);
        yield return 1f;
    }

    /// <summary>Button i shows the player's number i + 1 and starts level i through the briefing gate.</summary>
    private static GameObject LevelButton(Build b, GameObject content, SeeRules seeRules, int level, Sprite face, Sprite open, Sprite locked)
    {
        int col = level % Columns, row = level / Columns;
        var go = b.Image("Level " + (level + 1).ToString(CultureInfo.InvariantCulture), null, content,
            col * ColumnStep, row == 0 ? RowY : -RowY, ButtonSize, ButtonSize, SortingLayerNames.UI, 10);
        var image = go.GetComponent<Image>()!;
        image.Sprite = face;
        // The focus ring goes round the egg, which fills the middle of its square box.
        image.FocusShape = FocusShape.Ellipse;
        image.FocusScale = new Vector2(0.68f, 0.9f);
        var button = go.AddComponent<Button>();
        button.ClickSound = b.Content.Clip(Sounds.ButtonClick);
        button.Interactable = false;
        go.AddComponent<PointerEvents>();
        var shake = go.AddComponent<LockedShake>();
        shake.button = button;
        shake.audioSource = go.AddComponent<AudioSource>();
        shake.audioSource.Clip = b.Content.Clip(Sounds.Bump);
        string number = level.ToString(CultureInfo.InvariantCulture);
        button.AddListener($"{nameof(SeeRules)}.{nameof(SeeRules.SetUp)}", () => seeRules.SetUp(number));
        var numberLabel = b.Label("Number", (level + 1).ToString(CultureInfo.InvariantCulture), go, 0, -0.06f, ButtonSize * 0.6f, ButtonSize * 0.45f, 0.52f,
            Palette.Ink, SortingLayerNames.UI, 11, bold: true);
        // A locked level still says which one it is.
        numberLabel.GetComponent<Text>()!.DimsWhenDisabled = false;
        // The best rating won on the level, under its button (shown by the chooser once won).
        var starMarks = b.Object("Stars", go, 0, -ButtonSize * 0.5f - 0.17f);
        for (int s = 0; s < 3; s++)
            Decoration(b, "Star " + (s + 1), b.Art("star_empty"), starMarks, (s - 1) * 0.36f, s == 1 ? 0.04f : 0f, 0.34f, 0.33f, 12);
        starMarks.SetActive(false);
        var marks = b.Object("Locked", go);
        // An opaque copy under the greyed button keeps the scenery from showing through it.
        Decoration(b, "Backing", locked, marks, 0, 0, ButtonSize, ButtonSize, 9);
        // The padlock hangs under the egg, where a won level shows its stars, clear of the number.
        Decoration(b, "Padlock", b.Art("lock"), marks, 0, -ButtonSize * 0.5f - 0.12f, 0.36f, 0.42f, 12);
        // A locked special level keeps its flag, greyed, so the player sees what lies ahead.
        if (face != open) Decoration(b, "Flag", b.Art("level_flag"), marks, 0.43f, 0.39f, 0.4f, 0.52f, 12).Color = new Color(0.8f, 0.8f, 0.8f, 0.9f);
        var look = go.AddComponent<LockedLook>();
        look.button = button;
        look.lockedMarks = marks;
        look.picture = image;
        look.openSprite = face;
        look.lockedSprite = locked;
        return go;
    }

    /// <summary>An arrow at one end of the strip, kept at the view's edge.</summary>
    private static GameObject ScrollArrow(Build b, string name, string art, int side, Action page, string operation)
    {
        var holder = b.Object(name + " Holder");
        Scenes.Build.Anchor(holder, side, 0, -side * 0.42f, StripY);
        var go = b.Button(name, art, holder, 0, 0, 0.75f, 0.75f, layer: SortingLayerNames.UI, order: 15);
        go.GetComponent<Button>()!.AddListener(nameof(ScrollHint) + "." + operation, page);
        go.SetActive(false);
        return go;
    }

    /// <summary>A picture that never takes the pointer.</summary>
    private static Image Decoration(Build b, string name, Sprite sprite, GameObject parent, float x, float y, float w, float h, int order)
    {
        var img = b.Image(name, null, parent, x, y, w, h, SortingLayerNames.UI, order).GetComponent<Image>()!;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }
}
