/*
 * Runs the main menu scene headless through MenuGame and checks what a player would see and what
 * the game session holds afterwards. Each test that needs the scene builds its own MenuGame,
 * enters the menu, feeds keys, pointer states or named clicks, and then reads objects by name or
 * through the MenuStart behaviour. The menu opens on a start prompt, and the Story and Free
 * buttons stay inactive until that prompt is answered, so a test must answer it before choosing a
 * mode. Choosing a mode starts a background load whose progress drives the bar until the next
 * scene takes over.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;

namespace Eggfall.Tests.Menus;

/// <summary>The main menu: its random background, the records object it switches on, the start
/// prompt, the loading routine behind the bar and the optional privacy-policy button.</summary>
public sealed class MainMenuTests
{
    [Fact]
    public void The_background_is_drawn_among_the_first_four_and_a_fifth_is_never_shown()
    {
        // Gathers the picture names over all 40 seeds. The final count of 4 shows that every one
        // of the four backgrounds can come up, not just that the picks stay in range.
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var game = new MenuGame(seed);
            // LoadNow is used instead of Enter because Enter also runs the first frame. The fifth
            // picture has to be in the list, and BD seen switched off, before that frame picks the
            // background and switches BD on.
            game.Engine.Scenes.LoadNow(SceneNames.MenuStart);
            var menu = game.Behaviour<MenuStart>();
            menu.backgrounds.Add(game.Engine.Content.Sprite("congrats_bg"));
            Assert.False(menu.BD!.ActiveSelf);
            game.Step();
            var shown = menu.background!.GetPicture()!.Name;
            Assert.Contains(shown, new[] { "menu_bg_0", "menu_bg_1", "menu_bg_2", "menu_bg_3" });
            seen.Add(shown);
            Assert.True(menu.BD.ActiveInHierarchy);
        }
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Tap holds the key for one frame and releases it in the next, so the asserts see the menu
    /// after both. An answered prompt hides Start and shows both mode buttons; an ignored key
    /// leaves all three as they were.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.A, true)]
    [InlineData(Key.Down, true)]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.F11, false)]
    [InlineData(Key.LeftAlt, false)]
    public void The_start_prompt_answers_any_key_but_Esc_fullscreen_and_modifiers(Key key, bool answers)
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        Assert.False(game.Find("Story Button").ActiveSelf);
        game.Tap(key);
        Assert.Equal(!answers, game.Find("Start").ActiveSelf);
        Assert.Equal(answers, game.Find("Story Button").ActiveSelf);
        Assert.Equal(answers, game.Find("Free Button").ActiveSelf);
    }

    [Fact]
    public void A_click_anywhere_answers_the_prompt_and_the_keyboard_then_lands_on_Story()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        var corner = new Vector2(7.5f, -4.2f);
        // A click is two frames, pointer down and then pointer up at the same point. Focus is then
        // already on Story, so a single Down reaches Free and Enter presses it.
        game.Frame(i => i.SetPointer(corner, true));
        game.Frame(i => i.SetPointer(corner, false));
        Assert.True(game.Find("Story Button").ActiveSelf);
        Assert.Equal("Story Button", game.Scene.Ui.Focused?.Name);
        game.Tap(Key.Down);
        Assert.Equal("Free Button", game.Scene.Ui.Focused?.Name);
        game.Tap(Key.Enter);
        Assert.True(game.Session.IsFree);
        Assert.True(game.RunUntilScene(SceneNames.Game));
    }

    /// <summary>
    /// The four cases fit progress divided by 0.9 and capped at 1: 0.45 / 0.9 gives 0.5, while 0.9
    /// and 1 both give a full bar. The last argument of the assert compares to five decimal places.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_is_full_once_the_scene_is_built(float progress, float bar) =>
        Assert.Equal(bar, MenuStart.BarValue(progress), 5);

    [Theory]
    [InlineData("Story Button", SceneNames.ChooseSeries)]
    [InlineData("Free Button", SceneNames.Game)]
    public void The_next_scene_is_built_in_the_background_behind_an_honest_bar(string button, string next)
    {
        using var game = new MenuGame();
        // One building step a frame, so every step shows.
        game.Engine.Scenes.BackgroundBudget = TimeSpan.Zero;
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Space);
        // Survival mode and a 25 second clock stand for values left by an earlier game. Choosing
        // either button must replace them, which the asserts after the click check as a mode other
        // than Survival and a length of 120.
        game.Session.Mode = LevelMode.Survival;
        game.Session.Clock.Length = 25f;
        var menu = game.Behaviour<MenuStart>();
        var bar = game.Find("Loading Bar").GetComponent<Slider>()!;
        // The bar must be the second child of the loading menu, at index 1.
        Assert.Same(bar.GameObject, menu.loadingMenu!.GetChild(1));

        game.Click(button);
        Assert.False(game.Session.Mode == LevelMode.Survival);
        Assert.Equal(120f, game.Session.Clock.Length);
        Assert.True(menu.loadingMenu.ActiveSelf);
        Assert.False(menu.storyButton!.ActiveSelf);
        Assert.False(menu.freeButton!.ActiveSelf);
        // The load and the slider are held in locals because the loop still reads them after the
        // frame in which the next scene has replaced the menu.
        var load = menu.async!;
        // The frame of the click already took the load's first step.
        Assert.Equal(MenuStart.BarValue(load.Progress), bar.Value, 5);
        Assert.True(bar.Value < 0.5f, $"the bar starts at {bar.Value}");
        var shown = new List<float> { bar.Value };
        // The cap of 200 entries ends the loop if the load never finishes, and the scene name
        // assert then fails instead of the test hanging.
        while (game.SceneName == SceneNames.MenuStart && shown.Count < 200)
        {
            game.Step();
            // The bar shows what the load has reached as it comes on (a window holds the game's
            // time while a load finishes, so the bar cannot wait for the next frame); in the last
            // frame, the built scene takes over at the frame's end.
            Assert.Equal(MenuStart.BarValue(load.Progress), bar.Value, 5);
            shown.Add(bar.Value);
        }
        Assert.Equal(next, game.SceneName);
        Assert.True(load.IsDone);
        // The list starts with the value from the click frame, so three entries mean at least two
        // more frames of loading were seen.
        Assert.True(shown.Count >= 3, $"only {shown.Count} frames of loading");
        Assert.Equal(1f, shown[^1], 5);
        // It rises with every step, and stays full from the moment the scene is built until it takes over.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] > shown[i - 1] || shown[i] == 1f, $"bar went {shown[i - 1]} then {shown[i]}");
    }

    /// <summary>
    /// Null writes no settings file at all, while the other cases write the text as given. Text
    /// that does not parse, an empty object and the file and javascript schemes all have to leave
    /// the menu without the button.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("{}", null)]
    [InlineData("{\"privacyPolicyUrl\": \"https://eggfall.example/privacy\"}", "https://eggfall.example/privacy")]
    [InlineData("{\"privacyPolicyUrl\": \"file:///etc/passwd\"}", null)]
    [InlineData("{\"privacyPolicyUrl\": \"javascript:alert(1)\"}", null)]
    [InlineData("not json", null)]
    public void The_privacy_policy_button_exists_only_for_a_web_address_in_the_settings(string? settings, string? opens)
    {
        using var game = new MenuGame(settings: settings);
        game.Enter(SceneNames.MenuStart);
        var button = game.Scene.FindByName("Privacy Policy");
        Assert.Equal(opens is not null, button is not null);
        if (button is null) return;
        game.Click("Privacy Policy");
        // MenuGame replaces the engine's OpenUrl with a recorder, so the address lands in Opened
        // and no browser starts. The list must hold exactly one entry, and the menu stays the
        // active scene.
        Assert.Equal(new[] { new Uri(opens!) }, game.Opened);
        Assert.Equal(SceneNames.MenuStart, game.SceneName);
    }

    [Fact]
    public void A_key_answers_the_prompt_and_Enter_then_starts_the_story()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        // D does nothing but answer the prompt, which also puts a visible focus on Story. The
        // Enter that follows therefore starts the story load without any arrow key.
        game.Tap(Key.D);
        var menu = game.Behaviour<MenuStart>();
        Assert.True(menu.storyButton!.ActiveSelf);
        Assert.True(game.Scene.Ui.FocusVisible);
        game.Tap(Key.Enter);
        Assert.NotNull(menu.async);
        Assert.False(game.Session.IsFree);
        Assert.True(game.RunUntilScene(SceneNames.ChooseSeries));
    }
}
