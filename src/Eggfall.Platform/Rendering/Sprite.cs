using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A picture drawn by sprite renderers and images: a vector drawing from the content folder,
/// its size in world units (100 drawing pixels per unit) and its pivot. The back end rasterises
/// it into an atlas; <see cref="ReadPixel"/> reads its pixels on the CPU when game code needs them.
/// </summary>
public sealed class Sprite
{
    private readonly Func<int, int, byte[]?>? _rasterise;
    private byte[]? _pixels;
    private int _pw, _ph;

    /// <summary>A sprite of <paramref name="size"/> world units around its <paramref name="pivot"/> (the
    /// centre when null); <paramref name="rasterise"/> makes its RGBA pixels at a pixel size when the
    /// back end or <see cref="ReadPixel"/> first needs them (none: a sprite that is never drawn from pixels).</summary>
    public Sprite(string name, Vector2 size, Func<int, int, byte[]?>? rasterise = null, Vector2? pivot = null)
    {
        Name = name;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _rasterise = rasterise;
    }

    /// <summary>The name content and animations refer to the sprite by; also its drawing's file name.</summary>
    public string Name { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; }
    /// <summary>Pivot as a fraction of the size from the bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Where the back end keeps this sprite's pixels (atlas texture and region).</summary>
    public object? BackendHandle { get; set; }

    private Ahead? _ahead;

    private sealed record Ahead(int Width, int Height, Task<byte[]?> Pixels);

    /// <summary>Rasterises to premultiplied RGBA at the given pixel size; null for sprites made in code.
    /// A rasterisation started ahead at the same size is taken over instead of drawing again; one at
    /// another size (the window's, while game code reads the small CPU copy) is left for its taker.</summary>
    public byte[]? Rasterise(int width, int height)
    {
        var ahead = Volatile.Read(ref _ahead);
        if (ahead is not null && ahead.Width == width && ahead.Height == height
            && Interlocked.CompareExchange(ref _ahead, null, ahead) == ahead)
            return ahead.Pixels.Result;
        return _rasterise?.Invoke(width, height);
    }

    /// <summary>Starts rasterising at this size on a worker thread, for a window that is about to
    /// need the sprite (while it is still being opened). A sprite already being rasterised ahead at
    /// that size is left to finish.</summary>
    public void RasteriseAhead(int width, int height)
    {
        if (_rasterise is null) return;
        if (Volatile.Read(ref _ahead) is { } started && started.Width == width && started.Height == height) return;
        var rasterise = _rasterise;
        Volatile.Write(ref _ahead, new Ahead(width, height, Task.Run(() => rasterise(width, height))));
    }

    /// <summary>The colour at (u, v) in 0..1 from the bottom-left, from a small CPU copy of the sprite.</summary>
    public Color ReadPixel(float u, float v)
    {
        var pixels = EnsureCpuCopy();
        int x = Math.Clamp((int)(u * _pw), 0, _pw - 1);
        int y = Math.Clamp((int)((1 - v) * _ph), 0, _ph - 1);
        int i = (y * _pw + x) * 4;
        float a = pixels[i + 3] / 255f;
        if (a <= 0) return Color.Clear;
        return new Color(pixels[i] / 255f / a, pixels[i + 1] / 255f / a, pixels[i + 2] / 255f / a, a);
    }

    /// <summary>Every pixel of the CPU copy (25 pixels per world unit) as straight 8-bit RGBA,
    /// rows from the top; a fresh array the caller may keep. For game code that reads a whole
    /// picture once, such as an average colour.</summary>
    public byte[] ReadPixels32(out int width, out int height)
    {
        var px = EnsureCpuCopy();
        width = _pw;
        height = _ph;
        var result = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            result[i + 3] = (byte)a;
            if (a == 0) continue;
            for (int c = 0; c < 3; c++) result[i + c] = (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
        }
        return result;
    }

    private byte[] EnsureCpuCopy()
    {
        if (_pixels != null) return _pixels;
        _pw = Math.Max(1, (int)MathF.Ceiling(Size.X * 25));
        _ph = Math.Max(1, (int)MathF.Ceiling(Size.Y * 25));
        return _pixels = Rasterise(_pw, _ph) ?? new byte[_pw * _ph * 4];
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
