using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A window rasterises the sprites of its first frame ahead on worker threads: each one
/// once, however many renderers show it, and the pixels made ahead are the window's even when game
/// code reads the sprite's small CPU copy in the meantime.</summary>
public sealed class SpriteAheadTests
{
    [Fact]
    public void A_sprite_is_rasterised_ahead_once_and_its_pixels_go_to_the_size_they_were_made_for()
    {
        var sizes = new System.Collections.Concurrent.ConcurrentQueue<(int W, int H)>();
        var sprite = new Sprite("test", new Vector2(2, 1), (w, h) =>
        {
            sizes.Enqueue((w, h));
            var px = new byte[w * h * 4];
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            return px;
        });

        // Three renderers show it: one rasterisation.
        for (int i = 0; i < 3; i++) sprite.RasteriseAhead(144, 72);
        // Game code reads the CPU copy (25 pixels a unit) before the window takes its pixels.
        Assert.Equal(1f, sprite.ReadPixel(0.5f, 0.5f).A);
        var pixels = sprite.Rasterise(144, 72);

        Assert.NotNull(pixels);
        Assert.Equal(144 * 72 * 4, pixels.Length);
        Assert.Equal(new[] { (144, 72), (50, 25) }, sizes.OrderByDescending(s => s.W).ToArray());
    }
}
