namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// One oscillator of an <see cref="Instrument"/>. Several layers make richer tones: a detuned
/// pair for a chorused pad, a sine an octave down for weight, inharmonic partials for a bell,
/// a noise layer for breath or the snap of a drum.
/// </summary>
/// <param name="Waveform">What the layer generates.</param>
/// <param name="Level">Its share of the mix (linear gain).</param>
/// <param name="Ratio">Its frequency as a multiple of the note's (2 = an octave up; 2.76 gives a bell-like partial).</param>
/// <param name="Cents">Fine detune in hundredths of a semitone, for chorus and beating.</param>
/// <param name="Duty">Duty cycle of a square layer.</param>
/// <param name="Decay">
/// Extra decay of this layer alone, seconds to fall 60 dB (0 = follows the note envelope only);
/// lets bright partials and noise transients die before the body of the note.
/// </param>
public readonly record struct Layer(Waveform Waveform, float Level = 1f, double Ratio = 1.0, double Cents = 0.0, double Duty = 0.5, double Decay = 0.0);

/// <summary>
/// A playable sound design: layers of oscillators shaped by an envelope, an optional pitch
/// glide, vibrato and tremolo, and a filter whose cutoff can follow the note's pitch and open
/// with an envelope. Instruments hold no state, so one instance plays any number of notes; the
/// sequencer and <see cref="SoundBuilder"/> render notes with it through <see cref="Voice"/>.
/// </summary>
public sealed class Instrument
{
    /// <summary>The oscillators summed for each note; one sine if not set.</summary>
    public Layer[] Layers { get; init; } = [new Layer(Waveform.Sine)];

    /// <summary>Loudness shape of each note.</summary>
    public Envelope Envelope { get; init; } = Envelope.Adsr(0.005, 0.2, 0.7, 0.15);

    /// <summary>Pitch glide applied to every note (a kick's drop); a note can pass its own instead.</summary>
    public PitchSweep Sweep { get; init; } = PitchSweep.None;

    /// <summary>Filter shape of each voice.</summary>
    public FilterKind Filter { get; init; } = FilterKind.None;

    /// <summary>Cutoff in hertz, or a multiple of the note's frequency when <see cref="CutoffFollowsPitch"/> is set.</summary>
    public double Cutoff { get; init; } = 4000.0;

    /// <summary>When set, the cutoff is a multiple of the note's frequency, so low and high notes keep the same colour.</summary>
    public bool CutoffFollowsPitch { get; init; }

    /// <summary>Filter resonance (0.707 flat).</summary>
    public double Resonance { get; init; } = 0.7071;

    /// <summary>
    /// How far the cutoff opens at the peak of the filter envelope, as extra multiples of the
    /// cutoff (3 = four times the cutoff at the peak). This is what makes a pluck bright at the
    /// strike and mellow as it rings.
    /// </summary>
    public double CutoffEnvelopeAmount { get; init; }

    /// <summary>Envelope that moves the cutoff; the note's own envelope when not set.</summary>
    public Envelope? FilterEnvelope { get; init; }

    /// <summary>Vibrato speed in hertz.</summary>
    public double VibratoRate { get; init; } = 5.0;

    /// <summary>Vibrato depth in cents (0 = none).</summary>
    public double VibratoCents { get; init; }

    /// <summary>Seconds before the vibrato fades in, as a singer or violinist would add it.</summary>
    public double VibratoDelay { get; init; }

    /// <summary>Tremolo (loudness wobble) speed in hertz.</summary>
    public double TremoloRate { get; init; } = 6.0;

    /// <summary>Tremolo depth, 0 (none) to 1 (down to silence).</summary>
    public double TremoloDepth { get; init; }

    /// <summary>Overall gain of the instrument.</summary>
    public float Gain { get; init; } = 1f;
}
