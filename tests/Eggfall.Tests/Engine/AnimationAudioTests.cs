/*
 * Steps an engine by hand, without a window or sound device, and checks what animators and audio
 * sources show after each step; a last test covers the data folder and the check on web addresses.
 * Make builds a fresh engine with a one-object scene, and a test then adds components, calls
 * GameLoop.Step with a chosen time and reads the state back. Values written by a test before a
 * step stand for game code, which runs ahead of the frame's animation. Since the steps are fixed,
 * every expected value can be worked out from the clip keys and the time passed.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>Animators, audio sources and the data folder, as the game's behaviours use them.</summary>
public sealed class AnimationAudioTests
{
    private static (Platform.Engine engine, GameLoop loop, GameObject go) Make(string? dataDir = null)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content, DataDirectory = dataDir });
        // Filled by Build while LoadNow runs, so it is set by the time the tuple is returned.
        GameObject? made = null;
        engine.Scenes.Register(new SceneDefinition("T", Build));
        engine.Scenes.LoadNow("T");
        return (engine, new GameLoop(engine), made!);

        IEnumerable<float> Build(Scene s)
        {
            made = s.CreateObject("Thing");
            // The child's name matters: the tracks in Controller address it as "Part".
            s.CreateObject("Part", made);
            yield return 1f;
        }
    }

    private static AnimatorController Controller()
    {
        // X goes from 0 to 8 in 0.8 s, which is 10 units per second, so the position tells the
        // state's time directly: X = 2 means 0.2 s.
        var idle = new AnimationClip("Idle", 0.8f, true, new[] { new AnimationTrack("Part", AnimatedProperty.PositionX, new[] { 0f, 0.8f }, new[] { 0f, 8f }) },
            new[] { new AnimationEvent(0.4f, "half") });
        // Switches the child off at 0.25 s, halfway through a clip that does not loop.
        var pop = new AnimationClip("Pop", 0.5f, false, new[] { new AnimationTrack("Part", AnimatedProperty.Active, new[] { 0f, 0.25f }, new[] { 1f, 0f }) });
        // Idle is the start state. The first transition names no source state and fires on the
        // trigger; the second leaves Pop only when the clip has ended and Held is false, so both
        // conditions can be tested apart.
        return new AnimatorController("Test", "Idle", new[] { new AnimatorState("Idle", idle), new AnimatorState("Pop", pop) },
            bools: new[] { "Held" }, triggers: new[] { "Pop" },
            transitions: new[]
            {
                new AnimatorTransition(null, "Pop", new[] { new AnimatorCondition("Pop") }),
                new AnimatorTransition("Pop", "Idle", new[] { new AnimatorCondition("Held", false) }, atEnd: true),
            });
    }

    [Fact]
    public void An_animator_plays_keys_raises_events_follows_triggers_and_freezes_at_speed_zero()
    {
        var (_, loop, go) = Make();
        var a = go.AddComponent<Animator>();
        a.Controller = Controller();
        var events = new List<string>();
        a.EventRaised += (_, name) => events.Add(name);
        var part = go.FindChild("Part")!;
        loop.Step(0.2f);
        Assert.Equal(2f, part.Transform.LocalPosition.X, 3);
        // The time goes from 0.2 to 0.5 and passes the event at 0.4 once.
        loop.Step(0.3f);
        Assert.Equal(new[] { "half" }, events);
        Assert.Equal(("Idle", 0.8f, 1), (a.CurrentStateName, a.CurrentStateLength, a.CurrentClipCount));

        a.Speed = 0;
        loop.Step(0.2f);
        // Still the position for 0.5 s: at speed 0 the step of 0.2 s adds nothing.
        Assert.Equal(5f, part.Transform.LocalPosition.X, 3);
        a.Speed = 1;

        a.SetTrigger("Pop");
        Assert.Equal("Idle", a.CurrentStateName); // a trigger takes effect at the frame's animation step
        // Set before Pop starts, so that the end of the clip alone cannot lead back to Idle.
        a.SetBool("Held", true);
        loop.Step(0.1f);
        Assert.Equal("Pop", a.CurrentStateName);
        Assert.True(part.ActiveSelf);
        loop.Step(0.2f);
        // 0.1 + 0.2 = 0.3 s have passed since the step that took the trigger, which is beyond the
        // key at 0.25.
        Assert.False(part.ActiveSelf);
        loop.Step(1f);
        Assert.Equal("Pop", a.CurrentStateName); // held by the bool
        a.SetBool("Held", false);
        // The clip ended long ago, so the bool was the only thing missing and the shortest step is
        // enough.
        loop.Step(0.02f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.HasParameter("Nope"));
        a.SetTrigger("Nope"); // unknown parameters are ignored
    }

    [Fact]
    public void Animators_that_skip_a_standing_pose_show_every_frame_what_applying_it_each_frame_shows()
    {
        // The same frames, once with animators skipping what cannot change (sleeping while only their
        // time goes on) and once applying everything every frame, must show the same pictures,
        // colours, poses, states and times to the bit,
        // through game-code writes to animated values, a renderer swapped, a pause and transitions.
        var skipping = Play(skip: true);
        // Each call builds its own engine from the same seed, so the skipping flag is the only
        // difference between the two recordings.
        var applying = Play(skip: false);
        Assert.Equal(applying.Count, skipping.Count);
        for (int i = 0; i < applying.Count; i++) Assert.Equal(applying[i], skipping[i]);
        // The writes of game code to an active object were undone by its animator at the frame's
        // animation step (the one written while its object was off shows until it is back on).
        var shown = skipping.SelectMany(f => f.Split(" | ", StringSplitOptions.RemoveEmptyEntries)).ToList();
        // An entry ends with ActiveSelf, so this looks for an active object that still shows the
        // written sprite. It also covers the write at frame 34, made while the animator's speed is
        // 0.
        Assert.DoesNotContain(shown, t => t.Contains("written", StringComparison.Ordinal) && t.EndsWith("True", StringComparison.Ordinal));
        // Keeps the check above from passing for nothing: the sprite must show up somewhere, and
        // it does while things[1] is off, from frame 111 to 114.
        Assert.Contains(shown, t => t.Contains("written", StringComparison.Ordinal));

        static List<string> Play(bool skip)
        {
            var (engine, loop, thing) = Make();
            // Set before the animated objects are created, so it holds from their first frame.
            engine.ActiveScene!.SkipSettledAnimators = skip;
            var egg = Harness.Content.Sprite("egg");
            var bomb = Harness.Content.Sprite("bomb");
            var written = Harness.Content.Sprite("heart_item");
            // Nothing here ever changes, although the alpha track has two keys: both are 0.75. The
            // empty path addresses the animator's own object.
            var still = new AnimationClip("Still", 1f, true, new[]
            {
                new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f }, sprites: new[] { egg }),
                new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.5f }, new[] { 0.75f, 0.75f }),
                new AnimationTrack("", AnimatedProperty.ScaleX, new[] { 0f }, new[] { 1.5f }),
            });
            // One round takes 24 frames at 60 per second, with the sprite changing at 0.2 s, so
            // this state is never a standing pose for long.
            var pulse = new AnimationClip("Pulse", 0.4f, true, new[]
            {
                new AnimationTrack("", AnimatedProperty.Sprite, new[] { 0f, 0.2f }, sprites: new[] { bomb, egg }),
                new AnimationTrack("", AnimatedProperty.ScaleY, new[] { 0f, 0.2f, 0.4f }, new[] { 1f, 1.3f, 1f }),
                new AnimationTrack("", AnimatedProperty.Rotation, new[] { 0f, 0.4f }, new[] { 0f, 90f }),
            });
            // Does not loop: after 18 frames it stands at alpha 0.2 and Y = -1, a pose that has to
            // be kept until the transition leaves it.
            var fade = new AnimationClip("Fade", 0.3f, false, new[]
            {
                new AnimationTrack("", AnimatedProperty.ColorA, new[] { 0f, 0.3f }, new[] { 1f, 0.2f }),
                new AnimationTrack("", AnimatedProperty.PositionY, new[] { 0f, 0.3f }, new[] { 0f, -1f }),
            });
            // The states form a ring of Still, Pulse and Fade. The way back waits for the end of
            // Fade and for Calm to be false, so a test can hold the final pose as long as it
            // likes.
            var controller = new AnimatorController("Skip", "Still",
                new[] { new AnimatorState("Still", still), new AnimatorState("Pulse", pulse), new AnimatorState("Fade", fade) },
                bools: new[] { "Calm" }, triggers: new[] { "Go", "End" },
                transitions: new[]
                {
                    new AnimatorTransition("Still", "Pulse", new[] { new AnimatorCondition("Go") }),
                    new AnimatorTransition("Pulse", "Fade", new[] { new AnimatorCondition("End") }),
                    new AnimatorTransition("Fade", "Still", new[] { new AnimatorCondition("Calm", false) }, atEnd: true),
                });
            var things = new List<GameObject>();
            // The three start alike and then each takes different writes: [0] sprite, colour and a
            // new renderer, [1] transform and switching off, [2] triggers and a pause.
            for (int i = 0; i < 3; i++)
            {
                var go = engine.ActiveScene.CreateObject("Animated " + i);
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<Animator>().Controller = controller;
                things.Add(go);
            }
            var frames = new List<string>();
            // The last write is at frame 130, which leaves 30 frames, more than one full round of
            // Pulse.
            for (int f = 0; f < 160; f++)
            {
                // Game code at the frame's ticks, before the animation step.
                switch (f)
                {
                    case 10: things[0].GetComponent<SpriteRenderer>()!.Sprite = written; break;
                    case 12: things[0].GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0f, 0f, 1f); break;
                    // Still animates only the X scale: that goes back to 1.5 while the written Y
                    // of 3 stays.
                    case 14: things[1].Transform.LocalScale = new Vector3(3f, 3f, 1f); break;
                    case 16: things[1].Transform.Position = new Vector3(2f, 2f, 0f); break;
                    case 20: things[2].GetComponent<Animator>()!.SetTrigger("Go"); break;
                    case 30: things[2].GetComponent<Animator>()!.Speed = 0f; break;
                    case 34: things[2].GetComponent<SpriteRenderer>()!.Sprite = written; break;
                    case 40: things[2].GetComponent<Animator>()!.Speed = 1f; break;
                    // Fade is over by about frame 68, but Calm holds its last pose until frame 90,
                    // so the writes at 70 and 80 hit a finished clip.
                    case 50: things[2].GetComponent<Animator>()!.SetTrigger("End"); things[2].GetComponent<Animator>()!.SetBool("Calm", true); break;
                    // Fade animates Y only, so Y returns to -1 and X keeps the 5.
                    case 70: things[2].Transform.LocalPosition = new Vector3(5f, 5f, 0f); break;
                    case 80: things[2].GetComponent<SpriteRenderer>()!.Color = Color.White; break;
                    case 90: things[2].GetComponent<Animator>()!.SetBool("Calm", false); break;
                    case 100:
                        // The renderer swapped for a new one: the animator dresses the new one.
                        engine.Destroy(things[0].GetComponent<SpriteRenderer>());
                        break;
                    case 101: things[0].AddComponent<SpriteRenderer>(); break;
                    case 110: things[1].SetActive(false); break;
                    // Written while the object is off, so no animation step undoes it until the
                    // object is on again at frame 115.
                    case 111: things[1].GetComponent<SpriteRenderer>()!.Sprite = written; break;
                    case 115: things[1].SetActive(true); break;
                    case 130: things[0].GetComponent<Animator>()!.Play("Pulse"); break;
                }
                // Comes after the writes and before the reading, so each line records what the
                // frame would show.
                loop.Step(1f / 60f);
                var line = new System.Text.StringBuilder();
                foreach (var go in things)
                {
                    // Can be null around frame 100, when things[0] has lost its renderer and not
                    // yet got the new one.
                    var sr = go.GetComponent<SpriteRenderer>();
                    var tr = go.Transform;
                    // Names stand for the sprite objects so that frames can be compared as text.
                    // Only three sprites are in use, so what is neither written nor egg is the
                    // bomb.
                    string sprite = sr?.Sprite is null ? "none" : ReferenceEquals(sr.Sprite, written) ? "written" : ReferenceEquals(sr.Sprite, egg) ? "egg" : "bomb";
                    var animator = go.GetComponent<Animator>()!;
                    // Time too: an animator that skips its steps still counts it, to the bit.
                    line.Append($"{animator.CurrentStateName} {animator.StateTime:R} {animator.NormalizedTime:R} {sprite} {sr?.Color} {tr.LocalPosition.X:R},{tr.LocalPosition.Y:R} "
                        + $"{tr.LocalScale.X:R},{tr.LocalScale.Y:R} {tr.LocalRotation:R} {go.ActiveSelf} | ");
                }
                frames.Add(line.ToString());
            }
            return frames;
        }
    }

    [Fact]
    public void Audio_sources_keep_their_play_state_without_a_sound_device()
    {
        var (engine, loop, go) = Make();
        var clip = new AudioClip("beep", new float[44100 / 2], 44100); // half a second
        var once = go.AddComponent<AudioSource>();
        once.Clip = clip;
        // At double speed the half second of sound is over after 0.25 s of game time: the first
        // step reaches 0.4 s in the clip, still short of its end.
        once.Pitch = 2f;
        once.Play();
        Assert.True(once.IsPlaying);
        loop.Step(0.2f);
        Assert.True(once.IsPlaying);
        loop.Step(0.1f); // 0.3 s at double speed is past the end
        Assert.False(once.IsPlaying);

        var looped = go.AddComponent<AudioSource>();
        looped.Clip = clip;
        looped.Loop = true;
        // A source waiting for its delay already counts as playing, but its time stays at 0: after
        // 0.2 s there is still 0.1 s to wait.
        looped.PlayDelayed(0.3f);
        Assert.True(looped.IsPlaying);
        loop.Step(0.2f);
        Assert.Equal(0f, looped.Time);
        // Two more seconds, several times the length of the clip, so only a source that starts
        // over is still playing.
        for (int i = 0; i < 10; i++) loop.Step(0.2f);
        Assert.True(looped.IsPlaying);
        looped.Pause();
        Assert.False(looped.IsPlaying);
        // Read after Pause, so the next step shows that a paused source keeps its place.
        float at = looped.Time;
        loop.Step(0.2f);
        Assert.Equal(at, looped.Time);
        looped.UnPause();
        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Equal(0.5f, clip.Length, 4);
        // No sound backend was ever attached, so the play states above came from the engine's own
        // counting of time.
        Assert.Null(engine.Audio.Backend);
    }

    [Fact]
    public void The_data_folder_refuses_paths_outside_it_and_only_web_addresses_open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test does not create the directory itself, which is why the finally block asks
            // whether it exists before deleting it.
            var folder = new DataFolder(dir);
            folder.WriteTextAtomic("records/records.xml", "<winners/>");
            Assert.True(folder.Exists("records/records.xml"));
            // The write must leave no temporary file beside the finished one.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "records"), "*.tmp"));
            folder.Delete("records/records.xml");
            Assert.False(folder.Exists("records/records.xml"));
            // Two ways out of the folder are tried, a relative path that climbs up and an absolute
            // one. Both must throw when the path is resolved, before any file is touched.
            Assert.Throws<ArgumentException>(() => folder.PathOf("../outside.txt"));
            Assert.Throws<ArgumentException>(() => folder.PathOf("/etc/passwd"));

            // The addresses are only examined and nothing is opened. They differ in scheme: https
            // passes, while file and javascript are refused.
            Assert.True(SystemBrowser.IsSafeWebAddress(new Uri("https://example.org/privacy")));
            Assert.False(SystemBrowser.IsSafeWebAddress(new Uri("file:///etc/passwd")));
            Assert.False(SystemBrowser.IsSafeWebAddress(new Uri("javascript:alert(1)")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
