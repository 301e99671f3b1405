namespace Eggfall.App;

/// <summary>
/// Frame costs in milliseconds, summed up as they come: count, mean, maximum and the 99th
/// percentile from a fixed histogram of buckets each 1% wider than the last, so an hour-long run
/// takes the same memory as a second and the percentile is off by at most one percent.
/// </summary>
public sealed class FrameCostStats
{
    private const double Smallest = 0.001;      // ms; anything cheaper counts in the first bucket
    private const double Growth = 1.01;
    private static readonly double LogGrowth = Math.Log(Growth);
    private readonly long[] _buckets = new long[1700]; // 0.001 ms to about 20 s
    private double _sum;

    /// <summary>A frame of a 60 Hz display: work past it misses the display's next picture.</summary>
    public const double DisplayFrameMs = 1000.0 / 60.0;

    public long Count { get; private set; }
    public double Max { get; private set; }
    /// <summary>Frames that cost more than <see cref="DisplayFrameMs"/>.</summary>
    public long Slow { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        _buckets[BucketOf(ms)]++;
        _sum += ms;
        Count++;
        if (ms > Max) Max = ms;
        if (ms > DisplayFrameMs) Slow++;
    }

    private int BucketOf(double ms) =>
        ms <= Smallest ? 0 : Math.Min(_buckets.Length - 1, 1 + (int)(Math.Log(ms / Smallest) / LogGrowth));

    private static double UpperEdge(int bucket) => Smallest * Math.Pow(Growth, bucket);

    /// <summary>The cost that <paramref name="fraction"/> of the frames stayed at or under.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long wanted = Math.Max(1, (long)Math.Ceiling(Count * fraction));
        long seen = 0;
        for (int b = 0; b < _buckets.Length; b++)
        {
            seen += _buckets[b];
            if (seen >= wanted) return Math.Min(Max, UpperEdge(b));
        }
        return Max;
    }
}
