using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

/// <summary>
/// Every sound and piece of music in Eggfall, as recipes for the synthesiser. Nothing is loaded
/// from disk: <see cref="Render"/> builds a mono buffer at <see cref="SampleRate"/> from
/// oscillators, noise, envelopes and note patterns. Effects are short and peak around 0.8;
/// music loops sit near 0.5 so effects cut through, start where their wave crosses zero and
/// repeat without a click.
/// Rendering is deterministic: the same name always gives the same samples.
/// </summary>
public static partial class Sounds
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

    private static readonly IReadOnlyDictionary<string, Func<float[]>> EffectRecipes = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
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
        [BearIdle] = RenderBearIdle,
        [BearRoarLong] = RenderBearRoarLong,
        [CactusIdle] = RenderCactusIdle,
        [RoadrunnerIdle] = RenderRoadrunnerIdle,
        [RoadrunnerCall] = RenderRoadrunnerCall,
        [RoadrunnerCall3] = RenderRoadrunnerCall3,
        [RoadrunnerTrill] = RenderRoadrunnerTrill,
        [RockCrash] = RenderRockCrash,
        [Thunder] = RenderThunder,
        [RainLoop] = RenderRainLoop,
    };

    private static readonly IReadOnlyDictionary<string, Func<float[]>> MusicRecipes = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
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

    /// <summary>Names of all sound effects (short one-shots, and the looping rush of air and rain).</summary>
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
            return name is AirRush or RainLoop || Array.IndexOf(BossLoops, name) >= 0;
        }

        throw new ArgumentException($"There is no sound called '{name}'.", nameof(name));
    }

    // ---------------------------------------------------------------------------------------
    // Writing helpers
    // ---------------------------------------------------------------------------------------

    /// <summary>Levels of every music loop: peaks rounded off, then set to the music level.</summary>
    private static float[] FinishMusic(Song song) => song.Render(loop: true)
        .RemoveDc()
        .Master(1.4f, MusicPeak)
        .StartAtZeroCrossing()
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
    private static void ChordRhythm(Track track, string[] chords, double beatsPerChord, int centre, string rhythm, double step, float velocity) =>
        EachChord(track, chords, beatsPerChord, rhythm, step, velocity, chord => Chord.NearestVoicing(chord, centre), (text, voicing, s) =>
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
        });

    /// <summary>
    /// A bass rhythm on each chord's root in <paramref name="octave"/>. Steps: 'R' root, '3' third,
    /// '5' fifth, '7' seventh (or the octave if the chord has none), '8' the octave above, 'L' the
    /// fifth below, '-' hold, '.' rest.
    /// </summary>
    private static void BassLine(Track track, string[] chords, double beatsPerChord, int octave, string rhythm, double step, float velocity) =>
        EachChord(track, chords, beatsPerChord, rhythm, step, velocity, chord => Chord.Notes(chord, octave), (text, notes, s) =>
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
            text.Append(midi >= 0 ? midi.ToString(System.Globalization.CultureInfo.InvariantCulture) : s);
        });

    /// <summary>
    /// A rhythm played once on each chord of the progression: every step is written out for that
    /// chord's notes by <paramref name="writeStep"/>, then the bar is played at the chord's beat.
    /// </summary>
    private static void EachChord(Track track, string[] chords, double beatsPerChord, string rhythm, double step, float velocity,
        Func<string, int[]> notesOf, Action<System.Text.StringBuilder, int[], string> writeStep)
    {
        string[] steps = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        CheckLength(steps.Length, step, beatsPerChord, rhythm);
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < chords.Length; i++)
        {
            int[] notes = notesOf(chords[i]);
            text.Clear();
            foreach (string s in steps)
            {
                writeStep(text, notes, s);
                text.Append(' ');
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

    /// <summary>
    /// A drum or percussion part: one hit sound at <paramref name="hitNote"/> playing the same
    /// pattern from the song's first beat to its last. Settings left out keep the track's defaults.
    /// </summary>
    private static void Drums(Song song, Instrument drum, float gain, string pattern, double step,
        int? hitNote = null, float? reverbSend = null, double? swing = null, double? swingBeats = null)
    {
        Track track = song.Add(drum, gain);
        if (hitNote is { } note) track.HitNote = note;
        if (reverbSend is { } send) track.ReverbSend = send;
        if (swing is { } amount) track.Swing = amount;
        if (swingBeats is { } unit) track.SwingBeats = unit;
        double beat = 0.0;
        while (beat < song.TotalBeats - 1e-9)
        {
            beat = track.Pattern(pattern, step, beat);
        }
    }

    /// <summary>Another instrument playing every note of <paramref name="source"/> as written so far,
    /// <paramref name="semitones"/> higher.</summary>
    private static void Double(Track track, Track source, int semitones)
    {
        foreach (NoteEvent note in source.Events)
        {
            track.Note(note.Beat, note.Beats, note.Midi + semitones, note.Velocity);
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
