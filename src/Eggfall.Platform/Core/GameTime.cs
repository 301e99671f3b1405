namespace Eggfall.Platform;

/// <summary>Frame time of the running game. The time scale exists for completeness and stays 1:
/// the game freezes by its own pause flag, not by stopping time.</summary>
public sealed class GameTime
{
    /// <summary>Seconds since the previous frame, scaled.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds since the previous frame, before <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the engine started.</summary>
    public double Elapsed { get; private set; }
    /// <summary>Frames run since the engine started.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Scales <see cref="DeltaTime"/>; it stays 1 in this game, which pauses by its own flag.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Length of one physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Sets the clock to where another run stood when a recorded part of it began, so a
    /// replay of that part reads the same game seconds and frame numbers as the run did.</summary>
    public void StartAt(double elapsed, long frameCount)
    {
        Elapsed = elapsed;
        FrameCount = frameCount;
    }

    internal void Advance(float dt)
    {
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        Elapsed += DeltaTime;
        FrameCount++;
    }
}

/// <summary>
/// The one seeded random source behind every draw in the game, with its two kinds of draw:
/// integers over [a, b) that never return b, and floats over [a, b] that may return either end.
/// </summary>
public sealed class RandomSource
{
    private ulong _state;

    /// <summary>A source whose draws are the same on every machine for the same seed.</summary>
    public RandomSource(int seed) => Reseed(seed);

    /// <summary>The seed the source started from (reports, replays).</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence over from another seed, as a fresh source with that seed would.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (_state == 0) _state = 1;
    }

    /// <summary>Where the sequence stands: a source given this state draws what this one draws next
    /// (a replay that begins in the middle of a run starts from it).</summary>
    public ulong State
    {
        get => _state;
        set => _state = value == 0 ? 1 : value;
    }

    private ulong Next()
    {
        // xorshift64* : fast, good enough for a game, identical on every machine.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>An integer in [min, max): max itself never comes out. With max ≤ min, min is returned.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps, so 0 and 1 are both reachable.
        float t = (Next() >> 40) / 16777215f;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
