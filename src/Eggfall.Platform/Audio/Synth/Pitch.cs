using System.Globalization;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// Converts between note names, MIDI note numbers and frequencies, so recipes can be written
/// the way a musician reads them ("C4", "F#3", "Bb5") and still play at exact equal-tempered
/// pitches (A4 = 440 Hz, C4 = MIDI 60).
/// </summary>
public static class Pitch
{
    /// <summary>Frequency in hertz of a MIDI note number; fractional numbers give detuned pitches.</summary>
    public static double ToFrequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Frequency in hertz of a note name such as "A4" or "C#5".</summary>
    public static double ToFrequency(string note) => ToFrequency(Parse(note));

    /// <summary>The frequency ratio of an interval, for transposing or detuning by semitones.</summary>
    public static double Ratio(double semitones) => Math.Pow(2.0, semitones / 12.0);

    /// <summary>
    /// Reads a note as a name (letter, optional '#' or 'b', octave, e.g. "Eb3") or as a plain MIDI
    /// number ("60"). Use it when a recipe is written as text; it throws with the offending text so a
    /// typo in a melody is found at once.
    /// </summary>
    public static int Parse(string note)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (!TryParse(note.AsSpan(), out int midi))
        {
            throw new FormatException($"'{note}' is not a note name (like C4, F#3, Bb5) or a MIDI number.");
        }

        return midi;
    }

    /// <summary>The pitch class (0 = C … 11 = B) of a note letter, or -1 for anything else.</summary>
    internal static int LetterClass(char letter) => char.ToUpperInvariant(letter) switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        'B' => 11,
        _ => -1,
    };

    /// <summary>Non-throwing form of <see cref="Parse(string)"/>, used by the pattern reader.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int midi)
    {
        midi = 0;
        text = text.Trim();
        if (text.IsEmpty)
        {
            return false;
        }

        if (char.IsAsciiDigit(text[0]))
        {
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi is >= 0 and <= 127;
        }

        int pitchClass = LetterClass(text[0]);
        if (pitchClass < 0)
        {
            return false;
        }

        int i = 1;
        while (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            pitchClass += text[i] == '#' ? 1 : -1;
            i++;
        }

        ReadOnlySpan<char> octaveText = text[i..];
        if (octaveText.IsEmpty || !int.TryParse(octaveText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
        {
            return false;
        }

        midi = (octave + 1) * 12 + pitchClass;
        return midi is >= 0 and <= 127;
    }
}
