using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Tests.App;

public sealed class HeadlessLoadTests
{
    // A window spends a few milliseconds a frame on a background load, so how many frames a load
    // takes there depends on the machine. Headless, the same seed and input must give the same game
    // frame for frame, so a load may not wait on the wall clock.
    [Fact]
    public void A_headless_background_load_takes_over_after_one_frame_however_slow_its_steps()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var app = new GameApp(CommandLine.Parse(new[] { "--headless", "--seconds", "1", "--data-dir", dir }));
            app.Engine.Log.EchoToConsole = false;
            app.Engine.Scenes.Register(new SceneDefinition("Slow", Slow));
            app.Start();
            var load = app.Engine.Scenes.LoadInBackground("Slow");
            app.Step(1f / 60f);
            Assert.True(load.IsDone);
            Assert.Equal("Slow", app.Engine.ActiveScene!.Name);
            app.Finish();
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        static IEnumerable<float> Slow(Scene s)
        {
            for (int i = 1; i <= 5; i++)
            {
                Thread.Sleep(10);
                s.CreateObject("Part" + i);
                yield return i / 5f;
            }
        }
    }
}
