using System.Numerics;
using Eggfall.App;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>Builds the main menu: a farm background drawn at random, the title plate, the pulsing
/// start prompt, the Story and Free buttons, the loading panel with its bar, the privacy-policy
/// button when the settings name a page, the Records button with its board, and the menu music.</summary>
public static class MenuScene
{
    public const int BackgroundCount = 4;
    /// <summary>World width the title with its badge needs, margins included.</summary>
    private const float LayoutWidth = 11.8f;

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        MenuParts.Camera(b, Color.FromBytes(0x9C, 0xCF, 0xEA));
        MenuParts.Keyboard(b);
        var menuGo = b.Object("Menu");
        var menu = menuGo.AddComponent<MenuStart>();
        var background = MenuParts.Backdrop(b, "menu_bg_0");
        menu.background = background;
        for (int i = 0; i < BackgroundCount; i++) menu.backgrounds.Add(b.Art($"menu_bg_{i}"));
        yield return 0.25f;

        // In a narrow window the title, the prompt and the mode buttons shrink together to stay whole.
        var layout = b.Object("Menu Layout");
        layout.AddComponent<FitToViewWidth>().designWidth = LayoutWidth;
        MenuParts.TitlePlate(b, "Eggfall", 0.3f, 2.85f, 8.6f, 2.5f, 1.45f, parent: layout);
        var badge = b.Image("Logo Badge", "logo_mark", layout, -4.35f, 2.95f, 2.5f, 2.5f, SortingLayerNames.UI, 4);
        badge.GetComponent<Image>()!.RaycastTarget = false;
        badge.AddComponent<Animator>().Controller = MenuParts.Sway("Badge", 4f, 3.2f);
        yield return 0.45f;

        // Start prompt: the whole view answers a click, any key answers too.
        var start = b.Image("Start", null, null, 0, 0, 1, 1, SortingLayerNames.UI, 1, Color.Clear);
        start.AddComponent<Anchor>().FillView = true;
        var startButton = start.AddComponent<Button>();
        startButton.AddListener($"{nameof(MenuStart)}.{nameof(MenuStart.ShowButtons)}", menu.ShowButtons);
        start.AddComponent<StartPrompt>().menu = menu;
        // The prompt pulses in size, so its fit to the view sits on a holder of its own.
        var promptFit = b.Object("Prompt Fit", start);
        promptFit.AddComponent<FitToViewWidth>().designWidth = LayoutWidth;
        var prompt = b.Object("Prompt", promptFit, 0, -1.55f);
        b.Image("Prompt Plate", "hud_plate", prompt, 0, 0, 9.0f, 1.3f, SortingLayerNames.UI, 2).GetComponent<Image>()!.RaycastTarget = false;
        b.Label("Prompt Text", "Press any key or click to start", prompt, 0, 0.02f, 7.6f, 0.8f, 0.48f, Palette.Ink, SortingLayerNames.UI, 3, bold: true);
        prompt.AddComponent<Animator>().Controller = MenuParts.Pulse("Prompt", 1.6f, 0.05f);
        menu.start = start;
        yield return 0.6f;

        // Mode buttons, shown once the prompt is answered.
        var story = b.Button("Story Button", "menu_button", layout, 0, -0.85f, 5.2f, 1.5f, "Story", layer: SortingLayerNames.UI, order: 10, textSize: 0.72f);
        story.GetComponent<Button>()!.AddListener($"{nameof(MenuStart)}.{nameof(MenuStart.StoryModeButton)}", menu.StoryModeButton);
        story.SetActive(false);
        var free = b.Button("Free Button", "menu_button_alt", layout, 0, -2.65f, 5.2f, 1.5f, "Free play", layer: SortingLayerNames.UI, order: 10, textSize: 0.72f);
        free.GetComponent<Button>()!.AddListener($"{nameof(MenuStart)}.{nameof(MenuStart.FreeModeButton)}", menu.FreeModeButton);
        free.SetActive(false);
        menu.storyButton = story;
        menu.freeButton = free;

        // Loading panel: child 0 the caption, child 1 the bar.
        var loading = b.Image("Loading Menu", "loading_panel", layout, 0, -1.7f, 9f, 2.6f, SortingLayerNames.UI, 20);
        b.Label("Loading Text", "Loading...", loading, 0, 0.5f, 7f, 0.8f, 0.62f, Palette.Ink, SortingLayerNames.UI, 22, bold: true);
        var barGo = b.Object("Loading Bar", loading, 0, -0.58f);
        var bar = barGo.AddComponent<Slider>();
        bar.Size = new Vector2(6.9f, 1.1f);
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.Value = 0f;
        bar.RaycastTarget = false;
        bar.TrackSprite = b.Art("bar_track");
        bar.FillSprite = b.Art("bar_fill");
        bar.KnobColor = Color.Clear;
        bar.OutlineColor = Color.Clear;
        bar.SortingLayerName = SortingLayerNames.UI;
        bar.SortingOrder = 21;
        loading.SetActive(false);
        menu.loadingMenu = loading;
        yield return 0.8f;

        var privacy = GameSettings.Load(b.Engine).PrivacyPolicyUrl;
        if (privacy is not null)
        {
            var policy = b.Button("Privacy Policy", "button_wide", null, 0, 0, 2.9f, 0.8f, "Privacy policy", layer: SortingLayerNames.UI, order: 10, textSize: 0.34f);
            Build.Anchor(policy, 1, -1, -1.75f, 0.65f);
            var script = policy.AddComponent<Navigation>();
            policy.GetComponent<Button>()!.AddListener($"{nameof(Navigation)}.{nameof(Navigation.OpenPrivacyPolicy)}", script.OpenPrivacyPolicy);
        }

        // The game's version, small at the foot of the menu, for anyone who reports a fault.
        var version = b.Label("Version", $"v{GameVersion.Text}", null, 0, 0, 3f, 0.4f, 0.28f, Palette.Ink, SortingLayerNames.UI, 3);
        Build.Anchor(version, 0, -1, 0, 0.3f);

        // The records database object: kept off in the scene, switched on by the menu.
        var bd = b.Object("BD");
        bd.SetActive(false);
        menu.BD = bd;

        MenuWindows.Build(b, menuGo, menu);
        RecordsWindows.BuildMenu(b, menu, bd);
        MenuParts.Music(b, menuGo, Sounds.MusicMenu);
        yield return 1f;
    }
}
