namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// Whole-buffer processing: levels, soft clipping, filters, echo and reverb. Every effect that
/// has memory takes a <c>loop</c> flag: on a loop it first runs over the end of the buffer to
/// fill its memory, then processes from the start, so the sound leaving the end is the sound
/// arriving at the start and the loop joins without a click or a hole in the reverb.
/// </summary>
public static class Dsp
{
    /// <summary>Largest absolute sample value.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = Math.Abs(samples[i]);
            if (a > peak)
            {
                peak = a;
            }
        }

        return peak;
    }

    /// <summary>Root-mean-square level, the usual measure of how loud a sound feels.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0.0;
        }

        double sum = 0.0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * (double)samples[i];
        }

        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Multiplies every sample by a gain.</summary>
    public static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>
    /// Scales the buffer so its loudest sample is <paramref name="peak"/>. This sets the level of
    /// a finished sound; silence stays silence.
    /// </summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float current = Peak(samples);
        if (current > 1e-9f)
        {
            Scale(samples, peak / current);
        }
    }

    /// <summary>
    /// Rounds off peaks with a smooth tanh-like curve: quiet samples pass almost unchanged, loud
    /// ones bend towards 1/<paramref name="drive"/> instead of clipping hard. Use it before
    /// <see cref="Normalize"/> so a few drum hits do not set the level of a whole song.
    /// </summary>
    public static void SoftClip(Span<float> samples, float drive)
    {
        float d = Math.Max(drive, 1e-3f);
        float inv = 1f / d;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i] * d;
            float y;
            if (x >= 3f)
            {
                y = 1f;
            }
            else if (x <= -3f)
            {
                y = -1f;
            }
            else
            {
                float x2 = x * x;
                y = x * (27f + x2) / (27f + 9f * x2);
            }

            samples[i] = y * inv;
        }
    }

    /// <summary>Passes the whole buffer through a two-pole filter.</summary>
    public static void Filter(float[] samples, FilterKind kind, double cutoff, double q, bool loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (kind == FilterKind.None || samples.Length == 0)
        {
            return;
        }

        var filter = new Biquad(kind, cutoff, q);
        if (loop)
        {
            int warm = SynthConstants.SampleRate / 2;
            for (int k = 0, i = StartOfWarmUp(samples.Length, warm); k < warm; k++)
            {
                filter.Process(samples[i]);
                if (++i == samples.Length)
                {
                    i = 0;
                }
            }
        }

        filter.Process(samples.AsSpan());
    }

    /// <summary>Removes any DC offset (and rumble below about 15 Hz), which would otherwise thump when a sound starts or stops.</summary>
    public static void RemoveDc(float[] samples, bool loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            return;
        }

        var filter = new OnePoleHighPass(15.0);
        if (loop)
        {
            int warm = SynthConstants.SampleRate / 2;
            for (int k = 0, i = StartOfWarmUp(samples.Length, warm); k < warm; k++)
            {
                filter.Process(samples[i]);
                if (++i == samples.Length)
                {
                    i = 0;
                }
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = filter.Process(samples[i]);
        }
    }

    /// <summary>
    /// A feedback echo: each repeat comes <paramref name="delaySamples"/> later, <paramref name="feedback"/>
    /// times quieter, added at <paramref name="mix"/>. Repeats reaching past the end of a loop come
    /// back at its start; on a one-shot they are cut, so leave room for them.
    /// </summary>
    public static void Echo(float[] samples, int delaySamples, float feedback, float mix, bool loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (delaySamples <= 0 || samples.Length == 0 || mix == 0f)
        {
            return;
        }

        float fb = Math.Clamp(feedback, 0f, 0.95f);
        float[] line = new float[delaySamples];
        int head = 0;
        if (loop)
        {
            int warm = DecaySamples(delaySamples, fb);
            for (int k = 0, i = StartOfWarmUp(samples.Length, warm); k < warm; k++)
            {
                float delayed = line[head];
                line[head] = samples[i] + fb * delayed;
                if (++head == delaySamples)
                {
                    head = 0;
                }

                if (++i == samples.Length)
                {
                    i = 0;
                }
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            float delayed = line[head];
            float x = samples[i];
            line[head] = x + fb * delayed;
            if (++head == delaySamples)
            {
                head = 0;
            }

            samples[i] = x + mix * delayed;
        }
    }

    /// <summary>
    /// Adds the reverberation of <paramref name="source"/> into <paramref name="destination"/>
    /// (which may be the same buffer): a small room of parallel damped combs and series all-passes.
    /// Keeping the source separate lets a song send some tracks to the room and keep drums dry.
    /// </summary>
    /// <param name="source">What goes into the room.</param>
    /// <param name="destination">Where the room's sound is added; same length as the source.</param>
    /// <param name="room">0 (small, short) to 1 (large, long tail).</param>
    /// <param name="damping">0 (bright tail) to 1 (dark tail).</param>
    /// <param name="level">Gain of the reverberated sound.</param>
    /// <param name="loop">True when the buffer is a loop, so the tail at the end rings on into the start.</param>
    public static void Reverb(float[] source, float[] destination, float room, float damping, float level, bool loop)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Length != destination.Length)
        {
            throw new ArgumentException("The reverb's source and destination must be the same length.", nameof(destination));
        }

        int n = source.Length;
        if (n == 0 || level == 0f)
        {
            return;
        }

        var state = new Room(room, damping);
        if (loop)
        {
            int warm = state.DecaySamples;
            for (int k = 0, i = StartOfWarmUp(n, warm); k < warm; k++)
            {
                state.Process(source[i]);
                if (++i == n)
                {
                    i = 0;
                }
            }
        }

        if (ReferenceEquals(source, destination))
        {
            for (int i = 0; i < n; i++)
            {
                float x = source[i];
                destination[i] = x + level * state.Process(x);
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                destination[i] += level * state.Process(source[i]);
            }
        }
    }

    /// <summary>Ramps the first <paramref name="samples"/> samples up from silence.</summary>
    public static void FadeIn(Span<float> buffer, int samples)
    {
        int n = Math.Min(samples, buffer.Length);
        for (int i = 0; i < n; i++)
        {
            buffer[i] *= (float)i / n;
        }
    }

    /// <summary>Ramps the last <paramref name="samples"/> samples down to silence, so a cut-off sound ends cleanly.</summary>
    public static void FadeOut(Span<float> buffer, int samples)
    {
        int n = Math.Min(samples, buffer.Length);
        int start = buffer.Length - n;
        for (int i = 0; i < n; i++)
        {
            buffer[start + i] *= (float)(n - 1 - i) / n;
        }
    }

    /// <summary>
    /// A copy without the inaudible tail: everything after the last sample louder than
    /// <paramref name="threshold"/> goes, then a short fade closes the sound. Clip lengths then
    /// match what is heard, which matters where the game waits for a sound to finish.
    /// </summary>
    public static float[] TrimTail(ReadOnlySpan<float> samples, float threshold = 3e-4f, int fadeSamples = 88)
    {
        int last = samples.Length - 1;
        while (last >= 0 && Math.Abs(samples[last]) < threshold)
        {
            last--;
        }

        int length = Math.Min(samples.Length, last + 1 + fadeSamples);
        float[] result = samples[..length].ToArray();
        FadeOut(result, Math.Min(fadeSamples * 2, length));
        return result;
    }

    /// <summary>Index where a loop's warm-up pass starts so that it ends exactly on the last sample.</summary>
    private static int StartOfWarmUp(int length, int warm)
    {
        int start = (length - (warm % length)) % length;
        return start;
    }

    /// <summary>Samples for a feedback loop of the given delay to fall 80 dB.</summary>
    internal static int DecaySamples(int delaySamples, float feedback)
    {
        if (feedback <= 1e-4f)
        {
            return delaySamples;
        }

        double trips = Math.Log(1e-4) / Math.Log(feedback);
        return (int)Math.Min(int.MaxValue / 2, Math.Ceiling(trips) * delaySamples + delaySamples);
    }

    /// <summary>The memory of the reverb: four damped combs in parallel, two all-passes in series.</summary>
    private sealed class Room
    {
        private static readonly int[] CombLengths = [1116, 1277, 1422, 1557];
        private static readonly int[] AllPassLengths = [556, 341];
        private readonly float[][] _combs;
        private readonly int[] _combHeads;
        private readonly float[] _combStore;
        private readonly float[][] _allPasses;
        private readonly int[] _allPassHeads;
        private readonly float _feedback;
        private readonly float _damp;

        public Room(float room, float damping)
        {
            _feedback = 0.70f + 0.28f * Math.Clamp(room, 0f, 1f);
            _damp = 0.05f + 0.9f * Math.Clamp(damping, 0f, 1f);
            _combs = new float[CombLengths.Length][];
            _combHeads = new int[CombLengths.Length];
            _combStore = new float[CombLengths.Length];
            for (int c = 0; c < CombLengths.Length; c++)
            {
                _combs[c] = new float[CombLengths[c]];
            }

            _allPasses = new float[AllPassLengths.Length][];
            _allPassHeads = new int[AllPassLengths.Length];
            for (int a = 0; a < AllPassLengths.Length; a++)
            {
                _allPasses[a] = new float[AllPassLengths[a]];
            }

            DecaySamples = Dsp.DecaySamples(CombLengths[^1], _feedback) + 2000;
        }

        public int DecaySamples { get; }

        public float Process(float x)
        {
            float input = x * 0.25f;
            float sum = 0f;
            for (int c = 0; c < _combs.Length; c++)
            {
                float[] line = _combs[c];
                int head = _combHeads[c];
                float y = line[head];
                _combStore[c] = y + _damp * (_combStore[c] - y);
                line[head] = input + _feedback * _combStore[c];
                _combHeads[c] = head + 1 == line.Length ? 0 : head + 1;
                sum += y;
            }

            for (int a = 0; a < _allPasses.Length; a++)
            {
                float[] line = _allPasses[a];
                int head = _allPassHeads[a];
                float buffered = line[head];
                line[head] = sum + buffered * 0.5f;
                _allPassHeads[a] = head + 1 == line.Length ? 0 : head + 1;
                sum = buffered - sum;
            }

            return sum;
        }
    }
}
