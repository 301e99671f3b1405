using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Eggfall.App;

/// <summary>
/// The autoplayer's look-ahead: a short search over the cart's positions for the next seconds. Time is
/// cut into steps of <see cref="Step"/> seconds and the band the cart drives along into cells; every
/// object the player can see is followed along its flight (position, velocity and gravity) and marks
/// the cells where it would touch one of the cart's two boxes (a cost) or where the cart would catch it
/// (a reward). A backward pass over the steps then finds, from every cell, the best value any way of
/// holding the arrows can still reach, and the cart takes the first move of the best way.
/// </summary>
public sealed class AutoPlan
{
    // The search runs every frame from the first, in runs that last a second or two: its loops are
    // compiled fully optimised at once ([MethodImpl(AggressiveOptimization)]) rather than first
    // quickly and then again, which left a short headless level's search in its slow first form
    // for most of the run.
    /// <summary>Seconds of one planning step.</summary>
    public const float Step = 0.05f;
    /// <summary>Cells the cart crosses in one step at full speed: a cell is the way it drives in one
    /// frame of a 60 fps game.</summary>
    public const int Reach = 3;
    /// <summary>A cost that no reward can buy back: the level would be lost.</summary>
    public const float Fatal = 1_000_000f;

    private readonly int _steps;
    private int _cells;
    private float _left;
    private float _cell = 0.1f;
    private float[] _cost = Array.Empty<float>();
    private float[] _next = Array.Empty<float>();
    private float[] _restCells = Array.Empty<float>();
    // The backward pass's two padded rows: the step after, and the step being worked out.
    private float[] _rowA = Array.Empty<float>();
    private float[] _rowB = Array.Empty<float>();

    public AutoPlan(float horizonSeconds = 3.6f) => _steps = Math.Max(2, (int)MathF.Ceiling(horizonSeconds / Step));

    /// <summary>Seconds the plan looks ahead.</summary>
    public float Horizon => _steps * Step;

    /// <summary>The leftmost x the cart's centre can hold.</summary>
    public float Left => _left;
    /// <summary>The rightmost x the cart's centre can hold.</summary>
    public float Right => _left + (_cells - 1) * _cell;

    /// <summary>Starts a new plan for a cart whose centre may go from <paramref name="left"/> to
    /// <paramref name="right"/> at <paramref name="speed"/> units a second.</summary>
    public void Begin(float left, float right, float speed)
    {
        if (right < left) right = left;
        _left = left;
        _cell = speed * Step / Reach;
        _cells = Math.Max(1, (int)MathF.Floor((right - left) / _cell) + 1);
        int n = (_steps + 1) * _cells;
        if (_cost.Length < n) _cost = new float[n];
        else Array.Clear(_cost, 0, n);
        if (_next.Length < _cells) _next = new float[_cells];
    }

    private int CellOf(float x) => Math.Clamp((int)MathF.Round((x - _left) / _cell), 0, _cells - 1);

