/*
 * Checks the messages on screen against the game state behind them. The catch tests drop one
 * template on the cart through DropOnCart and then follow the word that appears, from its text to
 * its rise and its end. The goal tests start levels of different kinds and compare the GoalBoard
 * and its counters with the score and the spawner while play goes on. The last test leaves the
 * introduction in place, because it reads the rules window that opens on a first visit.
 */
using System.Numerics;
using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>What the player sees answer them in play: a word above the cart for whatever it meets,
/// and the goal line under the counters.</summary>
public sealed class FeedbackTests
{
    /// <summary>Lets a copy of a falling template drop from above the cart and runs until the cart has met it.</summary>
    private static void DropOnCart(Harness h, int template)
    {
        // The item starts at the cart's own x, so it meets the cart without any steering.
        var x = h.Car.Transform.Position.X;
        var item = h.Engine.Instantiate(h.Spawner.eggs[template], new Vector3(x, 2.5f, 0));
        h.Spawner.AddObjectVisible(item);
        // What the cart does with an item differs, so any of three signs ends the wait: the item
        // is destroyed, it is switched off, or a word is showing. Four seconds without one of them
        // is a failed drop.
        Assert.True(h.RunUntil(() => item.IsDestroyed || !item.ActiveInHierarchy || h.Car.feedback!.Showing > 0, 4), "the drop never reached the cart");
    }

