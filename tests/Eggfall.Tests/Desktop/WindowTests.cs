/*
 * Opens a real window inside the test process, draws a small hand-made scene for one second and
 * checks the pixels of the screenshot. BuildScene places a camera, a sprite, a filled box and a
 * headline at known world positions; the test turns those positions into pixels and compares
 * colours with Near and CountBright. The two private renderers exist to draw the box and the
 * headline directly through the draw sink. The expected pixels follow from the positions in
 * BuildScene, so the two must be changed together.
 */
using System.Numerics;
using Eggfall.Platform;
using Eggfall.Platform.Desktop;
using SkiaSharp;

namespace Eggfall.Tests.Desktop;

[Collection("Game windows")]
public sealed class WindowTests
{
    private static readonly Color Sky = new(0.1f, 0.2f, 0.45f);
    private static readonly Color Orange = new(1f, 0.5f, 0f);
    private static readonly Color Green = new(0f, 0.8f, 0.2f);

    [SkippableFact]
    public void The_window_draws_sprites_boxes_and_text_where_the_camera_shows_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "eggfall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "frame.png");
            var engine = new Engine(new EngineOptions { LogToConsole = false, Seed = 7, Content = new ContentLibrary(dir) });
            engine.Scenes.Register(new SceneDefinition("Window test", BuildScene));
            engine.Scenes.LoadNow("Window test");
            var loop = new GameLoop(engine);
            // Stays null unless the host calls back after drawing, which is how the test knows
            // that a frame was shown at all.
            TimeSpan? firstFrame = null;
            var options = new DesktopOptions
            {
                Width = 1280,
                Height = 720,
                StopAfterSeconds = 1.0,
                ScreenshotPath = shot,
                OnFirstFrameDrawn = t => firstFrame = t,
            };

            int code;
            try
            {
                // The same gate that GameProcess.Run takes for a windowed run. It is not
                // re-entrant, so starting such a run while holding it would wait forever. It is
                // released as soon as the host returns or throws.
                using var window = GameProcess.OpenWindow();
                code = DesktopHost.Run(engine, loop, options);
            }
            catch (NoDisplayException e)
            {
                GameProcess.NoDisplay(e.Message);
                // Not reached, as NoDisplay throws in both of its branches, but the compiler needs
                // it to accept that code is assigned below.
                throw;
            }

            Assert.Equal(0, code);
            Assert.NotNull(firstFrame);
            // The run stops at 1.0 s of engine time; the last step may overshoot by up to 0.2 s.
            Assert.InRange(engine.Time.Elapsed, 1.0, 1.2);
            // The one message allowed is that of a machine without sound, which may appear more
            // than once.
            Assert.True(engine.Log.Lines.Count == 0 || engine.Log.Lines.TrueForAll(l => l == MonoGameAudio.SilentMessage),
                "unexpected log: " + string.Join(" | ", engine.Log.Lines));
            // No sound backend may stay attached to the engine after the host has returned.
            Assert.Null(engine.Audio.Backend);

            Assert.True(File.Exists(shot), "no screenshot was written");
            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            Assert.Equal(1280, bitmap.Width);
            Assert.Equal(720, bitmap.Height);

            // 72 pixels per unit at 720 lines with a half-height of 5; y is up in the world.
            Near(Sky, bitmap.GetPixel(20, 20));
            Near(Orange, bitmap.GetPixel(640 - 3 * 72, 360 - 72));   // the sprite at (-3, 1)
            Near(Green, bitmap.GetPixel(640 + 3 * 72, 360 + 72));    // the box at (3, -1)
            Near(Sky, bitmap.GetPixel(640 - 3 * 72, 360 + 72));      // nothing where a flipped y would put the sprite
            // A bold headline across the top: bright glyph pixels inside its box, none below it.
            Assert.True(CountBright(bitmap, 340, 100, 600, 90) > 300, "no text drawn in its box");
            // This area overlaps the top of the sprite, but orange has no blue and so never counts
            // as bright.
            Assert.Equal(0, CountBright(bitmap, 340, 200, 600, 100));

