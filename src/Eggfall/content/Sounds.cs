using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

/// <summary>
/// Every sound and piece of music in Eggfall, as recipes for the synthesiser. Nothing is loaded
/// from disk: <see cref="Render"/> builds a mono buffer at <see cref="SampleRate"/> from
/// oscillators, noise, envelopes and note patterns. Effects are short and peak around 0.8;
/// music loops sit near 0.5 so effects cut through, and repeat without a click.
/// Rendering is deterministic: the same name always gives the same samples.
/// </summary>
public static class Sounds
{
    /// <summary>Sample rate of every buffer rendered here.</summary>
    public const int SampleRate = 44100;

    /// <summary>An egg caught in the cart (the cart's first catch clip).</summary>
    public const string EggCatch = "egg_catch";
    /// <summary>Any other catch: the cart's fallback clip.</summary>
    public const string CatchOther = "catch_other";
    /// <summary>A bomb landing in the cart while the shield is down.</summary>
    public const string BombHit = "bomb_hit";
    /// <summary>Something knocking against the cart's body.</summary>
    public const string Bump = "bump";
    /// <summary>An egg breaking on the ground.</summary>
    public const string EggCrack = "egg_crack";
    /// <summary>A rotten egg landing on the ground.</summary>
    public const string RottenSplat = "rotten_splat";
    /// <summary>A bomb exploding, on the ground or shot in the air.</summary>
    public const string BombExplode = "bomb_explode";
    /// <summary>A power-up (heart, speed, shield) touching down.</summary>
    public const string ItemLand = "item_land";
    /// <summary>The heart power-up: an extra life.</summary>
    public const string Heart = "heart";
    /// <summary>The speed power-up.</summary>
    public const string Speed = "speed";
    /// <summary>The shield power-up.</summary>
    public const string Shield = "shield";
    /// <summary>The cart's cannon firing.</summary>
    public const string Shoot = "shoot";
    /// <summary>The rushing air of the sky descent; loops.</summary>
    public const string AirRush = "air_rush";
    /// <summary>A UI button pressed.</summary>
    public const string ButtonClick = "button_click";
    /// <summary>The focus moving onto a UI button.</summary>
    public const string ButtonFocus = "button_focus";
    /// <summary>A mini-boss roar (bear and cactus), about two seconds.</summary>
    public const string Roar = "roar";
    /// <summary>A boss's foot stamping the ground.</summary>
    public const string Stamp = "stamp";
    /// <summary>The owl's dive call.</summary>
    public const string OwlHoot = "owl_hoot";
    /// <summary>The owl struck by a projectile.</summary>
    public const string OwlHit = "owl_hit";
    /// <summary>The roadrunner's call.</summary>
    public const string RoadrunnerBeep = "roadrunner_beep";
    /// <summary>Ice breaking.</summary>
    public const string IceBreak = "ice_break";
    /// <summary>A level won (two seconds).</summary>
    public const string WinJingle = "win_jingle";
    /// <summary>A level lost (two seconds).</summary>
    public const string LoseJingle = "lose_jingle";
    /// <summary>A rating star appearing.</summary>
    public const string Star = "star";
    /// <summary>Moving on to the next line of a conversation.</summary>
    public const string DialogueNext = "dialogue_next";
    /// <summary>One of the last seconds of a timed level.</summary>
    public const string CountdownTick = "countdown_tick";

    /// <summary>Music of the Ice series, first half of its levels.</summary>
    public const string MusicSeries0 = "music_series_0";
    /// <summary>Music of the Ice series, second half (more urgent).</summary>
    public const string MusicSeries1 = "music_series_1";
    /// <summary>Music of the Desert series, first half.</summary>
    public const string MusicSeries2 = "music_series_2";
    /// <summary>Music of the Desert series, second half (dusk).</summary>
    public const string MusicSeries3 = "music_series_3";
    /// <summary>Free-mode stage 0 music: farm morning.</summary>
    public const string MusicFree0 = "music_free_0";
    /// <summary>Free-mode stage 1 music: sunset.</summary>
    public const string MusicFree1 = "music_free_1";
    /// <summary>Free-mode stage 2 music: moonlight.</summary>
    public const string MusicFree2 = "music_free_2";
    /// <summary>Free-mode stage 3 music: autumn.</summary>
    public const string MusicFree3 = "music_free_3";
    /// <summary>The title and menu theme.</summary>
    public const string MusicMenu = "music_menu";
    /// <summary>Under conversations in the Ice.</summary>
    public const string MusicDialogueIce = "music_dialogue_ice";
    /// <summary>Under conversations in the Desert.</summary>
    public const string MusicDialogueDesert = "music_dialogue_desert";
    /// <summary>The congratulations scene at the end of the story.</summary>
    public const string MusicCongratulations = "music_congratulations";

    private const float EffectPeak = 0.8f;
    private const float MusicPeak = 0.5f;

    private static readonly Dictionary<string, Func<float[]>> EffectRecipes = new(StringComparer.Ordinal)
    {
        [EggCatch] = RenderEggCatch,
        [CatchOther] = RenderCatchOther,
        [BombHit] = RenderBombHit,
        [Bump] = RenderBump,
        [EggCrack] = RenderEggCrack,
        [RottenSplat] = RenderRottenSplat,
        [BombExplode] = RenderBombExplode,
        [ItemLand] = RenderItemLand,
        [Heart] = RenderHeart,
        [Speed] = RenderSpeed,
        [Shield] = RenderShield,
        [Shoot] = RenderShoot,
        [AirRush] = RenderAirRush,
        [ButtonClick] = RenderButtonClick,
        [ButtonFocus] = RenderButtonFocus,
        [Roar] = RenderRoar,
        [Stamp] = RenderStamp,
        [OwlHoot] = RenderOwlHoot,
        [OwlHit] = RenderOwlHit,
        [RoadrunnerBeep] = RenderRoadrunnerBeep,
        [IceBreak] = RenderIceBreak,
        [WinJingle] = RenderWinJingle,
        [LoseJingle] = RenderLoseJingle,
        [Star] = RenderStar,
        [DialogueNext] = RenderDialogueNext,
        [CountdownTick] = RenderCountdownTick,
    };

    private static readonly Dictionary<string, Func<float[]>> MusicRecipes = new(StringComparer.Ordinal)
    {
        [MusicSeries0] = RenderIceMorning,
        [MusicSeries1] = RenderIceStorm,
        [MusicSeries2] = RenderDesertCaravan,
        [MusicSeries3] = RenderDesertDusk,
        [MusicFree0] = RenderFarmMorning,
        [MusicFree1] = RenderSunsetGroove,
        [MusicFree2] = RenderMoonlitWaltz,
        [MusicFree3] = RenderAutumnJig,
        [MusicMenu] = RenderTitleTheme,
        [MusicDialogueIce] = RenderIceConversation,
        [MusicDialogueDesert] = RenderDesertConversation,
        [MusicCongratulations] = RenderCongratulations,
    };

    /// <summary>Names of all sound effects (short one-shots, and the looping rush of air).</summary>
    public static IReadOnlyList<string> Effects { get; } = EffectRecipes.Keys.ToArray();

    /// <summary>Names of all music loops.</summary>
    public static IReadOnlyList<string> Music { get; } = MusicRecipes.Keys.ToArray();

    /// <summary>
    /// Builds the sound called <paramref name="name"/> as mono samples in [-1, 1] at
    /// <see cref="SampleRate"/>. Every call renders afresh (tens of milliseconds for a song), so
    /// content loading renders each sound once and keeps the buffer.
    /// </summary>
    /// <exception cref="ArgumentException">No sound has that name.</exception>
    public static float[] Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (EffectRecipes.TryGetValue(name, out Func<float[]>? effect))
        {
            return effect();
        }

        if (MusicRecipes.TryGetValue(name, out Func<float[]>? music))
        {
            return music();
        }

