namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// Reads chord symbols ("C", "Am7", "F#dim", "Bbmaj7", "Dsus4") into MIDI notes, so a piece can be
/// written as a progression and its pads, arpeggios and bass lines derived from it.
/// </summary>
public static class Chord
{
    /// <summary>
    /// The chord's notes stacked upwards from its root in the given octave (root "C" in octave 4 is
    /// MIDI 60). Use for arpeggios, where the shape of the chord matters more than voice leading.
    /// </summary>
    public static int[] Notes(string symbol, int octave)
    {
        (int root, int[] intervals) = Read(symbol);
        int baseMidi = (octave + 1) * 12 + root;
        int[] notes = new int[intervals.Length];
        for (int i = 0; i < intervals.Length; i++)
        {
            notes[i] = baseMidi + intervals[i];
        }

        return notes;
    }

    /// <summary>
    /// The chord in close position around <paramref name="centreMidi"/>: every chord tone is put in
    /// the octave nearest the centre, so consecutive chords move by small steps, the way a pad or a
    /// string section would play them. Notes come back in ascending order.
    /// </summary>
    public static int[] NearestVoicing(string symbol, int centreMidi)
    {
        (int root, int[] intervals) = Read(symbol);
        int[] notes = new int[intervals.Length];
        for (int i = 0; i < intervals.Length; i++)
        {
            int pitchClass = (root + intervals[i]) % 12;
            int candidate = centreMidi - 6 + (((pitchClass - (centreMidi - 6)) % 12) + 12) % 12;
            notes[i] = candidate;
        }

        Array.Sort(notes);
        return notes;
    }

    /// <summary>The pitch class (0 = C … 11 = B) of the chord's root, for bass lines.</summary>
    public static int RootPitchClass(string symbol) => Read(symbol).Root;

    /// <summary>The root of the chord as a MIDI note in the given octave.</summary>
    public static int Root(string symbol, int octave) => (octave + 1) * 12 + Read(symbol).Root;

    private static (int Root, int[] Intervals) Read(string symbol)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(symbol);
        ReadOnlySpan<char> s = symbol.AsSpan().Trim();
        int root = Pitch.LetterClass(s[0]);
        if (root < 0) throw new FormatException($"'{symbol}' does not start with a note letter.");
        int i = 1;
        if (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            root += s[i] == '#' ? 1 : -1;
            i++;
        }

        root = (root + 12) % 12;
        int[] intervals = s[i..] switch
        {
            "" or "maj" => [0, 4, 7],
            "m" or "min" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "mMaj7" => [0, 3, 7, 11],
            "6" => [0, 4, 7, 9],
            "m6" => [0, 3, 7, 9],
            "9" => [0, 4, 7, 10, 14],
            "maj9" => [0, 4, 7, 11, 14],
            "m9" => [0, 3, 7, 10, 14],
            "add9" => [0, 4, 7, 14],
            "madd9" => [0, 3, 7, 14],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "7sus4" => [0, 5, 7, 10],
            "dim" => [0, 3, 6],
            "dim7" => [0, 3, 6, 9],
            "m7b5" => [0, 3, 6, 10],
            "aug" => [0, 4, 8],
            "5" => [0, 7],
            _ => throw new FormatException($"'{symbol}' is not a chord this synthesiser knows."),
        };
        return (root, intervals);
    }
}
