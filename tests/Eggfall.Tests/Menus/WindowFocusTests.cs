using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Menus;

/// <summary>Where the keyboard focus goes when windows come and go: back to the button that opened
/// a window, and not onto a window the game opened while the player was hammering the fire key.</summary>
public sealed class WindowFocusTests
{
    private static void TapSpace(Harness h)
    {
        h.NextFrame(i => i.SetKey(Key.Space, true));
        h.Step();
        h.NextFrame(i => i.SetKey(Key.Space, false));
        h.Step();
    }

    [Theory]
    [InlineData(2, 3, "Lose Window")]   // the shooting level, left to the bombs
    [InlineData(1, 19, "Lose Window")]  // the owl level
    public void Space_hammered_to_fire_does_not_press_the_loss_windows_button_unseen(int series, int level, string window)
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(series, level);
        h.Find("Instruction Window").SetActive(false);
        ui.Pause.Resume();
        // The player stands still and fires four times a second until the level is lost.
        int frame = 0;
        void Hammer()
        {
            if (frame % 15 == 0) h.NextFrame(i => i.SetKey(Key.Space, true));
            else if (frame % 15 == 1) h.NextFrame(i => i.SetKey(Key.Space, false));
            h.Step();
            frame++;
        }
        while (!ui.Score.gameOver && frame < 60 * 200) Hammer();
        Assert.True(ui.Score.gameOver, "the level was never lost");
        // Still hammering for half a second after the loss: the loss window stays up.
        for (int i = 0; i < 30; i++) Hammer();
        Assert.Same(ui.Rules, h.Ui.Rules);
        Assert.True(h.Find(window).ActiveSelf, "the loss window stays up");

        // Once the window has settled its main button has the focus, and Enter plays again.
        h.Seconds(0.5);
        Assert.Equal("Try Again", h.Scene.Ui.Focused?.Name);
        h.NextFrame(i => i.SetKey(Key.Enter, true));
        h.Step(2);
        Assert.NotSame(ui.Rules, h.Ui.Rules);
    }

    [Theory]
    [InlineData("Settings Button", "Settings Window")]
    [InlineData("Records Button", "Score Board")]
    public void A_window_closed_with_Esc_gives_the_focus_back_to_the_button_that_opened_it(string opener, string window)
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Enter); // the start prompt
        // Tab round to the button and press it, as a keyboard player does.
        for (int i = 0; i < 10 && game.Scene.Ui.Focused?.Name != opener; i++) game.Tap(Key.Tab);
        Assert.Equal(opener, game.Scene.Ui.Focused?.Name);
        game.Tap(Key.Enter);
        game.Step(2);
        Assert.True(game.Find(window).ActiveSelf);
        game.Tap(Key.Escape);
        Assert.False(game.Find(window).ActiveSelf);
        Assert.Equal(opener, game.Scene.Ui.Focused?.Name);
        Assert.True(game.Scene.Ui.FocusVisible, "the keyboard closed it, so the ring shows");
        game.Tap(Key.Enter);
        game.Step(2);
        Assert.True(game.Find(window).ActiveSelf, "Enter opens it again");
    }

    [Fact]
    public void Stay_on_the_quit_question_leaves_the_focus_where_it_was()
    {
        using var game = new MenuGame();
        game.Enter(SceneNames.MenuStart);
        game.Tap(Key.Enter);
        game.Step(2);
        var before = game.Scene.Ui.Focused?.Name;
        Assert.NotNull(before);
        game.Tap(Key.Escape);
        game.Step(2);
        Assert.True(game.Find("Quit Window").ActiveSelf);
        game.Tap(Key.Escape);
        Assert.Equal(before, game.Scene.Ui.Focused?.Name);
        Assert.True(game.Scene.Ui.FocusVisible);
    }

    [Fact]
    public void Esc_on_the_board_after_a_lost_free_game_goes_back_to_the_main_menu()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(2, 0, free: true);
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 180), "the free game was never lost");
        h.Step(2);
        h.NextFrame(i => i.Type("Ada"));
        h.Step();
        foreach (var key in new[] { Key.Enter, Key.Escape })
        {
            h.NextFrame(i => i.SetKey(key, true));
            h.Step();
            h.NextFrame(i => i.SetKey(key, false));
            h.Step();
            if (key == Key.Enter) Assert.True(h.Find("Score Board").ActiveInHierarchy, "Enter saved the name and opened the board");
        }
        h.Step();
        Assert.Equal(SceneNames.MenuStart, h.Scene.Name);
    }
}
