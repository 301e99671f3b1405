using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

// The instrument palette shared by the music.
public static partial class Sounds
{
    /// <summary>A slow, warm pad of two detuned saws through a low-pass: the bed under most pieces.</summary>
    private static Instrument SoftPad(double cutoff = 1100, double attack = 0.6) => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.5f, 1.0, -7.0), new Layer(Waveform.Saw, 0.5f, 1.0, 7.0)],
        Envelope = Envelope.Adsr(attack, 0.8, 0.8, 0.9),
        Filter = FilterKind.LowPass,
        Cutoff = cutoff,
        Resonance = 0.6,
    };

    /// <summary>A string section: brighter than the pad, with a gentle vibrato.</summary>
    private static Instrument Strings() => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.5f, 1.0, -5.0), new Layer(Waveform.Saw, 0.5f, 1.0, 6.0)],
        Envelope = Envelope.Adsr(0.25, 0.5, 0.85, 0.6),
        Filter = FilterKind.LowPass,
        Cutoff = 2200,
        Resonance = 0.6,
        VibratoRate = 5.2,
        VibratoCents = 8,
        VibratoDelay = 0.3,
    };

    /// <summary>Bells with a long ring, for airy arpeggios and melodies.</summary>
    private static Instrument Bells(double decay = 1.6) => new()
    {
        Layers =
        [
            new Layer(Waveform.Sine),
            new Layer(Waveform.Sine, 0.3f, 2.0, Decay: decay * 0.4),
            new Layer(Waveform.Sine, 0.12f, 3.0, Decay: decay * 0.15),
        ],
        Envelope = Envelope.Exponential(0.002, decay),
    };

    /// <summary>A short, high glockenspiel with a hard metal partial.</summary>
    private static Instrument Glockenspiel() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 2.76, Decay: 0.2), new Layer(Waveform.Sine, 0.1f, 5.4, Decay: 0.06)],
        Envelope = Envelope.Exponential(0.001, 0.9),
    };

    /// <summary>A music box: a thin sine with a glassy overtone that dies quickly.</summary>
    private static Instrument MusicBox() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.2f, 4.0, Decay: 0.2), new Layer(Waveform.Sine, 0.08f, 3.0, Decay: 0.35)],
        Envelope = Envelope.Exponential(0.001, 1.3),
    };

    /// <summary>A warm plucked string (lute, guitar): bright at the strike, mellowing as the filter closes.</summary>
    private static Instrument Pluck(double decay = 1.2, double brightness = 8.0) => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.7f), new Layer(Waveform.Square, 0.3f, 1.0, 4.0, 0.3)],
        // Damped a little after the written note ends, as a player's hand would.
        Envelope = Envelope.Exponential(0.002, decay) with { Release = Math.Min(decay, 0.3) },
        Filter = FilterKind.LowPass,
        Cutoff = 1.2,
        CutoffFollowsPitch = true,
        Resonance = 0.9,
        CutoffEnvelopeAmount = brightness,
        FilterEnvelope = Envelope.Exponential(0.001, 0.3),
    };

    /// <summary>A marimba: wooden and round, short.</summary>
    private static Instrument Marimba() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 4.0, Decay: 0.05), new Layer(Waveform.Triangle, 0.15f, 1.0, Decay: 0.1)],
        Envelope = Envelope.Exponential(0.001, 0.55),
    };

    /// <summary>An electric piano: bell-like tine on a soft body, with a slow tremolo.</summary>
    private static Instrument ElectricPiano() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.22f, 2.0, Decay: 0.5), new Layer(Waveform.Sine, 0.06f, 7.0, Decay: 0.06)],
        Envelope = new Envelope(0.002, 2.5, 0.0, 0.35),
        TremoloRate = 4.5,
        TremoloDepth = 0.15,
    };

    /// <summary>A soft sine-and-triangle bass that sits under everything without buzzing.</summary>
    private static Instrument BassTriangle() => new()
    {
        Layers = [new Layer(Waveform.Triangle)],
        Envelope = Envelope.Adsr(0.005, 0.3, 0.65, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 1200,
    };

    /// <summary>A plucked chiptune bass with a little bite at the front of each note.</summary>
    private static Instrument BassPluck() => new()
    {
        Layers = [new Layer(Waveform.Square, 0.6f), new Layer(Waveform.Sine, 0.6f, 0.5)],
        Envelope = Envelope.Adsr(0.003, 0.25, 0.5, 0.06),
        Filter = FilterKind.LowPass,
        Cutoff = 500,
        CutoffEnvelopeAmount = 3.0,
        FilterEnvelope = Envelope.Exponential(0.001, 0.2),
    };

    /// <summary>The classic chiptune lead: a narrow pulse with delayed vibrato, softened at the top.</summary>
    private static Instrument SoftSquareLead(double duty = 0.25) => new()
    {
        Layers = [new Layer(Waveform.Square, 0.7f, Duty: duty), new Layer(Waveform.Triangle, 0.3f)],
        Envelope = Envelope.Adsr(0.006, 0.15, 0.7, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 4500,
        VibratoRate = 5.5,
        VibratoCents = 18,
        VibratoDelay = 0.2,
    };

    /// <summary>A breathy flute: sine and triangle with a little filtered air and a singer's vibrato.</summary>
    private static Instrument Flute() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f), new Layer(Waveform.PinkNoise, 0.35f)],
        Envelope = Envelope.Adsr(0.06, 0.2, 0.85, 0.2),
        Filter = FilterKind.LowPass,
        Cutoff = 2600,
        VibratoRate = 5,
        VibratoCents = 20,
        VibratoDelay = 0.25,
    };

    /// <summary>Warm brass: saws whose filter swells at the start of each note.</summary>
    private static Instrument Brass() => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Saw, 0.4f, 1.0, 5.0)],
        Envelope = Envelope.Adsr(0.04, 0.2, 0.8, 0.15),
        Filter = FilterKind.LowPass,
        Cutoff = 2.0,
        CutoffFollowsPitch = true,
        CutoffEnvelopeAmount = 3.0,
        FilterEnvelope = Envelope.Adsr(0.06, 0.3, 0.3, 0.2),
        VibratoRate = 5,
        VibratoCents = 10,
        VibratoDelay = 0.3,
    };

    /// <summary>An accordion: reedy pulse and saw with the bellows' slight tremolo.</summary>
    private static Instrument Accordion() => new()
    {
        Layers = [new Layer(Waveform.Square, 0.55f, Duty: 0.4), new Layer(Waveform.Saw, 0.35f, 1.0, 10.0)],
        Envelope = Envelope.Adsr(0.03, 0.1, 0.85, 0.1),
        Filter = FilterKind.LowPass,
        Cutoff = 2400,
        TremoloRate = 5.5,
        TremoloDepth = 0.2,
    };

    /// <summary>A soft kick drum.</summary>
    private static Instrument Kick() => new()
    {
        Layers = [new Layer(Waveform.Sine)],
        Envelope = Envelope.Exponential(0.001, 0.35),
        Sweep = new PitchSweep(3.5, 1.0, 0.06),
    };

    /// <summary>A soft snare: a short tone body and a noise rattle, rounded off at the top.</summary>
    private static Instrument Snare() => new()
    {
        Layers = [new Layer(Waveform.Triangle, 0.6f, Decay: 0.07), new Layer(Waveform.WhiteNoise, 0.7f, Decay: 0.2)],
        Envelope = Envelope.Exponential(0.001, 0.22),
        Filter = FilterKind.LowPass,
        Cutoff = 5000,
    };

    /// <summary>A closed hi-hat.</summary>
    private static Instrument HiHat() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.0005, 0.05),
        Filter = FilterKind.HighPass,
        Cutoff = 7000,
    };

    /// <summary>A shaker: banded noise with a softer attack than the hat.</summary>
    private static Instrument Shaker() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.008, 0.08),
        Filter = FilterKind.BandPass,
        Cutoff = 6000,
        Resonance = 1.0,
    };

    /// <summary>A soft, dark cymbal swell for accents.</summary>
    private static Instrument Cymbal() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.002, 1.5),
        Filter = FilterKind.HighPass,
        Cutoff = 5000,
    };

    /// <summary>The deep open stroke of a goblet hand drum.</summary>
    private static Instrument HandDrumLow() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f, 1.5, Decay: 0.1)],
        Envelope = Envelope.Exponential(0.001, 0.4),
        Sweep = new PitchSweep(1.4, 1.0, 0.03),
    };

    /// <summary>The dry rim stroke of a hand drum: a short tone and a snap of noise.</summary>
    private static Instrument HandDrumHigh() => new()
    {
        Layers = [new Layer(Waveform.Sine, 0.8f), new Layer(Waveform.WhiteNoise, 0.5f, Decay: 0.02)],
        Envelope = Envelope.Exponential(0.0005, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 4000,
    };

    /// <summary>A frame drum or bodhrán: a round low thump with a skin slap.</summary>
    private static Instrument FrameDrum() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.5f, Decay: 0.04)],
        Envelope = Envelope.Exponential(0.001, 0.3),
        Sweep = new PitchSweep(1.3, 1.0, 0.04),
        Filter = FilterKind.LowPass,
        Cutoff = 1800,
    };

    /// <summary>Timpani: a tuned boom with a long ring.</summary>
    private static Instrument Timpani() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 1.5, Decay: 0.4), new Layer(Waveform.PinkNoise, 0.3f, Decay: 0.05)],
        Envelope = Envelope.Exponential(0.002, 1.0),
        Sweep = new PitchSweep(1.3, 1.0, 0.1),
        Filter = FilterKind.LowPass,
        Cutoff = 1500,
    };
}
