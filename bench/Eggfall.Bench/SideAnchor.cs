using System.Diagnostics;
using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Bench;

/// <summary>
/// Constant work timed after every frame of a run, beside it, of the frame's own kind: a visit of
/// small objects strewn over the heap (each its own cache line), read in a shuffled order, as a
/// frame visits its crowd's bodies, colliders and behaviours. After the first second of frames the
/// visit is sized to take about as long as the median frame, so it needs about as much of the
/// caches; from then on it is the same visit every frame. Whatever makes it slower now and then
/// (the machine's other work sharing the caches and memory, interrupts, the processor's clock)
/// makes frames slower too: its p99 over its median is the spread the machine alone gives a row.
/// Everything it uses is made before the run, so it adds no garbage to the run's collections.
/// </summary>
internal sealed class SideAnchor
{
    private const int SizingFrames = 60;
    private const int MostCells = 160_000;
    private static Cell[]? _cells;
    private static int[]? _order;
    private readonly GameLoop _loop;
    private readonly FrameCostStats _times = new();
    private readonly double[] _first = new double[SizingFrames];
    private readonly bool _given;
    private int _visits, _frame;
    private long _sink;

    /// <summary>Frames at the start of a run in which the visit is still being sized: no time is kept for them.</summary>
    public const int UntimedFrames = SizingFrames + 2;

    /// <summary>The visit's time after each frame of the run, from frame <see cref="UntimedFrames"/> on (NaN before).</summary>
    public double[] Times { get; }

    /// <summary>Objects read by one visit: give it to the anchor of another run of the same frames, for the same work.</summary>
    public int Visits => _visits;

    /// <summary>A cache line's worth of object.</summary>
    private sealed class Cell
    {
        public readonly long Value, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6;

        public Cell(long value) => Value = Pad1 = Pad2 = Pad3 = Pad4 = Pad5 = Pad6 = value;
    }

    /// <param name="app">The game whose frames it stands beside.</param>
    /// <param name="frames">Frames the run will play.</param>
    /// <param name="visits">The visit's size from an earlier run of the same frames; 0 to size it from this run's first frames.</param>
    public SideAnchor(GameApp app, int frames, int visits = 0)
    {
        _loop = app.Loop;
        MakeReady();
        Times = new double[frames];
        Array.Fill(Times, double.NaN);
        if (visits > 0)
        {
            Size(visits);
            _given = true;
        }
        _loop.FrameEnded += Ended;
    }

    /// <summary>Makes the objects the visits read (once a process, about 10 MB); before a run, so that
    /// making them is not what the run's first frames meet in the caches.</summary>
    public static void MakeReady()
    {
        if (_cells != null) return;
        _cells = new Cell[MostCells];
        for (int i = 0; i < MostCells; i++) _cells[i] = new Cell(i);
        _order = new int[MostCells];
    }

    /// <summary>The constant work's 99th percentile over its median, from the second second of frames on.</summary>
    public double Spread => _times.Count == 0 ? double.NaN : _times.Percentile(0.99) / _times.Percentile(0.5);

    public void Detach() => _loop.FrameEnded -= Ended;

    private void Ended()
    {
        int frame = _frame++;
        if (frame < SizingFrames)
        {
            if (_given) return;
            _first[frame] = _loop.LastFrameCostMs;
            if (frame < SizingFrames - 1) return;
            Array.Sort(_first);
            // A first guess at a few nanoseconds a visit, then sized again from what the visits took.
            Size((int)(_first[SizingFrames / 2] / 0.000004));
            return;
        }
        long started = Stopwatch.GetTimestamp();
        _sink += Visit();
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (frame < UntimedFrames)
        {
            if (!_given && ms > 0) Size((int)(_visits * _first[SizingFrames / 2] / ms));
            return;
        }
        if (frame < Times.Length) Times[frame] = ms;
        _times.Add(ms);
    }

    /// <summary>Visits of <paramref name="visits"/> objects, in an order that depends on their number alone.</summary>
    private void Size(int visits)
    {
        _visits = Math.Clamp(visits, 64, MostCells);
        var order = _order!;
        var random = new Random(11);
        for (int i = 0; i < _visits; i++) order[i] = i;
        for (int i = _visits - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }

    private long Visit()
    {
        long s = _sink & 1;
        var cells = _cells!;
        var order = _order!;
        for (int i = 0; i < _visits; i++) s += cells[order[i]].Value;
        return s;
    }
}
