using System.Runtime.CompilerServices;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// A buffer being composed: notes of instruments placed at times in seconds, other buffers mixed
/// in, then effects and levels applied in order. It is how sound effects are written, and what a
/// <see cref="Song"/> renders into. A builder made as a loop wraps every note tail and every
/// effect's memory around its end, so the finished buffer can repeat seamlessly.
/// </summary>
public sealed class SoundBuilder
{
    private uint _noteCount;

    /// <summary>A silent buffer of the given length in seconds.</summary>
    public SoundBuilder(double seconds, bool loop = false)
        : this(SamplesOf(seconds), loop)
    {
    }

    /// <summary>A silent buffer of the given length in samples.</summary>
    public SoundBuilder(int length, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Samples = new float[length];
        IsLoop = loop;
    }

    /// <summary>The samples as they stand; effects work on this array in place.</summary>
    public float[] Samples { get; }

    /// <summary>True when the buffer is a loop and tails wrap around its end.</summary>
    public bool IsLoop { get; }

    /// <summary>Length in samples.</summary>
    public int Length => Samples.Length;

    /// <summary>Length in seconds.</summary>
    public double Seconds => Samples.Length / (double)SynthConstants.SampleRate;

    /// <summary>Number of samples in the given number of seconds, rounded to the nearest sample.</summary>
    public static int SamplesOf(double seconds) => (int)Math.Round(seconds * SynthConstants.SampleRate);

    /// <summary>
    /// Plays a note: <paramref name="start"/> and <paramref name="gate"/> (how long it is held) in
    /// seconds, the pitch in hertz, an optional glide replacing the instrument's own.
    /// </summary>
    public SoundBuilder Play(Instrument instrument, double start, double gate, double frequency, float velocity = 1f, PitchSweep? sweep = null)
    {
        int startSample = SamplesOf(start);
        Voice.Render(instrument, Samples, startSample, SamplesOf(gate), frequency, velocity, IsLoop, Voice.Hash(++_noteCount, (uint)startSample), sweep);
        return this;
    }

    /// <summary>Plays a note given by name ("C5") or MIDI number ("72").</summary>
    public SoundBuilder Play(Instrument instrument, double start, double gate, string note, float velocity = 1f, PitchSweep? sweep = null) =>
        Play(instrument, start, gate, Pitch.ToFrequency(note), velocity, sweep);

    /// <summary>Adds another buffer starting at <paramref name="start"/> seconds, wrapping on a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundBuilder Mix(ReadOnlySpan<float> source, double start = 0.0, float gain = 1f)
    {
        int n = Samples.Length;
        int pos = SamplesOf(start);
        if (IsLoop)
        {
            pos = ((pos % n) + n) % n;
        }

        for (int i = 0; i < source.Length; i++, pos++)
        {
            if (pos >= n)
            {
                if (!IsLoop)
                {
                    break;
                }

                pos = 0;
            }

            if (pos >= 0)
            {
                Samples[pos] += source[i] * gain;
            }
        }

        return this;
    }

    /// <summary>Filters the whole buffer (see <see cref="Dsp.Filter"/>).</summary>
    public SoundBuilder Filter(FilterKind kind, double cutoff, double q = 0.7071)
    {
        Dsp.Filter(Samples, kind, cutoff, q, IsLoop);
        return this;
    }

    /// <summary>Removes DC offset (see <see cref="Dsp.RemoveDc"/>).</summary>
    public SoundBuilder RemoveDc()
    {
        Dsp.RemoveDc(Samples, IsLoop);
        return this;
    }

    /// <summary>Begins a loop where its wave crosses zero, within the first <paramref name="searchSeconds"/>
    /// (see <see cref="Dsp.StartAtZeroCrossing"/>); a one-shot is left as it is.</summary>
    public SoundBuilder StartAtZeroCrossing(double searchSeconds = 0.05)
    {
        if (IsLoop) Dsp.StartAtZeroCrossing(Samples, SamplesOf(searchSeconds));
        return this;
    }

    /// <summary>Adds a feedback echo with the delay in seconds (see <see cref="Dsp.Echo"/>).</summary>
    public SoundBuilder Echo(double delaySeconds, float feedback, float mix)
    {
        Dsp.Echo(Samples, SamplesOf(delaySeconds), feedback, mix, IsLoop);
        return this;
    }

    /// <summary>Adds room reverberation of the buffer to itself (see <see cref="Dsp.Reverb"/>).</summary>
    public SoundBuilder Reverb(float room, float damping, float level)
    {
        Dsp.Reverb(Samples, Samples, room, damping, level, IsLoop);
        return this;
    }

    /// <summary>Rounds off peaks (see <see cref="Dsp.SoftClip"/>).</summary>
    public SoundBuilder SoftClip(float drive)
    {
        Dsp.SoftClip(Samples, drive);
        return this;
    }

    /// <summary>Full level, rounded peaks, then the loudest sample at <paramref name="peak"/> (see <see cref="Dsp.Master"/>).</summary>
    public SoundBuilder Master(float drive, float peak)
    {
        Dsp.Master(Samples, drive, peak);
        return this;
    }

    /// <summary>Sets the loudest sample to <paramref name="peak"/>.</summary>
    public SoundBuilder Normalize(float peak)
    {
        Dsp.Normalize(Samples, peak);
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> out; for one-shots whose last note would otherwise be cut.</summary>
    public SoundBuilder FadeOut(double seconds)
    {
        Dsp.FadeOut(Samples, SamplesOf(seconds));
        return this;
    }

    /// <summary>
    /// The finished sound. A one-shot loses its inaudible tail (see <see cref="Dsp.TrimTail"/>);
    /// a loop keeps its exact length, since that length is what makes it repeat in time, and is
    /// handed over without a copy: the builder is done with once this is called.
    /// </summary>
    public float[] ToArray() => IsLoop ? Samples : Dsp.TrimTail(Samples);
}
