namespace Eggfall.Platform.Audio.Synth;

/// <summary>
/// Renders single notes of an <see cref="Instrument"/> into a buffer, adding to what is there.
/// On a looping buffer a note that runs past the end carries on from the start, which is what
/// lets a music loop join without a click. Rendering a note allocates nothing.
/// </summary>
public static class Voice
{
    private const int MaxLayers = 8;
    private const int FilterUpdateInterval = 32;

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
        PitchSweep? sweep = null)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        ArgumentNullException.ThrowIfNull(destination);
        int length = destination.Length;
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

        Layer[] layers = instrument.Layers;
        int layerCount = Math.Min(layers.Length, MaxLayers);
        Span<Oscillator> oscillators = stackalloc Oscillator[MaxLayers];
        Span<double> ratios = stackalloc double[MaxLayers];
        Span<float> levels = stackalloc float[MaxLayers];
        Span<float> layerDecay = stackalloc float[MaxLayers];
        Span<float> layerGain = stackalloc float[MaxLayers];
        for (int l = 0; l < layerCount; l++)
        {
            Layer layer = layers[l];
            oscillators[l] = new Oscillator(layer.Waveform, layer.Duty, Hash(seed, (uint)l));
            ratios[l] = layer.Ratio * Math.Pow(2.0, layer.Cents / 1200.0);
            levels[l] = layer.Level;
            layerDecay[l] = layer.Decay > 0.0 ? (float)Math.Exp(-Math.Log(1000.0) / (layer.Decay * SynthConstants.SampleRate)) : 1f;
            layerGain[l] = 1f;
        }

        Envelope envelope = instrument.Envelope;
        var amp = new EnvelopeState(envelope);
        int total = envelope.LengthInSamples(Math.Max(0, gateSamples));

        bool filtered = instrument.Filter != FilterKind.None;
        bool filterMoves = filtered && instrument.CutoffEnvelopeAmount != 0.0;
        var filterEnv = new EnvelopeState(instrument.FilterEnvelope ?? envelope);
        double baseCutoff = instrument.CutoffFollowsPitch ? instrument.Cutoff * frequency : instrument.Cutoff;
        var filter = new Biquad(instrument.Filter, baseCutoff, instrument.Resonance);

        PitchSweep glide = sweep ?? instrument.Sweep;
        bool sweeping = glide.IsActive;
        int sweepSamples = (int)(glide.Duration * SynthConstants.SampleRate);
        double ratio = sweepSamples > 0 ? glide.StartRatio : glide.EndRatio;
        double ratioStep = 0.0;
        if (sweepSamples > 0)
        {
            ratioStep = glide.Exponential
                ? Math.Pow(glide.EndRatio / glide.StartRatio, 1.0 / sweepSamples)
                : (glide.EndRatio - glide.StartRatio) / sweepSamples;
        }

        bool vibrato = instrument.VibratoCents != 0.0;
        double vibratoPhaseStep = instrument.VibratoRate / SynthConstants.SampleRate;
        double vibratoDepth = Math.Pow(2.0, instrument.VibratoCents / 1200.0) - 1.0;
        int vibratoDelay = (int)(instrument.VibratoDelay * SynthConstants.SampleRate);
        double vibratoFadeStep = 1.0 / Math.Max(1.0, 0.3 * SynthConstants.SampleRate);
        double vibratoFade = vibratoDelay > 0 ? 0.0 : 1.0;
        double vibratoPhase = 0.0;

        bool tremolo = instrument.TremoloDepth > 0.0;
        double tremoloPhaseStep = instrument.TremoloRate / SynthConstants.SampleRate;
        float tremoloDepth = (float)Math.Clamp(instrument.TremoloDepth, 0.0, 1.0);
        double tremoloPhase = 0.0;

        float gain = instrument.Gain * velocity;
        int written = 0;
        for (int i = 0; i < total; i++)
        {
            if (i == gateSamples)
            {
                amp.Release();
                filterEnv.Release();
            }

            float env = amp.Next();
            if (amp.Finished)
            {
                break;
            }

            double f = frequency;
            if (sweeping)
            {
                f *= ratio;
                if (i < sweepSamples)
                {
                    ratio = glide.Exponential ? ratio * ratioStep : ratio + ratioStep;
                }
            }

            if (vibrato)
            {
                if (i >= vibratoDelay && vibratoFade < 1.0)
                {
                    vibratoFade = Math.Min(1.0, vibratoFade + vibratoFadeStep);
                }

                f *= 1.0 + vibratoDepth * vibratoFade * Oscillator.SineOfPhase(vibratoPhase);
                vibratoPhase += vibratoPhaseStep;
            }

            float sum = 0f;
            for (int l = 0; l < layerCount; l++)
            {
                sum += oscillators[l].Next(f * ratios[l]) * levels[l] * layerGain[l];
                layerGain[l] *= layerDecay[l];
            }

            if (filtered)
            {
                if (filterMoves)
                {
                    float fe = filterEnv.Next();
                    if (i % FilterUpdateInterval == 0)
                    {
                        double cutoff = baseCutoff * (1.0 + instrument.CutoffEnvelopeAmount * fe);
                        filter.Tune(instrument.Filter, cutoff, instrument.Resonance);
                    }
                }

                sum = filter.Process(sum);
            }

            if (tremolo)
            {
                sum *= 1f - tremoloDepth * 0.5f * (1f + Oscillator.SineOfPhase(tremoloPhase - 0.25));
                tremoloPhase += tremoloPhaseStep;
            }

            destination[pos] += sum * env * gain;
            written++;
            pos++;
            if (pos == length)
            {
                if (!wrap)
                {
                    break;
                }

                pos = 0;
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
