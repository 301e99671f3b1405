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

    /// <summary>Length of the song in samples: where the loop point falls.</summary>
    public int LengthInSamples => SampleAt(TotalBeats);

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
    public SoundBuilder Render(bool loop = true, double tailSeconds = 0.0)
    {
        int length = LengthInSamples + (loop ? 0 : SoundBuilder.SamplesOf(Math.Max(0.0, tailSeconds)));
        var output = new SoundBuilder(length, loop);
        float[] mix = output.Samples;
        float[] trackBuffer = new float[length];
        float[]? send = ReverbLevel != 0f ? new float[length] : null;
        uint noteIndex = 0;
        foreach (Track track in _tracks)
        {
            Array.Clear(trackBuffer);
            foreach (NoteEvent note in track.Events)
            {
                double beat = track.SwungBeat(note.Beat);
                int start = SampleAt(beat);
                int gate = Math.Max(1, SampleAt(beat + note.Beats * track.Gate) - start);
                double frequency = Pitch.ToFrequency(note.Midi + track.Transpose);
                Voice.Render(track.Instrument, trackBuffer, start, gate, frequency, note.Velocity, loop, Voice.Hash(++noteIndex, (uint)start));
            }

            if (track.EchoBeats > 0.0)
            {
                Dsp.Echo(trackBuffer, SampleAt(track.EchoBeats), track.EchoFeedback, track.EchoMix, loop);
            }

            float gain = track.Gain;
            float sendGain = gain * track.ReverbSend;
            for (int i = 0; i < length; i++)
            {
                float x = trackBuffer[i];
                mix[i] += x * gain;
            }

            if (send != null && sendGain != 0f)
            {
                for (int i = 0; i < length; i++)
                {
                    send[i] += trackBuffer[i] * sendGain;
                }
            }
        }

        if (send != null)
        {
            Dsp.Reverb(send, mix, ReverbRoom, ReverbDamping, ReverbLevel, loop);
        }

        return output;
    }
}
