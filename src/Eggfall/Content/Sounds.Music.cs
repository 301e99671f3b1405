/*
 * Composes the looping songs that Render reaches through the MusicRecipes table. Each method
 * creates its own Song, adds tracks, writes notes into them and hands the song to FinishMusic, so
 * no state passes from one song to another. Pads, ChordRhythm and BassLine follow the chords
 * array, while lines given to Bars are spelled out and must be edited by hand when the harmony
 * changes. Chords times beats per chord has to equal the song's length: Bars, ChordRhythm and
 * BassLine check the steps within a bar and throw while rendering, but not the number of chords or
 * bars.
 */
using Eggfall.Platform.Audio.Synth;

namespace Eggfall.Content;

// The music loops: one per climate, free-mode stage, conversation and menu.
public static partial class Sounds
{
    /// <summary>Ice, first half: airy bells over soft pads, an unhurried walk across the snow.</summary>
    private static float[] RenderIceMorning()
    {
        var song = new Song(88, 8) { ReverbRoom = 0.85f, ReverbDamping = 0.35f, ReverbLevel = 0.9f };
        string[] chords = Progression("Dmaj7 Bm7 Gmaj7 A7sus4 Dmaj7 F#m7 Gmaj7 A");

        Track pad = song.Add(SoftPad(1000, 0.8), 0.32f);
        pad.ReverbSend = 0.45f;
        // Pads drops the root from voicings of four or more notes, so Dmaj7 sounds here as F#, A
        // and C# and the bass track supplies the D. The plain A at the end keeps its root.
        Pads(pad, chords, 4, 62, 1f);

        Track bells = song.Add(Bells(1.4), 0.24f);
        bells.ReverbSend = 0.6f;
        bells.EchoBeats = 0.75;
        // Digits past the last chord tone wrap an octave up. On a four-note chord, 4 gives 4 % 4 =
        // 0 and 4 / 4 = 1, the lowest tone plus 12 semitones; on the closing A triad it gives the
        // second tone plus 12.
        ChordRhythm(bells, chords, 4, 76, "0 2 4 . 3 . 1 .", 0.5, 1f);

        Track melody = song.Add(Bells(1.8), 0.42f);
        melody.ReverbSend = 0.6f;
        // Starts at beat 16 and lasts four bars of 8 x 0.5 = 4 beats, ending with the song at beat
        // 32. The first half of the loop plays without this melody.
        Bars(melody, 0.5, 8, 16,
            "A5 - - F#5 E5 - D5 - | C#6 - - A5 E5 - F#5 - | B5 - - A5 G5 - D5 - | E5 - - - - - . .");

        Track bass = song.Add(BassTriangle(), 0.45f);
        bass.ReverbSend = 0.1f;
        BassLine(bass, chords, 4, 2, "R - - - 5 - - -", 0.5, 1f);

        // Drums repeats the pattern until the song's last beat and does not check its length.
        // Eight half-beat steps make 4 beats, so eight passes fill the 32; a length that does not
        // divide the total would run past the end.
        Drums(song, Shaker(), 0.12f, ". o . o . o . x", 0.5, reverbSend: 0.3f);

        // FinishMusic sets the peak of the whole mix, so the gains given to song.Add matter as a
        // balance between tracks.
        return FinishMusic(song);
    }

