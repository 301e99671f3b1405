using System.Runtime.CompilerServices;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>How an envelope moves between its levels.</summary>
public enum EnvelopeCurve
{
    /// <summary>
    /// Decay and release fall exponentially, the way struck and plucked things die away; their
    /// times are the time to fall by 60 dB.
    /// </summary>
    Exponential,

    /// <summary>Straight-line ramps; their times are the time to reach the next level.</summary>
    Linear,
}

/// <summary>
/// The loudness shape of a note: a linear attack to full level, a decay to the sustain level that
/// holds while the note is held, and a release once it is let go. With a sustain of zero it is a
/// percussive envelope that dies away on its own whatever the note length. Attacks are never
/// shorter than half a millisecond, so no note starts with a click.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release, EnvelopeCurve Curve = EnvelopeCurve.Exponential)
{
    /// <summary>Shortest attack used, in seconds; a square wave switched on instantly would click.</summary>
    public const double MinimumAttack = 0.0005;

    /// <summary>
    /// A held envelope for pads, leads and anything whose length follows the note: attack, decay
    /// to <paramref name="sustain"/> (0..1) and release, all in seconds.
    /// </summary>
    public static Envelope Adsr(double attack, double decay, double sustain, double release, EnvelopeCurve curve = EnvelopeCurve.Exponential) =>
        new(attack, decay, Math.Clamp(sustain, 0.0, 1.0), release, curve);

    /// <summary>
    /// A struck envelope for drums, plucks, bells and most effects: a short attack, then an
    /// exponential fall of 60 dB over <paramref name="decay"/> seconds, however long the note is
    /// held, as a struck bell or drum rings on its own. To damp it when the note ends instead,
    /// give it a shorter release: <c>Envelope.Exponential(a, d) with { Release = 0.05 }</c>.
    /// </summary>
    public static Envelope Exponential(double attack, double decay) =>
        new(attack, decay, 0.0, decay);

    /// <summary>
    /// Samples the envelope produces for a note held <paramref name="gateSamples"/> samples:
    /// the gate plus the release, or less for a percussive envelope that has died away before.
    /// A voice stops rendering there.
    /// </summary>
    public int LengthInSamples(int gateSamples) => LengthInSamples(gateSamples, SynthConstants.SampleRate);

    /// <summary>The same at another sample rate, for voices rendered at a reduced rate.</summary>
    public int LengthInSamples(int gateSamples, double sampleRate)
    {
        double sr = sampleRate;
        int attack = Math.Max(1, (int)Math.Ceiling(Math.Max(Attack, MinimumAttack) * sr));
        int releaseEnd = gateSamples + (int)Math.Ceiling(Math.Max(Release, 0.001) * sr) + 2;
        if (Sustain <= 0.0)
        {
            int natural = attack + (int)Math.Ceiling(Math.Max(Decay, 0.001) * sr) + 2;
            return Math.Min(natural, releaseEnd);
        }

        return releaseEnd;
    }
}

/// <summary>
/// The running state of an <see cref="Envelope"/>: one level per sample, computed with one
/// multiply or add, so voices can follow an envelope at the full sample rate cheaply.
/// </summary>
public struct EnvelopeState
{
    // Exponential segments stop at -60 dB, their nominal length; the step left there is inaudible.
    private const double Floor = 1e-3;
    private static readonly double LnThousand = Math.Log(1000.0);

    private readonly EnvelopeCurve _curve;
    private readonly double _sustain;
    private readonly double _attackStep;
    private readonly double _decayFactor;
    private readonly double _decayStep;
    private readonly double _releaseTime;
    private readonly double _sampleRate;
    private double _level;
    private double _distance;
    private double _releaseStep;
    private int _stage;

    /// <summary>Starts the envelope at silence, at the beginning of its attack.</summary>
    public EnvelopeState(in Envelope envelope)
        : this(envelope, SynthConstants.SampleRate)
    {
    }

    /// <summary>The same, stepping at another sample rate, for voices rendered at a reduced rate.</summary>
    public EnvelopeState(in Envelope envelope, double sampleRate)
    {
        double sr = sampleRate;
        _sampleRate = sampleRate;
        _curve = envelope.Curve;
        _sustain = envelope.Sustain;
        _attackStep = 1.0 / Math.Max(1.0, Math.Max(envelope.Attack, Envelope.MinimumAttack) * sr);
        double decaySamples = Math.Max(1.0, envelope.Decay * sr);
        _decayFactor = Math.Exp(-LnThousand / decaySamples);
        _decayStep = (1.0 - envelope.Sustain) / decaySamples;
        _releaseTime = Math.Max(0.001, envelope.Release);
        _level = 0.0;
        _distance = 1.0 - envelope.Sustain;
        _releaseStep = 0.0;
        _stage = 0;
    }

    /// <summary>True once the release (or a percussive decay) has reached silence.</summary>
    public readonly bool Finished => _stage == 3;

    /// <summary>True from the moment the note is let go.</summary>
    public readonly bool Released => _stage >= 2;

