/*
 * Synthesises weather effects from noise and oscillators. RenderThunder layers instruments into a
 * one-shot, while RenderRainLoop fills a buffer sample by sample and keeps its ends joined. Render
 * reaches both through EffectRecipes, and IsLoop names RainLoop explicitly, so another loop added
 * here must be made known there too.
 */
using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

// The weather's sounds: a thunderclap and the steady hiss of rain.
public static partial class Sounds
{
    /// <summary>A thunderclap: a sharp crack, then a long rolling rumble that dies away.</summary>
    public const string Thunder = "thunder";
    /// <summary>Rain falling on the stage, a seamless loop.</summary>
    public const string RainLoop = "rain_loop";

    private static float[] RenderThunder()
    {
        var crack = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.001, 0.25),
            Filter = FilterKind.BandPass,
            Cutoff = 1800,
            Resonance = 0.6,
        };
        var roll = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Adsr(0.08, 0.5, 0.4, 0.9),
            Filter = FilterKind.LowPass,
            Cutoff = 160,
            CutoffEnvelopeAmount = 3.0,
            FilterEnvelope = Envelope.Exponential(0.01, 0.9),
        };
        var boom = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f, 0.5)],
            Envelope = Envelope.Exponential(0.01, 1.2),
            Sweep = new PitchSweep(1.6, 0.7, 0.6),
        };
        // The second roll starts at 0.55 seconds, while the first, begun at 0.05 and held for 0.8,
        // still sounds. Reverb comes before FadeOut so that its tail fades too.
        return new SoundBuilder(2.4)
            .Play(crack, 0.0, 0.05, 1.0, 0.7f)
            .Play(crack, 0.09, 0.04, 1.0, 0.4f)
            .Play(boom, 0.02, 0.4, 42.0, 0.8f)
            .Play(roll, 0.05, 0.8, 1.0, 1.0f)
            .Play(roll, 0.55, 0.5, 1.0, 0.6f)
            .Reverb(0.8f, 0.5f, 0.3f)
            .RemoveDc()
            .FadeOut(0.5)
            .Master(1.8f, EffectPeak)
            .ToArray();
    }

    private static float[] RenderRainLoop()
    {
        int n = 2 * SampleRate;
        var noise = new NoiseSource(0x5A1Bu);
        float[] hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = noise.NextPink();
        Dsp.Filter(hiss, FilterKind.BandPass, 3200.0, 0.5, loop: true);
        // Drops: tiny clicks scattered over the hiss, placed so the loop repeats without a seam.
        var drops = new NoiseSource(0xD209u);
        // Each drop takes 2 + 90 draws from one seeded sequence, so changing the drop length also
        // moves the later drops.
        for (int d = 0; d < 420; d++)
        {
            // Maps a draw from -1..1 onto 0..n - 1; a draw of 0 gives sample 44099.
            int at = (int)((drops.NextWhite() * 0.5f + 0.5f) * (n - 1));
            float gain = 0.25f + 0.35f * (drops.NextWhite() * 0.5f + 0.5f);
            // The remainder carries a late drop over the seam: from sample 88199, k = 1 writes
            // sample 0.
            for (int k = 0; k < 90; k++) hiss[(at + k) % n] += gain * MathF.Exp(-k / 14f) * drops.NextWhite();
        }
        return new SoundBuilder(n, loop: true)
            .Mix(hiss)
            .RemoveDc()
            .Normalize(0.45f)
            .ToArray();
    }
}
