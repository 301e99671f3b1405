/*
 * Synthesises the game's sound effects and returns each as an array of samples. Most recipes
 * define a few instruments, place notes on a SoundBuilder of fixed length by start time, held
 * time, pitch and loudness, then add any echo or reverb, remove the DC offset and set the level
 * last. The win and lose jingles arrange tracks in a Song and finish the same way, while the
 * rushing air is generated and filtered sample by sample to make a loop. The recipes keep no state
 * between calls; ChimeBell and RoarOf hold the parts that several sounds share.
 */
using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

// The sound effects, one recipe each.
public static partial class Sounds
{
    /// <summary>A caught egg: a soft round pop, then a bright two-step blip that says "got it".</summary>
    private static float[] RenderEggCatch()
    {
        // The sweep multiplies the note's pitch: played at 260 Hz, it starts near 572 and drops to
        // 260 within 40 ms, which is heard as a pop and not as a tone.
        var pop = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.25f)],
            Envelope = Envelope.Exponential(0.001, 0.09),
            Sweep = new PitchSweep(2.2, 1.0, 0.04),
        };
        // The layer an octave up has its own decay of 0.05, much shorter than the envelope's 0.16,
        // so the brightness sits at the start of the note.
        var blip = new Instrument
        {
            Layers = [new Layer(Waveform.Sine, 0.6f), new Layer(Waveform.Square, 0.35f, Duty: 0.25), new Layer(Waveform.Sine, 0.2f, 2.0, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.002, 0.16),
            Filter = FilterKind.LowPass,
            Cutoff = 6500,
        };
        // The blips start 45 ms apart, so the first is still ringing when the second enters a
        // fifth higher. Reverb comes before Normalize so that the peak is measured with the reverb
        // included.
        return new SoundBuilder(0.45)
            .Play(pop, 0.0, 0.05, 260.0)
            .Play(blip, 0.025, 0.04, "E6", 0.45f)
            .Play(blip, 0.07, 0.08, "B6", 0.5f)
            .Reverb(0.2f, 0.5f, 0.12f)
            .RemoveDc()
            .Normalize(EffectPeak)
            .ToArray();
    }

    /// <summary>Anything else caught: a neutral, rounded plop.</summary>
    private static float[] RenderCatchOther()
    {
        // The noise layer dies within about 12 ms and just roughens the onset. At 330 Hz the body
        // slides from 528 down to 264, ending below the written note.
        var plop = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f), new Layer(Waveform.WhiteNoise, 0.12f, Decay: 0.012)],
            Envelope = Envelope.Exponential(0.002, 0.16),
            Sweep = new PitchSweep(1.6, 0.8, 0.08),
            Filter = FilterKind.LowPass,
            Cutoff = 2500,
        };
        return new SoundBuilder(0.3)
            .Play(plop, 0.0, 0.06, 330.0)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }

    /// <summary>A bomb landing in the cart: a deep thump with a crunchy, growling burst on top.</summary>
    private static float[] RenderBombHit()
    {
        // At 55 Hz the sweep begins at 165 and lands on 55 after 90 ms; the quick drop gives the
        // punch and the long decay the weight.
        var thump = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.001, 0.45),
            Sweep = new PitchSweep(3.0, 1.0, 0.09),
        };
        var crunch = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise), new Layer(Waveform.Square, 0.5f, Decay: 0.12)],
            Envelope = Envelope.Exponential(0.001, 0.2),
            Filter = FilterKind.BandPass,
            Cutoff = 1300,
            Resonance = 0.8,
            CutoffEnvelopeAmount = 1.0,
        };
        var debris = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.004, 0.35),
            Filter = FilterKind.LowPass,
            Cutoff = 900,
        };
        // The three parts start within 10 ms and fuse into one hit. Noise has no pitch, so the
        // debris is given a nominal 1.0, as noise parts are throughout these recipes.
        return new SoundBuilder(0.8)
            .Play(thump, 0.0, 0.1, 55.0)
            .Play(crunch, 0.002, 0.05, 90.0, 0.55f)
            .Play(debris, 0.01, 0.1, 1.0, 1.2f)
            .RemoveDc()
            .Master(1.5f, 0.85f)
            .ToArray();
    }

    /// <summary>The cart body knocked by something: a soft, low, padded bump.</summary>
    private static float[] RenderBump()
    {
        // Falls from 198 to 110 Hz in 50 ms. The low-pass at 700 Hz takes the edge off the noise,
        // which keeps the bump padded.
        var body = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.6f, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.002, 0.18),
            Sweep = new PitchSweep(1.8, 1.0, 0.05),
            Filter = FilterKind.LowPass,
            Cutoff = 700,
        };
        return new SoundBuilder(0.3)
            .Play(body, 0.0, 0.05, 110.0)
            .RemoveDc()
            .Normalize(0.6f)
            .ToArray();
    }

    /// <summary>An egg hitting the ground: a few dry shell cracks and a little wet squish.</summary>
    private static float[] RenderEggCrack()
    {
        // A decay of 25 ms is about as long as the gaps between the cracks below, so they are
        // heard one by one and don't smear into a hiss.
        var crack = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0005, 0.025),
            Filter = FilterKind.BandPass,
            Cutoff = 3400,
            Resonance = 1.4,
        };
        // The second partial, at 1.53 times the first, is not a whole multiple, so the ping sounds
        // brittle and not like a musical note.
        var shell = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 1.53)],
            Envelope = Envelope.Exponential(0.0005, 0.03),
        };
        var squish = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.008, 0.16),
            Filter = FilterKind.BandPass,
            Cutoff = 300,
            Resonance = 1.5,
            CutoffEnvelopeAmount = 2.0,
        };
        // These three arrays are read by the same index, and the loop runs to the length of this
        // one. Adding a time without a loudness and a pitch would throw an index error. The gaps
        // are uneven, 17 to 34 ms, so the cracks don't tick like a clock.
        double[] times = [0.0, 0.017, 0.041, 0.066, 0.1];
        float[] loudness = [1f, 0.65f, 0.85f, 0.5f, 0.3f];
        double[] pitches = [2700, 3300, 2500, 3900, 3000];
        var sound = new SoundBuilder(0.4);
        // Each crack is a noise burst with a quieter ping on top. The third, for example, falls at
        // 41 ms with noise at 0.85 and a 2500 Hz ping at about 0.21.
        for (int i = 0; i < times.Length; i++)
        {
            sound.Play(crack, times[i], 0.01, 1.0, loudness[i]);
            sound.Play(shell, times[i], 0.01, pitches[i], loudness[i] * 0.25f);
        }

        // The squish enters at 30 ms, after the first two cracks. Its loudness may go above 1
        // because Normalize rescales the finished mix.
        return sound
            .Play(squish, 0.03, 0.08, 1.0, 1.4f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A rotten egg landing: a wet squelch whose colour slides down, with a wobbly gulp and two bubbles.</summary>
    private static float[] RenderRottenSplat()
    {
        // The filter has its own envelope, which decays in 0.25 against 0.35 for the loudness. The
        // sound therefore darkens before it has faded, and that is the sliding colour.
        var squelch = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.003, 0.35),
            Filter = FilterKind.BandPass,
            Cutoff = 320,
            Resonance = 2.5,
            CutoffEnvelopeAmount = 3.5,
            FilterEnvelope = Envelope.Exponential(0.001, 0.25),
        };
        // At 140 Hz the pitch slides from 210 to 84 over 0.3 seconds, while a wide vibrato, 18
        // times a second, makes it wobble.
        var gulp = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f)],
            Envelope = Envelope.Exponential(0.005, 0.3),
            Sweep = new PitchSweep(1.5, 0.6, 0.3),
            VibratoRate = 18,
            VibratoCents = 150,
        };
        // Sweeps upwards, unlike the other parts: the 900 Hz bubble runs from 630 to 1170 in 40
        // ms. The rise is what makes it read as a bubble.
        var bubble = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.002, 0.06),
            Sweep = new PitchSweep(0.7, 1.3, 0.04),
        };
        return new SoundBuilder(0.6)
            .Play(squelch, 0.0, 0.1, 1.0)
            .Play(gulp, 0.005, 0.1, 140.0, 0.45f)
            .Play(bubble, 0.19, 0.02, 900.0, 0.12f)
            .Play(bubble, 0.27, 0.02, 1150.0, 0.08f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A bomb going off: a deep falling boom, a crackle, and a rumbling noise tail that darkens as it fades.</summary>
    private static float[] RenderBombExplode()
    {
        // At 48 Hz the boom falls from 120 to about 38 over 0.3 seconds, with a quiet triangle an
        // octave below it.
        var boom = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f, 0.5)],
            Envelope = Envelope.Exponential(0.002, 0.9),
            Sweep = new PitchSweep(2.5, 0.8, 0.3),
        };
        // The filter envelope closes in 0.6 while the loudness takes 1.4, so the tail is left with
        // low rumble after the bright start.
        var rumble = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.004, 1.4),
            Filter = FilterKind.LowPass,
            Cutoff = 220,
            CutoffEnvelopeAmount = 12.0,
            FilterEnvelope = Envelope.Exponential(0.001, 0.6),
        };
        var crackle = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.001, 0.14),
            Filter = FilterKind.BandPass,
            Cutoff = 2400,
            Resonance = 0.9,
        };
        // The crackle is struck twice, the second time 56 ms later at about half the level, which
        // breaks up the attack. The 1.7 seconds leave room for the rumble's decay and the reverb.
        return new SoundBuilder(1.7)
            .Play(boom, 0.0, 0.2, 48.0)
            .Play(rumble, 0.0, 0.3, 1.0, 4f)
            .Play(crackle, 0.004, 0.05, 1.0, 0.35f)
            .Play(crackle, 0.06, 0.05, 1.0, 0.18f)
            .Reverb(0.5f, 0.6f, 0.2f)
            .RemoveDc()
            .Master(2f, 0.85f)
            .ToArray();
    }

    /// <summary>A power-up touching down: a small falling sparkle of high pings.</summary>
    private static float[] RenderItemLand()
    {
        var ping = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 2.0, Decay: 0.08)],
            Envelope = Envelope.Exponential(0.001, 0.22),
        };
        // The loudness drops with each ping, from 0.8 to 0.35, but the notes do not simply
        // descend: the line dips to G6, jumps to E7 and settles on C7.
        return new SoundBuilder(0.6)
            .Play(ping, 0.0, 0.02, "C7", 0.8f)
            .Play(ping, 0.035, 0.02, "G6", 0.6f)
            .Play(ping, 0.07, 0.02, "E7", 0.5f)
            .Play(ping, 0.11, 0.02, "C7", 0.35f)
            .Echo(0.06, 0.3f, 0.25f)
            .RemoveDc()
            .Normalize(0.55f)
            .ToArray();
    }

    /// <summary>A bell with a few partials that die faster than the fundamental; used for chimes and stars.</summary>
    private static Instrument ChimeBell(double decay) => new()
    {
        Layers =
        [
            new Layer(Waveform.Sine),
            new Layer(Waveform.Sine, 0.35f, 2.0, Decay: decay * 0.5),
            new Layer(Waveform.Sine, 0.18f, 3.01, Decay: decay * 0.25),
            new Layer(Waveform.Sine, 0.08f, 4.23, Decay: decay * 0.12),
        ],
        Envelope = Envelope.Exponential(0.002, decay),
    };

    /// <summary>An extra life: two bell notes rising a fifth.</summary>
    private static float[] RenderHeart()
    {
        // A decay of 0.9 gives the upper partials 0.45, 0.225 and 0.108 seconds, so the note
        // starts bright and ends as a nearly pure tone.
        Instrument bell = ChimeBell(0.9);
        return new SoundBuilder(1.2)
            .Play(bell, 0.0, 0.1, "E5", 0.8f)
            .Play(bell, 0.12, 0.1, "B5", 1f)
            .Reverb(0.45f, 0.4f, 0.25f)
            .RemoveDc()
            .Normalize(EffectPeak)
            .ToArray();
    }

    /// <summary>The speed power-up: a fast rising, fluttering zip with a breath of air.</summary>
    private static float[] RenderSpeed()
    {
        // With CutoffFollowsPitch set, the cutoff is a multiple of the note's pitch and not a
        // frequency: 4.0 at 220 Hz means 880 Hz. The fast vibrato supplies the flutter.
        var zip = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Square, 0.4f, 1.0, 8.0, 0.3)],
            Envelope = Envelope.Adsr(0.005, 0.05, 0.8, 0.08),
            Filter = FilterKind.LowPass,
            Cutoff = 4.0,
            CutoffFollowsPitch = true,
            VibratoRate = 30,
            VibratoCents = 40,
        };
        var air = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Adsr(0.05, 0.1, 0.6, 0.1),
            Filter = FilterKind.BandPass,
            Cutoff = 1500,
            CutoffEnvelopeAmount = 1.5,
        };
        // The sweep climbs from 220 to 1760 Hz, three octaves, in 0.25 seconds. The note is held
        // for 0.22, so the pitch is still rising as it is released.
        return new SoundBuilder(0.45)
            .Play(zip, 0.0, 0.22, 220.0, 1f, new PitchSweep(1.0, 8.0, 0.25))
            .Play(air, 0.0, 0.2, 1.0, 0.25f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The shield power-up: a rising, shimmering bubble with a few sparkles inside it.</summary>
    private static float[] RenderShield()
    {
        // Layers at a fifth and an octave above are detuned in opposite directions, so they drift
        // against the base tone. Together with the tremolo this makes the shimmer.
        var bubble = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 1.5, 6.0), new Layer(Waveform.Triangle, 0.2f, 2.0, -8.0)],
            Envelope = Envelope.Adsr(0.02, 0.2, 0.7, 0.35),
            TremoloRate = 14,
            TremoloDepth = 0.5,
            VibratoRate = 7,
            VibratoCents = 25,
        };
        var sparkle = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.001, 0.15),
        };
        // The bubble's sweep lasts 0.5 seconds but the note is held for 0.35, so it keeps rising
        // into the release. The sparkles get quieter and stand at uneven distances.
        return new SoundBuilder(1.0)
            .Play(bubble, 0.0, 0.35, "G4", 1f, new PitchSweep(0.75, 1.25, 0.5))
            .Play(sparkle, 0.1, 0.02, "D7", 0.2f)
            .Play(sparkle, 0.24, 0.02, "G7", 0.16f)
            .Play(sparkle, 0.4, 0.02, "B6", 0.12f)
            .Reverb(0.5f, 0.3f, 0.3f)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }

    /// <summary>Firing the cart's cannon: a low puff and a whoosh that sweeps upwards.</summary>
    private static float[] RenderShoot()
    {
        // The filter envelope opens over 0.25 seconds while the loudness is already decaying, so
        // the band moves up as the sound fades. That opposite motion is the whoosh.
        var whoosh = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.003, 0.3),
            Filter = FilterKind.BandPass,
            Cutoff = 500,
            Resonance = 1.2,
            CutoffEnvelopeAmount = 5.0,
            FilterEnvelope = Envelope.Adsr(0.25, 0.01, 1.0, 0.05),
        };
        var puff = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.8f, Decay: 0.08)],
            Envelope = Envelope.Exponential(0.001, 0.12),
            Sweep = new PitchSweep(1.4, 0.8, 0.05),
            Filter = FilterKind.LowPass,
            Cutoff = 500,
        };
        // The whoosh is held for 0.3 seconds, longer than its filter needs to open fully, so the
        // upward sweep isn't cut short.
        return new SoundBuilder(0.45)
            .Play(puff, 0.0, 0.05, 150.0, 0.9f)
            .Play(whoosh, 0.0, 0.3, 1.0, 0.8f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>
    /// The rushing air of the sky descent: two seconds of soft noise, a low body and a drifting
    /// whistle band, both swelling with gusts whose cycles fit the loop exactly, so it repeats
    /// without a seam.
    /// </summary>
    private static float[] RenderAirRush()
    {
        // Two seconds of samples, which is also exactly one period of the loop; the modulation in
        // WindFilter is measured against this length.
        int n = 2 * SampleRate;
        var noise = new NoiseSource(0xA11C0DEu);
        // The noise is stored whole because the warm-up below reads its end before the main pass
        // reads its beginning.
        float[] raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            raw[i] = noise.NextPink();
        }

        // A struct that carries filter memory. Both loops must use this one variable, as passing
        // it by value would advance a copy.
        var wind = new WindFilter(n);
        int warm = SampleRate / 2;
        // Runs the last half second of noise through the filters and drops the result, so that
        // sample 0 starts with the filter state that the end of the loop leaves behind. Starting
        // from empty filters would put a click or a dip at the seam.
        for (int k = 0; k < warm; k++)
        {
            // The true position in the loop, not k, so the gusts have the right phase too. With
            // 48,000 samples a second, i runs from 72,000 to 95,999, and the main pass carries on
            // at 0.
            int i = n - warm + k;
            wind.Process(i, raw[i]);
        }

        float[] output = new float[n];
        for (int i = 0; i < n; i++)
        {
            output[i] = wind.Process(i, raw[i]);
        }

        // Keep the rumble out of the headroom: nothing under 30 Hz is heard as wind.
        Dsp.Filter(output, FilterKind.HighPass, 30.0, 0.7071, loop: true);
        // Told that the buffer loops, like the filter before it, so the seam stays intact.
        // Normalize must follow both, since each can change the peak.
        Dsp.RemoveDc(output, loop: true);
        Dsp.Normalize(output, 0.5f);
        return output;
    }

    /// <summary>The time-varying filters of the rushing air; every modulation repeats a whole number of times per loop.</summary>
    private struct WindFilter
    {
        /// <summary>
        /// Kept as a double so that dividing the sample index by it gives a fraction; with an int
        /// the division would yield 0 throughout the loop.
        /// </summary>
        private readonly double _length;
        private Biquad _body;
        private Biquad _whistle;
        private Biquad _hiss;
        /// <summary>
        /// This and the whistle's gain are held between updates, so samples in between reuse the
        /// last computed values.
        /// </summary>
        private float _gust;
        private float _whistleGain;

        /// <summary>
        /// The whistle's tuning and the two gains set here hold until the first index divisible by
        /// 32. The body and hiss filters are not retuned and keep these settings.
        /// </summary>
        public WindFilter(int length)
        {
            _length = length;
            _body = new Biquad(FilterKind.LowPass, 380, 0.6);
            _whistle = new Biquad(FilterKind.BandPass, 900, 2.0);
            _hiss = new Biquad(FilterKind.BandPass, 2600, 0.8);
            _gust = 1f;
            _whistleGain = 0.5f;
        }

        /// <summary>
        /// Expects neighbouring samples in order, because the filters remember earlier input. The
        /// index picks the point in the gust cycle, and x is the raw noise for it.
        /// </summary>
        public float Process(int i, float x)
        {
            // True at 0, 32, 64 and so on, so the sines and the retuning are worked out once per
            // 32 samples. The steps are short enough for such slow changes.
            if ((i & 31) == 0)
            {
                // Runs from 0 to just under 1 across the loop. The sines below multiply it by
                // whole numbers (1, 2, 3 and 5), so they end in the phase they began with; a
                // factor such as 1.5 would leave a jump at the seam.
                double t = i / _length;
                // Stays between 0.44 and 1.0, so the wind swells and sinks but never stops. The
                // phase offset keeps the two waves from starting together.
                double gust = 0.72 + 0.2 * Math.Sin(2 * Math.PI * t) + 0.08 * Math.Sin(2 * Math.PI * 3 * t + 1.0);
                _gust = (float)gust;
                // Stays within 440 Hz of 850, so from 410 to 1290 at the widest. Larger swings
                // would have to keep the centre above zero for the filter.
                double centre = 850 + 320 * Math.Sin(2 * Math.PI * 2 * t + 0.5) + 120 * Math.Sin(2 * Math.PI * 5 * t);
                _whistle.Tune(FilterKind.BandPass, centre, 2.0);
                // Ranges from 0.1 to 0.6. It swells once per loop like the main gust, but its
                // phase is shifted, so the whistle peaks at another moment.
                _whistleGain = (float)(0.35 + 0.25 * Math.Sin(2 * Math.PI * t + 2.0));
            }

            // The three filters run in parallel on the same input, and on each sample, so their
            // memory stays continuous however quiet their part is.
            float body = _body.Process(x);
            float whistle = _whistle.Process(x);
            float hiss = _hiss.Process(x);
            // The hiss is scaled by the gust twice, so it grows faster than the rest. At a gust of
            // 1 its weight is 0.25, while at 0.5 it drops to about 0.06 as the body merely halves.
            return _gust * (body + 1.6f * _whistleGain * whistle + 0.25f * _gust * hiss);
        }
    }

    /// <summary>Pressing a button: a short, bright tick.</summary>
    private static float[] RenderButtonClick()
    {
        // A very short drop from 2340 to 1800 Hz in 6 ms gives the tick its snap.
        var tick = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.2f, 2.0, Decay: 0.01)],
            Envelope = Envelope.Exponential(0.0005, 0.035),
            Sweep = new PitchSweep(1.3, 1.0, 0.006),
        };
        var click = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0003, 0.008),
            Filter = FilterKind.HighPass,
            Cutoff = 4000,
        };
        return new SoundBuilder(0.08)
            .Play(tick, 0.0, 0.01, 1800.0)
            .Play(click, 0.0, 0.005, 1.0, 0.3f)
            .RemoveDc()
            .Normalize(0.5f)
            .ToArray();
    }

    /// <summary>Moving the focus onto a button: a barely-there soft tick.</summary>
    private static float[] RenderButtonFocus()
    {
        var tick = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f)],
            Envelope = Envelope.Exponential(0.001, 0.03),
        };
        // Peaks at 0.22, less than half of the click's 0.5, and has no noise burst, so moving
        // across buttons stays quieter than pressing one.
        return new SoundBuilder(0.06)
            .Play(tick, 0.0, 0.01, 1300.0)
            .RemoveDc()
            .Normalize(0.22f)
            .ToArray();
    }

    /// <summary>
    /// A mini-boss's roar (bear and cactus): a rough low voice, growling through vowel-like
    /// resonances, swelling then falling. It lasts about two seconds, as the boss waits on it.
    /// </summary>
    private static float[] RenderRoar() => RoarOf(2.2, 1.3, 82.0);

    /// <summary>A roar of <paramref name="seconds"/>, the voice held for <paramref name="gate"/>, from <paramref name="pitch"/> hertz.</summary>
    private static float[] RoarOf(double seconds, double gate, double pitch)
    {
        // The roughness comes from several sources: two saws slightly detuned against each other,
        // a square an octave below, strong noise for breath, and a tremolo 29 times a second that
        // is heard as growling.
        var throat = new Instrument
        {
            Layers =
            [
                new Layer(Waveform.Saw, 0.7f),
                new Layer(Waveform.Saw, 0.5f, 1.0, 23.0),
                new Layer(Waveform.Square, 0.3f, 0.5, Duty: 0.3),
                new Layer(Waveform.PinkNoise, 2.2f),
            ],
            Envelope = Envelope.Adsr(0.15, 0.3, 0.8, 0.5),
            VibratoRate = 7,
            VibratoCents = 60,
            TremoloRate = 29,
            TremoloDepth = 0.45,
        };
        var source = new SoundBuilder(seconds);
        // The sweep lasts 0.3 seconds longer than the note is held, so the pitch keeps sinking
        // into the release. For RenderRoar that is 82 Hz times 0.95 falling to 0.7, about 78 down
        // to 57, over 1.6 seconds.
        source.Play(throat, 0.0, gate, pitch, 1f, new PitchSweep(0.95, 0.7, gate + 0.3));
        float[] voice = source.Samples;

        // A second builder of the same length collects the filtered bands, while the dry voice
        // stays apart as their common source.
        var roar = new SoundBuilder(seconds);
        (double Centre, double Q, float Gain)[] formants = [(300, 0.9, 0.9f), (620, 3.5, 1.0f), (1150, 4.5, 0.6f), (2500, 5.0, 0.25f)];
        foreach ((double centre, double q, float gain) in formants)
        {
            // The filter works in place, so each band needs its own copy. Without it the second
            // band would filter what the first had already cut away.
            float[] band = (float[])voice.Clone();
            // The lowest resonance, at 300, uses a low-pass so that the voice's fundamental below
            // it survives; the three higher ones are band-passes that pick out the vowel colour.
            Dsp.Filter(band, centre < 400 ? FilterKind.LowPass : FilterKind.BandPass, centre, q, loop: false);
            // Mixed in at time 0, so the bands stay aligned with each other, each weighted by its
            // own gain.
            roar.Mix(band, 0.0, gain);
        }

        return roar
            .Reverb(0.4f, 0.6f, 0.15f)
            .RemoveDc()
            .Master(1.5f, EffectPeak)
            .ToArray();
    }

    /// <summary>A boss's foot hitting the ground: a heavy, low thud with a little dust.</summary>
    private static float[] RenderStamp()
    {
        // At 45 Hz it drops from 99 in 80 ms. The octave layer fades after 0.1, leaving a plain
        // low tone for the rest of the thud.
        var thud = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 2.0, Decay: 0.1)],
            Envelope = Envelope.Exponential(0.001, 0.6),
            Sweep = new PitchSweep(2.2, 1.0, 0.08),
        };
        var ground = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.001, 0.35),
            Filter = FilterKind.LowPass,
            Cutoff = 350,
        };
        var dust = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.002, 0.15),
            Filter = FilterKind.BandPass,
            Cutoff = 1200,
            Resonance = 0.7,
        };
        // The dust is very quiet and comes 10 ms late, so it trails the impact and doesn't sharpen
        // it.
        return new SoundBuilder(1.0)
            .Play(thud, 0.0, 0.1, 45.0)
            .Play(ground, 0.0, 0.1, 1.0, 3f)
            .Play(dust, 0.01, 0.05, 1.0, 0.12f)
            .RemoveDc()
            .Master(1.8f, 0.85f)
            .ToArray();
    }

    /// <summary>The owl's call: two breathy hoots, the second longer and lower, in a little night air.</summary>
    private static float[] RenderOwlHoot()
    {
        // The band follows the pitch with a factor of 1.0, so it sits right on the note. The noise
        // is squeezed around the same pitch and sounds like breath inside the hoot, not hiss
        // beside it.
        var hoot = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.08f, 2.0), new Layer(Waveform.Triangle, 0.1f), new Layer(Waveform.PinkNoise, 0.5f)],
            Envelope = Envelope.Adsr(0.05, 0.1, 0.85, 0.12),
            Filter = FilterKind.BandPass,
            Cutoff = 1.0,
            CutoffFollowsPitch = true,
            Resonance = 1.2,
            VibratoRate = 5,
            VibratoCents = 15,
        };
        // The first hoot is released by about 0.3 seconds, which leaves a small gap before the
        // second at 0.36. That one is a whole tone lower and held about twice as long.
        return new SoundBuilder(1.3)
            .Play(hoot, 0.0, 0.18, 440.0, 0.8f, new PitchSweep(1.05, 0.95, 0.2))
            .Play(hoot, 0.36, 0.38, 392.0, 1f, new PitchSweep(1.08, 0.9, 0.45))
            .Reverb(0.5f, 0.5f, 0.3f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The owl struck by an egg: a ruffled, rasping squawk.</summary>
    private static float[] RenderOwlHit()
    {
        var squawk = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.7f), new Layer(Waveform.Square, 0.4f, 1.0, 12.0, 0.3)],
            Envelope = Envelope.Adsr(0.005, 0.1, 0.6, 0.12),
            Filter = FilterKind.BandPass,
            Cutoff = 1600,
            Resonance = 1.5,
            VibratoRate = 25,
            VibratoCents = 120,
        };
        var rasp = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.002, 0.2),
            Filter = FilterKind.BandPass,
            Cutoff = 2500,
            Resonance = 1.2,
        };
        // The pitch falls from 1050 to 490 Hz over 0.3 seconds. Its fast, wide vibrato makes the
        // cry ruffled, and the noise adds the rasp to the attack.
        return new SoundBuilder(0.55)
            .Play(squawk, 0.0, 0.22, 700.0, 1f, new PitchSweep(1.5, 0.7, 0.3))
            .Play(rasp, 0.0, 0.1, 1.0, 0.35f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The roadrunner's call: two quick, slightly scooped beeps.</summary>
    private static float[] RenderRoadrunnerBeep()
    {
        var beep = new Instrument
        {
            Layers = [new Layer(Waveform.Square, 0.6f, Duty: 0.35), new Layer(Waveform.Sine, 0.5f)],
            Envelope = Envelope.Adsr(0.005, 0.03, 0.85, 0.03),
            Filter = FilterKind.LowPass,
            Cutoff = 3500,
        };
        // Each beep starts at 748 Hz and reaches 880 after 40 ms, so more than half of its 110 ms
        // is steady pitch.
        var scoop = new PitchSweep(0.85, 1.0, 0.04);
        return new SoundBuilder(0.45)
            .Play(beep, 0.0, 0.11, 880.0, 1f, scoop)
            .Play(beep, 0.2, 0.11, 880.0, 1f, scoop)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Ice giving way: a sharp crack, then a shower of glassy pings that thins out.</summary>
    private static float[] RenderIceBreak()
    {
        var crack = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0005, 0.06),
            Filter = FilterKind.HighPass,
            Cutoff = 3000,
        };
        var crunch = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.001, 0.15),
            Filter = FilterKind.BandPass,
            Cutoff = 900,
            Resonance = 0.9,
        };
        // Left unfinished on purpose in a variable: the loop below adds the shards to the same mix
        // before the reverb and levelling are applied.
        var sound = new SoundBuilder(1.0)
            .Play(crack, 0.0, 0.02, 1.0, 0.8f)
            .Play(crunch, 0.0, 0.05, 1.0, 2.0f);
        // The seed is fixed, so the shards fall in the same pattern on each render. Each shard
        // takes three values in turn (start, pitch, decay); an extra draw would shift the values
        // of those that follow.
        var random = new NoiseSource(0x1CEB4EAu);
        for (int i = 0; i < 22; i++)
        {
            // Maps the noise from the range -1 to 1 onto 0 to 1; the two draws below do the same
            // before scaling.
            float r = 0.5f * (random.NextWhite() + 1f);
            // Squaring crowds the shards towards the start: 0.5 gives 0.0875 seconds and 1 gives
            // 0.35, so half of the range lands in the first quarter of the time. This makes the
            // shower thin out.
            double start = 0.35 * r * r;
            double frequency = 2200.0 + 4300.0 * 0.5 * (random.NextWhite() + 1f);
            double decay = 0.12 + 0.2 * 0.5 * (random.NextWhite() + 1f);
            // Built anew for each shard because the decay, between 0.12 and 0.32, is part of the
            // instrument. The partial at 2.32 is no whole multiple, which makes it glassy.
            var shard = new Instrument
            {
                Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 2.32, Decay: 0.1)],
                Envelope = Envelope.Exponential(0.0005, decay),
            };
            // Later shards are quieter: 0.6 at the start down to 0.25 at 0.35 seconds. Letting
            // shards start beyond 0.6 would turn the loudness negative.
            float loudness = (float)(0.6 - start);
            sound.Play(shard, start, 0.01, frequency, loudness * 0.5f);
        }

        return sound
            .Reverb(0.3f, 0.2f, 0.2f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Winning a level: two seconds of bright fanfare rising to a held major chord, with a drum roll and bells.</summary>
    private static float[] RenderWinJingle()
    {
        // One bar at 150 beats a minute: its four beats last 1.6 seconds, and the 0.4 second tail
        // in Render brings it to two.
        var song = new Song(150, 1);
        song.ReverbLevel = 0.5f;
        Track lead = song.Add(Brass(), 0.55f);
        // Each step is half a beat, so three quick notes lead to C6 on beat 1.5, and the dashes
        // hold it to the end of the bar.
        lead.Pattern("C5 E5 G5 C6 - - - -", 0.5);
        Track harmony = song.Add(SoftSquareLead(), 0.2f);
        harmony.Pattern("G4 C5 E5 E5+G5 - - - -", 0.5);
        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.Pattern("C3 . G2 C3 - - - -", 0.5);
        Track bells = song.Add(Glockenspiel(), 0.25f);
        // Steps of a quarter beat, twice as fast as the other patterns, let the four bells run
        // upwards as a quick flourish.
        bells.Pattern(". . . E6 G6 C7 E7 .", 0.25, 1.5);
        Track roll = song.Add(Snare(), 0.3f);
        // Twelve hits an eighth of a beat apart, the last at 1.375, so the roll stops just before
        // the crash at 1.5. The loudness climbs from 0.3 to 0.85.
        for (int i = 0; i < 12; i++)
        {
            roll.Note(i * 0.125, 0.1, roll.HitNote, 0.3f + 0.05f * i);
        }

        Track crash = song.Add(Cymbal(), 0.25f);
        crash.Note(1.5, 0.5, 60);
        Track timpani = song.Add(Timpani(), 0.6f);
        // Three rests of half a beat put the stroke on beat 1.5, together with the crash and the
        // lead's held note. Moving one of them means moving the others.
        timpani.Pattern(". . . C2", 0.5);
        // The fade of 0.35 seconds fits within the 0.4 second tail, so it doesn't eat into the bar
        // itself.
        return song.Render(loop: false, tailSeconds: 0.4)
            .FadeOut(0.35)
            .RemoveDc()
            .Master(1.3f, EffectPeak)
            .ToArray();
    }

    /// <summary>Losing a level: a slow chromatic sigh downwards over falling bass, ending on a soft minor chord.</summary>
    private static float[] RenderLoseJingle()
    {
        // One bar of three beats at 120 a minute, 1.5 seconds, plus a tail of 0.5.
        var song = new Song(120, 1, 3);
        song.ReverbLevel = 0.5f;
        // The cutoff is 2.5 times the note's pitch, which keeps the tone equally muffled as the
        // line descends. The vibrato waits 0.15 seconds, so it shows mainly on the long last note.
        var mute = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Square, 0.4f, 1.0, -6.0)],
            Envelope = Envelope.Adsr(0.03, 0.2, 0.7, 0.25),
            Filter = FilterKind.LowPass,
            Cutoff = 2.5,
            CutoffFollowsPitch = true,
            VibratoRate = 4.5,
            VibratoCents = 22,
            VibratoDelay = 0.15,
        };
        Track lead = song.Add(mute, 0.6f);
        lead.Gate = 0.9;
        lead.Pattern("G4 F#4 F4 E4 - -", 0.5);
        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.Pattern("C3 B2 Bb2 A2 - -", 0.5);
        Track pad = song.Add(SoftPad(), 0.35f);
        // Enters on beat 1.5 and lasts to the end of the bar, just as the lead settles on E4 and
        // the bass on A2. Both belong to A minor, so the descent comes to rest there.
        pad.Chord(1.5, 1.5, Chord.NearestVoicing("Am", 60), 0.8f);
        return song.Render(loop: false, tailSeconds: 0.5)
            .FadeOut(0.4)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A star earned: one bright bell ding with a sparkle above it.</summary>
    private static float[] RenderStar()
    {
        Instrument bell = ChimeBell(0.8);
        var sparkle = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 4.0, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.001, 0.25),
        };
        // The sparkles enter within 90 ms of the bell and at a small fraction of its level, so
        // they colour the ding and aren't heard as a tune.
        return new SoundBuilder(1.1)
            .Play(bell, 0.0, 0.1, "E6")
            .Play(sparkle, 0.05, 0.02, "B7", 0.15f)
            .Play(sparkle, 0.09, 0.02, "E7", 0.1f)
            .Reverb(0.45f, 0.3f, 0.25f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Turning to the next line of a conversation: a soft upward blip and a whisper of paper.</summary>
    private static float[] RenderDialogueNext()
    {
        // Rises from 700 to 980 Hz in 50 ms, most of the sound's length, so the upward step is
        // clearly heard.
        var blip = new Instrument
        {
            Layers = [new Layer(Waveform.Triangle, 0.6f), new Layer(Waveform.Sine, 0.6f)],
            Envelope = Envelope.Exponential(0.002, 0.07),
            Sweep = new PitchSweep(1.0, 1.4, 0.05),
        };
        var paper = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.004, 0.04),
            Filter = FilterKind.BandPass,
            Cutoff = 5000,
            Resonance = 0.8,
        };
        return new SoundBuilder(0.12)
            .Play(blip, 0.0, 0.03, 700.0)
            .Play(paper, 0.0, 0.02, 1.0, 0.3f)
            .RemoveDc()
            .Normalize(0.4f)
            .ToArray();
    }

    /// <summary>One of the last seconds running out: a dry wooden clock tick.</summary>
    private static float[] RenderCountdownTick()
    {
        // The upper partial, at 2.7 times the pitch, is gone after about 12 ms; a short,
        // inharmonic knock like this sounds like wood and not like a bell.
        var wood = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 2.7, Decay: 0.012)],
            Envelope = Envelope.Exponential(0.0005, 0.05),
        };
        var click = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0003, 0.01),
            Filter = FilterKind.BandPass,
            Cutoff = 3500,
            Resonance = 1.5,
        };
        // Both parts start together, so the noise forms the edge of the knock. The 0.7 peak puts
        // it above the button sounds.
        return new SoundBuilder(0.1)
            .Play(wood, 0.0, 0.01, 1500.0)
            .Play(click, 0.0, 0.005, 1.0, 0.6f)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }
}
