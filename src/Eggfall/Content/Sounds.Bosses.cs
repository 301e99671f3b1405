using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

// The ground bosses' voices: what they murmur while they wait, and what they roar when they attack.
public static partial class Sounds
{
    /// <summary>The bear breathing heavily between attacks; loops.</summary>
    public const string BearIdle = "bear_idle";
    /// <summary>The bear's big roar before its heaviest stamp: long enough to be heard after its delay.</summary>
    public const string BearRoarLong = "bear_roar_long";
    /// <summary>Dry wind whistling through the cactus's spines, with a rattle now and then; loops.</summary>
    public const string CactusIdle = "cactus_idle";
    /// <summary>The roadrunner pecking and shuffling its feet; loops.</summary>
    public const string RoadrunnerIdle = "roadrunner_idle";
    /// <summary>Two beeps and a scurry of feet: the roadrunner's quick leap.</summary>
    public const string RoadrunnerCall = "roadrunner_call";
    /// <summary>Three beeps and a longer scurry: the roadrunner's run-up.</summary>
    public const string RoadrunnerCall3 = "roadrunner_call_3";
    /// <summary>A rising warble and a dash: the roadrunner's taunt before it leaps.</summary>
    public const string RoadrunnerTrill = "roadrunner_trill";
    /// <summary>A rock block crashing down and crumbling.</summary>
    public const string RockCrash = "rock_crash";

    /// <summary>Boss sounds made to repeat seamlessly.</summary>
    private static readonly string[] BossLoops = [BearIdle, CactusIdle, RoadrunnerIdle];

    private static float[] RenderBearRoarLong() => RoarOf(3.4, 2.3, 70.0);

