using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Game;

/// <summary>The game's own player: its look-ahead on small fixtures, and whole special levels won
/// with it in the real scene from a fresh data folder, through the keys and buttons alone.</summary>
public sealed class AutoPlayerTests
{
    public static TheoryData<string, float, float[], float[], int> Fixtures => new()
    {
        // name, cart x, bombs (x, y pairs), eggs (x, y pairs), eggs it should catch
        { "a bomb coming down on the cart", 0f, new[] { -0.3f, -1f }, Array.Empty<float>(), 0 },
        { "a bomb on each side, a gap between them", 0f, new[] { -2.2f, -1f, 2.2f, -1f }, Array.Empty<float>(), 0 },
        { "an egg to the right with nothing in the way", 0f, Array.Empty<float>(), new[] { 4f, 1f }, 1 },
        { "an egg behind a bomb that comes down first", 0f, new[] { 2f, -1.5f }, new[] { 3.5f, 0f }, 0 },
        { "a bomb coming down on the cart in a corner", 6.8f, new[] { 6.4f, 0f }, Array.Empty<float>(), 0 },
        { "a row of bombs with one way through", 0f, new[] { -6f, 2f, -3.4f, 2f, -0.8f, 2f, 1.8f, 2f }, Array.Empty<float>(), 0 },
        { "two eggs far apart, the nearer first", 0f, Array.Empty<float>(), new[] { -2f, 0f, 4f, 3f }, 2 },
    };

    /// <summary>A few seconds of a small scene: the plan drives the cart frame by frame at 6 units a
    /// second while bombs and eggs fall under the game's gravity, and every overlap is counted.</summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_plan_keeps_the_cart_clear_of_bombs_and_under_the_eggs_it_can_reach(string name, float cart, float[] bombs, float[] eggs, int expected)
    {
        const float dt = 1f / 60f, speed = 6f, ay = -1.47f, vy0 = -3f, radius = 0.36f;
        var catcher = new AutoPlan.CartBox(0.3f, 0.95f, 0.225f);
        const float cartY = -3.45f, floor = -4f;
        var plan = new AutoPlan();
        int hits = 0, caught = 0;
        var eggGone = new bool[eggs.Length / 2];
        var bombHit = new bool[bombs.Length / 2];
        static bool Touches(float cx, float x, float y) =>
            MathF.Abs(x - cx) < 0.95f + radius && MathF.Abs(y - (cartY + 0.3f)) < 0.225f + radius;
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            float t = frame * dt;
            float Y(float y0) => y0 + vy0 * t + 0.5f * ay * t * t;
            AutoPlan.Flight At(float x, float y0) => new()
            {
                X = x, Y = Y(y0), Vy = vy0 + ay * t, Ay = ay, HalfW = radius, HalfH = radius, Floor = floor, Land = float.MinValue,
            };
            plan.Begin(-7.1f, 7.1f, speed);
            for (int i = 0; i < bombHit.Length; i++)
                if (Y(bombs[2 * i + 1]) > floor) plan.Hazard(At(bombs[2 * i], bombs[2 * i + 1]), catcher, cartY, AutoPlan.Fatal);
            for (int i = 0; i < eggGone.Length; i++)
                if (!eggGone[i]) plan.Goal(At(eggs[2 * i], eggs[2 * i + 1]), cartY + 0.3f + 0.11f + 0.18f, 1.05f, 10f);
            int move = plan.Decide(cart, x => -0.5f * MathF.Abs(x) / 7.1f - 4f * MathF.Max(0f, MathF.Abs(x) / 7.1f - 0.55f), 0.1f);
            cart = Math.Clamp(cart + move * speed * dt, -7.1f, 7.1f);
            float Next(float y0) => y0 + vy0 * (t + dt) + 0.5f * ay * (t + dt) * (t + dt);
            for (int i = 0; i < bombHit.Length; i++)
                if (!bombHit[i] && Next(bombs[2 * i + 1]) > floor && Touches(cart, bombs[2 * i], Next(bombs[2 * i + 1]))) { bombHit[i] = true; hits++; }
            for (int i = 0; i < eggGone.Length; i++)
                if (!eggGone[i] && Next(eggs[2 * i + 1]) > floor && Touches(cart, eggs[2 * i], Next(eggs[2 * i + 1]))) { eggGone[i] = true; caught++; }
        }
        Assert.True(hits == 0, $"{name}: {hits} bomb(s) on the cart");
        Assert.True(expected == caught, $"{name}: caught {caught} of {eggGone.Length}");
    }

    public static TheoryData<string, int, int> Levels => new()
    {
        { "Ice 3, survival", 0, 3 },
        { "Desert 13, survival", 3, 13 },
        { "Desert 3, shooting", 2, 3 },
        { "Desert 6, sky descent", 2, 6 },
        { "Ice 9, the bear", 0, 9 },
        { "Ice 19, the owl", 1, 19 },
        { "Desert 19, the roadrunner", 3, 19 },
    };

    /// <summary>Plays the level from a fresh data folder (its introduction window and rules page
    /// included) with seeds 1 to 5 until a try wins, as a player would retry.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_special_level_is_won_by_the_autoplayer_within_five_tries(string name, int series, int level)
    {
        var tries = new List<string>();
        for (int seed = 1; seed <= 5; seed++)
        {
            using var h = new Harness(seed: seed);
            var ui = h.StartGame(series, level);
            ui.GameObject.AddComponent<AutoPlayer>();
            var shots = new HashSet<ObjectRef>();
            bool ended = h.RunUntil(() =>
            {
                foreach (var o in h.Spawner.VisibleObjects)
                    if (o.Tag == Tags.Projectile) shots.Add(new ObjectRef(o));
                return ui.Score.gameOver;
            }, 200);
            bool won = ended && ui.Score.resultPanel!.ActiveSelf && !ui.Score.youLose!.ActiveSelf;
            tries.Add($"seed {seed}: {(won ? "won" : "lost")} at {h.Engine.Time.Elapsed:0} s with {ui.Score.lives} lives, {ui.Score.normalEggs} caught, {shots.Count} shots");
            if (!won) continue;

            // The win opens the next level, or the next series after the last one.
            string key = series < 2 ? PrefKeys.IceLevels : PrefKeys.DesertLevels;
            Assert.Equal(level + 2, h.Engine.Prefs.GetInt(key));
            if (level == 19) Assert.Equal(series + 1, h.Engine.Prefs.GetInt(PrefKeys.CurrentSeries));
            // Shooting levels are won by shooting: the shots came from the cannon button.
            if (LevelTable.For(series < 2 ? Climate.Ice : Climate.Desert, level).Mode is LevelMode.Shooting or LevelMode.OwlBoss)
                Assert.True(shots.Count >= 10, tries[^1]);
            return;
        }
        Assert.Fail($"{name}: no try won; " + string.Join("; ", tries));
    }
}