    /// <summary>Ice, second half: the storm comes in, a driving pulse, tighter drums and a lead that will not wait.</summary>
    private static float[] RenderIceStorm()
    {
        var song = new Song(132, 16) { ReverbRoom = 0.6f, ReverbLevel = 0.6f };
        // The eight-chord phrase is written twice to cover sixteen bars, because the helpers go
        // through the array once and do not repeat it.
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
        // Sixteen steps of 0.25 fill the four beats that CheckLength demands. These chords are
        // triads, so 3 is the lowest tone an octave up (3 % 3 = 0, 3 / 3 = 1) and 4 is the second
        // tone an octave up.
        ChordRhythm(arp, chords, 4, 71, "0 1 2 3 1 2 3 4 0 1 2 3 1 2 3 4", 0.25, 1f);

        Track lead = song.Add(SoftSquareLead(0.5), 0.3f);
        lead.EchoBeats = 0.75;
        lead.EchoMix = 0.25f;
        // Eight bars from beat 32 to beat 64, so the lead enters with the second pass of the chord
        // phrase.
        Bars(lead, 0.5, 8, 32,
            "F#5 - - D5 - B4 C#5 D5 | D5 - - B4 - G4 A4 B4 | A5 - - F#5 - D5 E5 F#5 | E5 - - C#5 - A4 - - | " +
            "B5 - - F#5 - D5 E5 F#5 | G5 - - D5 - B4 C#5 D5 | E5 - G5 - B5 - A5 G5 | F#5 - - - A#4 - C#5 -");

        // The explicit zero replaces the track's default reverb send; leaving the argument out
        // would keep that default.
        Drums(song, Kick(), 0.6f, "X . . . x . . . X . . x x . . .", 0.25, hitNote: 31, reverbSend: 0f);
        Drums(song, Snare(), 0.32f, ". . . . X . . . . . . . X . . o", 0.25, hitNote: 55, reverbSend: 0.2f);
        Drums(song, HiHat(), 0.14f, "x . o . x . o . x . o . x . o o", 0.25, reverbSend: 0.05f);

        return FinishMusic(song);
    }

    /// <summary>Desert, first half: a warm plucked ostinato over hand drums, a caravan on the move.</summary>
    private static float[] RenderDesertCaravan()
    {
        var song = new Song(96, 8) { ReverbRoom = 0.5f, ReverbDamping = 0.6f, ReverbLevel = 0.55f };
        string[] chords = Progression("Dm C Bb A Dm C Bb A");

        Track oud = song.Add(Pluck(1.0, 7.0), 0.36f);
        oud.ReverbSend = 0.3f;
        // The four-bar figure is written out twice since Bars plays its text once. Its notes
        // outline the chords, such as E4, G4 and C4 over the C in bar two, so a new progression
        // needs new notes here.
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

        Drums(song, HandDrumLow(), 0.55f, "X . . . X . . .", 0.5, hitNote: 45, reverbSend: 0.15f);
        Drums(song, HandDrumHigh(), 0.3f, ". X o X . o X o", 0.5, hitNote: 69, reverbSend: 0.15f);
        // The swing unit is set to 0.25 to match the quarter-beat steps. The half-beat parts in
        // RenderSunsetGroove leave it at the track's default.
        Drums(song, Shaker(), 0.1f, "o x o x o x o x o x o x o x o x", 0.25, swing: 0.2, swingBeats: 0.25);

        return FinishMusic(song);
    }

    /// <summary>Desert, second half: dusk falls, a low drone, a lonely flute over the flat second and slow drums.</summary>
    private static float[] RenderDesertDusk()
    {
        var song = new Song(80, 8) { ReverbRoom = 0.8f, ReverbDamping = 0.5f, ReverbLevel = 0.8f };
        string[] chords = Progression("Dm Eb Dm Eb Gm A Bb A");

        Track drone = song.Add(SoftPad(600, 1.5), 0.3f);
        drone.ReverbSend = 0.3f;
        // D2 and A2 are held together for beats 0 to 16, then struck again for 16 to 32, so the
        // drone stays put while the pad changes chord. The positions are fixed: a longer song
        // would need more notes here.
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

        Drums(song, HandDrumLow(), 0.5f, "X . . . . x . .", 0.5, hitNote: 43, reverbSend: 0.3f);
        Drums(song, HandDrumHigh(), 0.22f, ". . o . . . x .", 0.5, hitNote: 67, reverbSend: 0.3f);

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
        // Double copies the events the lead holds at this moment, so it must come after Bars;
        // called earlier it would copy nothing. The pitches are copied unchanged, and the octave
        // is left to the marimba track's Transpose.
        Double(marimba, lead, 0);

        Track stabs = song.Add(Pluck(0.35, 4.0), 0.18f);
        stabs.Gate = 0.5;
        // The chords fall on beats 0.5, 1.5, 2.5 and 3.5, between the bass notes on beats 0, 1, 2
        // and 3. Changing one rhythm alone can make the two collide.
        ChordRhythm(stabs, chords, 4, 64, ". c . c . c . c", 0.5, 1f);

        Track bass = song.Add(BassPluck(), 0.5f);
        bass.Gate = 0.6;
        bass.ReverbSend = 0f;
        BassLine(bass, chords, 4, 2, "R . 5 . 8 . 5 .", 0.5, 1f);

        Drums(song, Kick(), 0.5f, "X . . x X . . .", 0.5, hitNote: 33, reverbSend: 0f);
        Drums(song, Snare(), 0.25f, ". . X . . . X .", 0.5, hitNote: 57);
        Drums(song, HiHat(), 0.1f, "o x o x o x o x", 0.5);

        return FinishMusic(song);
    }

