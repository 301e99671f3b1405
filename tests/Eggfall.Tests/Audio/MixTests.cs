/*
 * Plays clips of constant level through a real engine and reads back the samples a listening
 * device collected, so loudness, length and gaps become plain arithmetic. Each test builds a Rig,
 * which loads the first scene, makes the loop and attaches the device. The test then starts sounds
 * through sources, the audio system or a scene's own music. Game time moves only through Seconds,
 * so a change has to be followed by some steps before the mix or the device's lists of played,
 * stopped and cut sounds are read.
 */
using Eggfall.Platform;

namespace Eggfall.Tests.Audio;

/// <summary>The mix as the sound device gets it: sounds heard to their end, voices of one clip capped,
/// the sum held under full scale, music ducked under jingles and carried from scene to scene.</summary>
public sealed class MixTests
{
    private const float Dt = 1f / 60f;
    private const int Rate = 44100;

    /// <summary>A steady level for a while: the sum of such sounds is exactly the sum of their peaks.</summary>
    private static AudioClip Level(string name, float level, double seconds) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), Rate);

    private sealed class Rig
    {
        public Platform.Engine Engine { get; }
        public GameLoop Loop { get; }
        public ListeningAudioDevice Device { get; }
        public GameObject Thing => Engine.ActiveScene!.FindByName("Thing")!;

        public Rig(params (string Scene, AudioClip? Music)[] scenes)
        {
            Engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
            if (scenes.Length == 0) scenes = new[] { ("T", (AudioClip?)null) };
            // Each pass has its own name and music, so a scene's builder keeps the right clip even
            // though it runs later, when that scene loads.
            foreach (var (name, music) in scenes)
                Engine.Scenes.Register(new SceneDefinition(name, s => Build(s, music)));
            Engine.Scenes.LoadNow(scenes[0].Scene);
            Loop = new GameLoop(Engine);
            // Follow gets the same Dt that Seconds steps with; the two must agree if samples in
            // the mix are to line up with game time.
            Device = new ListeningAudioDevice().Follow(Loop, Dt);
            Engine.Audio.Backend = Device;
        }

        /// <summary>
        /// An iterator, so nothing is built until the loader enumerates it. The one yield comes
        /// last, when the object and its music are already in place.
        /// </summary>
        private static IEnumerable<float> Build(Scene s, AudioClip? music)
        {
            var thing = s.CreateObject("Thing");
            if (music != null)
            {
                var source = thing.AddComponent<AudioSource>();
                source.Clip = music;
                source.Loop = source.IsMusic = source.PlayOnAwake = true;
            }
            yield return 1f;
        }

        /// <summary>
        /// Leaves the source silent, so a test can set Loop, IsMusic or DucksMusic before it calls
        /// Play.
        /// </summary>
        public AudioSource Source(AudioClip clip, GameObject? on = null)
        {
            var s = (on ?? Engine.ActiveScene!.CreateObject("Sound")).AddComponent<AudioSource>();
            s.Clip = clip;
            return s;
        }

        public void Seconds(double s)
        {
            // Rounded, because Dt as a float is slightly more than a sixtieth: 0.1 / Dt comes to
            // 5.9999997, which a plain cast would make 5 frames instead of 6.
            for (int i = 0; i < (int)Math.Round(s / Dt); i++) Loop.Step(Dt);
        }

        /// <summary>Samples of the mix that sounded (not silent).</summary>
        public int Heard => Device.Mix.Count(x => x != 0f);
    }

    /// <summary>
    /// The flag says whether the whole clip must be heard. "clip ran out" has no case in the test's
    /// switch, so there the sound is simply left alone.
    /// </summary>
    public static TheoryData<string, bool> Endings() => new()
    {
        { "one-shot", true },
        { "clip ran out", true },
        { "object destroyed", true },
        { "copy destroyed by its parent", true },
        { "stopped", false },
        { "clip changed", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_sound_is_heard_to_its_end_unless_the_game_cuts_it(string ending, bool whole)
    {
        var rig = new Rig();
        var clip = Level("beep", 0.25f, 0.1);
        var holder = rig.Engine.ActiveScene!.CreateObject("Holder");
        var source = rig.Source(clip, ending == "copy destroyed by its parent" ? rig.Engine.ActiveScene!.CreateObject("Part", holder) : null);
        if (ending == "one-shot") source.PlayOneShot(clip);
        else source.Play();
        // Two frames are about 1470 of the clip's 4410 samples, so each ending strikes while the
        // sound is still playing.
        rig.Seconds(2 * Dt);
        switch (ending)
        {
            case "object destroyed": rig.Engine.Destroy(source.GameObject); break;
            case "copy destroyed by its parent": rig.Engine.Destroy(holder); break;
            case "stopped": source.Stop(); break;
            // The new clip is as loud as the old one: if the change also started it, its samples
            // would push Heard over the limit below.
            case "clip changed": source.Clip = Level("other", 0.25f, 0.1); break;
        }
        rig.Seconds(1);

        Assert.Empty(rig.Device.Cut);
        if (whole)
        {
            // No sample of the clip is zero, so this count matches only if all 4410 sounded, once.
            Assert.Equal(clip.LengthInSamples, rig.Heard);
            Assert.Equal(0, rig.Engine.Audio.VoiceCount);
        }
        else
        {
            Assert.InRange(rig.Heard, 1, clip.LengthInSamples / 2);
            Assert.Equal(new[] { "beep" }, rig.Device.Stopped);
        }
    }

    [Fact]
    public void A_looping_sound_stops_with_its_object()
    {
        var rig = new Rig();
        var source = rig.Source(Level("hum", 0.25f, 0.5));
        source.Loop = true;
        source.Play();
        rig.Seconds(1);
        rig.Engine.Destroy(source.GameObject);
        // A few frames for the destruction to reach the device before the count is taken; from
        // then on not one more sample may sound.
        rig.Seconds(0.1);
        int heard = rig.Heard;
        rig.Seconds(1);
        Assert.Equal(heard, rig.Heard);
        Assert.Equal(0, rig.Device.Voices);
    }

    public static TheoryData<string, int, float> Crowds() => new()
    {
        // One clip again and again (explosions landing together), and many different clips at once.
        { "one clip", 1, 0.8f },
        { "ten clips", 10, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_crowd_of_sounds_never_passes_the_ceiling_and_the_level_comes_back_after(string crowd, int clips, float level)
    {
        var rig = new Rig();
        var sounds = Enumerable.Range(0, clips).Select(i => Level($"{crowd} {i}", level, 1.0)).ToArray();
        int most = 0;
        // The 20 starts lie two frames apart, about 0.67 seconds in all, and each clip lasts a
        // second. None ends by itself meanwhile, so ten clips at 0.5 would add up to 10 if nothing
        // held them.
        for (int i = 0; i < 20; i++)
        {
            rig.Engine.Audio.PlayOneShot(sounds[i % clips], 1f, 1f);
            rig.Seconds(2 * Dt);
            most = Math.Max(most, rig.Engine.Audio.VoiceCount);
        }
        if (clips == 1) Assert.Equal(AudioSystem.MaxVoicesPerClip, most);
        float peak = rig.Device.Mix.Max(MathF.Abs);
        // The lower bound proves that the crowd really reached the ceiling; without it a mix that
        // was far too quiet would pass.
        Assert.InRange(peak, AudioSystem.Ceiling * 0.9f, AudioSystem.Ceiling + 1e-4f);

        // Long enough for the whole crowd to end and the level to recover. The lone sound is then
        // read 0.3 seconds into its 0.5, while it still plays.
        rig.Seconds(3);
        var lone = Level("lone", 0.5f, 0.5);
        rig.Engine.Audio.PlayOneShot(lone, 1f, 1f);
        rig.Seconds(0.3);
        Assert.Equal(0.5f, rig.Device.Mix[^1], 4);
    }

    [Fact]
    public void Music_is_lowered_under_a_jingle_and_comes_back_after_it()
    {
        var rig = new Rig();
        var music = rig.Source(Level("theme", 0.3f, 2));
        music.Loop = music.IsMusic = true;
        music.Play();
        rig.Seconds(1);
        float before = rig.Device.Mix[^1];
        var jingle = rig.Source(Level("tune", 0.2f, 1.5));
        jingle.DucksMusic = true;
        jingle.Play();
        rig.Seconds(1);
        // The jingle lasts 1.5 seconds and still sounds here, so its own 0.2 is taken off to leave
        // the music alone.
        float under = rig.Device.Mix[^1] - 0.2f;
        rig.Seconds(3);
        float after = rig.Device.Mix[^1];

        Assert.Equal(0.3f, before, 4);
        Assert.Equal(0.3f * AudioSystem.DuckedMusic, under, 2);
        Assert.Equal(0.3f, after, 2);
    }

    [Theory]
    [InlineData("same piece", true)]
    [InlineData("another piece", false)]
    public void Music_runs_on_into_the_next_scene_when_it_plays_the_same_piece(string next, bool runsOn)
    {
        // Both scenes get this same clip object in the "same piece" row.
        var theme = Level("theme", 0.3f, 2);
        var rig = new Rig(("A", theme), ("B", next == "same piece" ? theme : Level("other theme", 0.2f, 2)));
        rig.Seconds(0.7);
        rig.Engine.Scenes.Load("B");
        rig.Seconds(1);

        Assert.Equal(runsOn ? 0 : 1, rig.Device.Played.Count(p => p == "other theme"));
        Assert.Equal(1, rig.Device.Played.Count(p => p == "theme"));
        Assert.Equal(1, rig.Device.Voices);
        // Hearing 0.2 alone also shows that the old theme is gone; both together would give 0.5.
        Assert.Equal(runsOn ? 0.3f : 0.2f, rig.Device.Mix[^1], 4);
        if (!runsOn) return;
        // Never a gap: the mix sounds from the first scene's music to now without a silent sample.
        int first = rig.Device.Mix.ToList().FindIndex(x => x != 0f);
        // Comparing with the level, not just with zero, also catches two copies overlapping, which
        // would read 0.6.
        Assert.All(rig.Device.Mix.Skip(first), x => Assert.Equal(0.3f, x, 4));
    }
}
