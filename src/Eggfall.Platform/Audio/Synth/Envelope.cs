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
    /// exponential fall of 60 dB over <paramref name="decay"/> seconds. Letting the note go early
    /// cuts it with a release of a tenth of the decay, never a hard stop.
    /// </summary>
    public static Envelope Exponential(double attack, double decay) =>
        new(attack, decay, 0.0, Math.Max(0.01, decay * 0.1));

    /// <summary>
    /// Samples the envelope produces for a note held <paramref name="gateSamples"/> samples:
    /// the gate plus the release, or less for a percussive envelope that has died away before.
    /// A voice stops rendering there.
    /// </summary>
    public int LengthInSamples(int gateSamples)
    {
        double sr = SynthConstants.SampleRate;
        double tail = Curve == EnvelopeCurve.Exponential ? 4.0 / 3.0 : 1.0;
        int attack = Math.Max(1, (int)Math.Ceiling(Math.Max(Attack, MinimumAttack) * sr));
        int releaseEnd = gateSamples + (int)Math.Ceiling(Math.Max(Release, 0.001) * tail * sr) + 2;
        if (Sustain <= 0.0)
        {
            int natural = attack + (int)Math.Ceiling(Math.Max(Decay, 0.001) * tail * sr) + 2;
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
    // Exponential segments run down to -80 dB, a third longer than their nominal 60 dB time.
    private const double Floor = 1e-4;
    private static readonly double LnThousand = Math.Log(1000.0);

    private readonly EnvelopeCurve _curve;
    private readonly double _sustain;
    private readonly double _attackStep;
    private readonly double _decayFactor;
    private readonly double _decayStep;
    private readonly double _releaseTime;
    private double _level;
    private double _distance;
    private double _releaseStep;
    private int _stage;

    /// <summary>Starts the envelope at silence, at the beginning of its attack.</summary>
    public EnvelopeState(in Envelope envelope)
    {
        double sr = SynthConstants.SampleRate;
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

        double samples = Math.Max(1.0, _releaseTime * SynthConstants.SampleRate);
        _releaseStep = _curve == EnvelopeCurve.Exponential ? Math.Exp(-LnThousand / samples) : _level / samples;
        _stage = 2;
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
