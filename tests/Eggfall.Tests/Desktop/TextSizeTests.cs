using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Platform.Desktop;
using Eggfall.Tests.Menus;

namespace Eggfall.Tests.Desktop;

/// <summary>No text a player needs is drawn smaller than 14 pixels at 800x600: every label showing
/// in the menus, the windows and the game's HUD is laid out with the game's own fonts, as the window
/// draws it (shrunk to its box when it must be), and its line height measured.</summary>
public sealed class TextSizeTests : IDisposable
{
    private const int Width = 800, Height = 600;
    private const float Smallest = 14f;
    private readonly SystemFonts _fonts = SystemFonts.Load();
    private readonly TextLayouter _layouter;

    public TextSizeTests() => _layouter = new TextLayouter(_fonts);

    public void Dispose() => _fonts.Dispose();

    /// <summary>The labels showing in <paramref name="scene"/> drawn under 14 pixels, with their sizes.</summary>
    private List<string> TooSmall(Scene scene, string where)
    {
        float ppu = Height / 10f;
        var small = new List<string>();
        var texts = new List<Text>();
        int measured = 0;
        foreach (var root in scene.Roots)
            if (root.ActiveInHierarchy) root.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            if (!t.GameObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(t.Value) || t.Color.A <= 0.05f) continue;
            t.GetWorldBox(out _, out var box, out _);
            int font = (int)MathF.Round(t.FontSize * MathF.Abs(t.Transform.LossyScale.Y) * ppu);
            var layout = _layouter.Get(t.Value, font, (int)MathF.Floor(MathF.Abs(box.X) * ppu), (int)MathF.Floor(MathF.Abs(box.Y) * ppu), t.Align, t.Bold);
            measured++;
            if (layout.LineHeight < Smallest) small.Add($"{where}: '{t.Value}' ({t.GameObject.Name}) at {layout.LineHeight} px");
        }
        // Something was measured: a scene with no text showing would pass for the wrong reason.
        Assert.True(measured >= 3, $"{where}: only {measured} texts showing");
        return small;
    }

    [Fact]
    public void Menus_and_their_windows_draw_no_text_under_14_pixels_at_800x600()
    {
        using var game = new MenuGame(prefs: new Dictionary<string, int> { ["isFirstTime"] = 1, [Eggfall.Settings.PrefKeys.IceLevels] = 12 });
        game.Engine.ScreenWidth = Width;
        game.Engine.ScreenHeight = Height;
        var small = new List<string>();
        game.Enter(SceneNames.MenuStart);
        game.Step(5);
        small.AddRange(TooSmall(game.Scene, "main menu"));
        game.Tap(Key.Space);
        game.Step(3);
        small.AddRange(TooSmall(game.Scene, "main menu buttons"));
        game.Click("Settings Button");
        game.Step(2);
        small.AddRange(TooSmall(game.Scene, "settings"));
        game.Click("Controls Button");
        game.Step(2);
        small.AddRange(TooSmall(game.Scene, "controls"));
        game.Tap(Key.Escape);
        game.Tap(Key.Escape);
        game.Click("Quit Button");
        game.Step(2);
        small.AddRange(TooSmall(game.Scene, "quit question"));
        game.Session.Series = 0;
        game.Session.Level = 3;
        game.Enter(SceneNames.Dialogue);
        game.Step(90);
        small.AddRange(TooSmall(game.Scene, "conversation"));
        foreach (var scene in new[] { SceneNames.ChooseSeries, SceneNames.IceLevels, SceneNames.DesertLevels, SceneNames.Congratulations })
        {
            game.Enter(scene);
            game.Step(5);
            small.AddRange(TooSmall(game.Scene, scene));
        }
        Assert.True(small.Count == 0, string.Join('\n', small));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 19)]
    [InlineData(2, 3)]
    [InlineData(0, 9)]
    public void The_game_its_rules_and_its_windows_draw_no_text_under_14_pixels_at_800x600(int series, int level)
    {
        using var h = new Harness();
        h.Engine.ScreenWidth = Width;
        h.Engine.ScreenHeight = Height;
        var ui = h.StartGame(series, level);
        h.Step(3);
        var small = new List<string>();
        // The first game opens its rules: both of their pages.
        small.AddRange(TooSmall(h.Scene, "rules"));
        h.NextFrame(i => i.PressObject("Page Right"));
        h.Step(2);
        small.AddRange(TooSmall(h.Scene, "controls and power-ups"));
        h.NextFrame(i => i.PressObject("Play"));
        h.Step(60);
        small.AddRange(TooSmall(h.Scene, "play"));
        h.NextFrame(i => i.PressObject("Pause Button"));
        h.Step(2);
        small.AddRange(TooSmall(h.Scene, "pause"));
        h.NextFrame(i => i.PressObject("Resume"));
        h.Step(2);
        ui.Score.Lose();
        h.Step(60);
        small.AddRange(TooSmall(h.Scene, "loss"));
        Assert.True(small.Count == 0, string.Join('\n', small));
    }
}
