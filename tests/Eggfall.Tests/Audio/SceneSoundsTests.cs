using System.Collections.Concurrent;
using Eggfall.Platform;

namespace Eggfall.Tests.Audio;

/// <summary>A scene's sounds are ready on the sound device before they are first played: rendered on
/// worker threads, then made on the device with their voices as the scene starts.</summary>
public sealed class SceneSoundsTests
{
    private const float Dt = 1f / 60f;
    private const int Rate = 44100;

    /// <summary>Remembers what it was asked to make ahead and what it played.</summary>
    private sealed class Device : IAudioBackend
    {
        public List<(string Clip, int Voices)> Prepared { get; } = new();
        public List<string> Played { get; } = new();
        public object? CreateVoice(AudioClip clip, bool loop) => clip;
        public void Play(object voice, float volume, float pitch) => Played.Add(((AudioClip)voice).Name);
        public void Pause(object voice) { }
        public void Resume(object voice) { }
        public void Stop(object voice) { }
        public void Update(object voice, float volume, float pitch) { }
        public void Release(object voice) { }
        public void Prepare(AudioClip clip, int voices) => Prepared.Add((clip.Name, voices));
    }

    [Fact]
    public void The_sounds_of_a_scene_built_before_the_device_came_are_rendered_off_the_main_thread_and_made_ahead()
    {
        var renderedOn = new ConcurrentDictionary<string, int>();
        var content = new ContentLibrary();
        content.RegisterClipFactory(name => new AudioClip(name, () =>
        {
            renderedOn[name] = Environment.CurrentManagedThreadId;
            return Enumerable.Repeat(0.25f, Rate / 10).ToArray();
        }, Rate, Rate / 10));
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = content });
        var clips = new List<AudioClip>();
        engine.Scenes.Register(new SceneDefinition("T", s => Build(s, clips)));
        // As the game starts a window: the first scene is built, the sounds no scene asked for are let go,
        // and only then does the window open its sound device.
        engine.Scenes.LoadNow("T");
        content.ReleaseClipsNotAskedFor();
        var loop = new GameLoop(engine);
        var device = new Device();
        content.PrepareClipsAhead = true;
        engine.Audio.Backend = device;

        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!clips.All(c => c.IsReady) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        loop.Step(Dt);

        Assert.Equal(new[] { ("catch", AudioSystem.MaxVoicesPerClip), ("crack", AudioSystem.MaxVoicesPerClip) },
            device.Prepared.OrderBy(p => p.Clip).ToArray());
        Assert.Empty(device.Played);
        int main = Environment.CurrentManagedThreadId;
        Assert.All(new[] { "catch", "crack" }, name => Assert.NotEqual(main, renderedOn[name]));

        // Played later, a prepared sound is played, not made again.
        engine.ActiveScene!.FindByName("Thing")!.GetComponent<AudioSource>()!.PlayOneShot(clips[0]);
        loop.Step(Dt);
        Assert.Equal(new[] { "catch" }, device.Played);
        Assert.Equal(2, device.Prepared.Count);
    }

    private static IEnumerable<float> Build(Scene s, List<AudioClip> asked)
    {
        var thing = s.CreateObject("Thing");
        var source = thing.AddComponent<AudioSource>();
        source.Clip = s.Engine.Content.Clip("catch");
        asked.Add(source.Clip);
        asked.Add(s.Engine.Content.Clip("crack"));
        yield return 1f;
    }
}
