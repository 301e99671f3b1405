using System.Buffers;
using System.Runtime.CompilerServices;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> samples, float drive)
    {
        float d = Math.Max(drive, 1e-3f);
        float inv = 1f / d;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Curve(samples[i] * d) * inv;
        }
    }

    /// <summary>
    /// The last step of a finished sound in one go: scales it to full level, rounds the peaks off
    /// with <see cref="SoftClip"/> at <paramref name="drive"/>, and sets the loudest sample to
    /// <paramref name="peak"/>. Louder drive squeezes the peaks harder, so the body of the sound
    /// comes up relative to its loudest moments.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Master(Span<float> samples, float drive, float peak)
    {
        float current = Peak(samples);
        if (current <= 1e-9f)
        {
            return;
        }

        float d = Math.Max(drive, 1e-3f);
        // The curve is odd and rising, so the loudest input lands on curve(d) / d: scale for that.
        float outGain = peak / Curve(d);
        float inGain = d / current;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Curve(samples[i] * inGain) * outGain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Curve(float x)
    {
        if (x >= 3f)
        {
            return 1f;
        }

        if (x <= -3f)
        {
            return -1f;
        }

        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Passes the whole buffer through a two-pole filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Filter(Span<float> samples, FilterKind kind, double cutoff, double q, bool loop)
    {
        if (kind == FilterKind.None || samples.Length == 0)
        {
            return;
        }

        var filter = new Biquad(kind, cutoff, q);
        if (loop)
        {
            int warm = SynthConstants.SampleRate / 10;
            for (int k = 0, i = StartOfWarmUp(samples.Length, warm); k < warm; k++)
            {
                filter.Process(samples[i]);
                if (++i == samples.Length)
                {
                    i = 0;
                }
            }
        }

        filter.Process(samples);
    }

    /// <summary>
    /// Removes any DC offset, which would otherwise thump when a sound starts or stops. A loop
    /// has its mean taken off, which is exact and keeps the join untouched; a one-shot goes
    /// through a gentle high-pass at about 15 Hz, so it still starts and ends at silence.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(Span<float> samples, bool loop)
    {
        if (samples.Length == 0)
        {
            return;
        }

        if (loop)
        {
            double sum = 0.0;
            for (int i = 0; i < samples.Length; i++)
            {
                sum += samples[i];
            }

            float mean = (float)(sum / samples.Length);
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] -= mean;
            }

            return;
        }

        var filter = new OnePoleHighPass(15.0);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = filter.Process(samples[i]);
        }
    }

    /// <summary>
    /// Turns a loop round so it begins where its wave crosses zero, within the first
    /// <paramref name="searchSamples"/>: the first time it is played it starts from silence instead of
    /// stepping in mid-wave with a click. The loop itself is unchanged, only where it is entered.
    /// </summary>
    public static void StartAtZeroCrossing(Span<float> samples, int searchSamples)
    {
        int n = samples.Length;
        if (n < 2) return;
        int best = 0;
        float bestSize = MathF.Abs(samples[0]);
        for (int k = 0; k < Math.Min(searchSamples, n) && bestSize > 0f; k++)
        {
            float before = samples[k == 0 ? n - 1 : k - 1], at = samples[k];
            bool crossing = at == 0f || (before < 0f) != (at < 0f);
            if (crossing && MathF.Abs(at) < bestSize)
            {
                best = k;
                bestSize = MathF.Abs(at);
            }
        }
        if (best == 0) return;
        float[] head = samples[..best].ToArray();
        samples[best..].CopyTo(samples);
        head.CopyTo(samples[(n - best)..]);
    }

    /// <summary>
    /// A feedback echo: each repeat comes <paramref name="delaySamples"/> later, <paramref name="feedback"/>
    /// times quieter, added at <paramref name="mix"/>. Repeats reaching past the end of a loop come
    /// back at its start; on a one-shot they are cut, so leave room for them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Span<float> samples, int delaySamples, float feedback, float mix, bool loop)
    {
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(ReadOnlySpan<float> source, Span<float> destination, float room, float damping, float level, bool loop)
    {
        if (source.Length != destination.Length)
        {
            throw new ArgumentException("The reverb's source and destination must be the same length.", nameof(destination));
        }

        int n = source.Length;
        if (n == 0 || level == 0f)
        {
            return;
        }

        // The room runs at half the sample rate: a reverb tail is dark and diffuse, so nothing is
        // lost, and it halves the cost of the most expensive pass over a song.
        int m = (n + 1) / 2;
        float[] pooled = ArrayPool<float>.Shared.Rent(m);
        Span<float> half = pooled.AsSpan(0, m);
        for (int k = 0; k < m; k++)
        {
            int b = 2 * k + 1;
            float next = b < n ? source[b] : loop ? source[0] : 0f;
            half[k] = 0.5f * (source[2 * k] + next);
        }

        var state = new Room(room, damping, 0.5);
        Span<float> block = stackalloc float[Room.BlockSize];
        if (loop)
        {
            int warm = state.DecaySamples;
            int i = StartOfWarmUp(m, warm);
            while (warm > 0)
            {
                int count = Math.Min(Math.Min(Room.BlockSize, warm), m - i);
                state.Process(half.Slice(i, count), block[..count]);
                warm -= count;
                i += count;
                if (i == m)
                {
                    i = 0;
                }
            }
        }

        for (int i = 0; i < m; i += Room.BlockSize)
        {
            int count = Math.Min(Room.BlockSize, m - i);
            Span<float> w = half.Slice(i, count);
            state.Process(w, block[..count]);
            block[..count].CopyTo(w);
        }

        float last = loop ? half[0] : 0f;
        int pairs = n / 2;
        for (int k = 0; k < pairs; k++)
        {
            float a = half[k];
            float b = k + 1 < m ? half[k + 1] : last;
            destination[2 * k] += level * a;
            destination[2 * k + 1] += level * 0.5f * (a + b);
        }

        if ((n & 1) == 1)
        {
            destination[n - 1] += level * half[m - 1];
        }

        ArrayPool<float>.Shared.Return(pooled);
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

    /// <summary>
    /// The memory of the reverb: four damped combs in parallel, two all-passes in series. It works a
    /// block at a time, one delay line after another, so each inner loop keeps its state in registers.
    /// </summary>
    private sealed class Room
    {
        public const int BlockSize = 256;
        private static readonly int[] CombLengths = [1116, 1277, 1422, 1557];
        private static readonly int[] AllPassLengths = [556, 341];
        private readonly float[][] _combs;
        private readonly int[] _combHeads;
        private readonly float[] _combStore;
        private readonly float[][] _allPasses;
        private readonly int[] _allPassHeads;
        private readonly float _feedback;
        private readonly float _damp;

        public Room(float room, float damping, double timeScale)
        {
            _feedback = 0.70f + 0.28f * Math.Clamp(room, 0f, 1f);
            _damp = 0.05f + 0.9f * Math.Clamp(damping, 0f, 1f);
            _combs = new float[CombLengths.Length][];
            _combHeads = new int[CombLengths.Length];
            _combStore = new float[CombLengths.Length];
            for (int c = 0; c < CombLengths.Length; c++)
            {
                _combs[c] = new float[(int)Math.Round(CombLengths[c] * timeScale)];
            }

            _allPasses = new float[AllPassLengths.Length][];
            _allPassHeads = new int[AllPassLengths.Length];
            for (int a = 0; a < AllPassLengths.Length; a++)
            {
                _allPasses[a] = new float[(int)Math.Round(AllPassLengths[a] * timeScale)];
            }

            DecaySamples = Dsp.DecaySamples(_combs[^1].Length, _feedback) + 1000;
        }

        public int DecaySamples { get; }

        /// <summary>Writes the room's answer to <paramref name="input"/> into <paramref name="output"/> (same length, at most a block).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(ReadOnlySpan<float> input, Span<float> output)
        {
            // The four combs run side by side so their feedback chains overlap in the processor.
            float feedback = _feedback;
            float damp = _damp;
            float[] line0 = _combs[0], line1 = _combs[1], line2 = _combs[2], line3 = _combs[3];
            int h0 = _combHeads[0], h1 = _combHeads[1], h2 = _combHeads[2], h3 = _combHeads[3];
            float s0 = _combStore[0], s1 = _combStore[1], s2 = _combStore[2], s3 = _combStore[3];
            for (int i = 0; i < input.Length; i++)
            {
                float x = input[i] * 0.25f;
                float y0 = line0[h0], y1 = line1[h1], y2 = line2[h2], y3 = line3[h3];
                s0 = y0 + damp * (s0 - y0);
                s1 = y1 + damp * (s1 - y1);
                s2 = y2 + damp * (s2 - y2);
                s3 = y3 + damp * (s3 - y3);
                line0[h0] = x + feedback * s0;
                line1[h1] = x + feedback * s1;
                line2[h2] = x + feedback * s2;
                line3[h3] = x + feedback * s3;
                if (++h0 == line0.Length)
                {
                    h0 = 0;
                }

                if (++h1 == line1.Length)
                {
                    h1 = 0;
                }

                if (++h2 == line2.Length)
                {
                    h2 = 0;
                }

                if (++h3 == line3.Length)
                {
                    h3 = 0;
                }

                output[i] = y0 + y1 + y2 + y3;
            }

            // Flush tails that have died away to zero before they become slow denormals.
            _combStore[0] = Math.Abs(s0) < 1e-20f ? 0f : s0;
            _combStore[1] = Math.Abs(s1) < 1e-20f ? 0f : s1;
            _combStore[2] = Math.Abs(s2) < 1e-20f ? 0f : s2;
            _combStore[3] = Math.Abs(s3) < 1e-20f ? 0f : s3;
            _combHeads[0] = h0;
            _combHeads[1] = h1;
            _combHeads[2] = h2;
            _combHeads[3] = h3;

            for (int a = 0; a < _allPasses.Length; a++)
            {
                float[] line = _allPasses[a];
                int head = _allPassHeads[a];
                for (int i = 0; i < output.Length; i++)
                {
                    float x = output[i];
                    float buffered = line[head];
                    line[head] = x + buffered * 0.5f;
                    if (++head == line.Length)
                    {
                        head = 0;
                    }

                    output[i] = buffered - x;
                }

                _allPassHeads[a] = head;
            }
        }
    }
}