        throw new ArgumentException($"There is no sound called '{name}'.", nameof(name));
    }

    /// <summary>
    /// True for sounds made to repeat seamlessly: every music loop and the rushing air of the sky
    /// descent. Their audio sources should loop; every other sound plays once.
    /// </summary>
    /// <exception cref="ArgumentException">No sound has that name.</exception>
    public static bool IsLoop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (MusicRecipes.ContainsKey(name))
        {
            return true;
        }

        if (EffectRecipes.ContainsKey(name))
        {
            return name == AirRush;
        }

        throw new ArgumentException($"There is no sound called '{name}'.", nameof(name));
    }

    // ---------------------------------------------------------------------------------------
    // Effects
    // ---------------------------------------------------------------------------------------

    /// <summary>A caught egg: a soft round pop, then a bright two-step blip that says "got it".</summary>
    private static float[] RenderEggCatch()
    {
        var pop = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.25f)],
            Envelope = Envelope.Exponential(0.001, 0.09),
            Sweep = new PitchSweep(2.2, 1.0, 0.04),
        };
        var blip = new Instrument
        {
            Layers = [new Layer(Waveform.Sine, 0.6f), new Layer(Waveform.Square, 0.35f, Duty: 0.25), new Layer(Waveform.Sine, 0.2f, 2.0, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.002, 0.16),
            Filter = FilterKind.LowPass,
            Cutoff = 6500,
        };
        return new SoundBuilder(0.45)
            .Play(pop, 0.0, 0.05, 260.0)
            .Play(blip, 0.025, 0.04, "E6", 0.45f)
            .Play(blip, 0.07, 0.08, "B6", 0.5f)
            .Reverb(0.2f, 0.5f, 0.12f)
            .RemoveDc()
            .Normalize(EffectPeak)
            .ToArray();
    }

    /// <summary>Anything else caught: a neutral, rounded plop.</summary>
    private static float[] RenderCatchOther()
    {
        var plop = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f), new Layer(Waveform.WhiteNoise, 0.12f, Decay: 0.012)],
            Envelope = Envelope.Exponential(0.002, 0.16),
            Sweep = new PitchSweep(1.6, 0.8, 0.08),
            Filter = FilterKind.LowPass,
            Cutoff = 2500,
        };
        return new SoundBuilder(0.3)
            .Play(plop, 0.0, 0.06, 330.0)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }

    /// <summary>A bomb landing in the cart: a deep thump with a crunchy, growling burst on top.</summary>
    private static float[] RenderBombHit()
    {
        var thump = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.001, 0.45),
            Sweep = new PitchSweep(3.0, 1.0, 0.09),
        };
        var crunch = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise), new Layer(Waveform.Square, 0.5f, Decay: 0.12)],
            Envelope = Envelope.Exponential(0.001, 0.2),
            Filter = FilterKind.BandPass,
            Cutoff = 1300,
            Resonance = 0.8,
            CutoffEnvelopeAmount = 1.0,
        };
        var debris = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.004, 0.35),
            Filter = FilterKind.LowPass,
            Cutoff = 900,
        };
        return new SoundBuilder(0.8)
            .Play(thump, 0.0, 0.1, 55.0)
            .Play(crunch, 0.002, 0.05, 90.0, 0.55f)
            .Play(debris, 0.01, 0.1, 1.0, 1.2f)
            .RemoveDc()
            .Master(1.5f, 0.85f)
            .ToArray();
    }

    /// <summary>The cart body knocked by something: a soft, low, padded bump.</summary>
    private static float[] RenderBump()
    {
        var body = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.6f, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.002, 0.18),
            Sweep = new PitchSweep(1.8, 1.0, 0.05),
            Filter = FilterKind.LowPass,
            Cutoff = 700,
        };
        return new SoundBuilder(0.3)
            .Play(body, 0.0, 0.05, 110.0)
            .RemoveDc()
            .Normalize(0.6f)
            .ToArray();
    }

    /// <summary>An egg hitting the ground: a few dry shell cracks and a little wet squish.</summary>
    private static float[] RenderEggCrack()
    {
        var crack = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0005, 0.025),
            Filter = FilterKind.BandPass,
            Cutoff = 3400,
            Resonance = 1.4,
        };
        var shell = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 1.53)],
            Envelope = Envelope.Exponential(0.0005, 0.03),
        };
        var squish = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.008, 0.16),
            Filter = FilterKind.BandPass,
            Cutoff = 300,
            Resonance = 1.5,
            CutoffEnvelopeAmount = 2.0,
        };
        double[] times = [0.0, 0.017, 0.041, 0.066, 0.1];
        float[] loudness = [1f, 0.65f, 0.85f, 0.5f, 0.3f];
        double[] pitches = [2700, 3300, 2500, 3900, 3000];
        var sound = new SoundBuilder(0.4);
        for (int i = 0; i < times.Length; i++)
        {
            sound.Play(crack, times[i], 0.01, 1.0, loudness[i]);
            sound.Play(shell, times[i], 0.01, pitches[i], loudness[i] * 0.25f);
        }

        return sound
            .Play(squish, 0.03, 0.08, 1.0, 1.4f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A rotten egg landing: a wet squelch whose colour slides down, with a wobbly gulp and two bubbles.</summary>
    private static float[] RenderRottenSplat()
    {
        var squelch = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.003, 0.35),
            Filter = FilterKind.BandPass,
            Cutoff = 320,
            Resonance = 2.5,
            CutoffEnvelopeAmount = 3.5,
            FilterEnvelope = Envelope.Exponential(0.001, 0.25),
        };
        var gulp = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f)],
            Envelope = Envelope.Exponential(0.005, 0.3),
            Sweep = new PitchSweep(1.5, 0.6, 0.3),
            VibratoRate = 18,
            VibratoCents = 150,
        };
        var bubble = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.002, 0.06),
            Sweep = new PitchSweep(0.7, 1.3, 0.04),
        };
        return new SoundBuilder(0.6)
            .Play(squelch, 0.0, 0.1, 1.0)
            .Play(gulp, 0.005, 0.1, 140.0, 0.45f)
            .Play(bubble, 0.19, 0.02, 900.0, 0.12f)
            .Play(bubble, 0.27, 0.02, 1150.0, 0.08f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A bomb going off: a deep falling boom, a crackle, and a rumbling noise tail that darkens as it fades.</summary>
    private static float[] RenderBombExplode()
    {
        var boom = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f, 0.5)],
            Envelope = Envelope.Exponential(0.002, 0.9),
            Sweep = new PitchSweep(2.5, 0.8, 0.3),
        };
        var rumble = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.004, 1.4),
            Filter = FilterKind.LowPass,
            Cutoff = 220,
            CutoffEnvelopeAmount = 12.0,
            FilterEnvelope = Envelope.Exponential(0.001, 0.6),
        };
        var crackle = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.001, 0.14),
            Filter = FilterKind.BandPass,
            Cutoff = 2400,
            Resonance = 0.9,
        };
        return new SoundBuilder(1.7)
            .Play(boom, 0.0, 0.2, 48.0)
            .Play(rumble, 0.0, 0.3, 1.0, 4f)
            .Play(crackle, 0.004, 0.05, 1.0, 0.35f)
            .Play(crackle, 0.06, 0.05, 1.0, 0.18f)
            .Reverb(0.5f, 0.6f, 0.2f)
            .RemoveDc()
            .Master(2f, 0.85f)
            .ToArray();
    }

    /// <summary>A power-up touching down: a small falling sparkle of high pings.</summary>
    private static float[] RenderItemLand()
    {
        var ping = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 2.0, Decay: 0.08)],
            Envelope = Envelope.Exponential(0.001, 0.22),
        };
        return new SoundBuilder(0.6)
            .Play(ping, 0.0, 0.02, "C7", 0.8f)
            .Play(ping, 0.035, 0.02, "G6", 0.6f)
            .Play(ping, 0.07, 0.02, "E7", 0.5f)
            .Play(ping, 0.11, 0.02, "C7", 0.35f)
            .Echo(0.06, 0.3f, 0.25f)
            .RemoveDc()
            .Normalize(0.55f)
            .ToArray();
    }

    /// <summary>A bell with a few partials that die faster than the fundamental; used for chimes and stars.</summary>
    private static Instrument ChimeBell(double decay) => new()
    {
        Layers =
        [
            new Layer(Waveform.Sine),
            new Layer(Waveform.Sine, 0.35f, 2.0, Decay: decay * 0.5),
            new Layer(Waveform.Sine, 0.18f, 3.01, Decay: decay * 0.25),
            new Layer(Waveform.Sine, 0.08f, 4.23, Decay: decay * 0.12),
        ],
        Envelope = Envelope.Exponential(0.002, decay),
    };

    /// <summary>An extra life: two bell notes rising a fifth.</summary>
    private static float[] RenderHeart()
    {
        Instrument bell = ChimeBell(0.9);
        return new SoundBuilder(1.2)
            .Play(bell, 0.0, 0.1, "E5", 0.8f)
            .Play(bell, 0.12, 0.1, "B5", 1f)
            .Reverb(0.45f, 0.4f, 0.25f)
            .RemoveDc()
            .Normalize(EffectPeak)
            .ToArray();
    }

    /// <summary>The speed power-up: a fast rising, fluttering zip with a breath of air.</summary>
    private static float[] RenderSpeed()
    {
        var zip = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Square, 0.4f, 1.0, 8.0, 0.3)],
            Envelope = Envelope.Adsr(0.005, 0.05, 0.8, 0.08),
            Filter = FilterKind.LowPass,
            Cutoff = 4.0,
            CutoffFollowsPitch = true,
            VibratoRate = 30,
            VibratoCents = 40,
        };
        var air = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Adsr(0.05, 0.1, 0.6, 0.1),
            Filter = FilterKind.BandPass,
            Cutoff = 1500,
            CutoffEnvelopeAmount = 1.5,
        };
        return new SoundBuilder(0.45)
            .Play(zip, 0.0, 0.22, 220.0, 1f, new PitchSweep(1.0, 8.0, 0.25))
            .Play(air, 0.0, 0.2, 1.0, 0.25f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The shield power-up: a rising, shimmering bubble with a few sparkles inside it.</summary>
    private static float[] RenderShield()
    {
        var bubble = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 1.5, 6.0), new Layer(Waveform.Triangle, 0.2f, 2.0, -8.0)],
            Envelope = Envelope.Adsr(0.02, 0.2, 0.7, 0.35),
            TremoloRate = 14,
            TremoloDepth = 0.5,
            VibratoRate = 7,
            VibratoCents = 25,
        };
        var sparkle = new Instrument
        {
            Layers = [new Layer(Waveform.Sine)],
            Envelope = Envelope.Exponential(0.001, 0.15),
        };
        return new SoundBuilder(1.0)
            .Play(bubble, 0.0, 0.35, "G4", 1f, new PitchSweep(0.75, 1.25, 0.5))
            .Play(sparkle, 0.1, 0.02, "D7", 0.2f)
            .Play(sparkle, 0.24, 0.02, "G7", 0.16f)
            .Play(sparkle, 0.4, 0.02, "B6", 0.12f)
            .Reverb(0.5f, 0.3f, 0.3f)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }

    /// <summary>Firing the cart's cannon: a low puff and a whoosh that sweeps upwards.</summary>
    private static float[] RenderShoot()
    {
        var whoosh = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.003, 0.3),
            Filter = FilterKind.BandPass,
            Cutoff = 500,
            Resonance = 1.2,
            CutoffEnvelopeAmount = 5.0,
            FilterEnvelope = Envelope.Adsr(0.25, 0.01, 1.0, 0.05),
        };
        var puff = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.8f, Decay: 0.08)],
            Envelope = Envelope.Exponential(0.001, 0.12),
            Sweep = new PitchSweep(1.4, 0.8, 0.05),
            Filter = FilterKind.LowPass,
            Cutoff = 500,
        };
        return new SoundBuilder(0.45)
            .Play(puff, 0.0, 0.05, 150.0, 0.9f)
            .Play(whoosh, 0.0, 0.3, 1.0, 0.8f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>
    /// The rushing air of the sky descent: two seconds of soft noise, a low body and a drifting
    /// whistle band, both swelling with gusts whose cycles fit the loop exactly, so it repeats
    /// without a seam.
    /// </summary>
    private static float[] RenderAirRush()
    {
        int n = 2 * SampleRate;
        var noise = new NoiseSource(0xA11C0DEu);
        float[] raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            raw[i] = noise.NextPink();
        }

        var wind = new WindFilter(n);
        int warm = SampleRate / 2;
        for (int k = 0; k < warm; k++)
        {
            int i = n - warm + k;
            wind.Process(i, raw[i]);
        }

        float[] output = new float[n];
        for (int i = 0; i < n; i++)
        {
            output[i] = wind.Process(i, raw[i]);
        }

        // Keep the rumble out of the headroom: nothing under 30 Hz is heard as wind.
        Dsp.Filter(output, FilterKind.HighPass, 30.0, 0.7071, loop: true);
        Dsp.RemoveDc(output, loop: true);
        Dsp.Normalize(output, 0.5f);
        return output;
    }

    /// <summary>The time-varying filters of the rushing air; every modulation repeats a whole number of times per loop.</summary>
    private struct WindFilter
    {
        private readonly double _length;
        private Biquad _body;
        private Biquad _whistle;
        private Biquad _hiss;
        private float _gust;
        private float _whistleGain;

        public WindFilter(int length)
        {
            _length = length;
            _body = new Biquad(FilterKind.LowPass, 380, 0.6);
            _whistle = new Biquad(FilterKind.BandPass, 900, 2.0);
            _hiss = new Biquad(FilterKind.BandPass, 2600, 0.8);
            _gust = 1f;
            _whistleGain = 0.5f;
        }

        public float Process(int i, float x)
        {
            if ((i & 31) == 0)
            {
                double t = i / _length;
                double gust = 0.72 + 0.2 * Math.Sin(2 * Math.PI * t) + 0.08 * Math.Sin(2 * Math.PI * 3 * t + 1.0);
                _gust = (float)gust;
                double centre = 850 + 320 * Math.Sin(2 * Math.PI * 2 * t + 0.5) + 120 * Math.Sin(2 * Math.PI * 5 * t);
                _whistle.Tune(FilterKind.BandPass, centre, 2.0);
                _whistleGain = (float)(0.35 + 0.25 * Math.Sin(2 * Math.PI * t + 2.0));
            }

            float body = _body.Process(x);
            float whistle = _whistle.Process(x);
            float hiss = _hiss.Process(x);
            return _gust * (body + 1.6f * _whistleGain * whistle + 0.25f * _gust * hiss);
        }
    }

    /// <summary>Pressing a button: a short, bright tick.</summary>
    private static float[] RenderButtonClick()
    {
        var tick = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.2f, 2.0, Decay: 0.01)],
            Envelope = Envelope.Exponential(0.0005, 0.035),
            Sweep = new PitchSweep(1.3, 1.0, 0.006),
        };
        var click = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0003, 0.008),
            Filter = FilterKind.HighPass,
            Cutoff = 4000,
        };
        return new SoundBuilder(0.08)
            .Play(tick, 0.0, 0.01, 1800.0)
            .Play(click, 0.0, 0.005, 1.0, 0.3f)
            .RemoveDc()
            .Normalize(0.5f)
            .ToArray();
    }

    /// <summary>Moving the focus onto a button: a barely-there soft tick.</summary>
    private static float[] RenderButtonFocus()
    {
        var tick = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f)],
            Envelope = Envelope.Exponential(0.001, 0.03),
        };
        return new SoundBuilder(0.06)
            .Play(tick, 0.0, 0.01, 1300.0)
            .RemoveDc()
            .Normalize(0.22f)
            .ToArray();
    }

    /// <summary>
    /// A mini-boss's roar (bear and cactus): a rough low voice, growling through vowel-like
    /// resonances, swelling then falling. It lasts about two seconds, as the boss waits on it.
    /// </summary>
    private static float[] RenderRoar()
    {
        var throat = new Instrument
        {
            Layers =
            [
                new Layer(Waveform.Saw, 0.7f),
                new Layer(Waveform.Saw, 0.5f, 1.0, 23.0),
                new Layer(Waveform.Square, 0.3f, 0.5, Duty: 0.3),
                new Layer(Waveform.PinkNoise, 2.2f),
            ],
            Envelope = Envelope.Adsr(0.15, 0.3, 0.8, 0.5),
            VibratoRate = 7,
            VibratoCents = 60,
            TremoloRate = 29,
            TremoloDepth = 0.45,
        };
        var source = new SoundBuilder(2.2);
        source.Play(throat, 0.0, 1.3, 82.0, 1f, new PitchSweep(0.95, 0.7, 1.6));
        float[] voice = source.Samples;

        var roar = new SoundBuilder(2.2);
        (double Centre, double Q, float Gain)[] formants = [(300, 0.9, 0.9f), (620, 3.5, 1.0f), (1150, 4.5, 0.6f), (2500, 5.0, 0.25f)];
        foreach ((double centre, double q, float gain) in formants)
        {
            float[] band = (float[])voice.Clone();
            Dsp.Filter(band, centre < 400 ? FilterKind.LowPass : FilterKind.BandPass, centre, q, loop: false);
            roar.Mix(band, 0.0, gain);
        }

        return roar
            .Reverb(0.4f, 0.6f, 0.15f)
            .RemoveDc()
            .Master(1.5f, EffectPeak)
            .ToArray();
    }

    /// <summary>A boss's foot hitting the ground: a heavy, low thud with a little dust.</summary>
    private static float[] RenderStamp()
    {
        var thud = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 2.0, Decay: 0.1)],
            Envelope = Envelope.Exponential(0.001, 0.6),
            Sweep = new PitchSweep(2.2, 1.0, 0.08),
        };
        var ground = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.001, 0.35),
            Filter = FilterKind.LowPass,
            Cutoff = 350,
        };
        var dust = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.002, 0.15),
            Filter = FilterKind.BandPass,
            Cutoff = 1200,
            Resonance = 0.7,
        };
        return new SoundBuilder(1.0)
            .Play(thud, 0.0, 0.1, 45.0)
            .Play(ground, 0.0, 0.1, 1.0, 3f)
            .Play(dust, 0.01, 0.05, 1.0, 0.12f)
            .RemoveDc()
            .Master(1.8f, 0.85f)
            .ToArray();
    }

    /// <summary>The owl's call: two breathy hoots, the second longer and lower, in a little night air.</summary>
    private static float[] RenderOwlHoot()
    {
        var hoot = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.08f, 2.0), new Layer(Waveform.Triangle, 0.1f), new Layer(Waveform.PinkNoise, 0.5f)],
            Envelope = Envelope.Adsr(0.05, 0.1, 0.85, 0.12),
            Filter = FilterKind.BandPass,
            Cutoff = 1.0,
            CutoffFollowsPitch = true,
            Resonance = 1.2,
            VibratoRate = 5,
            VibratoCents = 15,
        };
        return new SoundBuilder(1.3)
            .Play(hoot, 0.0, 0.18, 440.0, 0.8f, new PitchSweep(1.05, 0.95, 0.2))
            .Play(hoot, 0.36, 0.38, 392.0, 1f, new PitchSweep(1.08, 0.9, 0.45))
            .Reverb(0.5f, 0.5f, 0.3f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The owl struck by an egg: a ruffled, rasping squawk.</summary>
    private static float[] RenderOwlHit()
    {
        var squawk = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.7f), new Layer(Waveform.Square, 0.4f, 1.0, 12.0, 0.3)],
            Envelope = Envelope.Adsr(0.005, 0.1, 0.6, 0.12),
            Filter = FilterKind.BandPass,
            Cutoff = 1600,
            Resonance = 1.5,
            VibratoRate = 25,
            VibratoCents = 120,
        };
        var rasp = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.002, 0.2),
            Filter = FilterKind.BandPass,
            Cutoff = 2500,
            Resonance = 1.2,
        };
        return new SoundBuilder(0.55)
            .Play(squawk, 0.0, 0.22, 700.0, 1f, new PitchSweep(1.5, 0.7, 0.3))
            .Play(rasp, 0.0, 0.1, 1.0, 0.35f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>The roadrunner's call: two quick, slightly scooped beeps.</summary>
    private static float[] RenderRoadrunnerBeep()
    {
        var beep = new Instrument
        {
            Layers = [new Layer(Waveform.Square, 0.6f, Duty: 0.35), new Layer(Waveform.Sine, 0.5f)],
            Envelope = Envelope.Adsr(0.005, 0.03, 0.85, 0.03),
            Filter = FilterKind.LowPass,
            Cutoff = 3500,
        };
        var scoop = new PitchSweep(0.85, 1.0, 0.04);
        return new SoundBuilder(0.45)
            .Play(beep, 0.0, 0.11, 880.0, 1f, scoop)
            .Play(beep, 0.2, 0.11, 880.0, 1f, scoop)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Ice giving way: a sharp crack, then a shower of glassy pings that thins out.</summary>
    private static float[] RenderIceBreak()
    {
        var crack = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0005, 0.06),
            Filter = FilterKind.HighPass,
            Cutoff = 3000,
        };
        var crunch = new Instrument
        {
            Layers = [new Layer(Waveform.PinkNoise)],
            Envelope = Envelope.Exponential(0.001, 0.15),
            Filter = FilterKind.BandPass,
            Cutoff = 900,
            Resonance = 0.9,
        };
        var sound = new SoundBuilder(1.0)
            .Play(crack, 0.0, 0.02, 1.0, 0.8f)
            .Play(crunch, 0.0, 0.05, 1.0, 2.0f);
        var random = new NoiseSource(0x1CEB4EAu);
        for (int i = 0; i < 22; i++)
        {
            float r = 0.5f * (random.NextWhite() + 1f);
            double start = 0.35 * r * r;
            double frequency = 2200.0 + 4300.0 * 0.5 * (random.NextWhite() + 1f);
            double decay = 0.12 + 0.2 * 0.5 * (random.NextWhite() + 1f);
            var shard = new Instrument
            {
                Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.4f, 2.32, Decay: 0.1)],
                Envelope = Envelope.Exponential(0.0005, decay),
            };
            float loudness = (float)(0.6 - start);
            sound.Play(shard, start, 0.01, frequency, loudness * 0.5f);
        }

        return sound
            .Reverb(0.3f, 0.2f, 0.2f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Winning a level: two seconds of bright fanfare rising to a held major chord, with a drum roll and bells.</summary>
    private static float[] RenderWinJingle()
    {
        var song = new Song(150, 1);
        song.ReverbLevel = 0.5f;
        Track lead = song.Add(Brass(), 0.55f);
        lead.Pattern("C5 E5 G5 C6 - - - -", 0.5);
        Track harmony = song.Add(SoftSquareLead(), 0.2f);
        harmony.Pattern("G4 C5 E5 E5+G5 - - - -", 0.5);
        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.Pattern("C3 . G2 C3 - - - -", 0.5);
        Track bells = song.Add(Glockenspiel(), 0.25f);
        bells.Pattern(". . . E6 G6 C7 E7 .", 0.25, 1.5);
        Track roll = song.Add(Snare(), 0.3f);
        for (int i = 0; i < 12; i++)
        {
            roll.Note(i * 0.125, 0.1, roll.HitNote, 0.3f + 0.05f * i);
        }

        Track crash = song.Add(Cymbal(), 0.25f);
        crash.Note(1.5, 0.5, 60);
        Track timpani = song.Add(Timpani(), 0.6f);
        timpani.Pattern(". . . C2", 0.5);
        return song.Render(loop: false, tailSeconds: 0.4)
            .FadeOut(0.35)
            .RemoveDc()
            .Master(1.3f, EffectPeak)
            .ToArray();
    }

    /// <summary>Losing a level: a slow chromatic sigh downwards over falling bass, ending on a soft minor chord.</summary>
    private static float[] RenderLoseJingle()
    {
        var song = new Song(120, 1, 3);
        song.ReverbLevel = 0.5f;
        var mute = new Instrument
        {
            Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Square, 0.4f, 1.0, -6.0)],
            Envelope = Envelope.Adsr(0.03, 0.2, 0.7, 0.25),
            Filter = FilterKind.LowPass,
            Cutoff = 2.5,
            CutoffFollowsPitch = true,
            VibratoRate = 4.5,
            VibratoCents = 22,
            VibratoDelay = 0.15,
        };
        Track lead = song.Add(mute, 0.6f);
        lead.Gate = 0.9;
        lead.Pattern("G4 F#4 F4 E4 - -", 0.5);
        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.Pattern("C3 B2 Bb2 A2 - -", 0.5);
        Track pad = song.Add(SoftPad(), 0.35f);
        pad.Chord(1.5, 1.5, Chord.NearestVoicing("Am", 60), 0.8f);
        return song.Render(loop: false, tailSeconds: 0.5)
            .FadeOut(0.4)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>A star earned: one bright bell ding with a sparkle above it.</summary>
    private static float[] RenderStar()
    {
        Instrument bell = ChimeBell(0.8);
        var sparkle = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 4.0, Decay: 0.05)],
            Envelope = Envelope.Exponential(0.001, 0.25),
        };
        return new SoundBuilder(1.1)
            .Play(bell, 0.0, 0.1, "E6")
            .Play(sparkle, 0.05, 0.02, "B7", 0.15f)
            .Play(sparkle, 0.09, 0.02, "E7", 0.1f)
            .Reverb(0.45f, 0.3f, 0.25f)
            .RemoveDc()
            .Normalize(0.75f)
            .ToArray();
    }

    /// <summary>Turning to the next line of a conversation: a soft upward blip and a whisper of paper.</summary>
    private static float[] RenderDialogueNext()
    {
        var blip = new Instrument
        {
            Layers = [new Layer(Waveform.Triangle, 0.6f), new Layer(Waveform.Sine, 0.6f)],
            Envelope = Envelope.Exponential(0.002, 0.07),
            Sweep = new PitchSweep(1.0, 1.4, 0.05),
        };
        var paper = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.004, 0.04),
            Filter = FilterKind.BandPass,
            Cutoff = 5000,
            Resonance = 0.8,
        };
        return new SoundBuilder(0.12)
            .Play(blip, 0.0, 0.03, 700.0)
            .Play(paper, 0.0, 0.02, 1.0, 0.3f)
            .RemoveDc()
            .Normalize(0.4f)
            .ToArray();
    }

    /// <summary>One of the last seconds running out: a dry wooden clock tick.</summary>
    private static float[] RenderCountdownTick()
    {
        var wood = new Instrument
        {
            Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 2.7, Decay: 0.012)],
            Envelope = Envelope.Exponential(0.0005, 0.05),
        };
        var click = new Instrument
        {
            Layers = [new Layer(Waveform.WhiteNoise)],
            Envelope = Envelope.Exponential(0.0003, 0.01),
            Filter = FilterKind.BandPass,
            Cutoff = 3500,
            Resonance = 1.5,
        };
        return new SoundBuilder(0.1)
            .Play(wood, 0.0, 0.01, 1500.0)
            .Play(click, 0.0, 0.005, 1.0, 0.6f)
            .RemoveDc()
            .Normalize(0.7f)
            .ToArray();
    }

    // ---------------------------------------------------------------------------------------
    // The instrument palette shared by the music
    // ---------------------------------------------------------------------------------------

    /// <summary>A slow, warm pad of two detuned saws through a low-pass: the bed under most pieces.</summary>
    private static Instrument SoftPad(double cutoff = 1100, double attack = 0.6) => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.5f, 1.0, -7.0), new Layer(Waveform.Saw, 0.5f, 1.0, 7.0)],
        Envelope = Envelope.Adsr(attack, 0.8, 0.8, 0.9),
        Filter = FilterKind.LowPass,
        Cutoff = cutoff,
        Resonance = 0.6,
    };

    /// <summary>A string section: brighter than the pad, with a gentle vibrato.</summary>
    private static Instrument Strings() => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.5f, 1.0, -5.0), new Layer(Waveform.Saw, 0.5f, 1.0, 6.0)],
        Envelope = Envelope.Adsr(0.25, 0.5, 0.85, 0.6),
        Filter = FilterKind.LowPass,
        Cutoff = 2200,
        Resonance = 0.6,
        VibratoRate = 5.2,
        VibratoCents = 8,
        VibratoDelay = 0.3,
    };

    /// <summary>Bells with a long ring, for airy arpeggios and melodies.</summary>
    private static Instrument Bells(double decay = 1.6) => new()
    {
        Layers =
        [
            new Layer(Waveform.Sine),
            new Layer(Waveform.Sine, 0.3f, 2.0, Decay: decay * 0.4),
            new Layer(Waveform.Sine, 0.12f, 3.0, Decay: decay * 0.15),
        ],
        Envelope = Envelope.Exponential(0.002, decay),
    };

    /// <summary>A short, high glockenspiel with a hard metal partial.</summary>
    private static Instrument Glockenspiel() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 2.76, Decay: 0.2), new Layer(Waveform.Sine, 0.1f, 5.4, Decay: 0.06)],
        Envelope = Envelope.Exponential(0.001, 0.9),
    };

    /// <summary>A music box: a thin sine with a glassy overtone that dies quickly.</summary>
    private static Instrument MusicBox() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.2f, 4.0, Decay: 0.2), new Layer(Waveform.Sine, 0.08f, 3.0, Decay: 0.35)],
        Envelope = Envelope.Exponential(0.001, 1.3),
    };

    /// <summary>A warm plucked string (lute, guitar): bright at the strike, mellowing as the filter closes.</summary>
    private static Instrument Pluck(double decay = 1.2, double brightness = 8.0) => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.7f), new Layer(Waveform.Square, 0.3f, 1.0, 4.0, 0.3)],
        // Damped a little after the written note ends, as a player's hand would.
        Envelope = Envelope.Exponential(0.002, decay) with { Release = Math.Min(decay, 0.3) },
        Filter = FilterKind.LowPass,
        Cutoff = 1.2,
        CutoffFollowsPitch = true,
        Resonance = 0.9,
        CutoffEnvelopeAmount = brightness,
        FilterEnvelope = Envelope.Exponential(0.001, 0.3),
    };

    /// <summary>A marimba: wooden and round, short.</summary>
    private static Instrument Marimba() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.25f, 4.0, Decay: 0.05), new Layer(Waveform.Triangle, 0.15f, 1.0, Decay: 0.1)],
        Envelope = Envelope.Exponential(0.001, 0.55),
    };

    /// <summary>An electric piano: bell-like tine on a soft body, with a slow tremolo.</summary>
    private static Instrument ElectricPiano() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.22f, 2.0, Decay: 0.5), new Layer(Waveform.Sine, 0.06f, 7.0, Decay: 0.06)],
        Envelope = new Envelope(0.002, 2.5, 0.0, 0.35),
        TremoloRate = 4.5,
        TremoloDepth = 0.15,
    };

    /// <summary>A soft sine-and-triangle bass that sits under everything without buzzing.</summary>
    private static Instrument BassTriangle() => new()
    {
        Layers = [new Layer(Waveform.Triangle)],
        Envelope = Envelope.Adsr(0.005, 0.3, 0.65, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 1200,
    };

    /// <summary>A plucked chiptune bass with a little bite at the front of each note.</summary>
    private static Instrument BassPluck() => new()
    {
        Layers = [new Layer(Waveform.Square, 0.6f), new Layer(Waveform.Sine, 0.6f, 0.5)],
        Envelope = Envelope.Adsr(0.003, 0.25, 0.5, 0.06),
        Filter = FilterKind.LowPass,
        Cutoff = 500,
        CutoffEnvelopeAmount = 3.0,
        FilterEnvelope = Envelope.Exponential(0.001, 0.2),
    };

    /// <summary>The classic chiptune lead: a narrow pulse with delayed vibrato, softened at the top.</summary>
    private static Instrument SoftSquareLead(double duty = 0.25) => new()
    {
        Layers = [new Layer(Waveform.Square, 0.7f, Duty: duty), new Layer(Waveform.Triangle, 0.3f)],
        Envelope = Envelope.Adsr(0.006, 0.15, 0.7, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 4500,
        VibratoRate = 5.5,
        VibratoCents = 18,
        VibratoDelay = 0.2,
    };

    /// <summary>A breathy flute: sine and triangle with a little filtered air and a singer's vibrato.</summary>
    private static Instrument Flute() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.3f), new Layer(Waveform.PinkNoise, 0.35f)],
        Envelope = Envelope.Adsr(0.06, 0.2, 0.85, 0.2),
        Filter = FilterKind.LowPass,
        Cutoff = 2600,
        VibratoRate = 5,
        VibratoCents = 20,
        VibratoDelay = 0.25,
    };

    /// <summary>Warm brass: saws whose filter swells at the start of each note.</summary>
    private static Instrument Brass() => new()
    {
        Layers = [new Layer(Waveform.Saw, 0.6f), new Layer(Waveform.Saw, 0.4f, 1.0, 5.0)],
        Envelope = Envelope.Adsr(0.04, 0.2, 0.8, 0.15),
        Filter = FilterKind.LowPass,
        Cutoff = 2.0,
        CutoffFollowsPitch = true,
        CutoffEnvelopeAmount = 3.0,
        FilterEnvelope = Envelope.Adsr(0.06, 0.3, 0.3, 0.2),
        VibratoRate = 5,
        VibratoCents = 10,
        VibratoDelay = 0.3,
    };

    /// <summary>An accordion: reedy pulse and saw with the bellows' slight tremolo.</summary>
    private static Instrument Accordion() => new()
    {
        Layers = [new Layer(Waveform.Square, 0.55f, Duty: 0.4), new Layer(Waveform.Saw, 0.35f, 1.0, 10.0)],
        Envelope = Envelope.Adsr(0.03, 0.1, 0.85, 0.1),
        Filter = FilterKind.LowPass,
        Cutoff = 2400,
        TremoloRate = 5.5,
        TremoloDepth = 0.2,
    };

    /// <summary>A soft kick drum.</summary>
    private static Instrument Kick() => new()
    {
        Layers = [new Layer(Waveform.Sine)],
        Envelope = Envelope.Exponential(0.001, 0.35),
        Sweep = new PitchSweep(3.5, 1.0, 0.06),
    };

    /// <summary>A soft snare: a short tone body and a noise rattle, rounded off at the top.</summary>
    private static Instrument Snare() => new()
    {
        Layers = [new Layer(Waveform.Triangle, 0.6f, Decay: 0.07), new Layer(Waveform.WhiteNoise, 0.7f, Decay: 0.2)],
        Envelope = Envelope.Exponential(0.001, 0.22),
        Filter = FilterKind.LowPass,
        Cutoff = 5000,
    };

    /// <summary>A closed hi-hat.</summary>
    private static Instrument HiHat() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.0005, 0.05),
        Filter = FilterKind.HighPass,
        Cutoff = 7000,
    };

    /// <summary>A shaker: banded noise with a softer attack than the hat.</summary>
    private static Instrument Shaker() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.008, 0.08),
        Filter = FilterKind.BandPass,
        Cutoff = 6000,
        Resonance = 1.0,
    };

    /// <summary>A soft, dark cymbal swell for accents.</summary>
    private static Instrument Cymbal() => new()
    {
        Layers = [new Layer(Waveform.WhiteNoise)],
        Envelope = Envelope.Exponential(0.002, 1.5),
        Filter = FilterKind.HighPass,
        Cutoff = 5000,
    };

    /// <summary>The deep open stroke of a goblet hand drum.</summary>
    private static Instrument HandDrumLow() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Triangle, 0.2f, 1.5, Decay: 0.1)],
        Envelope = Envelope.Exponential(0.001, 0.4),
        Sweep = new PitchSweep(1.4, 1.0, 0.03),
    };

    /// <summary>The dry rim stroke of a hand drum: a short tone and a snap of noise.</summary>
    private static Instrument HandDrumHigh() => new()
    {
        Layers = [new Layer(Waveform.Sine, 0.8f), new Layer(Waveform.WhiteNoise, 0.5f, Decay: 0.02)],
        Envelope = Envelope.Exponential(0.0005, 0.12),
        Filter = FilterKind.LowPass,
        Cutoff = 4000,
    };

    /// <summary>A frame drum or bodhrán: a round low thump with a skin slap.</summary>
    private static Instrument FrameDrum() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.PinkNoise, 0.5f, Decay: 0.04)],
        Envelope = Envelope.Exponential(0.001, 0.3),
        Sweep = new PitchSweep(1.3, 1.0, 0.04),
        Filter = FilterKind.LowPass,
        Cutoff = 1800,
    };

    /// <summary>Timpani: a tuned boom with a long ring.</summary>
    private static Instrument Timpani() => new()
    {
        Layers = [new Layer(Waveform.Sine), new Layer(Waveform.Sine, 0.3f, 1.5, Decay: 0.4), new Layer(Waveform.PinkNoise, 0.3f, Decay: 0.05)],
        Envelope = Envelope.Exponential(0.002, 1.0),
        Sweep = new PitchSweep(1.3, 1.0, 0.1),
        Filter = FilterKind.LowPass,
        Cutoff = 1500,
    };

    // ---------------------------------------------------------------------------------------
    // Music
    // ---------------------------------------------------------------------------------------

    /// <summary>Ice, first half: airy bells over soft pads, an unhurried walk across the snow.</summary>
    private static float[] RenderIceMorning()
    {
        var song = new Song(88, 8) { ReverbRoom = 0.85f, ReverbDamping = 0.35f, ReverbLevel = 0.9f };
        string[] chords = Progression("Dmaj7 Bm7 Gmaj7 A7sus4 Dmaj7 F#m7 Gmaj7 A");

        Track pad = song.Add(SoftPad(1000, 0.8), 0.32f);
        pad.ReverbSend = 0.45f;
        Pads(pad, chords, 4, 62, 1f);

        Track bells = song.Add(Bells(1.4), 0.24f);
        bells.ReverbSend = 0.6f;
        bells.EchoBeats = 0.75;
        ChordRhythm(bells, chords, 4, 76, "0 2 4 . 3 . 1 .", 0.5, 1f);

        Track melody = song.Add(Bells(1.8), 0.42f);
        melody.ReverbSend = 0.6f;
        Bars(melody, 0.5, 8, 16,
            "A5 - - F#5 E5 - D5 - | C#6 - - A5 E5 - F#5 - | B5 - - A5 G5 - D5 - | E5 - - - - - . .");

        Track bass = song.Add(BassTriangle(), 0.45f);
        bass.ReverbSend = 0.1f;
        BassLine(bass, chords, 4, 2, "R - - - 5 - - -", 0.5, 1f);

        Track shaker = song.Add(Shaker(), 0.12f);
        shaker.ReverbSend = 0.3f;
        Repeat(shaker, ". o . o . o . x", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Ice, second half: the storm comes in, a driving pulse, tighter drums and a lead that will not wait.</summary>
    private static float[] RenderIceStorm()
    {
        var song = new Song(132, 16) { ReverbRoom = 0.6f, ReverbLevel = 0.6f };
        string[] chords = Progression("Bm G D A Bm G Em F# Bm G D A Bm G Em F#");

        Track pad = song.Add(Strings(), 0.16f);
        Pads(pad, chords, 4, 62, 1f);

        Track bass = song.Add(BassPluck(), 0.5f);
        bass.Gate = 0.7;
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R R 8 R R R 8 R", 0.5, 1f);

        Track arp = song.Add(SoftSquareLead(0.125), 0.13f);
        arp.Gate = 0.5;
        arp.ReverbSend = 0.35f;
        ChordRhythm(arp, chords, 4, 71, "0 1 2 3 1 2 3 4 0 1 2 3 1 2 3 4", 0.25, 1f);

        Track lead = song.Add(SoftSquareLead(0.5), 0.3f);
        lead.EchoBeats = 0.75;
        lead.EchoMix = 0.25f;
        Bars(lead, 0.5, 8, 32,
            "F#5 - - D5 - B4 C#5 D5 | D5 - - B4 - G4 A4 B4 | A5 - - F#5 - D5 E5 F#5 | E5 - - C#5 - A4 - - | " +
            "B5 - - F#5 - D5 E5 F#5 | G5 - - D5 - B4 C#5 D5 | E5 - G5 - B5 - A5 G5 | F#5 - - - A#4 - C#5 -");

        Track kick = song.Add(Kick(), 0.6f);
        kick.HitNote = 31;
        kick.ReverbSend = 0f;
        Repeat(kick, "X . . . x . . . X . . x x . . .", 0.25, song.TotalBeats);

        Track snare = song.Add(Snare(), 0.32f);
        snare.HitNote = 55;
        snare.ReverbSend = 0.2f;
        Repeat(snare, ". . . . X . . . . . . . X . . o", 0.25, song.TotalBeats);

        Track hat = song.Add(HiHat(), 0.14f);
        hat.ReverbSend = 0.05f;
        Repeat(hat, "x . o . x . o . x . o . x . o o", 0.25, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Desert, first half: a warm plucked ostinato over hand drums, a caravan on the move.</summary>
    private static float[] RenderDesertCaravan()
    {
        var song = new Song(96, 8) { ReverbRoom = 0.5f, ReverbDamping = 0.6f, ReverbLevel = 0.55f };
        string[] chords = Progression("Dm C Bb A Dm C Bb A");

        Track oud = song.Add(Pluck(1.0, 7.0), 0.36f);
        oud.ReverbSend = 0.3f;
        Bars(oud, 0.5, 8, 0,
            "D4 . A4 F4 . D4 E4 F4 | E4 . G4 E4 . C4 D4 E4 | D4 . F4 D4 . Bb3 C4 D4 | C#4 . E4 C#4 . A3 Bb3 C#4 | " +
            "D4 . A4 F4 . D4 E4 F4 | E4 . G4 E4 . C4 D4 E4 | D4 . F4 D4 . Bb3 C4 D4 | C#4 . E4 C#4 . A3 Bb3 C#4");

        Track melody = song.Add(Flute(), 0.26f);
        melody.ReverbSend = 0.4f;
        Bars(melody, 0.5, 8, 16,
            "A5 - - F5 G5 A5 Bb5 A5 | G5 - - E5 F5 G5 A5 G5 | F5 - - D5 E5 F5 G5 F5 | E5 - - - C#5 D5 E5 .");

        Track pad = song.Add(SoftPad(800, 1.0), 0.18f);
        Pads(pad, chords, 4, 57, 1f);

        Track bass = song.Add(Pluck(0.6, 3.0), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R . . R 5 . R .", 0.5, 1f);

        Track doum = song.Add(HandDrumLow(), 0.55f);
        doum.HitNote = 45;
        doum.ReverbSend = 0.15f;
        Repeat(doum, "X . . . X . . .", 0.5, song.TotalBeats);

        Track tek = song.Add(HandDrumHigh(), 0.3f);
        tek.HitNote = 69;
        tek.ReverbSend = 0.15f;
        Repeat(tek, ". X o X . o X o", 0.5, song.TotalBeats);

        Track shaker = song.Add(Shaker(), 0.1f);
        shaker.Swing = 0.2;
        shaker.SwingBeats = 0.25;
        Repeat(shaker, "o x o x o x o x o x o x o x o x", 0.25, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Desert, second half: dusk falls, a low drone, a lonely flute over the flat second and slow drums.</summary>
    private static float[] RenderDesertDusk()
    {
        var song = new Song(80, 8) { ReverbRoom = 0.8f, ReverbDamping = 0.5f, ReverbLevel = 0.8f };
        string[] chords = Progression("Dm Eb Dm Eb Gm A Bb A");

        Track drone = song.Add(SoftPad(600, 1.5), 0.3f);
        drone.ReverbSend = 0.3f;
        drone.Note(0, 16, "D2").Note(0, 16, "A2").Note(16, 16, "D2").Note(16, 16, "A2");

        Track pad = song.Add(SoftPad(900, 1.2), 0.2f);
        pad.ReverbSend = 0.5f;
        Pads(pad, chords, 4, 60, 1f);

        Track flute = song.Add(Flute(), 0.32f);
        flute.ReverbSend = 0.5f;
        flute.EchoBeats = 1.5;
        flute.EchoMix = 0.2f;
        Bars(flute, 0.5, 8, 0,
            "A4 - - - D5 - - Eb5 | D5 - - - - - C5 Bb4 | A4 - - - - - . . | . . G4 A4 Bb4 - C5 - | " +
            "D5 - - - Bb4 - G4 - | C#5 - - - - - Bb4 A4 | Bb4 - D5 - F5 - Eb5 D5 | C#5 - - - - - . .");

        Track pluck = song.Add(Pluck(1.4, 5.0), 0.2f);
        pluck.ReverbSend = 0.5f;
        pluck.EchoBeats = 0.75;
        ChordRhythm(pluck, chords, 4, 62, "0 . 2 . 1 . 3 .", 0.5, 1f);

        Track doum = song.Add(HandDrumLow(), 0.5f);
        doum.HitNote = 43;
        doum.ReverbSend = 0.3f;
        Repeat(doum, "X . . . . x . .", 0.5, song.TotalBeats);

        Track tek = song.Add(HandDrumHigh(), 0.22f);
        tek.HitNote = 67;
        tek.ReverbSend = 0.3f;
        Repeat(tek, ". . o . . . x .", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Free play, morning on the farm: a bouncy tune over an oom-pah bass and off-beat chords.</summary>
    private static float[] RenderFarmMorning()
    {
        var song = new Song(126, 16) { ReverbRoom = 0.4f, ReverbLevel = 0.4f };
        string[] chords = Progression("G C G D G C Am D Em C G D C D G D");

        Track lead = song.Add(SoftSquareLead(0.25), 0.3f);
        lead.Gate = 0.85;
        Bars(lead, 0.5, 8, 0,
            "B4 . D5 . G5 - D5 . | E5 . G5 . E5 - C5 . | D5 . B4 . G4 A4 B4 D5 | A4 - - . F#4 . A4 . | " +
            "B4 . D5 . G5 - A5 . | G5 . E5 . C5 - E5 . | C5 . A4 . E5 - C5 . | D5 - - . A4 B4 C5 . | " +
            "B4 - E5 - G5 - F#5 E5 | E5 - - G5 - E5 C5 . | D5 - B4 - D5 - G5 . | F#5 - - E5 D5 - A4 . | " +
            "G5 . E5 . G5 . E5 . | F#5 . D5 . F#5 . A5 . | G5 - - - D5 - B4 - | A4 . B4 . C5 . D5 .");

        Track marimba = song.Add(Marimba(), 0.2f);
        marimba.Transpose = 12;
        foreach (NoteEvent note in lead.Events)
        {
            marimba.Note(note.Beat, note.Beats, note.Midi, note.Velocity);
        }

        Track stabs = song.Add(Pluck(0.35, 4.0), 0.18f);
        stabs.Gate = 0.5;
        ChordRhythm(stabs, chords, 4, 64, ". c . c . c . c", 0.5, 1f);

        Track bass = song.Add(BassPluck(), 0.5f);
        bass.Gate = 0.6;
        bass.ReverbSend = 0f;
        BassLine(bass, chords, 4, 2, "R . 5 . 8 . 5 .", 0.5, 1f);

        Track kick = song.Add(Kick(), 0.5f);
        kick.HitNote = 33;
        kick.ReverbSend = 0f;
        Repeat(kick, "X . . x X . . .", 0.5, song.TotalBeats);

        Track snare = song.Add(Snare(), 0.25f);
        snare.HitNote = 57;
        Repeat(snare, ". . X . . . X .", 0.5, song.TotalBeats);

        Track hat = song.Add(HiHat(), 0.1f);
        Repeat(hat, "o x o x o x o x", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Free play, sunset: a mellow swung groove of electric piano, round bass and a soft whistled tune.</summary>
    private static float[] RenderSunsetGroove()
    {
        var song = new Song(88, 8) { ReverbRoom = 0.6f, ReverbDamping = 0.6f, ReverbLevel = 0.6f };
        string[] chords = Progression("Fmaj7 Em7 Dm7 Cmaj7 Bbmaj7 Am7 Gm7 C7sus4");
        const double swing = 0.3;

        Track keys = song.Add(ElectricPiano(), 0.3f);
        keys.Swing = swing;
        keys.Gate = 0.9;
        ChordRhythm(keys, chords, 4, 62, "c - - c - . c -", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.55f);
        bass.Swing = swing;
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R - - R . 5 - 8", 0.5, 1f);

        Track lead = song.Add(Flute(), 0.3f);
        lead.Swing = swing;
        lead.EchoBeats = 0.75;
        lead.EchoMix = 0.25f;
        Bars(lead, 0.5, 8, 0,
            "C5 - E5 - A5 - - G5 | - - E5 - D5 - B4 - | A4 - - C5 - D5 - F5 | E5 - - - - - . . | " +
            "D5 - F5 - A5 - - G5 | - - E5 - C5 - A4 - | Bb4 - - D5 - F5 - E5 | F5 - - - - - . .");

        Track kick = song.Add(Kick(), 0.45f);
        kick.HitNote = 31;
        kick.Swing = swing;
        kick.ReverbSend = 0f;
        Repeat(kick, "X . . x . . X .", 0.5, song.TotalBeats);

        Track snare = song.Add(Snare(), 0.2f);
        snare.HitNote = 55;
        Repeat(snare, ". . x . . . x .", 0.5, song.TotalBeats);

        Track hat = song.Add(HiHat(), 0.09f);
        hat.Swing = swing;
        Repeat(hat, "x o x o x o x o", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Free play, moonlight: a gentle music-box waltz with a quiet tune over soft strings.</summary>
    private static float[] RenderMoonlitWaltz()
    {
        var song = new Song(84, 12, 3) { ReverbRoom = 0.8f, ReverbDamping = 0.4f, ReverbLevel = 0.8f };
        string[] chords = Progression("Am F C G Am F Dm E F G Am E");

        Track box = song.Add(MusicBox(), 0.26f);
        box.ReverbSend = 0.5f;
        ChordRhythm(box, chords, 3, 72, "0 2 4 5 4 2", 0.5, 1f);

        Track strings = song.Add(SoftPad(900, 1.0), 0.2f);
        strings.ReverbSend = 0.5f;
        Pads(strings, chords, 3, 60, 1f);

        Track bass = song.Add(BassTriangle(), 0.4f);
        bass.ReverbSend = 0.15f;
        BassLine(bass, chords, 3, 2, "R - - - 5 -", 0.5, 1f);

        Track melody = song.Add(Flute(), 0.28f);
        melody.ReverbSend = 0.6f;
        Bars(melody, 0.5, 6, 12,
            "E5 - - - D5 C5 | C5 - - - A4 - | F5 - - - E5 D5 | B4 - - - G#4 - | " +
            "A4 - C5 - F5 - | D5 - - - G5 - | E5 - - - - - | B4 - - - G#4 B4");

        return FinishMusic(song);
    }

    /// <summary>Free play, autumn: a folksy jig for accordion, strummed strings and a bodhrán.</summary>
    private static float[] RenderAutumnJig()
    {
        // Six-eight: each "beat" here is an eighth note, six to the bar.
        var song = new Song(210, 16, 6) { ReverbRoom = 0.45f, ReverbLevel = 0.45f };
        string[] chords = Progression("D D G A D Bm G A G D Bm A G D A A");

        Track lead = song.Add(Accordion(), 0.28f);
        lead.Gate = 0.92;
        Bars(lead, 1, 6, 0,
            "A4 - F#4 A4 - D5 | F#5 - E5 D5 - A4 | B4 - G4 B4 - D5 | E5 - D5 C#5 - A4 | " +
            "A4 - F#4 A4 - D5 | D5 - B4 D5 - F#5 | G5 - F#5 E5 - D5 | E5 - - C#5 - - | " +
            "D5 - B4 G4 - B4 | A4 - F#4 D4 - F#4 | B4 - D5 F#5 - D5 | C#5 - - A4 - - | " +
            "B4 - D5 G5 - F#5 | F#5 - E5 D5 - A4 | E5 - F#5 E5 - C#5 | A4 - - E4 F#4 G4");

        Track guitar = song.Add(Pluck(0.9, 5.0), 0.16f);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int[] notes = Chord.NearestVoicing(chords[bar], 60);
            Strum(guitar, bar * 6.0, 2.5, notes, 0.07, 1f);
            Strum(guitar, bar * 6.0 + 3.0, 2.5, notes, 0.07, 0.7f);
        }

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 6, 2, "R - - 5 - -", 1, 1f);

        Track bodhran = song.Add(FrameDrum(), 0.45f);
        bodhran.HitNote = 43;
        bodhran.ReverbSend = 0.1f;
        Repeat(bodhran, "X . o x . o", 1, song.TotalBeats);

        Track tambourine = song.Add(Shaker(), 0.1f);
        Repeat(tambourine, ". o . . x .", 1, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>The title screen: an open, inviting tune with bells doubling the lead, over strings and a light beat.</summary>
    private static float[] RenderTitleTheme()
    {
        var song = new Song(108, 12) { ReverbRoom = 0.65f, ReverbLevel = 0.65f };
        string[] chords = Progression("C Am F G C Em F G Am F Dm G");

        Track lead = song.Add(SoftSquareLead(0.5), 0.26f);
        lead.ReverbSend = 0.3f;
        Bars(lead, 0.5, 8, 0,
            "G4 - C5 - E5 - G5 - | A5 - - G5 E5 - C5 - | F5 - - E5 D5 - C5 - | D5 - - - G4 - - . | " +
            "G4 - C5 - E5 - G5 - | B5 - - A5 G5 - E5 - | A5 - - G5 F5 - A5 - | G5 - - - - - . . | " +
            "C6 - - B5 A5 - E5 - | F5 - - G5 A5 - C6 - | D6 - - C6 A5 - F5 - | G5 - F5 - E5 - D5 -");

        Track bells = song.Add(Glockenspiel(), 0.16f);
        bells.ReverbSend = 0.5f;
        foreach (NoteEvent note in lead.Events)
        {
            bells.Note(note.Beat, note.Beats, note.Midi + 12, note.Velocity);
        }

        Track strings = song.Add(Strings(), 0.18f);
        Pads(strings, chords, 4, 60, 1f);

        Track arp = song.Add(Pluck(0.5, 4.0), 0.15f);
        arp.Gate = 0.6;
        ChordRhythm(arp, chords, 4, 64, "0 1 2 1 3 2 1 2", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R - - 5 R - 5 -", 0.5, 1f);

        Track kick = song.Add(Kick(), 0.42f);
        kick.HitNote = 33;
        kick.ReverbSend = 0f;
        Repeat(kick, "X . . . x . . .", 0.5, song.TotalBeats);

        Track snare = song.Add(Snare(), 0.2f);
        snare.HitNote = 55;
        Repeat(snare, ". . x . . . x .", 0.5, song.TotalBeats);

        Track hat = song.Add(HiHat(), 0.08f);
        Repeat(hat, "o . o . o . o o", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>Conversations in the Ice: a slow, calm underscore of pad and a few bell notes, nothing to distract from the words.</summary>
    private static float[] RenderIceConversation()
    {
        var song = new Song(66, 8) { ReverbRoom = 0.85f, ReverbDamping = 0.3f, ReverbLevel = 0.9f };
        string[] chords = Progression("Emaj7 C#m7 Amaj7 B7sus4 Emaj7 G#m7 Amaj7 B");

        Track pad = song.Add(SoftPad(900, 1.2), 0.35f);
        pad.ReverbSend = 0.5f;
        Pads(pad, chords, 4, 62, 1f);

        Track bells = song.Add(Bells(2.0), 0.2f);
        bells.ReverbSend = 0.7f;
        bells.EchoBeats = 1.5;
        bells.EchoMix = 0.25f;
        ChordRhythm(bells, chords, 4, 74, "0 . 2 . 3 . . .", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.3f);
        bass.ReverbSend = 0.2f;
        BassLine(bass, chords, 4, 2, "R - - - - - - -", 0.5, 1f);

        return FinishMusic(song);
    }

    /// <summary>Conversations in the Desert: a warm drone, sparse plucks and a hushed frame drum.</summary>
    private static float[] RenderDesertConversation()
    {
        var song = new Song(72, 8) { ReverbRoom = 0.7f, ReverbDamping = 0.5f, ReverbLevel = 0.7f };
        string[] chords = Progression("Dm7 G Dm7 G Bbmaj7 C Dm7 A7sus4");

        Track drone = song.Add(SoftPad(700, 1.5), 0.28f);
        drone.ReverbSend = 0.4f;
        Pads(drone, chords, 4, 57, 1f);

        Track oud = song.Add(Pluck(1.4, 5.0), 0.26f);
        oud.ReverbSend = 0.45f;
        ChordRhythm(oud, chords, 4, 62, "0 . 2 . 1 . . 3", 0.5, 1f);

        Track flute = song.Add(Flute(), 0.2f);
        flute.ReverbSend = 0.6f;
        Bars(flute, 0.5, 8, 16,
            "A4 - - - C5 - D5 - | B4 - - - - - . . | D5 - - - F5 - E5 D5 | C#5 - - - - - . .");

        Track bass = song.Add(BassTriangle(), 0.3f);
        bass.ReverbSend = 0.2f;
        BassLine(bass, chords, 4, 2, "R - - - - - - -", 0.5, 1f);

        Track frame = song.Add(FrameDrum(), 0.22f);
        frame.HitNote = 41;
        frame.ReverbSend = 0.3f;
        Repeat(frame, "x . . . . . o .", 0.5, song.TotalBeats);

        return FinishMusic(song);
    }

    /// <summary>The end of the story: a warm, triumphant march of brass, strings, bells and timpani.</summary>
    private static float[] RenderCongratulations()
    {
        var song = new Song(100, 8) { ReverbRoom = 0.7f, ReverbLevel = 0.7f };
        string[] chords = Progression("D G D A Bm G Em A");

        Track brass = song.Add(Brass(), 0.34f);
        brass.Gate = 0.95;
        Bars(brass, 0.5, 8, 0,
            "D5 - - A4 D5 - F#5 - | G5 - - - B5 - G5 - | F#5 - - E5 D5 - A5 - | E5 - - - - - . . | " +
            "F#5 - - D5 F#5 - B5 - | B5 - - A5 G5 - D5 - | E5 - - F#5 G5 - B5 - | A5 - - - C#5 - E5 -");

        Track bells = song.Add(Glockenspiel(), 0.12f);
        bells.ReverbSend = 0.5f;
        foreach (NoteEvent note in brass.Events)
        {
            bells.Note(note.Beat, note.Beats, note.Midi + 12, note.Velocity);
        }

        Track strings = song.Add(Strings(), 0.22f);
        ChordRhythm(strings, chords, 4, 62, "c - - - c - - -", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R - - - 5 - - -", 0.5, 1f);

        Track timpani = song.Add(Timpani(), 0.5f);
        timpani.ReverbSend = 0.3f;
        BassLine(timpani, chords, 4, 2, "R . . . 5 . . .", 0.5, 1f);

        Track snare = song.Add(Snare(), 0.16f);
        snare.HitNote = 57;
        Repeat(snare, "x . o o x . o .", 0.5, song.TotalBeats);

        Track cymbal = song.Add(Cymbal(), 0.12f);
        cymbal.Note(0, 2, 60).Note(16, 2, 60, 0.8f);

        return FinishMusic(song);
    }

    // ---------------------------------------------------------------------------------------
    // Writing helpers
    // ---------------------------------------------------------------------------------------

    /// <summary>Levels of every music loop: peaks rounded off, then set to the music level.</summary>
    private static float[] FinishMusic(Song song) => song.Render(loop: true)
        .RemoveDc()
        .Master(1.4f, MusicPeak)
        .ToArray();

    private static string[] Progression(string chords) => chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A held chord for each entry of the progression, voiced close around <paramref name="centre"/>.
    /// Chords of four or more notes leave their root to the bass, which keeps the pad clear.
    /// </summary>
    private static void Pads(Track track, string[] chords, double beatsPerChord, int centre, float velocity)
    {
        for (int i = 0; i < chords.Length; i++)
        {
            int[] voicing = Chord.NearestVoicing(chords[i], centre);
            if (voicing.Length >= 4)
            {
                int root = Chord.RootPitchClass(chords[i]);
                voicing = Array.FindAll(voicing, n => n % 12 != root);
            }

            track.Chord(i * beatsPerChord, beatsPerChord, voicing, velocity);
        }
    }

    /// <summary>
    /// A rhythm played on each chord of the progression. Steps: a digit picks a chord tone from
    /// the close voicing around <paramref name="centre"/> (continuing an octave up past the last
    /// tone), 'c' plays the whole chord, '-' holds, '.' rests.
    /// </summary>
    private static void ChordRhythm(Track track, string[] chords, double beatsPerChord, int centre, string rhythm, double step, float velocity)
    {
        string[] steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        CheckLength(steps.Length, step, beatsPerChord, rhythm);
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < chords.Length; i++)
        {
            int[] voicing = Chord.NearestVoicing(chords[i], centre);
            text.Clear();
            foreach (string s in steps)
            {
                if (s is "-" or ".")
                {
                    text.Append(s);
                }
                else if (s == "c")
                {
                    text.AppendJoin('+', voicing);
                }
                else
                {
                    int index = int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
                    text.Append(voicing[index % voicing.Length] + 12 * (index / voicing.Length));
                }

                text.Append(' ');
            }

            track.Pattern(text.ToString(), step, i * beatsPerChord, velocity);
        }
    }

    /// <summary>
    /// A bass rhythm on each chord's root in <paramref name="octave"/>. Steps: 'R' root, '3' third,
    /// '5' fifth, '7' seventh (or the octave if the chord has none), '8' the octave above, 'L' the
    /// fifth below, '-' hold, '.' rest.
    /// </summary>
    private static void BassLine(Track track, string[] chords, double beatsPerChord, int octave, string rhythm, double step, float velocity)
    {
        string[] steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        CheckLength(steps.Length, step, beatsPerChord, rhythm);
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < chords.Length; i++)
        {
            int[] notes = Chord.Notes(chords[i], octave);
            text.Clear();
            foreach (string s in steps)
            {
                int midi = s switch
                {
                    "R" => notes[0],
                    "3" => notes[1],
                    "5" => notes[2],
                    "7" => notes.Length > 3 ? notes[3] : notes[0] + 12,
                    "8" => notes[0] + 12,
                    "L" => notes[2] - 12,
                    _ => -1,
                };
                text.Append(midi >= 0 ? midi.ToString(System.Globalization.CultureInfo.InvariantCulture) : s).Append(' ');
            }

            track.Pattern(text.ToString(), step, i * beatsPerChord, velocity);
        }
    }

    /// <summary>A written line, bar by bar ('|' between bars); every bar must fill exactly <paramref name="stepsPerBar"/> steps.</summary>
    private static void Bars(Track track, double step, int stepsPerBar, double startBeat, string bars)
    {
        double beat = startBeat;
        foreach (string bar in bars.Split('|'))
        {
            int steps = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            if (steps != stepsPerBar)
            {
                throw new InvalidOperationException($"The bar \"{bar.Trim()}\" has {steps} steps, not {stepsPerBar}.");
            }

            beat = track.Pattern(bar, step, beat);
        }
    }

    /// <summary>A pattern repeated from the start until it fills <paramref name="totalBeats"/>.</summary>
    private static void Repeat(Track track, string pattern, double step, double totalBeats)
    {
        double beat = 0.0;
        while (beat < totalBeats - 1e-9)
        {
            beat = track.Pattern(pattern, step, beat);
        }
    }

    /// <summary>A chord strummed upwards: each string a little after the one below.</summary>
    private static void Strum(Track track, double beat, double beats, int[] notes, double spread, float velocity)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            track.Note(beat + i * spread, beats - i * spread, notes[i], velocity * (1f - 0.08f * i));
        }
    }

    private static void CheckLength(int steps, double step, double beatsPerChord, string rhythm)
    {
        if (Math.Abs(steps * step - beatsPerChord) > 1e-9)
        {
            throw new InvalidOperationException($"The rhythm \"{rhythm}\" lasts {steps * step} beats, not {beatsPerChord}.");
        }
    }
}
