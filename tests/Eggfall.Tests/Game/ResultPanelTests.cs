using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>What the win panel shows after levels won in different ways, played by the autoplayer,
/// and the best-record banner that opens a free game.</summary>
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
        Assert.True(h.RunUntil(() => ui.Score.gameOver, 200), "the level never ended");
        h.Step();
        var panel = ui.Score.resultPanel!;
        Assert.True(panel.ActiveSelf, $"lost with {ui.Score.normalEggs} caught, {ui.Score.eggsDown} fallen, {ui.Score.lives} lives");
        for (int i = 1; i <= 3; i++)
            Assert.Equal(stars, panel.FindChild("Star " + i)!.ActiveSelf);
    }

    [Fact]
    public void The_best_record_banner_writes_the_name_and_the_score_side_by_side_on_its_ribbon()
    {
        using var h = new Harness().SkipIntroduction();
        var ui = h.StartGame(0, 0, free: true);
        var banner = ui.Rules.bestRecord!;
        var box = banner.GetComponent<Image>()!.Bounds;
        // The ribbon's face in the banner's art: 2.26 to 8.46 of its 9 units across, the middle
        // 1.16 of its 2.2 units down.
        float left = box.Min.X + 2.26f, right = box.Min.X + 8.46f, bottom = box.Center.Y - 0.58f, top = box.Center.Y + 0.58f;
        var name = banner.GetChild(1).GetComponent<Text>()!.Bounds;
        var score = banner.GetChild(2).GetComponent<Text>()!.Bounds;
        foreach (var (what, b) in new[] { ("name", name), ("score", score) })
            Assert.True(b.Min.X >= left && b.Max.X <= right && b.Min.Y >= bottom && b.Max.Y <= top,
                $"the {what} ({b.Min.X:0.00},{b.Min.Y:0.00} to {b.Max.X:0.00},{b.Max.Y:0.00}) leaves the ribbon");
        Assert.True(name.Max.X <= score.Min.X, "the name runs into the score");
    }
}
