using Eggfall.App;
using Eggfall.Platform.Desktop;
using SkiaSharp;
using Xunit.Abstractions;

namespace Eggfall.Tests.Desktop;

/// <summary>The real game scene in a real window, as a player sees it.</summary>
[Collection("Game state")]
public sealed class GameWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_game_scene_draws_its_stage_hud_and_cart_in_a_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-gamewindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var shot = Path.Combine(dir, "game.png");
            var cmd = CommandLine.Parse(new[] { "--scene", "Game", "--series", "0", "--level", "1", "--seed", "3", "--data-dir", dir });
            var app = new GameApp(cmd);
            app.Start();
            int code;
            try
            {
                code = DesktopHost.Run(app.Engine, app.Loop, new DesktopOptions { StopAfterSeconds = 2, ScreenshotPath = shot });
            }
            catch (NoDisplayException e)
            {
                if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI has no display for the window test: {e.Message}");
                output.WriteLine($"Not run: {e.Message} (run it under a display, e.g. xvfb-run).");
                return;
            }
            app.Finish();
            Assert.Equal(0, code);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            var colours = new HashSet<uint>();
            for (int y = 0; y < bitmap.Height; y += 3)
                for (int x = 0; x < bitmap.Width; x += 3)
                    colours.Add((uint)bitmap.GetPixel(x, y) & 0xFFF0F0F0);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");
            // The red cart body sits at the bottom centre of the view.
            int red = 0;
            for (int y = 560; y < 680; y += 2)
                for (int x = 520; x < 760; x += 2)
                {
                    var c = bitmap.GetPixel(x, y);
                    if (c.Red > 150 && c.Green < 90 && c.Blue < 90) red++;
                }
            Assert.True(red > 100, $"no cart at the bottom centre ({red} red pixels)");
        }
        finally
        {
            Eggfall.Game.BasicValues.ResetToLaunch();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
