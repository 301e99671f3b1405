/*
 * Checks the synthesizer and the game's sounds by measuring rendered samples: length, level,
 * balance, loop joins, note onsets and filter gain. The rows for whole sounds come from the lists
 * in Sounds, so a newly listed sound is checked without a new test. Those checks take their
 * samples from RenderedSounds, a cache shared by the tests, while the sequencer and join tests
 * render small songs of their own. JoinsSmoothly decides whether a loop is clean, and one test
 * feeds it a deliberately cut loop to show that it can fail.
 */
using Eggfall.Content;
using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Tests.Audio;

public class SynthTests
{
    private const int Rate = SynthConstants.SampleRate;

    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        foreach (string name in Sounds.Effects.Concat(Sounds.Music))
        {
            data.Add(name);
        }

        return data;
    }

    public static TheoryData<string> Loops()
    {
        var data = new TheoryData<string>();
        foreach (string name in Sounds.Effects.Concat(Sounds.Music).Where(Sounds.IsLoop))
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_audible_bounded_centred_and_of_a_sensible_length(string name)
    {
        float[] s = RenderedSounds.Get(name);
        double seconds = s.Length / (double)Sounds.SampleRate;
        // Runs without a sound device take the length from the table and never render.
        Assert.True(Sounds.KnownLength(name) == s.Length,
            $"{name} renders {s.Length} samples but the table of lengths says {Sounds.KnownLength(name)?.ToString() ?? "nothing"}");

        // The order of the branches matters. Music and the rushing air are loops too, so they must
        // be met before the general loop range, which would reject 16 seconds of music and accept
        // an air loop that is not exactly two seconds.
        if (Sounds.Music.Contains(name))
        {
            Assert.InRange(seconds, 16.0, 32.0);
        }
        else if (name == Sounds.AirRush)
        {
            Assert.Equal(2 * Sounds.SampleRate, s.Length);
        }
        else if (Sounds.IsLoop(name))
        {
            // The bosses' murmurs between attacks, the rain.
            Assert.InRange(seconds, 1.0, 4.0);
        }
        else if (name == Sounds.BearRoarLong)
        {
            // Delayed by a second and cut a second before its end, it must be longer than two.
            Assert.InRange(seconds, 3.0, 3.5);
        }
        else
        {
            Assert.InRange(seconds, 0.015, 2.5);
        }

        Assert.All(s, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f, $"{name} has a sample {x} outside [-1, 1]"));
        // A single loud sample would satisfy the peak check below, so the average power is tested
        // as well.
        Assert.True(Dsp.Rms(s) > 0.02, $"{name} is nearly silent (RMS {Dsp.Rms(s):F4})");
        Assert.InRange(Dsp.Peak(s), 0.2f, Sounds.Music.Contains(name) ? 0.55f : 0.9f);
        // A mean away from zero shifts the whole wave, which wastes headroom and makes a step when
        // the sound starts or stops.
        Assert.InRange(s.Average(), -0.01, 0.01);
        if (!Sounds.IsLoop(name))
        {
            // A one-shot must end in silence, or it clicks when it stops.
            Assert.InRange(s[^1], -0.005f, 0.005f);
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        float[] s = RenderedSounds.Get(name);
        Assert.True(JoinsSmoothly(s, out string why), $"{name}: {why}");
        // Music is heard first from its first sample: it begins where its wave crosses zero.
        if (Sounds.Music.Contains(name)) Assert.InRange(s[0], -0.01f, 0.01f);
    }

    [Fact]
    public void The_join_check_catches_a_tail_that_was_cut_instead_of_wrapped()
    {
        // A pad held over the end of the bar: rendered as a loop its tail sounds at the start.
        var song = new Song(120, 1) { ReverbLevel = 0f };
        // The sustain of 0.8 keeps the pad loud across the bar line, so cutting it there leaves a
        // clear jump.
        var pad = new Instrument
        {
            Layers = [new Layer(Waveform.Saw), new Layer(Waveform.Sine, 0.5f, 0.5)],
            Envelope = Envelope.Adsr(0.05, 0.2, 0.8, 0.4),
        };
        // At 120 beats a minute a beat is half a second: the note starts at 1.5 seconds and is
        // held to 2.5, while the bar ends at 2.
        song.Add(pad).Note(3, 2, "A3");

        float[] looped = song.Render(loop: true).Samples;
        // The same notes rendered with room for the tail, then trimmed to the bar, so what rang
        // past the end is lost instead of returning at the start.
        float[] cut = song.Render(loop: false, tailSeconds: 1.0).Samples.AsSpan(0, song.LengthInSamples).ToArray();

        Assert.Equal(song.LengthInSamples, looped.Length);
        Assert.True(Dsp.Rms(looped.AsSpan(0, Rate / 4)) > 0.05, "the held note should carry on at the start of the loop");
        // Nothing sounds on the first beat of the cut version, so its join falls from the middle
        // of a note to silence.
        Assert.Equal(0f, cut[0]);
        Assert.True(JoinsSmoothly(looped, out string why), why);
        Assert.False(JoinsSmoothly(cut, out _), "a loop whose tail was cut off should be flagged");
    }

    /// <summary>
    /// The onset is the beat times 60 / tempo times 44100, rounded to a sample. Rests take a step
    /// and bar lines take none: in the third row C4 is the fourth step, so it falls on beat 1 + 3 *
    /// 0.5 = 2.5, which at 132 is 1.13636 seconds, or sample 50113.6, rounded to 50114.
    /// </summary>
    [Theory]
    [InlineData(120.0, "C4", 1.0, 2.0, 0.0, 44100)]
    [InlineData(100.0, ". . . C4", 0.25, 0.0, 0.0, 19845)]
    [InlineData(132.0, "| . . | . C4 |", 0.5, 1.0, 0.0, 50114)]
    [InlineData(96.0, ". C4", 0.5, 0.0, 0.33, 18329)]
    public void The_sequencer_starts_a_note_on_the_sample_of_its_beat(double tempo, string pattern, double step, double startBeat, double swing, int expectedSample)
    {
        var song = new Song(tempo, 4) { ReverbLevel = 0f };
        // Noise is non-zero from its very first sample, so the onset can be read exactly.
        var click = new Instrument { Layers = [new Layer(Waveform.WhiteNoise)], Envelope = Envelope.Exponential(0.0005, 0.05) };
        Track track = song.Add(click);
        // Swing delays the off-beat step by that share of a step: 0.5 + 0.33 * 0.5 = 0.665 beats,
        // at 96 a minute 0.4156 seconds, sample 18329.
        track.Swing = swing;
        track.Pattern(pattern, step, startBeat);

        float[] s = song.Render(loop: false, tailSeconds: 0.5).Samples;

        // A silent render gives -1, which matches no expected sample.
        int first = Array.FindIndex(s, x => x != 0f);
        Assert.Equal(expectedSample, first);
    }

    /// <summary>
    /// Each row sends one sine through a filter and bounds its gain in decibels. Ten times past the
    /// cutoff a two-pole filter loses about 40 dB and a one-pole about 20, hence the limits of -35
    /// and -17. The floor of -200 still refuses pure silence, whose gain is minus infinity.
    /// </summary>
    [Theory]
    [InlineData("low-pass", 500.0, 100.0, -1.0, 0.5)]
    [InlineData("low-pass", 500.0, 5000.0, -200.0, -35.0)]
    [InlineData("high-pass", 2000.0, 200.0, -200.0, -35.0)]
    [InlineData("high-pass", 2000.0, 10000.0, -1.0, 0.5)]
    [InlineData("band-pass", 1000.0, 1000.0, -1.0, 0.5)]
    [InlineData("band-pass", 1000.0, 8000.0, -200.0, -20.0)]
    [InlineData("one-pole low-pass", 500.0, 5000.0, -200.0, -17.0)]
    [InlineData("one-pole high-pass", 500.0, 50.0, -200.0, -17.0)]
    public void Filters_pass_and_attenuate_where_they_should(string kind, double cutoff, double probe, double minDb, double maxDb)
    {
        float[] tone = new float[Rate];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = (float)Math.Sin(2 * Math.PI * probe * i / Rate);
        }

        // The filters overwrite the samples they are given, and the untouched tone is needed
        // afterwards as the reference for the gain.
        float[] output = (float[])tone.Clone();
        switch (kind)
        {
            case "low-pass":
                new Biquad(FilterKind.LowPass, cutoff).Process(output);
                break;
            case "high-pass":
                new Biquad(FilterKind.HighPass, cutoff).Process(output);
                break;
            case "band-pass":
                new Biquad(FilterKind.BandPass, cutoff, 2.0).Process(output);
                break;
            case "one-pole low-pass":
                {
                    var f = new OnePoleLowPass(cutoff);
                    for (int i = 0; i < output.Length; i++)
                    {
                        output[i] = f.Process(output[i]);
                    }

                    break;
                }

            // Takes whatever name has no case above, so a new kind of filter needs its own case or
            // it is measured as a one-pole high-pass.
            default:
                {
                    var f = new OnePoleHighPass(cutoff);
                    for (int i = 0; i < output.Length; i++)
                    {
                        output[i] = f.Process(output[i]);
                    }

                    break;
                }
        }

        // Measure the settled second half.
        double gainDb = 20 * Math.Log10(Dsp.Rms(output.AsSpan(Rate / 2)) / Dsp.Rms(tone.AsSpan(Rate / 2)));
        Assert.InRange(gainDb, minDb, maxDb);
    }

    /// <summary>
    /// Note numbers count semitones with C-1 as 0, so a name gives 12 * (octave + 1) plus its place
    /// in the octave: F#3 is 48 + 6 = 54. The minus in "C-1" belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C-1", 0)]
    [InlineData("72", 72)]
    public void Notes_read_by_name_or_number(string note, int midi)
    {
        Assert.Equal(midi, Pitch.Parse(note));
        Assert.Equal(440.0 * Math.Pow(2, (midi - 69) / 12.0), Pitch.ToFrequency(note), 9);
    }

    [Theory]
    [InlineData("C4 H4")]
    [InlineData("C4 E4:loud")]
    [InlineData("C4+E4+G4+B4+D5+F5+A5+C6+E6")]
    public void A_pattern_with_an_unreadable_step_names_it(string pattern)
    {
        var track = new Track(new Instrument());
        var error = Assert.Throws<FormatException>(() => track.Pattern(pattern, 0.5));
        // The bad step must be the last in its row, since that is the one looked for in the
        // message. The third row has no spaces, so its whole chord of nine notes is the step.
        Assert.Contains(pattern.Split(' ')[^1], error.Message);
    }

    [Fact]
    public void Chords_are_voiced_close_to_the_centre()
    {
        Assert.Equal(new[] { 60, 64, 67 }, Chord.Notes("C", 4));
        Assert.Equal(new[] { 57, 60, 64, 67 }, Chord.Notes("Am7", 3));
        // G major around C4: G3 B3 D4, each within half an octave of the centre.
        Assert.Equal(new[] { 55, 59, 62 }, Chord.NearestVoicing("G", 60));
    }

    /// <summary>
    /// The names are written out here because the loop tests choose their rows with IsLoop itself:
    /// a loop wrongly classed as an effect would just drop out of them.
    /// </summary>
    [Theory]
    [InlineData("music_series_0", true)]
    [InlineData("music_congratulations", true)]
    [InlineData("air_rush", true)]
    [InlineData("bear_idle", true)]
    [InlineData("roadrunner_call", false)]
    [InlineData("rain_loop", true)]
    [InlineData("thunder", false)]
    [InlineData("egg_catch", false)]
    [InlineData("win_jingle", false)]
    public void Music_and_the_rushing_air_loop_and_effects_play_once(string name, bool loop)
    {
        Assert.Equal(loop, Sounds.IsLoop(name));
    }

    [Fact]
    public void An_unknown_sound_is_refused_by_name()
    {
        var render = Assert.Throws<ArgumentException>(() => Sounds.Render("egg_sing"));
        Assert.Contains("egg_sing", render.Message);
        Assert.Throws<ArgumentException>(() => Sounds.IsLoop("egg_sing"));
    }

    [Theory]
    [InlineData("ice_break")]
    [InlineData("music_free_3")]
    public void Rendering_is_repeatable(string name)
    {
        // Get renders the sound if no test has asked for it yet, so two separate renders are
        // compared, sample by sample, whatever order the tests run in.
        Assert.Equal(RenderedSounds.Get(name), Sounds.Render(name));
    }

    [Fact]
    public void Every_sound_name_is_listed_once()
    {
        string[] all = Sounds.Effects.Concat(Sounds.Music).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    /// <summary>
    /// A loop joins cleanly when the step from its last sample to its first, and the bend of the
    /// waveform there, are no bigger than the steps and bends just either side of the join
    /// (with half again as margin: the join is one more sample of the same waveform). A cut
    /// tail jumps; a tail wrapped a few samples out of place bends sharply.
    /// </summary>
    private static bool JoinsSmoothly(float[] s, out string why)
    {
        int n = s.Length;
        // Two milliseconds, 88 samples at 44100, are looked at on either side of the join.
        int window = Rate / 500;
        // Reads the array as a ring: At(n) is the first sample and At(-1) the last. The extra + n
        // is needed because % keeps the minus sign of a negative index.
        float At(int i) => s[((i % n) + n) % n];
        double Step(int i) => Math.Abs(At(i + 1) - At(i));
        // The second difference, zero on a straight line and large at a corner, so it catches a
        // kink whose step alone looks harmless.
        double Bend(int i) => Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1));

        double stepNearby = 0, bendNearby = 0;
        // Starting at 2 keeps the join out of its own yardstick: the nearest bends, at n - 3 and
        // 2, use no pair of samples that spans it.
        for (int k = 2; k <= window; k++)
        {
            stepNearby = Math.Max(stepNearby, Math.Max(Step(n - 1 - k), Step(k - 1)));
            bendNearby = Math.Max(bendNearby, Math.Max(Bend(n - 1 - k), Bend(k)));
        }

        double step = Step(n - 1);
        // Two bends span the join, one centred on the last sample and one on the first.
        double bend = Math.Max(Bend(n - 1), Bend(0));
        why = $"join step {step:F5} (nearby at most {stepNearby:F5}), bend {bend:F5} (nearby at most {bendNearby:F5})";
        // With nearby steps of at most 0.02 a join step of 0.03 still passes. The tiny constant
        // lets a flat stretch through, where both sides are zero but for rounding.
        return step <= 1.5 * stepNearby + 1e-6 && bend <= 1.5 * bendNearby + 1e-6;
    }

    /// <summary>Each sound rendered once for the whole test run; the checks only read them.</summary>
    private static class RenderedSounds
    {
        private static readonly Dictionary<string, float[]> Cache = [];

        public static float[] Get(string name)
        {
            // Rendering happens inside the lock, so tests that run at once cannot render a sound
            // twice or disturb the dictionary; the price is that they wait for each other.
            lock (Cache)
            {
                if (!Cache.TryGetValue(name, out float[]? samples))
                {
                    samples = Sounds.Render(name);
                    Cache[name] = samples;
                }

                // The cached array itself is handed out, so a test that wrote to it would change
                // what the others measure.
                return samples;
            }
        }
    }
}