    private static float[] RenderBearIdle()
    {
        var breath = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Adsr(0.5, 0.3, 0.7, 0.6, EnvelopeCurve.Linear),
            Filter = FilterKind.BandPass,
            Cutoff = 420,
            Resonance = 0.9,
        };
        var growl = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Square, 0.3f, 0.5, Duty: 0.3)],
            Envelope = Envelope.Adsr(0.3, 0.4, 0.6, 0.5, EnvelopeCurve.Linear),
            Filter = FilterKind.LowPass,
            Cutoff = 260,
            TremoloRate = 19,
            TremoloDepth = 0.5,
        };
        return new SoundBuilder(3.2, loop: true)
            .Play(breath, 0.0, 0.9, 1.0, 0.8f)
            .Play(breath, 1.5, 1.1, 1.0, 1f)
            .Play(growl, 1.6, 0.9, 52.0, 0.35f, new PitchSweep(1.05, 0.92, 1.2))
            .RemoveDc()
            .Normalize(0.45f)
            .ToArray();
    }

    private static float[] RenderCactusIdle()
    {
        var wind = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Adsr(0.9, 0.4, 0.7, 1.0, EnvelopeCurve.Linear),
            Filter = FilterKind.BandPass,
            Cutoff = 1900,
            Resonance = 4.0,
        };
        var rattle = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.001, 0.04),
            Filter = FilterKind.HighPass,
            Cutoff = 3500,
        };
        var sb = new SoundBuilder(3.6, loop: true)
            .Play(wind, 0.2, 1.6, 1.0, 0.9f)
            .Play(wind, 2.0, 0.6, 1.0, 0.5f);
        foreach (double t in new[] { 0.9, 0.98, 1.05, 2.7, 2.76 }) sb.Play(rattle, t, 0.02, 1.0, 0.5f);
        return sb.RemoveDc().Normalize(0.4f).ToArray();
    }

    private static float[] RenderRoadrunnerIdle()
    {
        var tap = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.WhiteNoise, 0.4f)],
            Envelope = Envelope.Exponential(0.001, 0.05),
            Filter = FilterKind.LowPass,
            Cutoff = 1800,
        };
        var coo = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f, 2.0)],
            Envelope = Envelope.Adsr(0.02, 0.08, 0.6, 0.1),
            VibratoRate = 9,
            VibratoCents = 40,
        };
        var sb = new SoundBuilder(2.4, loop: true);
        foreach (double t in new[] { 0.1, 0.35, 0.5, 1.6, 1.85 }) sb.Play(tap, t, 0.02, 240.0, 0.8f);
        sb.Play(coo, 0.95, 0.22, 620.0, 0.5f, new PitchSweep(1.0, 0.8, 0.22));
        return sb.RemoveDc().Normalize(0.4f).ToArray();
    }

    private static float[] RenderRoadrunnerCall() => RoadrunnerCallOf(2, 1.95);

    private static float[] RenderRoadrunnerCall3() => RoadrunnerCallOf(3, 1.75);

    /// <summary>Beeps, then the feet scurrying off: the scurry keeps the call long enough for the
    /// roadrunner's quick countdown to let the beeps be heard.</summary>
    private static float[] RoadrunnerCallOf(int beeps, double scurry)
    {
        var beep = RoadrunnerBeepVoice();
        var scoop = new PitchSweep(0.85, 1.0, 0.04);
        var sb = new SoundBuilder(2.5);
        for (int i = 0; i < beeps; i++) sb.Play(beep, 0.2 * i, 0.11, 880.0, 1f, scoop);
        Scurry(sb, 0.2 * beeps + 0.05, scurry);
        return sb.RemoveDc().FadeOut(0.1).Normalize(0.75f).ToArray();
    }

    private static float[] RenderRoadrunnerTrill()
    {
        var beep = RoadrunnerBeepVoice();
        var sb = new SoundBuilder(2.5)
            .Play(beep, 0.0, 0.11, 880.0)
            .Play(beep, 0.2, 0.45, 880.0, 1f, new PitchSweep(0.9, 1.35, 0.45));
        Scurry(sb, 0.75, 1.6);
        return sb.RemoveDc().FadeOut(0.1).Normalize(0.75f).ToArray();
    }

    private static Instrument RoadrunnerBeepVoice() => new()
    {
        Layers = [new Layer(Waveform.Square, 0.6f, Duty: 0.35), new Layer(Waveform.Sine, 0.5f)],
        Envelope = Envelope.Adsr(0.005, 0.03, 0.85, 0.03),
        Filter = FilterKind.LowPass,
        Cutoff = 3500,
        VibratoRate = 14,
        VibratoCents = 30,
    };

    /// <summary>Quick, fading footfalls from <paramref name="start"/> for <paramref name="seconds"/>.</summary>
    private static void Scurry(SoundBuilder sb, double start, double seconds)
    {
        var step = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.6f)],
            Envelope = Envelope.Exponential(0.001, 0.04),
            Filter = FilterKind.LowPass,
            Cutoff = 1500,
        };
        int n = (int)(seconds / 0.075);
        for (int i = 0; i < n; i++)
            sb.Play(step, start + i * 0.075, 0.02, i % 2 == 0 ? 210.0 : 180.0, 0.7f * (1f - 0.6f * i / n));
    }

    private static float[] RenderRockCrash()
    {
        var thud = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.4f, 1.5)],
            Envelope = Envelope.Exponential(0.001, 0.25),
            Sweep = new PitchSweep(1.8, 1.0, 0.06),
        };
        var gravel = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.002, 0.3),
            Filter = FilterKind.BandPass,
            Cutoff = 900,
            Resonance = 0.8,
        };
        var pebble = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.001, 0.03),
            Filter = FilterKind.BandPass,
            Cutoff = 2400,
            Resonance = 1.5,
        };
        var sb = new SoundBuilder(0.9)
            .Play(thud, 0.0, 0.06, 70.0)
            .Play(gravel, 0.0, 0.1, 1.0, 0.7f);
        foreach (double t in new[] { 0.12, 0.19, 0.27, 0.33, 0.45 }) sb.Play(pebble, t, 0.02, 1.0, 0.35f);
        return sb.RemoveDc().Master(1.5f, 0.8f).ToArray();
    }
}