    /// <summary>Adds <paramref name="amount"/> (a cost when positive, a reward when negative) at step
    /// <paramref name="step"/> to every cart centre from <paramref name="from"/> to <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mark(int step, float from, float to, float amount)
    {
        if (step < 1 || step > _steps || to < _left - _cell || from > Right + _cell) return;
        int a = Math.Clamp((int)MathF.Ceiling((from - _left) / _cell), 0, _cells - 1);
        int b = Math.Clamp((int)MathF.Floor((to - _left) / _cell), 0, _cells - 1);
        int row = step * _cells;
        // What lies further ahead is less sure: the cart may still find a way the plan cannot see.
        if (amount > 0f) amount *= 1.5f - (float)step / _steps;
        var cells = _cost.AsSpan(row + a, b - a + 1);
        int c = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var add = new Vector<float>(amount);
            for (; c <= cells.Length - Vector<float>.Count; c += Vector<float>.Count)
                (new Vector<float>(cells[c..]) + add).CopyTo(cells[c..]);
        }
        for (; c < cells.Length; c++) cells[c] += amount;
    }

    /// <summary>A thing in flight: where it is, how it moves, and the box it carries.</summary>
    public struct Flight
    {
        public float X, Y, Vx, Vy, Ay;
        /// <summary>Half width and half height of the object's box, around (X, Y).</summary>
        public float HalfW, HalfH;
        /// <summary>Below this y the object has landed and touches nothing any more.</summary>
        public float Floor;
        /// <summary>Seconds it stays harmless from now (the cart's shield), or 0.</summary>
        public float SafeFor;
        /// <summary>The height it stands at on the ground: a leap comes down to it and stops there.</summary>
        public float Land;
    }

    /// <summary>A box of the cart, relative to the cart's centre.</summary>
    public readonly record struct CartBox(float OffsetY, float HalfW, float HalfH);

    /// <summary>Marks every step and cart centre at which <paramref name="f"/> overlaps the cart box
    /// <paramref name="box"/> (the cart's centre at height <paramref name="cartY"/>), with the cost
    /// <paramref name="cost"/> inside <paramref name="margin"/> and a softer cost a little further out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hazard(in Flight f, CartBox box, float cartY, float cost, float margin = 0.12f, float soft = 0.45f, float softCost = 1f)
    {
        float lo = cartY + box.OffsetY - box.HalfH - f.HalfH;
        float hi = cartY + box.OffsetY + box.HalfH + f.HalfH;
        float reachX = box.HalfW + f.HalfW;
        float py = f.Y, px = f.X;
        bool landed = false;
        for (int k = 1; k <= _steps; k++)
        {
            float t = k * Step;
            float x = landed ? px : f.X + f.Vx * t;
            float y = f.Y + f.Vy * t + 0.5f * f.Ay * t * t;
            if (y < f.Land && f.Land > float.MinValue)
            {
                y = f.Land;
                landed = true;
            }
            float yMin = MathF.Min(py, y), yMax = MathF.Max(py, y);
            if (yMax < f.Floor) break;
            if (t >= f.SafeFor && yMax >= lo - 0.05f && yMin <= hi + 0.05f)
            {
                float xMin = MathF.Min(px, x), xMax = MathF.Max(px, x);
                Mark(k, xMin - reachX - margin, xMax + reachX + margin, cost);
                if (softCost > 0f) Mark(k, xMin - reachX - soft, xMax + reachX + soft, softCost);
            }
            py = y; px = x;
        }
    }

    /// <summary>Marks the reward of catching <paramref name="f"/>: the step at which it comes down
    /// through <paramref name="lineY"/>, for the cart centres within <paramref name="reachX"/> of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Goal(in Flight f, float lineY, float reachX, float reward)
    {
        float py = f.Y;
        if (py < lineY) return;
        for (int k = 1; k <= _steps; k++)
        {
            float t = k * Step;
            float y = f.Y + f.Vy * t + 0.5f * f.Ay * t * t;
            float x = f.X + f.Vx * t;
            if (y <= lineY)
            {
                Mark(k, x - reachX, x + reachX, -reward);
                return;
            }
            // A little for being under it early: of two ways that both catch it, the one that gets
            // there first, so the cart does not leave its move to the last moment.
            Mark(k, x - reachX, x + reachX, -reward * 0.004f);
            py = y;
        }
    }

    /// <summary>The move to make now from <paramref name="x"/>: −1 left, 0 stay, +1 right.
    /// <paramref name="rest"/> says what a place is worth to wait in: it counts at the end of the
    /// look-ahead, and a little at every step on the way (<paramref name="restEachStep"/> of it), so
    /// the cart goes back to a good place at once rather than at the last moment.</summary>
    /// <remarks>The backward pass runs every frame over every step, so each row is done whole-vector
    /// in one sweep: a cell's best next value is the maximum of the 2·reach + 1 cells it can reach,
    /// read straight from the padded row of the step after (a maximum is exact, so the order it is
    /// taken in changes nothing), and the row goes into the other of two buffers. A row is worked
    /// out only for the cells the cart can still be in by that step: k steps ahead it is at most
    /// k·reach cells from where it is now, and nothing else is ever read. It decides exactly as the
    /// plain loop of one cell at a time over the whole band would.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Decide(float x, Func<float, float>? rest = null, float restEachStep = 0f)
    {
        int padded = _cells + 2 * Reach + Vector<float>.Count;
        if (_restCells.Length < _cells) _restCells = new float[_cells];
        if (_rowA.Length < padded)
        {
            _rowA = new float[padded];
            _rowB = new float[padded];
        }
        // Each row holds a step's values with Reach cells of "nowhere" on each side (and a vector's
        // worth more at the end, so the last loads stay inside the array). Only the cells between
        // are ever written, so the padding stays "nowhere" for the whole pass.
        var after = _rowA.AsSpan(0, padded);
        var row = _rowB.AsSpan(0, padded);
        after.Fill(float.MinValue);
        row.Fill(float.MinValue);
        for (int c = 0; c < _cells; c++) after[Reach + c] = _restCells[c] = rest?.Invoke(_left + c * _cell) ?? 0f;
        int here = CellOf(x);
        for (int k = _steps; k >= 1; k--)
        {
            int lo = Math.Max(0, here - k * Reach), hi = Math.Min(_cells - 1, here + k * Reach);
            BestRow(after, row, _cost.AsSpan(k * _cells, _cells), lo, hi, restEachStep);
            var swap = after;
            after = row;
            row = swap;
        }
        // after now holds the value of every cell the cart can reach at step 1.
        int from = Math.Max(0, here - Reach), to = Math.Min(_cells - 1, here + Reach);
        for (int c = from; c <= to; c++) _next[c] = after[Reach + c];
        int pick = here;
        float bestValue = _next[here];
        for (int d = from; d <= to; d++)
            if (_next[d] > bestValue + 1e-4f || (_next[d] > bestValue - 1e-4f && Math.Abs(d - here) < Math.Abs(pick - here)))
            {
                bestValue = _next[d];
                pick = d;
            }
        float target = _left + pick * _cell;
        if (target > x + _cell * 0.5f) return 1;
        if (target < x - _cell * 0.5f) return -1;
        return 0;
    }

    /// <summary>One step of the backward pass for cells <paramref name="lo"/> to <paramref name="hi"/>:
    /// into[reach + c] = the best of after[c .. c + 2·reach] − cost[c] + restEachStep · rest[c].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BestRow(ReadOnlySpan<float> after, Span<float> into, ReadOnlySpan<float> cost, int lo, int hi, float restEachStep)
    {
        const int width = 2 * Reach + 1;
        ref float a = ref MemoryMarshal.GetReference(after);
        ref float o = ref MemoryMarshal.GetReference(into);
        ref float k = ref MemoryMarshal.GetReference(cost);
        ref float r = ref MemoryMarshal.GetArrayDataReference(_restCells);
        int c = lo;
        if (Vector.IsHardwareAccelerated && width == 7)
        {
            var each = new Vector<float>(restEachStep);
            // The loads reach c + 2·reach + Count − 1 at most, inside the padded row.
            for (; c + Vector<float>.Count - 1 <= hi; c += Vector<float>.Count)
            {
                // Reach is 3: the seven cells in a tree of maxima, no chain through one register.
                var best = Vector.Max(
                    Vector.Max(Vector.Max(Vector.LoadUnsafe(ref a, (nuint)c), Vector.LoadUnsafe(ref a, (nuint)(c + 1))),
                        Vector.Max(Vector.LoadUnsafe(ref a, (nuint)(c + 2)), Vector.LoadUnsafe(ref a, (nuint)(c + 3)))),
                    Vector.Max(Vector.Max(Vector.LoadUnsafe(ref a, (nuint)(c + 4)), Vector.LoadUnsafe(ref a, (nuint)(c + 5))),
                        Vector.LoadUnsafe(ref a, (nuint)(c + 6))));
                var v = best - Vector.LoadUnsafe(ref k, (nuint)c) + each * Vector.LoadUnsafe(ref r, (nuint)c);
                v.StoreUnsafe(ref o, (nuint)(Reach + c));
            }
        }
        for (; c <= hi; c++)
        {
            float best = after[c];
            for (int d = 1; d < width; d++) best = MathF.Max(best, after[c + d]);
            into[Reach + c] = best - cost[c] + restEachStep * _restCells[c];
        }
    }

    /// <summary>The value the best way from <paramref name="x"/> reaches (after <see cref="Decide"/>),
    /// for the places the cart can reach in one step from where it decided.</summary>
    public float ValueAt(float x) => _next[CellOf(x)];
}
