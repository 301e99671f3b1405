namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// A glide of a voice's pitch, as multiples of the note's frequency: the quick drop that makes a
/// sine into a kick drum or a pop, the rise of a "zip", the fall of a sad trombone. After
/// <see cref="Duration"/> the pitch stays at <see cref="EndRatio"/>.
/// </summary>
/// <param name="StartRatio">Frequency multiple at the start of the note.</param>
/// <param name="EndRatio">Frequency multiple at the end of the glide and after it.</param>
/// <param name="Duration">Length of the glide in seconds; zero holds <paramref name="EndRatio"/> from the start.</param>
/// <param name="Exponential">
/// True glides evenly in musical terms (the same number of semitones per second), which sounds
/// natural for most sweeps; false glides evenly in hertz, which lingers low and rushes high.
/// </param>
public readonly record struct PitchSweep(double StartRatio, double EndRatio, double Duration, bool Exponential = true)
{
    /// <summary>No glide: the note plays at its own pitch.</summary>
    public static PitchSweep None => new(1.0, 1.0, 0.0);

    /// <summary>A glide between two intervals in semitones relative to the note (e.g. +12 down to 0 for a kick).</summary>
    public static PitchSweep Semitones(double from, double to, double seconds) =>
        new(Pitch.Ratio(from), Pitch.Ratio(to), seconds);

    /// <summary>True when the sweep changes the pitch at all.</summary>
    public bool IsActive => Duration > 0.0 ? StartRatio != EndRatio || StartRatio != 1.0 : EndRatio != 1.0;
}
