using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Bench;

/// <summary>
/// Where the frames of a run spend their time, phase by phase, and a constant piece of work timed
/// between the frames of the same run: a frame that is slow while the constant work is not was made
/// slow by the game; both slow together, by the machine.
/// </summary>
internal sealed class FrameProfile
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly int Phases = Enum.GetValues<FramePhase>().Length;
    private readonly GameLoop _loop;
    private readonly long[] _clock;
    private readonly double[][] _phase;
    private readonly double[] _frame, _anchor, _walk, _cpu;
    private readonly long[] _switches, _faults;
    private long _cpuAtStart, _switchesAtStart, _faultsAtStart;
    private readonly int[] _anchorData = new int[4096];
    private readonly Cell[] _cells;
    private int _n;
    private long _anchorSum;

    public FrameProfile(GameApp app, int frames)
    {
        _loop = app.Loop;
        _clock = new long[Phases];
        _phase = Enumerable.Range(0, Phases).Select(_ => new double[frames]).ToArray();
        _frame = new double[frames];
        _anchor = new double[frames];
        _walk = new double[frames];
        _cpu = new double[frames];
        _switches = new long[frames];
        _faults = new long[frames];
        (_cpuAtStart, _switchesAtStart, _faultsAtStart) = ThreadNow();
        for (int i = 0; i < _anchorData.Length; i++) _anchorData[i] = i * 7 + 1;
        // As many small objects as a crowd of 8,000 has parts, made in one order and visited in another.
        var random = new Random(5);
        _cells = Enumerable.Range(0, 32000).Select(i => new Cell { Value = i }).OrderBy(_ => random.Next()).ToArray();
        _loop.PhaseClock = _clock;
        _loop.FrameEnded += Ended;
    }

    private void Ended()
    {
        if (_n >= _frame.Length) return;
        var (cpu, switches, faults) = ThreadNow();
        _cpu[_n] = (cpu - _cpuAtStart) / 1e6;
        _switches[_n] = switches - _switchesAtStart;
        _faults[_n] = faults - _faultsAtStart;
        long prev = _loop.FrameStarted;
        for (int p = 0; p < Phases; p++)
        {
            long t = _clock[p];
            _phase[p][_n] = t >= prev ? Stopwatch.GetElapsedTime(prev, t).TotalMilliseconds : 0;
            if (t >= prev) prev = t;
            _clock[p] = 0;
        }
        _frame[_n] = _loop.LastFrameCostMs;
        long started = Stopwatch.GetTimestamp();
        _anchorSum += Anchor();
        _anchor[_n] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        started = Stopwatch.GetTimestamp();
        for (int i = 0; i < _cells.Length; i++) _anchorSum += _cells[i].Value;
        _walk[_n] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _n++;
        (_cpuAtStart, _switchesAtStart, _faultsAtStart) = ThreadNow();
    }

    /// <summary>The same work every time: a walk over a small array, about a tenth of a millisecond.</summary>
    private long Anchor()
    {
        long s = 0;
        var d = _anchorData;
        for (int r = 0; r < 24; r++)
            for (int i = 0; i < d.Length; i++) s += d[i] ^ (s >> 3);
        return s;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, MinorFaults, MajorFaults, Swaps, InBlocks, OutBlocks, MsgSent, MsgReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetUsage(int who, out Usage usage);

    private static bool _noLibc;

    /// <summary>This thread's CPU time (ns), the times it was taken off its core for another (involuntary
    /// switches) and its minor page faults, so far.</summary>
    private static (long Cpu, long Switches, long Faults) ThreadNow()
    {
        if (_noLibc || !OperatingSystem.IsLinux()) return (0, 0, 0);
        try
        {
            // The calling thread's CPU clock, and its usage alone.
            if (ClockGetTime(3, out var t) != 0 || GetUsage(1, out var u) != 0) return (0, 0, 0);
            return (t.Seconds * 1_000_000_000 + t.Nanoseconds, u.InvoluntarySwitches, u.MinorFaults);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noLibc = true;
            return (0, 0, 0);
        }
    }

    private sealed class Cell
    {
        public long Value;
    }

    public void Detach()
    {
        _loop.FrameEnded -= Ended;
        _loop.PhaseClock = null;
    }

    private static double Quantile(double[] v, int n, double q)
    {
        var s = v.Take(n).OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
    }

    /// <summary>Median and p99 of the frame, each phase and the constant work; then the slowest
    /// frames one by one, with their phases.</summary>
    public void Print(TextWriter o, string label, int slowest = 8)
    {
        o.WriteLine($"{label}: {_n} frames (anchor sum {_anchorSum % 10})");
        o.WriteLine($"  {"part",-12} {"median",8} {"p99",8} {"max",8}");
        void Line(string name, double[] v) =>
            o.WriteLine($"  {name,-12} {Quantile(v, _n, 0.5).ToString("0.000", Inv),8} {Quantile(v, _n, 0.99).ToString("0.000", Inv),8} {v.Take(_n).DefaultIfEmpty().Max().ToString("0.000", Inv),8}");
        Line("frame", _frame);
        Line("frame CPU", _cpu);
        for (int p = 0; p < Phases; p++) Line(((FramePhase)p).ToString(), _phase[p]);
        Line("anchor", _anchor);
        Line("walk", _walk);
        o.WriteLine($"  frames taken off their core: {_switches.Take(_n).Count(x => x > 0)}; with page faults: {_faults.Take(_n).Count(x => x > 0)}");
        var order = Enumerable.Range(0, _n).OrderByDescending(i => _frame[i]).Take(slowest);
        o.WriteLine("  slowest frames: index frame | " + string.Join(" ", Enumerable.Range(0, Phases).Select(p => ((FramePhase)p).ToString()[..Math.Min(6, ((FramePhase)p).ToString().Length)])) + " | anchor walk | cpu sw flt");
        foreach (int i in order)
            o.WriteLine($"  {i,5} {_frame[i].ToString("0.000", Inv)} | " + string.Join(" ", Enumerable.Range(0, Phases).Select(p => _phase[p][i].ToString("0.000", Inv))) + $" | {_anchor[i].ToString("0.000", Inv)} {_walk[i].ToString("0.000", Inv)} | {_cpu[i].ToString("0.000", Inv)} {_switches[i]} {_faults[i]}");
    }
}
