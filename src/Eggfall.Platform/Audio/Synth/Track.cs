using System.Globalization;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>One note of a track: when it starts and how long it lasts in beats, its MIDI pitch and loudness.</summary>
public readonly record struct NoteEvent(double Beat, double Beats, int Midi, float Velocity);

/// <summary>
/// One part of a <see cref="Song"/>: an instrument and the notes it plays, written either note by
/// note or as step patterns (see <see cref="Pattern"/>). A track also says how much of it goes to
/// the song's reverb, and can echo on its own.
/// </summary>
public sealed class Track
{
    private readonly List<NoteEvent> _events = [];

    /// <summary>A track playing <paramref name="instrument"/> at <paramref name="gain"/>.</summary>
    public Track(Instrument instrument, float gain = 1f)
    {
        Instrument = instrument ?? throw new ArgumentNullException(nameof(instrument));
        Gain = gain;
    }

    /// <summary>The sound of every note on the track.</summary>
    public Instrument Instrument { get; }

    /// <summary>Level of the whole track in the mix.</summary>
    public float Gain { get; set; }

    /// <summary>Semitones added to every note, to reuse a line in another key or octave.</summary>
    public int Transpose { get; set; }

    /// <summary>Share of each written note length that is held (1 = legato, 0.5 = staccato); the release follows.</summary>
    public double Gate { get; set; } = 1.0;

    /// <summary>How much of the track is sent to the song's reverb (0 = dry).</summary>
    public float ReverbSend { get; set; } = 0.25f;

    /// <summary>Echo delay in beats (0 = no echo); dotted eighths (0.75) give leads a gentle trail.</summary>
    public double EchoBeats { get; set; }

    /// <summary>Share of each echo fed back into the next.</summary>
    public float EchoFeedback { get; set; } = 0.35f;

    /// <summary>Level of the echoes.</summary>
    public float EchoMix { get; set; } = 0.3f;

    /// <summary>
    /// Delay of every off-beat step, as a share of <see cref="SwingBeats"/>: 0 is straight, about
    /// 0.33 a relaxed shuffle. Notes starting on an odd multiple of <see cref="SwingBeats"/> move.
    /// </summary>
    public double Swing { get; set; }

    /// <summary>The step length swing works on, in beats (0.5 = eighth notes).</summary>
    public double SwingBeats { get; set; } = 0.5;

    /// <summary>Pitch of the hit symbols in patterns ("x", "X", "o"), for drum tracks.</summary>
    public int HitNote { get; set; } = 60;

    /// <summary>The notes, in the order they were written.</summary>
    public IReadOnlyList<NoteEvent> Events => _events;

    /// <summary>Adds one note at a beat, lasting <paramref name="beats"/>.</summary>
    public Track Note(double beat, double beats, int midi, float velocity = 1f)
    {
        _events.Add(new NoteEvent(beat, beats, midi, velocity));
        return this;
    }

    /// <summary>Adds one note given by name or MIDI number as text.</summary>
    public Track Note(double beat, double beats, string note, float velocity = 1f) =>
        Note(beat, beats, Pitch.Parse(note), velocity);

    /// <summary>Adds several notes sounding together (a chord from <see cref="Synth.Chord"/>).</summary>
    public Track Chord(double beat, double beats, ReadOnlySpan<int> notes, float velocity = 1f)
    {
        foreach (int midi in notes)
        {
            Note(beat, beats, midi, velocity);
        }

        return this;
    }

    /// <summary>
    /// Adds a step pattern starting at <paramref name="startBeat"/>, each step
    /// <paramref name="stepBeats"/> long, and returns the beat just after it so patterns can be
    /// chained. Steps are separated by spaces; '|' may mark bars and is ignored. A step is:
    /// a note ("C4", "F#3", "Bb5", or a MIDI number "60"); a chord joined by '+' ("C4+E4+G4");
    /// '-' to hold the previous step's notes one step longer; '.' for a rest;
    /// or a hit at <see cref="HitNote"/>: 'X' loud, 'x' normal, 'o' soft. A note or chord may end
    /// with ':' and a loudness, e.g. "E5:0.6".
    /// </summary>
    public double Pattern(string pattern, double stepBeats, double startBeat = 0.0, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        int step = 0;
        int openFrom = _events.Count;
        int openCount = 0;
        Span<int> chord = stackalloc int[8];
        foreach (string raw in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            ReadOnlySpan<char> token = raw;
            if (token is "|")
            {
                continue;
            }

            if (token is "-")
            {
                for (int e = openFrom; e < openFrom + openCount; e++)
                {
                    NoteEvent held = _events[e];
                    _events[e] = held with { Beats = held.Beats + stepBeats };
                }

                step++;
                continue;
            }

            if (token is ".")
            {
                openCount = 0;
                step++;
                continue;
            }

            double beat = startBeat + step * stepBeats;
            openFrom = _events.Count;
            if (token is "X" or "x" or "o")
            {
                float hit = token is "X" ? 1f : token is "x" ? 0.7f : 0.45f;
                _events.Add(new NoteEvent(beat, stepBeats, HitNote, velocity * hit));
                openCount = 1;
                step++;
                continue;
            }

            float noteVelocity = velocity;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                {
                    throw new FormatException($"'{raw}' has an unreadable loudness after ':'.");
                }

                noteVelocity *= v;
                token = token[..colon];
            }

            int count = 0;
            foreach (Range part in token.Split('+'))
            {
                if (count == chord.Length || !Pitch.TryParse(token[part], out int midi))
                {
                    throw new FormatException($"'{raw}' in pattern \"{pattern}\" is not a note, a chord of at most {chord.Length} notes, '-', '.', 'X', 'x' or 'o'.");
                }

                chord[count++] = midi;
            }

            for (int c = 0; c < count; c++)
            {
                _events.Add(new NoteEvent(beat, stepBeats, chord[c], noteVelocity));
            }

            openCount = count;
            step++;
        }

        return startBeat + step * stepBeats;
    }

    /// <summary>Where a note written at <paramref name="beat"/> really starts once swing is applied.</summary>
    internal double SwungBeat(double beat)
    {
        if (Swing == 0.0 || SwingBeats <= 0.0)
        {
            return beat;
        }

        double steps = beat / SwingBeats;
        double whole = Math.Round(steps);
        if (Math.Abs(steps - whole) > 1e-6 || ((long)whole & 1) == 0)
        {
            return beat;
        }

        return beat + Swing * SwingBeats;
    }
}