    /// <summary>
    /// The word depends on the state of play as well as on the item. Template 1 costs a life in a
    /// normal level but eggs in free mode, and template 2 gives Boom on level 1, LifeLost on the
    /// shooting level and Blocked when the shield is up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, 0, false, CatchFeedback.Egg)]
    [InlineData(0, 1, false, 1, false, CatchFeedback.LifeLost)]
    [InlineData(0, 1, true, 1, false, CatchFeedback.EggsLost)]
    [InlineData(0, 1, false, 2, false, CatchFeedback.Boom)]
    [InlineData(2, 3, false, 2, false, CatchFeedback.LifeLost)]
    [InlineData(0, 1, false, 2, true, CatchFeedback.Blocked)]
    [InlineData(0, 1, false, 3, false, CatchFeedback.Life)]
    [InlineData(0, 1, false, 4, false, CatchFeedback.Speed)]
    [InlineData(0, 1, false, 5, false, CatchFeedback.Shield)]
    public void Whatever_falls_into_the_cart_gets_a_word_above_it_that_rises_and_goes(int series, int level, bool free, int template, bool shielded, string words)
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(series, level, free);
        h.Seconds(0.5);
        if (shielded) h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1);
        DropOnCart(h, template);
        var feedback = h.Car.feedback!;
        Assert.Equal(words, feedback.LastShown);
        var shown = h.Scene.FindByName("Cart Feedback")!;
        // Single throws unless exactly one child is active, so this also proves that one catch
        // shows one word.
        var plate = Enumerable.Range(0, shown.ChildCount).Select(shown.GetChild).Single(c => c.ActiveSelf);
        Assert.Equal(words, plate.FindChild("Words")!.GetText());
        // Right above the cart, rising as it fades, and gone within a second.
        var cart = h.Car.Transform.Position;
        // The height is read soon after the word appears, as the starting point for the check that
        // it has risen 0.3 seconds later.
        float y0 = plate.Transform.Position.Y;
        Assert.InRange(plate.Transform.Position.X, cart.X - 1.5f, cart.X + 1.5f);
        Assert.InRange(y0, cart.Y + 0.8f, cart.Y + 2.2f);
        h.Seconds(0.3);
        Assert.True(plate.Transform.Position.Y > y0);
        // Together with the 0.3 seconds above, this waits longer than a full Lifetime, so the word
        // must have gone by now.
        h.Seconds(CatchFeedback.Lifetime);
        Assert.Equal(0, feedback.Showing);
    }

    /// <summary>
    /// The rows cover the three goals that have a counter and the kinds of level that have none;
    /// for those the whole line must be hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, GoalBoard.Goal.EggsCaught)]
    [InlineData(0, 9, false, GoalBoard.Goal.EggsCaught)]   // the bear: won by the eggs caught
    [InlineData(3, 19, false, GoalBoard.Goal.EggsCaught)]  // the roadrunner too
    [InlineData(1, 19, false, GoalBoard.Goal.OwlHits)]
    [InlineData(2, 3, false, GoalBoard.Goal.Bombs)]
    [InlineData(0, 3, false, GoalBoard.Goal.None)]         // survival: the clock is the goal
    [InlineData(2, 6, false, GoalBoard.Goal.None)]         // the sky descent
    [InlineData(0, 6, false, GoalBoard.Goal.None)]         // timed free play
    [InlineData(0, 1, true, GoalBoard.Goal.None)]          // free mode
    public void The_goal_line_shows_what_wins_the_level(int series, int level, bool free, GoalBoard.Goal goal)
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(series, level, free);
        h.Step(2);
        // Inactive objects are included because the board is switched off on levels without a
        // goal, and the search has to find it there too.
        var line = h.Scene.FindObjectOfType<GoalBoard>(includeInactive: true)!;
        Assert.Equal(goal, line.Shown);
        Assert.Equal(goal != GoalBoard.Goal.None, line.GameObject.ActiveInHierarchy);
        // These three checks run for every row, so a counter left on from another kind of goal
        // fails as well as a missing one.
        Assert.Equal(goal == GoalBoard.Goal.EggsCaught, h.Find("Eggs Caught").ActiveInHierarchy);
        Assert.Equal(goal == GoalBoard.Goal.OwlHits, h.Find("Owl Hits").ActiveInHierarchy);
        Assert.Equal(goal == GoalBoard.Goal.Bombs, h.Find("Bombs Left").ActiveInHierarchy);
        if (goal == GoalBoard.Goal.OwlHits) Assert.Equal("Hits to win: 10", h.Find("Hits Left").GetText());
        if (goal == GoalBoard.Goal.Bombs)
        {
            // The expected number comes from the spawner's count, not a fixed 25, so a bomb
            // dropped in the first frames doesn't break the test.
            Assert.Equal("Bombs to go: " + (25 - h.Spawner.bombsDropped), h.Find("Bombs Left").FindChild("Bombs Left")!.GetText());
            h.Seconds(8);
            // The count is read once and used for both checks. With 4 bombs dropped, the line must
            // say "Bombs to go: 21".
            int dropped = h.Spawner.bombsDropped;
            Assert.InRange(dropped, 3, 10);
            Assert.Equal("Bombs to go: " + (25 - dropped), h.Find("Bombs Left").FindChild("Bombs Left")!.GetText());
        }
    }

    /// <summary>
    /// The same checks run once a second through a losing stretch and a recovering one, so both
    /// colours of the bar have to appear in a single game.
    /// </summary>
    [Fact]
    public void On_an_ordinary_level_the_line_follows_the_catch_against_the_half_that_wins()
    {
        using var h = new Harness(seed: 3).SkipIntroduction();
        var ui = h.StartGame(0, 1);
        var caught = h.Find("Caught");
        var total = h.Find("Of Total");
        var fill = h.Find("Bar Fill").GetComponent<Image>()!;
        var line = h.Scene.FindObjectOfType<GoalBoard>()!;
        Assert.Equal("Caught 0", caught.GetText());
        Assert.Equal("of 0", total.GetText());
        // Compares the texts, the bar and its colour with the score at this moment, and notes in
        // the two flags which side of the goal has been seen. The flags are only ever set, so they
        // gather over all the calls.
        void Check(ref bool sawWinning, ref bool sawBehind)
        {
            int c = ui.Score.normalEggs, all = ui.Score.normalEggs + ui.Score.eggsDown;
            Assert.Equal("Caught " + c, caught.GetText());
            Assert.Equal("of " + all, total.GetText());
            // The bar fills by the share caught: 3 of 12 gives a quarter of barWidth. Zero eggs is
            // handled apart, because the division would not give a number.
            Assert.Equal(all == 0 ? 0f : line.barWidth * c / all, fill.Size.X, 3);
            // The half is rounded down, so 2 caught out of 5 already wins, since (int)2.5 is 2.
            // Without the test for all > 0, an empty score would count as winning, 0 being at
            // least 0.
            bool winning = all > 0 && c >= (int)(all * 0.5f);
            Assert.Equal(winning ? GoalBoard.Winning : GoalBoard.Behind, fill.Color);
            sawWinning |= winning;
            sawBehind |= !winning && all > 0;
        }
        bool ahead = false, behind = false;
        // First the player sits in a corner and lets the eggs fall: the bar shows them behind.
        h.Input.SetKey(Key.Left, true);
        for (int second = 0; second < 20; second++)
        {
            h.Seconds(1);
            Check(ref ahead, ref behind);
        }
        // The key is let go before the AutoPlayer is added, so the held key doesn't work against
        // its steering.
        h.Input.SetKey(Key.Left, false);
        Assert.True(behind, "missing the eggs never showed the player behind");
        // Then the game's own player catches them, as a good player would, until the catch wins.
        ui.GameObject.AddComponent<AutoPlayer>();
        // Stops at the first winning check or when the game ends. With the 20 seconds above, 100
        // more make up the level's 120-second clock.
        for (int second = 0; second < 100 && !ui.Score.gameOver && !ahead; second++)
        {
            h.Seconds(1);
            Check(ref ahead, ref behind);
        }
        Assert.True(ahead, "catching again never brought the bar to the half that wins");
    }

    /// <summary>
    /// Each row names the page for a level and some phrases that must be on it, so the wording may
    /// change around them.
    /// </summary>
    [Theory]
    [InlineData(1, 19, "OwlBoss", new[] { "ten hits", "clock runs out first" })]
    [InlineData(0, 9, "BearBoss", new[] { "bear", "half of the eggs" })]
    [InlineData(2, 9, "CactusBoss", new[] { "cactus", "half of the eggs" })]
    [InlineData(3, 19, "RoadRunnerBoss", new[] { "roadrunner", "half of the eggs" })]
    [InlineData(2, 3, "ShootingMode", new[] { "25 bombs", "Space" })]
    public void The_first_visit_shows_a_rules_page_that_says_what_wins(int series, int level, string page, string[] words)
    {
        // A fresh game: the rules window opens by itself, as it does for a new player.
        using var h = new Harness();
        var ui = h.StartGame(series, level);
        var window = ui.Hud.instructionWindow!;
        Assert.True(window.ActiveSelf);
        var shown = window.FindDescendant(page)!;
        Assert.True(shown.ActiveInHierarchy);
        string rules = shown.FindChild("Rules")!.GetText();
        foreach (var w in words) Assert.Contains(w, rules);
        // The text holds a placeholder for the fire key, which must have been replaced by the time
        // the page is shown.
        Assert.DoesNotContain("{fire}", rules);
        // The owl is beaten by hits, so its page must not promise a win for catching half of the
        // eggs.
        if (page == "OwlBoss") Assert.DoesNotContain("half of the eggs", rules);
    }
}