    /// <summary>Lets the note go: the release starts from whatever level the envelope has reached.</summary>
    public void Release()
    {
        if (_stage >= 2)
        {
            return;
        }

        double samples = Math.Max(1.0, _releaseTime * _sampleRate);
        _releaseStep = _curve == EnvelopeCurve.Exponential ? Math.Exp(-LnThousand / samples) : _level / samples;
        _stage = 2;
    }

    /// <summary>
    /// Writes the levels of the next <paramref name="levels"/>.Length samples, letting the note go
    /// when the position reaches <paramref name="releaseAt"/>; a voice fills a block of levels at a
    /// time this way. Returns false once the envelope has finished (the rest of the block is 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Fill(Span<float> levels, int position, int releaseAt)
    {
        int split = releaseAt - position;
        if (split > 0 && split < levels.Length)
        {
            FillSteady(levels[..split]);
            Release();
            FillSteady(levels[split..]);
        }
        else
        {
            if (split == 0)
            {
                Release();
            }

            FillSteady(levels);
        }

        return _stage != 3;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillSteady(Span<float> levels)
    {
        if (_stage == 1 && _curve == EnvelopeCurve.Exponential && _sustain > 0.0)
        {
            // The common held stretch of a note: a settling exponential, no stage changes. Four
            // samples per step of the recurrence keeps the multiply chain short.
            double distance = _distance;
            double f1 = _decayFactor, f2 = f1 * f1, f3 = f2 * f1, f4 = f2 * f2;
            float sustain = (float)_sustain;
            int i = 0;
            for (; i + 4 <= levels.Length; i += 4)
            {
                levels[i] = sustain + (float)(distance * f1);
                levels[i + 1] = sustain + (float)(distance * f2);
                levels[i + 2] = sustain + (float)(distance * f3);
                levels[i + 3] = sustain + (float)(distance * f4);
                distance *= f4;
            }

            for (; i < levels.Length; i++)
            {
                distance *= f1;
                levels[i] = sustain + (float)distance;
            }

            _distance = distance < 1e-12 ? 0.0 : distance;
            _level = _sustain + _distance;
            return;
        }

        if (_curve == EnvelopeCurve.Exponential && (_stage == 2 || (_stage == 1 && _sustain <= 0.0)))
        {
            // Dying away to silence: a struck note's decay, or any release.
            bool releasing = _stage == 2;
            double level = releasing ? _level : _distance;
            double f1 = releasing ? _releaseStep : _decayFactor;
            double f2 = f1 * f1, f3 = f2 * f1, f4 = f2 * f2;
            int i = 0;
            for (; i + 4 <= levels.Length && level * f4 >= Floor; i += 4)
            {
                levels[i] = (float)(level * f1);
                levels[i + 1] = (float)(level * f2);
                levels[i + 2] = (float)(level * f3);
                levels[i + 3] = (float)(level * f4);
                level *= f4;
            }

            for (; i < levels.Length && level >= Floor; i++)
            {
                level *= f1;
                levels[i] = (float)level;
            }

            _level = level;
            _distance = level;
            if (level < Floor)
            {
                _level = 0.0;
                _distance = 0.0;
                _stage = 3;
                levels[i..].Clear();
            }

            return;
        }

        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = Next();
        }
    }

    /// <summary>
    /// Moves <paramref name="samples"/> samples on, letting the note go when the position reaches
    /// <paramref name="releaseAt"/>, and returns the level of the first of them. For control
    /// envelopes (a filter sweep) that are read once per block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Advance(int samples, int position, int releaseAt)
    {
        float first = 0f;
        for (int k = 0; k < samples; k++)
        {
            if (position + k == releaseAt)
            {
                Release();
            }

            float level = Next();
            if (k == 0)
            {
                first = level;
            }
        }

        return first;
    }

    /// <summary>The level of this sample (0..1); the envelope then moves one sample on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        double level = _level;
        switch (_stage)
        {
            case 0:
                level += _attackStep;
                if (level >= 1.0)
                {
                    level = 1.0;
                    _stage = 1;
                }

                break;
            case 1:
                if (_curve == EnvelopeCurve.Exponential)
                {
                    _distance *= _decayFactor;
                    if (_distance < 1e-12)
                    {
                        // Settled on the sustain level; stop the distance from sinking into denormals.
                        _distance = 0.0;
                    }

                    level = _sustain + _distance;
                    if (_sustain <= 0.0 && level < Floor)
                    {
                        level = 0.0;
                        _stage = 3;
                    }
                }
                else
                {
                    level -= _decayStep;
                    if (level <= _sustain)
                    {
                        level = _sustain;
                        if (_sustain <= 0.0)
                        {
                            _stage = 3;
                        }
                    }
                }

                break;
            case 2:
                if (_curve == EnvelopeCurve.Exponential)
                {
                    level *= _releaseStep;
                    if (level < Floor)
                    {
                        level = 0.0;
                        _stage = 3;
                    }
                }
                else
                {
                    level -= _releaseStep;
                    if (level <= 0.0)
                    {
                        level = 0.0;
                        _stage = 3;
                    }
                }

                break;
            default:
                level = 0.0;
                break;
        }

        _level = level;
        return (float)level;
    }
}