    /// <summary>Free play, sunset: a mellow swung groove of electric piano, round bass and a soft whistled tune.</summary>
    private static float[] RenderSunsetGroove()
    {
        var song = new Song(88, 8) { ReverbRoom = 0.6f, ReverbDamping = 0.6f, ReverbLevel = 0.6f };
        string[] chords = Progression("Fmaj7 Em7 Dm7 Cmaj7 Bbmaj7 Am7 Gm7 C7sus4");
        // Shared by keys, bass, lead, kick and hi-hat so that their off-beats shift together. The
        // snare passes no swing; its hits are on steps 2 and 6, the whole beats 1 and 3.
        const double swing = 0.3;

        Track keys = song.Add(ElectricPiano(), 0.3f);
        keys.Swing = swing;
        keys.Gate = 0.9;
        // Unlike Pads, a 'c' step keeps the root, so Fmaj7 still contains its F. The chord is
        // struck on steps 0, 3 and 6, which are beats 0, 1.5 and 3 before swing.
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

        Drums(song, Kick(), 0.45f, "X . . x . . X .", 0.5, hitNote: 31, swing: swing, reverbSend: 0f);
        Drums(song, Snare(), 0.2f, ". . x . . . x .", 0.5, hitNote: 55);
        Drums(song, HiHat(), 0.09f, "x o x o x o x o", 0.5, swing: swing);

        return FinishMusic(song);
    }