            // Sky, orange, green and white make four, so the fifth has to come from blended pixels
            // such as the edges of the letters. Full colour values are kept here, as near shades
            // matter.
            var colours = new HashSet<uint>();
            for (int y = 0; y < bitmap.Height; y += 4)
                for (int x = 0; x < bitmap.Width; x += 4)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count >= 5, $"only {colours.Count} colours in the frame");
        }
        finally
        {
            // A file still in use must not fail the test, and an exception thrown from finally
            // would hide the real failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An iterator: nothing is created until the scene loader enumerates it, and the single yield
    /// comes after all objects are in place.
    /// </summary>
    private static IEnumerable<float> BuildScene(Scene scene)
    {
        // Position and view size are left as they come, and the 72 pixels per unit in the test
        // rest on them.
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Background = Sky;

        var square = new Sprite("test square", new Vector2(2f, 2f), SolidPixels(Orange));
        var sprite = scene.CreateObject("Square");
        sprite.Transform.Position = new Vector3(-3f, 1f, 0f);
        sprite.AddComponent<SpriteRenderer>().Sprite = square;

        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(3f, -1f, 0f);
        box.AddComponent<BoxRenderer>().Color = Green;

        var label = scene.CreateObject("Title");
        // At 72 pixels per unit the 8x1.5 box covers x 352 to 928 and y 90 to 198, which is where
        // the test looks for bright pixels.
        label.Transform.Position = new Vector3(0f, 3f, 0f);
        label.AddComponent<LabelRenderer>();
        yield return 1f;
    }

    /// <summary>
    /// Returns a function that fills whatever size it is asked for, four bytes per pixel in the
    /// order red, green, blue, alpha, fully opaque.
    /// </summary>
    private static Func<int, int, byte[]?> SolidPixels(Color c) => (w, h) =>
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.R * 255);
            // The cast cuts off the fraction: a green of 0.5 becomes 127, not 127.5, which the
            // tolerance in Near absorbs.
            px[i + 1] = (byte)(c.G * 255);
            px[i + 2] = (byte)(c.B * 255);
            px[i + 3] = 255;
        }
        return px;
    };

    private static void Near(Color expected, SKColor actual)
    {
        // Per channel, on the 0..255 scale: the sky's red of 25.5 accepts 20 to 31.
        const int tolerance = 6;
        bool near = Math.Abs(actual.Red - expected.R * 255) <= tolerance
            && Math.Abs(actual.Green - expected.G * 255) <= tolerance
            && Math.Abs(actual.Blue - expected.B * 255) <= tolerance;
        Assert.True(near, $"expected about {expected.R * 255:0},{expected.G * 255:0},{expected.B * 255:0}, got {actual}");
    }

    private static int CountBright(SKBitmap bitmap, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // All three channels must be high, so only white or nearly white pixels count, not
                // the scene's strong colours.
                if (p.Red > 200 && p.Green > 200 && p.Blue > 200) n++;
            }
        return n;
    }

    /// <summary>A filled box of 2x2 units, drawn with the renderer's colour.</summary>
    private sealed class BoxRenderer : Renderer
    {
        /// <summary>
        /// Repeats the centre and size that Draw fills; change both together.
        /// </summary>
        public override Bounds Bounds => new(new Vector2(Transform.Position.X, Transform.Position.Y), new Vector2(2f, 2f));

        protected internal override void Draw(IDrawSink sink)
        {
            var p = Transform.Position;
            sink.FillRect(new Vector2(p.X, p.Y), new Vector2(2f, 2f), 0f, Color);
        }

        protected override void CopySettings(Renderer source, CloneMap map) { }
    }

    /// <summary>A one-line bold headline in a 8x1.5 unit box.</summary>
    private sealed class LabelRenderer : Renderer
    {
        public override Bounds Bounds => new(new Vector2(Transform.Position.X, Transform.Position.Y), new Vector2(8f, 1.5f));

        protected internal override void Draw(IDrawSink sink)
        {
            var p = Transform.Position;
            sink.DrawText("EGGFALL WINDOW", 1f, new Vector2(p.X, p.Y), new Vector2(8f, 1.5f), TextAlign.Center, Color.White, bold: true);
        }

        protected override void CopySettings(Renderer source, CloneMap map) { }
    }
}
