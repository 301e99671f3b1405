using Eggfall.App;

namespace Eggfall.Tests.Game;

/// <summary>The autoplayer's backward pass, done a row at a time, against the plain way of one cell
/// at a time: every move and every cell's value must be the same, to the bit, whatever the width of
/// the band (fewer cells than a vector, a vector and one more, hundreds) and wherever the cart
/// stands in it.</summary>
public sealed class AutoPlanTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.1f)]
    [InlineData(3, 0.35f)]
    [InlineData(4, 0.8f)]
    [InlineData(5, 1.6f)]
    [InlineData(6, 2.1f)]
    [InlineData(7, 14.2f)]
    [InlineData(8, 20f)]
    public void A_plan_decides_as_the_plain_search_would(int seed, float band)
    {
        const float speed = 6f, cell = speed * AutoPlan.Step / AutoPlan.Reach;
        var random = new Random(seed);
        var plan = new AutoPlan();
        int steps = (int)MathF.Round(plan.Horizon / AutoPlan.Step);
        for (int round = 0; round < 20; round++)
        {
            float left = -band / 2;
            plan.Begin(left, left + band, speed);
            int cells = (int)MathF.Round((plan.Right - plan.Left) / cell) + 1;
            var cost = new float[steps + 1, cells];
            for (int m = 0; m < 60; m++)
            {
                int step = random.Next(1, steps + 1), c = random.Next(cells), wide = random.Next(4);
                float amount = random.Next(4) switch
                {
                    0 => AutoPlan.Fatal,
                    1 => -(float)random.NextDouble() * 10f,
                    2 => (float)random.NextDouble(),
                    _ => -0.04f,
                };
                // Marks end half a cell past whole cells, so the fixture knows which ones each covers.
                plan.Mark(step, left + (c - 0.5f) * cell, left + (Math.Min(cells - 1, c + wide) + 0.5f) * cell, amount);
                float scaled = amount > 0f ? amount * (1.5f - (float)step / steps) : amount;
                for (int d = c; d <= Math.Min(cells - 1, c + wide); d++) cost[step, d] += scaled;
            }
            float restEachStep = random.Next(2) * 0.01f;
            float Rest(float x) => MathF.Abs(x) * -0.3f;
            float cart = left + random.Next(cells) * cell;

            var value = Plain(cost, steps, cells, c => Rest(left + c * cell), restEachStep);
            int move = plan.Decide(cart, Rest, restEachStep);
            // The plan works out only the places the cart can still be in; those it can take next must match.
            int here = (int)MathF.Round((cart - left) / cell);
            for (int c = Math.Max(0, here - AutoPlan.Reach); c <= Math.Min(cells - 1, here + AutoPlan.Reach); c++)
                Assert.Equal(value[c], plan.ValueAt(left + c * cell));
            Assert.Equal(PlainMove(value, cells, (int)MathF.Round((cart - left) / cell), left, cell, cart), move);
        }
    }

    private static float[] Plain(float[,] cost, int steps, int cells, Func<int, float> rest, float restEachStep)
    {
        var next = new float[cells];
        var value = new float[cells];
        for (int c = 0; c < cells; c++) next[c] = rest(c);
        for (int k = steps; k >= 1; k--)
        {
            for (int c = 0; c < cells; c++)
            {
                float best = float.MinValue;
                for (int d = Math.Max(0, c - AutoPlan.Reach); d <= Math.Min(cells - 1, c + AutoPlan.Reach); d++)
                    if (next[d] > best) best = next[d];
                value[c] = best - cost[k, c] + restEachStep * rest(c);
            }
            (value, next) = (next, value);
        }
        return next;
    }

    private static int PlainMove(float[] value, int cells, int here, float left, float cell, float x)
    {
        int pick = here;
        float bestValue = value[here];
        for (int d = Math.Max(0, here - AutoPlan.Reach); d <= Math.Min(cells - 1, here + AutoPlan.Reach); d++)
            if (value[d] > bestValue + 1e-4f || (value[d] > bestValue - 1e-4f && Math.Abs(d - here) < Math.Abs(pick - here)))
            {
                bestValue = value[d];
                pick = d;
            }
        float target = left + pick * cell;
        return target > x + cell * 0.5f ? 1 : target < x - cell * 0.5f ? -1 : 0;
    }
}