    /// <summary>Free play, moonlight: a gentle music-box waltz with a quiet tune over soft strings.</summary>
    private static float[] RenderMoonlitWaltz()
    {
        // The third argument gives three beats to the bar, so twelve bars last 36 beats. The
        // helpers below must agree with it: 3 beats per chord, or 6 half-beat steps per bar.
        var song = new Song(84, 12, 3) { ReverbRoom = 0.8f, ReverbDamping = 0.4f, ReverbLevel = 0.8f };
        string[] chords = Progression("Am F C G Am F Dm E F G Am E");

        Track box = song.Add(MusicBox(), 0.26f);
        box.ReverbSend = 0.5f;
        // On these triads 4 and 5 are the second and third tones an octave up (5 % 3 = 2, 5 / 3 =
        // 1), so the figure climbs and falls back within the bar.
        ChordRhythm(box, chords, 3, 72, "0 2 4 5 4 2", 0.5, 1f);

        Track strings = song.Add(SoftPad(900, 1.0), 0.2f);
        strings.ReverbSend = 0.5f;
        Pads(strings, chords, 3, 60, 1f);

        Track bass = song.Add(BassTriangle(), 0.4f);
        bass.ReverbSend = 0.15f;
        BassLine(bass, chords, 3, 2, "R - - - 5 -", 0.5, 1f);

        Track melody = song.Add(Flute(), 0.28f);
        melody.ReverbSend = 0.6f;
        // Enters after four bars, at beat 12, and its eight bars of three beats end at 12 + 24 =
        // 36.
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
        // Two strums per bar, on its beats 0 and 3: bar index 2 gets them at beats 12 and 15. The
        // factor 6.0 must match the beats per bar given to Song.
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int[] notes = Chord.NearestVoicing(chords[bar], 60);
            // Strum delays each string by 0.07 beat more than the one below and shortens it by the
            // same amount, so the strings stop together after 2.5 beats, half a beat before the
            // next strum.
            Strum(guitar, bar * 6.0, 2.5, notes, 0.07, 1f);
            Strum(guitar, bar * 6.0 + 3.0, 2.5, notes, 0.07, 0.7f);
        }

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 6, 2, "R - - 5 - -", 1, 1f);

        Drums(song, FrameDrum(), 0.45f, "X . o x . o", 1, hitNote: 43, reverbSend: 0.1f);
        Drums(song, Shaker(), 0.1f, ". o . . x .", 1);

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
        // Runs after the lead is written, because Double reads its events once. Adding 12
        // semitones turns the opening G4 into G5. Track settings such as ReverbSend are not
        // copied, so the bells set their own.
        Double(bells, lead, 12);

        Track strings = song.Add(Strings(), 0.18f);
        Pads(strings, chords, 4, 60, 1f);

        Track arp = song.Add(Pluck(0.5, 4.0), 0.15f);
        arp.Gate = 0.6;
        ChordRhythm(arp, chords, 4, 64, "0 1 2 1 3 2 1 2", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R - - 5 R - 5 -", 0.5, 1f);

        Drums(song, Kick(), 0.42f, "X . . . x . . .", 0.5, hitNote: 33, reverbSend: 0f);
        Drums(song, Snare(), 0.2f, ". . x . . . x .", 0.5, hitNote: 55);
        Drums(song, HiHat(), 0.08f, "o . o . o . o o", 0.5);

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
        // On the four-note chords 3 picks the fourth tone; on the closing B triad it wraps to the
        // lowest tone an octave up.
        ChordRhythm(bells, chords, 4, 74, "0 . 2 . 3 . . .", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.3f);
        bass.ReverbSend = 0.2f;
        // One root held for 8 x 0.5 = 4 beats. The holds cannot be trimmed, because CheckLength
        // throws unless the rhythm fills the chord.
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
        // This track changes chord every four beats. Dm7, Bbmaj7 and A7sus4 lose their roots in
        // Pads, and the bass below holds those; G and C keep theirs.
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

        Drums(song, FrameDrum(), 0.22f, "x . . . . . o .", 0.5, hitNote: 41, reverbSend: 0.3f);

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
        Double(bells, brass, 12);

        Track strings = song.Add(Strings(), 0.22f);
        // Strikes each chord on beats 0 and 2, where Pads would hold it through all four beats.
        ChordRhythm(strings, chords, 4, 62, "c - - - c - - -", 0.5, 1f);

        Track bass = song.Add(BassTriangle(), 0.5f);
        bass.ReverbSend = 0.05f;
        BassLine(bass, chords, 4, 2, "R - - - 5 - - -", 0.5, 1f);

        Track timpani = song.Add(Timpani(), 0.5f);
        timpani.ReverbSend = 0.3f;
        // BassLine lets the timpani follow the harmony, with the root on beat 0 and the fifth on
        // beat 2. Drums would tie the part to a single hit note.
        BassLine(timpani, chords, 4, 2, "R . . . 5 . . .", 0.5, 1f);

        Drums(song, Snare(), 0.16f, "x . o o x . o .", 0.5, hitNote: 57);

        Track cymbal = song.Add(Cymbal(), 0.12f);
        // One crash opens the loop and a softer one marks beat 16, halfway through the 32 beats.
        // Both positions are fixed and do not follow the bar count.
        cymbal.Note(0, 2, 60).Note(16, 2, 60, 0.8f);

        return FinishMusic(song);
    }
}
