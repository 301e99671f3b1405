using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>Animators, audio sources and the data folder, as the game's behaviours use them.</summary>
public sealed class AnimationAudioTests
{
    private static (Platform.Engine engine, GameLoop loop, GameObject go) Make(string? dataDir = null)
    {
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content, DataDirectory = dataDir });
        GameObject? made = null;
        engine.Scenes.Register(new SceneDefinition("T", Build));
        engine.Scenes.LoadNow("T");
        return (engine, new GameLoop(engine), made!);

        IEnumerable<float> Build(Scene s)
        {
            made = s.CreateObject("Thing");
            s.CreateObject("Part", made);
            yield return 1f;
        }
    }

    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle", 0.8f, true, new[] { new AnimationTrack("Part", AnimatedProperty.PositionX, new[] { 0f, 0.8f }, new[] { 0f, 8f }) },
            new[] { new AnimationEvent(0.4f, "half") });
        var pop = new AnimationClip("Pop", 0.5f, false, new[] { new AnimationTrack("Part", AnimatedProperty.Active, new[] { 0f, 0.25f }, new[] { 1f, 0f }) });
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
        loop.Step(0.3f);
        Assert.Equal(new[] { "half" }, events);
        Assert.Equal(("Idle", 0.8f, 1), (a.CurrentStateName, a.CurrentStateLength, a.CurrentClipCount));

        a.Speed = 0;
        loop.Step(0.2f);
        Assert.Equal(5f, part.Transform.LocalPosition.X, 3);
        a.Speed = 1;

        a.SetTrigger("Pop");
        Assert.Equal("Idle", a.CurrentStateName); // a trigger takes effect at the frame's animation step
        a.SetBool("Held", true);
        loop.Step(0.1f);
        Assert.Equal("Pop", a.CurrentStateName);
        Assert.True(part.ActiveSelf);
        loop.Step(0.2f);
        Assert.False(part.ActiveSelf);
        loop.Step(1f);
        Assert.Equal("Pop", a.CurrentStateName); // held by the bool
        a.SetBool("Held", false);
        loop.Step(0.02f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.HasParameter("Nope"));
        a.SetTrigger("Nope"); // unknown parameters are ignored
    }

    [Fact]
    public void Audio_sources_keep_their_play_state_without_a_sound_device()
    {
        var (engine, loop, go) = Make();
        var clip = new AudioClip("beep", new float[44100 / 2], 44100); // half a second
        var once = go.AddComponent<AudioSource>();
        once.Clip = clip;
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
        looped.PlayDelayed(0.3f);
        Assert.True(looped.IsPlaying);
        loop.Step(0.2f);
        Assert.Equal(0f, looped.Time);
        for (int i = 0; i < 10; i++) loop.Step(0.2f);
        Assert.True(looped.IsPlaying);
        looped.Pause();
        Assert.False(looped.IsPlaying);
        float at = looped.Time;
        loop.Step(0.2f);
        Assert.Equal(at, looped.Time);
        looped.UnPause();
        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Null(engine.Audio.Backend);
    }

    [Fact]
    public void The_data_folder_refuses_paths_outside_it_and_only_web_addresses_open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = new DataFolder(dir);
            folder.WriteTextAtomic("records/records.xml", "<winners/>");
            Assert.True(folder.Exists("records/records.xml"));
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "records"), "*.tmp"));
            folder.Delete("records/records.xml");
            Assert.False(folder.Exists("records/records.xml"));
            Assert.Throws<ArgumentException>(() => folder.PathOf("../outside.txt"));
            Assert.Throws<ArgumentException>(() => folder.PathOf("/etc/passwd"));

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
