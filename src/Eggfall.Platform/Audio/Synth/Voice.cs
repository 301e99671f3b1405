using System.Runtime.CompilerServices;

namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// Renders single notes of an <see cref="Instrument"/> into a buffer, adding to what is there.
/// On a looping buffer a note that runs past the end carries on from the start, which is what
/// lets a music loop join without a click. Rendering a note allocates nothing.
/// </summary>
public static class Voice
{
    private const int MaxLayers = 8;
    private const int BlockSize = 32;

    /// <summary>
    /// Adds one note to <paramref name="destination"/> and returns how many samples it covered.
    /// </summary>
    /// <param name="instrument">The sound of the note.</param>
    /// <param name="destination">Buffer the note is mixed into.</param>
    /// <param name="startSample">Where the note starts; on a loop any value is taken modulo the length.</param>
    /// <param name="gateSamples">How long the note is held before its release starts.</param>
    /// <param name="frequency">Pitch of the note in hertz.</param>
    /// <param name="velocity">Loudness of this note (linear gain on top of the instrument's).</param>
    /// <param name="wrap">True on a looping buffer: the tail continues at the start instead of being cut.</param>
    /// <param name="seed">Seed for noise layers, so each note's noise differs but renders are repeatable.</param>
    /// <param name="sweep">A glide for this note instead of the instrument's own.</param>
    public static int Render(
        Instrument instrument,
        float[] destination,
        int startSample,
        int gateSamples,
        double frequency,
        float velocity = 1f,
        bool wrap = false,
        uint seed = 1,
        PitchSweep? sweep = null) =>
        Render(instrument, destination, startSample, gateSamples, frequency, velocity, wrap, seed, sweep, applyFilter: true, rateDivisor: 1, destination?.Length ?? 0);

