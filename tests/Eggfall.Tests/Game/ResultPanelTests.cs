using Eggfall.App;

namespace Eggfall.Tests.Game;

/// <summary>What the win panel shows after levels won in different ways, played by the autoplayer.</summary>
[Collection("Game state")]
public sealed class ResultPanelTests
{
    [Theory]
    [InlineData(0, 1, true)]    // an ordinary level: the clock's rating gives stars
    [InlineData(0, 3, false)]   // a survival round, won by the clock without a rating
    [InlineData(2, 3, false)]   // the shooting level, won at the 25th bomb
    [InlineData(1, 19, false)]  // the owl, won by taking it down
    public void The_win_panel_shows_stars_only_when_the_catch_was_rated(int series, int level, bool stars)
    {
        using var h = new Harness(seed: 7).SkipIntroduction();
        var ui = h.StartGame(series, level);
        ui.GameObject.AddComponent<AutoPlayer>();
        Assert.True(h.RunUntil(() => ui.gameOver, 200), "the level never ended");
        h.Step();
        var panel = ui.button!;
        Assert.True(panel.ActiveSelf, $"lost with {ui.normalEggs} caught, {ui.eggsDown} fallen, {ui.lives} lives");
        for (int i = 1; i <= 3; i++)
            Assert.Equal(stars, panel.FindChild("Star " + i)!.ActiveSelf);
    }
}
