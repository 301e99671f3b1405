using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>The filter shapes a voice or a whole buffer can be passed through.</summary>
public enum FilterKind
{
    /// <summary>No filtering.</summary>
    None,

    /// <summary>Keeps what is below the cutoff: softens bright waves, makes thuds and rumble.</summary>
    LowPass,

    /// <summary>Keeps what is above the cutoff: thins noise into hats and hiss, removes boom.</summary>
    HighPass,

    /// <summary>Keeps a band around the cutoff (peak gain 1): formants, whistles, tuned noise.</summary>
    BandPass,
}

/// <summary>
/// The gentlest low-pass (6 dB per octave): cheap enough for every sample of a whole song, good
/// for taming a bright bus or smoothing control signals.
/// </summary>
public struct OnePoleLowPass
{
    private float _a;
    private float _y;

    /// <summary>Creates the filter at a cutoff in hertz.</summary>
    public OnePoleLowPass(double cutoff)
    {
        _a = Coefficient(cutoff);
        _y = 0f;
    }

    /// <summary>Moves the cutoff without resetting the filter, for sweeps.</summary>
    public void SetCutoff(double cutoff) => _a = Coefficient(cutoff);

    /// <summary>Filters one sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }

    internal static float Coefficient(double cutoff)
    {
        double fc = Math.Clamp(cutoff, 1.0, SynthConstants.SampleRate * 0.49);
        return (float)(1.0 - Math.Exp(-2.0 * Math.PI * fc / SynthConstants.SampleRate));
    }
}

/// <summary>
/// The gentlest high-pass (6 dB per octave): the complement of <see cref="OnePoleLowPass"/>. At a
/// few hertz it removes DC offset; higher up it thins a sound out.
/// </summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass _low;

    /// <summary>Creates the filter at a cutoff in hertz.</summary>
    public OnePoleHighPass(double cutoff) => _low = new OnePoleLowPass(cutoff);

    /// <summary>Moves the cutoff without resetting the filter.</summary>
    public void SetCutoff(double cutoff) => _low.SetCutoff(cutoff);

    /// <summary>Filters one sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - _low.Process(x);
}

/// <summary>
/// A two-pole filter (12 dB per octave, with resonance) after the well-known audio-EQ cookbook
/// formulas. It is the workhorse for voices: plucks whose brightness follows an envelope,
/// band-passed noise for wind and formants, and the low-pass that rounds a square wave off.
/// Retuning keeps the filter's memory, so a cutoff can sweep while sound passes through.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>Creates a filter of the given kind at a cutoff (or centre) in hertz.</summary>
    /// <param name="kind">Shape of the filter; <see cref="FilterKind.None"/> passes sound unchanged.</param>
    /// <param name="cutoff">Cutoff or centre frequency in hertz, kept inside the audible band.</param>
    /// <param name="q">Resonance: 0.707 is flat, higher rings at the cutoff, lower is softer; for a band-pass, higher is narrower.</param>
    public Biquad(FilterKind kind, double cutoff, double q = 0.7071)
    {
        _x1 = _x2 = _y1 = _y2 = 0f;
        _b0 = 1f;
        _b1 = _b2 = _a1 = _a2 = 0f;
        Tune(kind, cutoff, q);
    }

    /// <summary>Sets new coefficients while keeping the filter's state, so a sweep stays smooth.</summary>
    public void Tune(FilterKind kind, double cutoff, double q = 0.7071)
    {
        if (kind == FilterKind.None)
        {
            _b0 = 1f;
            _b1 = _b2 = _a1 = _a2 = 0f;
            return;
        }

        double fc = Math.Clamp(cutoff, 10.0, SynthConstants.SampleRate * 0.45);
        double w = 2.0 * Math.PI * fc / SynthConstants.SampleRate;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2.0 * Math.Max(q, 0.05));
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b1 = 1.0 - cos;
                b0 = b1 * 0.5;
                b2 = b0;
                break;
            case FilterKind.HighPass:
                b1 = -(1.0 + cos);
                b0 = -b1 * 0.5;
                b2 = b0;
                break;
            default:
                b0 = alpha;
                b1 = 0.0;
                b2 = -alpha;
                break;
        }

        double a0 = 1.0 + alpha;
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2.0 * cos / a0);
        _a2 = (float)((1.0 - alpha) / a0);
    }

    /// <summary>Filters one sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a2 * _y2 - _a1 * _y1;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    /// <summary>Filters a run of samples in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> samples)
    {
        // Direct form I keeps the chain from one output to the next down to one multiply-add,
        // which is what limits a recursive filter's speed.
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = -_a1, a2 = -_a2;
        float x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2;
        if (Fma.IsSupported)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float x = samples[i];
                float partial = b0 * x + b1 * x1 + b2 * x2 + a2 * y2;
                float y = MathF.FusedMultiplyAdd(a1, y1, partial);
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                samples[i] = y;
            }
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float x = samples[i];
                float partial = b0 * x + b1 * x1 + b2 * x2 + a2 * y2;
                float y = partial + a1 * y1;
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                samples[i] = y;
            }
        }

        // A silent tail decays towards denormals, which are very slow: settle it to zero.
        if (Math.Abs(y1) < 1e-25f && Math.Abs(y2) < 1e-25f)
        {
            y1 = y2 = 0f;
        }

        _x1 = x1;
        _x2 = x2;
        _y1 = y1;
        _y2 = y2;
    }
}