    /// <summary>
    /// The note renderer. <paramref name="applyFilter"/> false leaves out the instrument's filter,
    /// for a sequencer that filters a whole track of a fixed filter at once (the same sound, as the
    /// filter is linear, at a fraction of the cost when notes overlap). A
    /// <paramref name="rateDivisor"/> above 1 renders at that fraction of the sample rate (positions
    /// and lengths are then in those slower samples), for dark sounds that have nothing up high.
    /// Only the first <paramref name="length"/> samples of the destination are used (a pooled buffer may be longer).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Render(
        Instrument instrument,
        float[] destination,
        int startSample,
        int gateSamples,
        double frequency,
        float velocity,
        bool wrap,
        uint seed,
        PitchSweep? sweep,
        bool applyFilter,
        int rateDivisor,
        int length)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        ArgumentNullException.ThrowIfNull(destination);
        length = Math.Min(length, destination.Length);
        if (length == 0)
        {
            return 0;
        }

        int pos = startSample;
        if (wrap)
        {
            pos %= length;
            if (pos < 0)
            {
                pos += length;
            }
        }
        else if (pos >= length)
        {
            return 0;
        }

        double rate = SynthConstants.SampleRate / (double)rateDivisor;
        // Oscillators and filters step at the full rate; at a reduced rate every step covers
        // rateDivisor times more, which is the same as asking them for a frequency that many times higher.
        double speed = rateDivisor;
        Layer[] layers = instrument.Layers;
        int layerCount = Math.Min(layers.Length, MaxLayers);
        Span<Oscillator> oscillators = stackalloc Oscillator[MaxLayers];
        Span<double> ratios = stackalloc double[MaxLayers];
        Span<float> layerGain = stackalloc float[MaxLayers];
        Span<float> layerStep = stackalloc float[MaxLayers];
        for (int l = 0; l < layerCount; l++)
        {
            Layer layer = layers[l];
            oscillators[l] = new Oscillator(layer.Waveform, layer.Duty, Hash(seed, (uint)l));
            ratios[l] = layer.Ratio * Math.Pow(2.0, layer.Cents / 1200.0);
            layerGain[l] = layer.Level;
            layerStep[l] = layer.Decay > 0.0 ? (float)Math.Exp(-Math.Log(1000.0) / (layer.Decay * rate)) : 1f;
        }

        Envelope envelope = instrument.Envelope;
        var amp = new EnvelopeState(envelope, rate);
        int total = envelope.LengthInSamples(Math.Max(0, gateSamples), rate);

        bool filtered = applyFilter && instrument.Filter != FilterKind.None;
        bool filterMoves = filtered && instrument.CutoffEnvelopeAmount != 0.0;
        var filterEnv = new EnvelopeState(instrument.FilterEnvelope ?? envelope, rate);
        double baseCutoff = (instrument.CutoffFollowsPitch ? instrument.Cutoff * frequency : instrument.Cutoff) * speed;
        var filter = new Biquad(instrument.Filter, baseCutoff, instrument.Resonance);

        // Pitch glides, vibrato and tremolo move at block rate (under a millisecond): smooth to the ear,
        // and it lets every oscillator run a tight loop at a fixed frequency within a block.
        PitchSweep glide = sweep ?? instrument.Sweep;
        bool sweeping = glide.IsActive;
        int sweepSamples = (int)(glide.Duration * rate);
        double ratio = sweepSamples > 0 ? glide.StartRatio : glide.EndRatio;
        double endRatio = glide.EndRatio;
        double sweepFactor = 1.0;
        double sweepIncrement = 0.0;
        if (sweepSamples > 0)
        {
            sweepFactor = Math.Pow(glide.EndRatio / glide.StartRatio, 1.0 / sweepSamples);
            sweepIncrement = (glide.EndRatio - glide.StartRatio) / sweepSamples;
        }

        bool vibrato = instrument.VibratoCents != 0.0;
        double vibratoPhaseStep = instrument.VibratoRate / rate;
        double vibratoDepth = Math.Pow(2.0, instrument.VibratoCents / 1200.0) - 1.0;
        int vibratoDelay = (int)(instrument.VibratoDelay * rate);
        double vibratoFadeStep = 1.0 / Math.Max(1.0, 0.3 * rate);
        double vibratoFade = vibratoDelay > 0 ? 0.0 : 1.0;
        double vibratoPhase = 0.0;

        bool tremolo = instrument.TremoloDepth > 0.0;
        double tremoloPhaseStep = instrument.TremoloRate / rate;
        float tremoloDepth = (float)Math.Clamp(instrument.TremoloDepth, 0.0, 1.0);
        double tremoloPhase = 0.0;
        float tremoloGain = 1f;

        float gain = instrument.Gain * velocity;
        Span<float> block = stackalloc float[BlockSize];
        Span<float> levels = stackalloc float[BlockSize];
        int written = 0;
        for (int offset = 0; offset < total; offset += BlockSize)
        {
            int count = Math.Min(BlockSize, total - offset);
            Span<float> mix = block[..count];
            mix.Clear();

            double f = frequency * speed;
            if (sweeping)
            {
                f *= ratio;
                int steps = Math.Min(count, sweepSamples - offset);
                if (steps > 0)
                {
                    ratio = glide.Exponential ? ratio * Math.Pow(sweepFactor, steps) : ratio + sweepIncrement * steps;
                }
                else
                {
                    ratio = endRatio;
                }
            }

            if (vibrato)
            {
                if (offset >= vibratoDelay && vibratoFade < 1.0)
                {
                    vibratoFade = Math.Min(1.0, vibratoFade + vibratoFadeStep * count);
                }

                f *= 1.0 + vibratoDepth * vibratoFade * Oscillator.SineOfPhase(vibratoPhase);
                vibratoPhase += vibratoPhaseStep * count;
            }

            for (int l = 0; l < layerCount; l++)
            {
                float g = layerGain[l];
                if (g == 0f)
                {
                    continue;
                }

                g = oscillators[l].AddTo(mix, f * ratios[l], g, layerStep[l]);
                // A layer that has died away is dropped rather than left to crawl into denormals.
                layerGain[l] = g < 1e-6f && layerStep[l] < 1f ? 0f : g;
            }

            if (filtered)
            {
                if (filterMoves)
                {
                    float fe = filterEnv.Advance(count, offset, gateSamples);
                    filter.Tune(instrument.Filter, baseCutoff * (1.0 + instrument.CutoffEnvelopeAmount * fe), instrument.Resonance);
                }

                filter.Process(mix);
            }

            float tremoloStart = tremoloGain;
            float tremoloSlope = 0f;
            if (tremolo)
            {
                tremoloPhase += tremoloPhaseStep * count;
                tremoloGain = 1f - tremoloDepth * 0.5f * (1f + Oscillator.SineOfPhase(tremoloPhase - 0.25));
                tremoloSlope = (tremoloGain - tremoloStart) / count;
            }

            Span<float> level = levels[..count];
            bool sounding = amp.Fill(level, offset, gateSamples);
            if (tremolo)
            {
                for (int i = 0; i < count; i++)
                {
                    level[i] *= tremoloStart + tremoloSlope * i;
                }
            }

            for (int done = 0; done < count;)
            {
                int run = Math.Min(count - done, length - pos);
                Span<float> target = destination.AsSpan(pos, run);
                ReadOnlySpan<float> source = mix.Slice(done, run);
                ReadOnlySpan<float> shape = level.Slice(done, run);
                for (int i = 0; i < run; i++)
                {
                    target[i] += source[i] * shape[i] * gain;
                }

                done += run;
                written += run;
                pos += run;
                if (pos == length)
                {
                    if (!wrap)
                    {
                        return written;
                    }

                    pos = 0;
                }
            }

            if (!sounding)
            {
                break;
            }
        }

        return written;
    }

    /// <summary>Mixes two numbers into a well-spread seed, so neighbouring notes get unrelated noise.</summary>
    public static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u + (a << 6) + (a >> 2));
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h == 0 ? 1u : h;
    }
}
