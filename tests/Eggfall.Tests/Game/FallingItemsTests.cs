/*
 * Runs the game through a Harness with simulated time and watches what the spawner drops. The
 * first two tests copy a template from the spawner's list, hand the copy to the spawner with
 * AddObjectVisible, and then read its layer as it goes from falling to catchable or landed until
 * it is destroyed. The shield test plays a level to its end and collects the power-ups it sees by
 * tag. The last test needs no scene: it calls NameSeries on a bare GameSession.
 */
using System.Numerics;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>What falls: when it can be caught, how long it lies on the ground, which power-ups a
/// level drops, and the climate's stored-progress key.</summary>
public sealed class FallingItemsTests
{
    /// <summary>
    /// The change is bracketed from both sides: at 2.9 seconds the egg must still be falling, and
    /// at 3.1 it must be catchable, so a limit that drifts either way by more than a tenth fails.
    /// </summary>
    [Fact]
    public void A_dropped_item_becomes_catchable_after_three_seconds_of_age()
    {
        using var h = new Harness().SkipIntroduction();
        h.StartGame(0, 1);
        var template = h.Spawner.eggs[0];
        Assert.Equal(Layers.Falling, template.Layer);
        // High above the view, so it is still in the air when it comes of age.
        var egg = h.Engine.Instantiate(template, new Vector3(-6f, 120f, 0f));
        h.Spawner.AddObjectVisible(egg);
        h.Seconds(2.9);
        Assert.Equal(Layers.Falling, egg.Layer);
        h.Seconds(0.2);
        Assert.Equal(Layers.Catchable, egg.Layer);
    }

    /// <summary>
    /// Both eggs start at the same height, one unit apart, and their times on the ground are
    /// compared with each other. The test therefore doesn't depend on how long an ordinary egg lies
    /// there.
    /// </summary>
    [Fact]
    public void A_rotten_egg_lies_on_the_ground_0_6_seconds_longer_than_an_egg()
    {
        using var h = new Harness(seed: 4).SkipIntroduction();
        h.StartGame(0, 1);
        var eggs = new[] { h.Spawner.eggs[0], h.Spawner.eggs[1] }
            .Select((t, i) => h.Engine.Instantiate(t, new Vector3(-6.5f + i, 2f, 0f))).ToArray();
        // The comparison means nothing unless template 1 is the rotten egg, so a reordered spawner
        // list fails here first.
        Assert.Contains("Rotten", eggs[1].Name);
        foreach (var e in eggs) h.Spawner.AddObjectVisible(e);
        var landed = new double?[2];
        var gone = new double?[2];
        Assert.True(h.RunUntil(() =>
        {
            for (int i = 0; i < 2; i++)
            {
                // The null checks keep the first frame on which a state is seen; later frames must
                // not overwrite it.
                if (landed[i] is null && eggs[i].Layer == Layers.Landed) landed[i] = h.Engine.Time.Elapsed;
                if (gone[i] is null && eggs[i].IsDestroyed) gone[i] = h.Engine.Time.Elapsed;
            }
            return gone[0] is not null && gone[1] is not null;
        }, 10));
        Assert.All(landed, t => Assert.NotNull(t));
        double egg = gone[0]!.Value - landed[0]!.Value, rotten = gone[1]!.Value - landed[1]!.Value;
        // The times are read once per frame, so the difference can be off by a few frames; 2.5
        // frames either way are allowed.
        Assert.InRange(rotten - egg, 0.6 - 2.5 * Harness.Dt, 0.6 + 2.5 * Harness.Dt);
    }

    /// <summary>
    /// The level number alone doesn't decide: level 12 drops shields in series 3 but not in series
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(3, 12, true)]
    [InlineData(3, 18, true)]
    [InlineData(3, 13, false)] // the survival level
    [InlineData(2, 5, false)]
    [InlineData(1, 12, false)]
    public void Shields_fall_only_on_the_Desert_levels_10_to_19(int series, int level, bool shields)
    {
        using var h = new Harness(seed: 5).SkipIntroduction();
        var ui = h.StartGame(series, level);
        // Shielded, the cart plays the whole clock out whatever falls on it.
        h.Car.shieldState = new Car.ShieldState(8, true, 0, 0, 1000);
        // Handles, not objects: a power-up cleared away may come back as a new copy.
        var powerUps = new Dictionary<string, HashSet<ObjectRef>>
        {
            [Tags.HeartItem] = new(), [Tags.SpeedItem] = new(), [Tags.ShieldItem] = new(),
        };
        // One list is reused on each frame and cleared before each search, so an object is filed
        // only under the tag it was found by.
        var seen = new List<GameObject>();
        Assert.True(h.RunUntil(() =>
        {
            foreach (var (tag, set) in powerUps)
            {
                seen.Clear();
                h.Scene.FindAllWithTag(tag, seen);
                foreach (var o in seen)
                    if (o.Template != null) set.Add(new ObjectRef(o));
            }
            return ui.Score.gameOver;
        }, 125));
        // Without this floor, the rows that expect no shields would pass on a run where hardly
        // anything fell.
        Assert.True(powerUps.Values.Sum(s => s.Count) >= 4, "too few power-ups fell to tell");
        Assert.Equal(shields, powerUps[Tags.ShieldItem].Count > 0);
    }

    /// <summary>
    /// Series 0 and 1 give the ice key, 2 and 3 the desert key, whatever was there before. With -1
    /// the earlier name stays, even when it is null.
    /// </summary>
    [Theory]
    [InlineData(0, "Desert levels", "Ice levels")]
    [InlineData(1, "Desert levels", "Ice levels")]
    [InlineData(2, "Ice levels", "Desert levels")]
    [InlineData(3, "Ice levels", "Desert levels")]
    [InlineData(4, "Ice levels", "Ice levels")]
    [InlineData(-1, "Desert levels", "Desert levels")]
    [InlineData(-1, null, null)]
    public void Each_series_names_its_climates_progress_key(int series, string? before, string? after)
    {
        var session = new GameSession { SeriesName = before };
        session.NameSeries(series);
        Assert.Equal(after, session.SeriesName);
    }
}
