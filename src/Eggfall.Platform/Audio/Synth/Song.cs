using System.Buffers;
using System.Runtime.CompilerServices;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// The sequencer: a tempo, a bar length and a number of bars, and the tracks that play in them.
/// Rendering turns beats into exact sample positions (beat b starts at sample
/// round(b · 60 / tempo · 44100)) and mixes every track, its echo and the shared reverb. As a loop
/// the result is exactly the song's bars long, with every tail wrapped into the start, so music
/// repeats in time and without a click.
/// </summary>
public sealed class Song
{
    private readonly List<Track> _tracks = [];

    /// <summary>A song of <paramref name="bars"/> bars of <paramref name="beatsPerBar"/> beats at <paramref name="tempo"/> beats per minute.</summary>
    public Song(double tempo, int bars, int beatsPerBar = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tempo);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bars);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(beatsPerBar);
        Tempo = tempo;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    /// <summary>Beats per minute.</summary>
    public double Tempo { get; }

    /// <summary>Number of bars the song lasts (and loops over).</summary>
    public int Bars { get; }

    /// <summary>Beats in one bar.</summary>
    public int BeatsPerBar { get; }

    /// <summary>Length of the song in beats.</summary>
    public double TotalBeats => Bars * (double)BeatsPerBar;

    /// <summary>Seconds one beat lasts.</summary>
    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>
    /// Length of the song in samples: where the loop point falls. It is the sample of the end of
    /// the last bar rounded to a multiple of four (at most two samples, 45 µs, away), so tracks
    /// built at a half or a quarter of the rate, and the reverb, wrap exactly where the song does.
    /// </summary>
    public int LengthInSamples => (int)(Math.Round(SampleAt(TotalBeats) / 4.0, MidpointRounding.AwayFromZero) * 4);

    /// <summary>Room size of the shared reverb (see <see cref="Dsp.Reverb"/>).</summary>
    public float ReverbRoom { get; set; } = 0.6f;

    /// <summary>Damping of the shared reverb.</summary>
    public float ReverbDamping { get; set; } = 0.5f;

    /// <summary>Level of the shared reverb's return (0 = no reverb at all).</summary>
    public float ReverbLevel { get; set; } = 0.6f;

    /// <summary>The tracks, in the order they were added.</summary>
    public IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>The sample at which something written at <paramref name="beat"/> starts.</summary>
    public int SampleAt(double beat) => (int)Math.Round(beat * 60.0 / Tempo * SynthConstants.SampleRate);

    /// <summary>Adds a track and returns it, so notes can be written straight on.</summary>
    public Track Add(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds a new track for <paramref name="instrument"/> and returns it.</summary>
    public Track Add(Instrument instrument, float gain = 1f) => Add(new Track(instrument, gain));

    /// <summary>
    /// Mixes all tracks into a builder, ready for levels. As a <paramref name="loop"/> it is exactly
    /// <see cref="LengthInSamples"/> long with tails wrapped; otherwise it is that long plus
    /// <paramref name="tailSeconds"/> so the last notes and the reverb can ring out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundBuilder Render(bool loop = true, double tailSeconds = 0.0)
    {
        int length = LengthInSamples + (loop ? 0 : SoundBuilder.SamplesOf(Math.Max(0.0, tailSeconds)));
        var output = new SoundBuilder(length, loop);
        Span<float> mix = output.Samples;
        var pool = new List<float[]>();
        Span<float> trackBuffer = Rent(pool, length);
        Span<float> send = ReverbLevel != 0f ? Rent(pool, length) : default;
        // A note played again with the same instrument, pitch and length sounds the same every
        // time (loudness is a plain gain), so it is rendered once and mixed in wherever it recurs:
        // drums, bass lines and arpeggios cost little more than one bar of themselves.
        var rendered = new Dictionary<(Instrument, int, int, int), Rendered>();
        var unique = new HashSet<(int, int)>();
        foreach (Track track in _tracks)
        {
            Instrument instrument = track.Instrument;
            bool fixedFilter = instrument.Filter != FilterKind.None && !instrument.CutoffFollowsPitch && instrument.CutoffEnvelopeAmount == 0.0;
            // A fixed filter (no envelope, not following pitch) is the same for every note, so when
            // the track's distinct notes add up to more than the song, it runs once over the track
            // instead of once per note. The sound is the same: the filter is linear.
            bool trackFilter = fixedFilter && DistinctNoteSamples(track, unique) > length;
            bool direct = !trackFilter && track.EchoBeats <= 0.0;
            // Behind a low-pass at the track, notes have nothing high to lose: the track is built at
            // a half or a quarter of the rate and interpolated up, and the track's filter then
            // removes what the interpolation leaves above its cutoff.
            int divisor = 1;
            if (trackFilter && instrument.Filter == FilterKind.LowPass)
            {
                divisor = instrument.Cutoff <= SynthConstants.SampleRate / 32.0 ? 4 : instrument.Cutoff <= SynthConstants.SampleRate / 16.0 ? 2 : 1;
            }

            int slowLength = (length + divisor - 1) / divisor;
            // Slow positions per full-rate sample. On a loop it is exactly the ratio of the two
            // lengths, so the slow track wraps where the song does, even when the song's length
            // is not a multiple of the divisor.
            double slowPerSample = loop ? slowLength / (double)length : 1.0 / divisor;
            Span<float> target = direct ? mix : divisor == 1 ? trackBuffer : Rent(pool, slowLength);
            if (!direct)
            {
                target.Clear();
            }

            float gain = track.Gain;
            float sendGain = send.IsEmpty ? 0f : gain * track.ReverbSend;
            foreach (NoteEvent note in track.Events)
            {
                (int start, int gate, int midi) = Place(track, note);
                int slowGate = (gate + divisor - 1) / divisor;
                var key = (instrument, midi, slowGate, divisor);
                if (!rendered.TryGetValue(key, out Rendered samples))
                {
                    samples = RenderNote(pool, instrument, midi, slowGate, !trackFilter, divisor);
                    rendered.Add(key, samples);
                }

                ReadOnlySpan<float> sound = samples.Buffer.AsSpan(0, samples.Length);
                if (direct)
                {
                    MixAt(mix, sendGain != 0f ? send : default, sound, start, note.Velocity * gain, note.Velocity * sendGain, loop);
                }
                else
                {
                    MixAt(target, default, sound, (int)Math.Round(start * slowPerSample), note.Velocity, 0f, loop);
                }
            }

            if (direct)
            {
                continue;
            }

            if (divisor > 1)
            {
                Interpolate(target, trackBuffer, slowPerSample, loop);
            }

            if (trackFilter)
            {
                Dsp.Filter(trackBuffer, instrument.Filter, instrument.Cutoff, instrument.Resonance, loop);
            }

            if (track.EchoBeats > 0.0)
            {
                Dsp.Echo(trackBuffer, SampleAt(track.EchoBeats), track.EchoFeedback, track.EchoMix, loop);
            }

            AddTrack(trackBuffer, mix, gain, sendGain != 0f ? send : default, sendGain);
        }

        if (!send.IsEmpty)
        {
            Dsp.Reverb(send, mix, ReverbRoom, ReverbDamping, ReverbLevel, loop);
        }

        foreach (float[] buffer in pool)
        {
            ArrayPool<float>.Shared.Return(buffer);
        }

        return output;
    }

    /// <summary>A cleared buffer of exactly <paramref name="length"/> samples from the shared pool, given back when the song is done.</summary>
    private static Span<float> Rent(List<float[]> pool, int length)
    {
        float[] buffer = ArrayPool<float>.Shared.Rent(Math.Max(1, length));
        pool.Add(buffer);
        Span<float> span = buffer.AsSpan(0, length);
        span.Clear();
        return span;
    }

    /// <summary>Where a note starts and how long it is held, in samples, and its pitch, after swing and transposition.</summary>
    private (int Start, int Gate, int Midi) Place(Track track, NoteEvent note)
    {
        double beat = track.SwungBeat(note.Beat);
        int start = SampleAt(beat);
        int gate = Math.Max(1, SampleAt(beat + note.Beats * track.Gate) - start);
        return (start, gate, note.Midi + track.Transpose);
    }

    /// <summary>One note, held <paramref name="gate"/> samples at 1/<paramref name="divisor"/> of the sample rate.</summary>
    private static Rendered RenderNote(List<float[]> pool, Instrument instrument, int midi, int gate, bool applyFilter, int divisor)
    {
        int length = instrument.Envelope.LengthInSamples(gate, SynthConstants.SampleRate / (double)divisor);
        Span<float> span = Rent(pool, length);
        float[] buffer = pool[^1];
        int written = Voice.Render(instrument, buffer, 0, gate, Pitch.ToFrequency(midi), 1f, false, Voice.Hash((uint)midi, (uint)gate), null, applyFilter, divisor, span.Length);
        return new Rendered(buffer, written);
    }

    /// <summary>Brings a track built at a reduced rate up to full rate by straight-line interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Interpolate(ReadOnlySpan<float> slow, Span<float> full, double slowPerSample, bool loop)
    {
        int divisor = (int)Math.Round(1.0 / slowPerSample);
        if (slow.Length * divisor == full.Length)
        {
            // The usual case: a whole number of full-rate samples per slow one.
            float step = 1f / divisor;
            for (int k = 0; k < slow.Length; k++)
            {
                float a = slow[k];
                float b = k + 1 < slow.Length ? slow[k + 1] : loop ? slow[0] : 0f;
                float slope = (b - a) * step;
                Span<float> segment = full.Slice(k * divisor, divisor);
                for (int j = 0; j < segment.Length; j++)
                {
                    segment[j] = a + slope * j;
                }
            }

            return;
        }

        for (int i = 0; i < full.Length; i++)
        {
            double position = i * slowPerSample;
            int k = (int)position;
            float frac = (float)(position - k);
            float a = k < slow.Length ? slow[k] : 0f;
            float b = k + 1 < slow.Length ? slow[k + 1] : loop ? slow[0] : 0f;
            full[i] = a + (b - a) * frac;
        }
    }

    /// <summary>Adds a finished track to the mix and, at its own level, to the reverb's input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddTrack(ReadOnlySpan<float> track, Span<float> mix, float gain, Span<float> send, float sendGain)
    {
        if (send.IsEmpty)
        {
            for (int i = 0; i < track.Length; i++)
            {
                mix[i] += track[i] * gain;
            }

            return;
        }

        for (int i = 0; i < track.Length; i++)
        {
            float x = track[i];
            mix[i] += x * gain;
            send[i] += x * sendGain;
        }
    }

    private long DistinctNoteSamples(Track track, HashSet<(int, int)> seen)
    {
        seen.Clear();
        long total = 0;
        foreach (NoteEvent note in track.Events)
        {
            (_, int gate, int midi) = Place(track, note);
            if (seen.Add((midi, gate)))
            {
                total += track.Instrument.Envelope.LengthInSamples(gate);
            }
        }

        return total;
    }

    /// <summary>Adds a rendered note at <paramref name="start"/> into one or two buses with their own gains.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixAt(Span<float> destination, Span<float> second, ReadOnlySpan<float> source, int start, float gain, float secondGain, bool wrap)
    {
        int length = destination.Length;
        int pos = wrap ? ((start % length) + length) % length : start;
        int done = 0;
        while (done < source.Length && pos < length)
        {
            int count = Math.Min(source.Length - done, length - pos);
            Span<float> d = destination.Slice(pos, count);
            ReadOnlySpan<float> s = source.Slice(done, count);
            if (second.IsEmpty)
            {
                for (int i = 0; i < count; i++)
                {
                    d[i] += s[i] * gain;
                }
            }
            else
            {
                Span<float> e = second.Slice(pos, count);
                for (int i = 0; i < count; i++)
                {
                    float x = s[i];
                    d[i] += x * gain;
                    e[i] += x * secondGain;
                }
            }

            done += count;
            pos += count;
            if (pos == length && wrap)
            {
                pos = 0;
            }
        }
    }

    private readonly record struct Rendered(float[] Buffer, int Length);
}
