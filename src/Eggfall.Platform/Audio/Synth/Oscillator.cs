using System.Runtime.CompilerServices;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// One running waveform generator. It keeps its own phase, so the frequency may change on every
/// sample (sweeps, vibrato) without clicks. Square and saw are band-limited with polyBLEP
/// corrections, which keeps high notes free of the harsh aliasing a naive pulse has.
/// Every tone starts at a zero crossing (the saw starts at mid-ramp), so a note never begins
/// with a jump.
/// </summary>
public struct Oscillator
{
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSineTable();

    private readonly Waveform _waveform;
    private readonly double _duty;
    private double _phase;
    private NoiseSource _noise;

    /// <summary>Creates a generator; <paramref name="seed"/> only matters for the noise kinds.</summary>
    /// <param name="waveform">The shape to generate.</param>
    /// <param name="duty">Share of the period a square spends high, kept within 0.05 to 0.95.</param>
    /// <param name="seed">Seed of the noise generator, so renders are the same every time.</param>
    public Oscillator(Waveform waveform, double duty = 0.5, uint seed = 1)
    {
        _waveform = waveform;
        _duty = Math.Clamp(duty, 0.05, 0.95);
        _phase = waveform == Waveform.Saw ? 0.5 : 0.0;
        _noise = new NoiseSource(seed);
    }

    /// <summary>The next sample, in [-1, 1], at the given frequency in hertz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double frequency)
    {
        double dt = frequency * (1.0 / SynthConstants.SampleRate);
        double p = _phase;
        double value;
        switch (_waveform)
        {
            case Waveform.Sine:
                value = FastSine(p);
                break;
            case Waveform.Triangle:
                {
                    double q = p + 0.25;
                    if (q >= 1.0)
                    {
                        q -= 1.0;
                    }

                    value = 1.0 - 4.0 * Math.Abs(q - 0.5);
                    break;
                }

            case Waveform.Saw:
                value = 2.0 * p - 1.0 - PolyBlep(p, dt);
                break;
            case Waveform.Square:
                {
                    double q = p - _duty;
                    if (q < 0.0)
                    {
                        q += 1.0;
                    }

                    value = (p < _duty ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(q, dt);
                    // Remove the pulse's DC offset so narrow duties stay centred.
                    value -= 2.0 * _duty - 1.0;
                    break;
                }

            case Waveform.WhiteNoise:
                value = _noise.NextWhite();
                break;
            default:
                value = _noise.NextPink();
                break;
        }

        p += dt;
        if (p >= 1.0)
        {
            p -= Math.Floor(p);
        }

        _phase = p;
        return (float)value;
    }

    /// <summary>
    /// Adds a run of samples at a constant frequency to <paramref name="destination"/>, scaled by a
    /// gain that is multiplied by <paramref name="gainStep"/> after every sample (1 for a steady
    /// level), and returns the gain reached. Voices render in short blocks through this, which is
    /// much faster than asking for one sample at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float AddTo(Span<float> destination, double frequency, float gain, float gainStep = 1f)
    {
        double dt = Math.Clamp(frequency * (1.0 / SynthConstants.SampleRate), 0.0, 0.49);
        double p = _phase;
        float g = gain;
        switch (_waveform)
        {
            case Waveform.Sine:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] += g * FastSine(p);
                    g *= gainStep;
                    p += dt;
                    if (p >= 1.0)
                    {
                        p -= 1.0;
                    }
                }

                break;
            case Waveform.Triangle:
                for (int i = 0; i < destination.Length; i++)
                {
                    double q = p + 0.25;
                    if (q >= 1.0)
                    {
                        q -= 1.0;
                    }

                    destination[i] += g * (float)(1.0 - 4.0 * Math.Abs(q - 0.5));
                    g *= gainStep;
                    p += dt;
                    if (p >= 1.0)
                    {
                        p -= 1.0;
                    }
                }

                break;
            case Waveform.Saw:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] += g * (float)(2.0 * p - 1.0 - PolyBlep(p, dt));
                    g *= gainStep;
                    p += dt;
                    if (p >= 1.0)
                    {
                        p -= 1.0;
                    }
                }

                break;
            case Waveform.Square:
                {
                    double duty = _duty;
                    double offset = 2.0 * duty - 1.0;
                    for (int i = 0; i < destination.Length; i++)
                    {
                        double q = p - duty;
                        if (q < 0.0)
                        {
                            q += 1.0;
                        }

                        double v = (p < duty ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(q, dt) - offset;
                        destination[i] += g * (float)v;
                        g *= gainStep;
                        p += dt;
                        if (p >= 1.0)
                        {
                            p -= 1.0;
                        }
                    }

                    break;
                }

            case Waveform.WhiteNoise:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] += g * _noise.NextWhite();
                    g *= gainStep;
                }

                break;
            default:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] += g * _noise.NextPink();
                    g *= gainStep;
                }

                break;
        }

        _phase = p;
        return g;
    }

    /// <summary>Sine of a phase given in cycles (0..1), from a table; far cheaper than Math.Sin per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineOfPhase(double phase)
    {
        double x = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    /// <summary>
    /// Sine of a phase in [0, 1) from a corrected parabola: within 0.1% of the true sine (its
    /// harmonics sit near -60 dB), and several times cheaper than a table with interpolation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float FastSine(double phase)
    {
        // z is the phase as a fraction of half a turn, in [-1, 1).
        float z = (float)(phase < 0.5 ? 2.0 * phase : 2.0 * phase - 2.0);
        float y = 4f * z * (1f - Math.Abs(z));
        return 0.225f * (y * Math.Abs(y) - y) + y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    private static float[] BuildSineTable()
    {
        float[] table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        }

        return table;
    }
}

/// <summary>
/// A cheap deterministic noise generator (xorshift) with a white output and a pink-ish output
/// (white noise through a small bank of one-pole filters), so wind and crashes sound soft rather
/// than hissy, and the same recipe always renders the same samples.
/// </summary>
public struct NoiseSource
{
    private uint _state;
    private float _b0, _b1, _b2;

    /// <summary>Starts the sequence from a seed; zero is replaced, as xorshift would stay at zero.</summary>
    public NoiseSource(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
        _b0 = _b1 = _b2 = 0f;
    }

    /// <summary>Uniform white noise in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextWhite()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>Pink-ish noise (about -3 dB per octave over the audible range), roughly in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextPink()
    {
        float white = NextWhite();
        _b0 = 0.99765f * _b0 + white * 0.0990460f;
        _b1 = 0.96300f * _b1 + white * 0.2965164f;
        _b2 = 0.57000f * _b2 + white * 1.0526913f;
        return (_b0 + _b1 + _b2 + white * 0.1848f) * 0.25f;
    }
}

/// <summary>Numbers every part of the synthesiser agrees on.</summary>
public static class SynthConstants
{
    /// <summary>Output rate of every buffer the synthesiser makes, in samples per second.</summary>
    public const int SampleRate = 44100;
}
