using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Eggfall.Platform.Desktop;

/// <summary>Where one sprite's pixels are on the GPU; kept in <see cref="Sprite.BackendHandle"/>.</summary>
internal sealed class SpriteSlot
{
    public SpriteSlot(SpriteAtlas owner) => Owner = owner;

    public SpriteAtlas Owner { get; }
    /// <summary>The atlas set this slot belongs to; a slot of an older set is rasterised again.</summary>
    public int Generation = -1;
    /// <summary>Null when the sprite has no pixels (nothing is drawn).</summary>
    public Texture2D? Texture;
    public XnaRectangle Source;
    /// <summary>Waiting in this frame's list of sprites to rasterise.</summary>
    public bool Queued;
}

/// <summary>
/// Sprites rasterised at the window's pixel density and packed into 2048x2048 atlas textures.
/// A sprite is rasterised the first time it is drawn (all sprites new in a frame together, on
/// worker threads); when the window's density changes a lot, every known sprite is rasterised
/// again in the background while the old atlases keep drawing, and the new set replaces them
/// whole once it is ready.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    public const int Padding = 2;
    /// <summary>No sprite is rasterised larger than this on either side.</summary>
    public const int MaxSide = 2048;
    /// <summary>The atlases are rebuilt when the density moves beyond this factor either way.</summary>
    private const float RebuildFactor = 1.25f;

    private readonly GraphicsDevice _device;
    private readonly List<Sprite> _known = new(256);
    private readonly List<Sprite> _queued = new(32);
    private List<Page> _pages = new();
    private int _generation;
    private float _density;
    private Task<Raster[]>? _rebuild;
    private float _rebuildDensity;
    private Task<Raster[]>? _warm;
    private float _warmDensity;
    /// <summary>Stops background rasterising when the window closes: nothing waits for art no one will see.</summary>
    private readonly CancellationTokenSource _closing = new();

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    /// <summary>Pixels per world unit the current atlases were made at (0 before the first frame).</summary>
    public float Density => _density;
    public int PageCount => _pages.Count;
    public bool Rebuilding => _rebuild != null;

    /// <summary>Once a frame, before drawing: follows the window's density and swaps in finished rebuilds.</summary>
    public void BeginFrame(float pixelsPerUnit)
    {
        if (_density <= 0f) _density = pixelsPerUnit;
        if (_rebuild is { IsCompleted: true } done)
        {
            _rebuild = null;
            SwapIn(done, _rebuildDensity);
        }
        if (_warm is { IsCompleted: true } warmed)
        {
            _warm = null;
            TakeWarmed(warmed, _warmDensity);
        }
        if (_rebuild is null && _known.Count > 0 &&
            (pixelsPerUnit > _density * RebuildFactor || pixelsPerUnit * RebuildFactor < _density))
            StartRebuild(pixelsPerUnit);
        else if (_known.Count == 0)
            _density = pixelsPerUnit;
    }

    /// <summary>The sprite's slot if its pixels are on the GPU; otherwise queues it for <see cref="ResolveQueued"/> and returns null.</summary>
    public SpriteSlot? Find(Sprite sprite)
    {
        if (sprite.BackendHandle is SpriteSlot slot && slot.Owner == this)
        {
            if (slot.Generation == _generation) return slot;
        }
        else
        {
            slot = new SpriteSlot(this);
            sprite.BackendHandle = slot;
        }
        if (!slot.Queued)
        {
            slot.Queued = true;
            _queued.Add(sprite);
        }
        return null;
    }

    /// <summary>Rasterises and uploads every sprite queued since the last call.</summary>
    /// <returns>True if any was, so the frame should be drawn again with them.</returns>
    public bool ResolveQueued()
    {
        if (_queued.Count == 0) return false;
        var sprites = _queued.ToArray();
        _queued.Clear();
        var rasters = RasteriseAll(sprites, _density, CancellationToken.None);
        Place(rasters, _pages, _generation);
        foreach (var s in sprites)
        {
            if (s.BackendHandle is SpriteSlot slot) slot.Queued = false;
            if (!_known.Contains(s)) _known.Add(s);
        }
        return true;
    }

    /// <summary>Starts rasterising, on worker threads, the sprites not on the GPU yet (the art a new scene
    /// loaded), so that one appearing later in the scene does not stall its frame. Pictures of more than
    /// <paramref name="maxPixels"/> (backgrounds of the other climates and stages a scene holds but may never
    /// show) are left until they are first drawn, so the atlas holds what the scene shows.</summary>
    public void Prewarm(IEnumerable<Sprite> sprites, long maxPixels = long.MaxValue)
    {
        if (_rebuild != null || _density <= 0f) return;
        var missing = new List<Sprite>();
        foreach (var s in sprites)
        {
            if (IsCurrent(s) || _warmLeft.Contains(s)) continue;
            var (w, h) = PixelSize(s, _density);
            if ((long)w * h <= maxPixels) missing.Add(s);
        }
        if (missing.Count == 0) return;
        if (_warm != null)
        {
            // A batch is on its way: these follow it.
            _warmLeft.AddRange(missing);
            return;
        }
        _warmLeft.Clear();
        _warmLeft.AddRange(missing);
        WarmNext();
    }

    /// <summary>True while the art of a <see cref="Prewarm"/> is still being rasterised or placed.</summary>
    public bool Warming => _warm != null || _warmLeft.Count > 0;

    /// <summary>Sprites a background batch takes at a time: each batch is placed and let go before the
    /// next is drawn, so a scene's art is never all in memory at once.</summary>
    private const int WarmBatch = 6;
    private readonly List<Sprite> _warmLeft = new();

    private void WarmNext()
    {
        if (_warmLeft.Count == 0)
        {
            Settled = true;
            return;
        }
        int n = Math.Min(WarmBatch, _warmLeft.Count);
        var list = _warmLeft.GetRange(0, n).ToArray();
        _warmLeft.RemoveRange(0, n);
        float density = _density;
        _warmDensity = density;
        var closing = _closing.Token;
        _warm = Task.Run(() => RasteriseAll(list, density, closing), closing);
    }

    private bool IsCurrent(Sprite s) => s.BackendHandle is SpriteSlot slot && slot.Owner == this && slot.Generation == _generation;

    private void TakeWarmed(Task<Raster[]> done, float density)
    {
        // Made for an atlas set that has been replaced since: the sprites come back the usual way.
        if (!done.IsCompletedSuccessfully || density != _density)
        {
            _warmLeft.Clear();
            return;
        }
        var fresh = new List<Raster>(done.Result.Length);
        foreach (var r in done.Result)
            if (!IsCurrent(r.Sprite)) fresh.Add(r);
        Place(fresh.ToArray(), _pages, _generation);
        CollectRasterGarbage();
        foreach (var r in fresh)
            if (!_known.Contains(r.Sprite)) _known.Add(r.Sprite);
        if (_rebuild is null) WarmNext();
        else _warmLeft.Clear();
    }

    /// <summary>Garbage the background batches may leave before it is collected. Rasterising makes a
    /// lot (parsed drawings, pixel buffers of megabytes in the large-object heap, which only a full
    /// collection frees); left to pile up until the scene's art is all in, it set the window's peak
    /// memory. A collection every 8 MB costs a few milliseconds, a handful of times per scene.</summary>
    private const long CollectEvery = 8L << 20;
    private long _allocatedAtCollect = -1;

    private void CollectRasterGarbage()
    {
        long now = GC.GetTotalAllocatedBytes();
        if (_allocatedAtCollect < 0) _allocatedAtCollect = now;
        if (now - _allocatedAtCollect < CollectEvery) return;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        _allocatedAtCollect = GC.GetTotalAllocatedBytes();
    }

    /// <summary>Set once a scene's art is all on the GPU (the background batch placed): the window
    /// collects what rasterising left then (and compacts), besides the collections every 8 MB on the way.</summary>
    public bool Settled { get; set; }

    /// <summary>Pixel size of a sprite at a density, capped at <see cref="MaxSide"/> with its aspect kept.</summary>
    internal static (int W, int H) PixelSize(Sprite sprite, float density)
    {
        float w = Math.Abs(sprite.Size.X) * density, h = Math.Abs(sprite.Size.Y) * density;
        float big = Math.Max(w, h);
        if (big > MaxSide)
        {
            w *= MaxSide / big;
            h *= MaxSide / big;
        }
        return (Math.Clamp((int)MathF.Ceiling(w), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h), 1, MaxSide));
    }

    private readonly record struct Raster(Sprite Sprite, int W, int H, byte[]? Pixels);

    private static Raster[] RasteriseAll(Sprite[] sprites, float density, CancellationToken cancel)
    {
        var result = new Raster[sprites.Length];
        Parallel.For(0, sprites.Length, new ParallelOptions { CancellationToken = cancel }, i =>
        {
            var s = sprites[i];
            var (w, h) = PixelSize(s, density);
            byte[]? pixels = null;
            try
            {
                pixels = s.Rasterise(w, h);
            }
            catch (Exception)
            {
                // A drawing that cannot be rasterised is drawn as nothing; the content library logs why.
            }
            if (pixels != null && pixels.Length != w * h * 4) pixels = null;
            result[i] = new Raster(s, w, h, pixels);
        });
        return result;
    }

    private void StartRebuild(float density)
    {
        var sprites = _known.ToArray();
        _rebuildDensity = density;
        var closing = _closing.Token;
        _rebuild = Task.Run(() => RasteriseAll(sprites, density, closing), closing);
    }

    private void SwapIn(Task<Raster[]> done, float density)
    {
        if (!done.IsCompletedSuccessfully) return;
        var old = _pages;
        var pages = new List<Page>();
        int generation = _generation + 1;
        Place(done.Result, pages, generation);
        _pages = pages;
        _generation = generation;
        _density = density;
        foreach (var p in old) p.Texture.Dispose();
    }

    /// <summary>Packs rasters into <paramref name="pages"/> (tallest first), opening new pages as needed,
    /// uploads them and points each sprite's slot at its place.</summary>
    private void Place(Raster[] rasters, List<Page> pages, int generation)
    {
        Array.Sort(rasters, static (a, b) => b.H.CompareTo(a.H));
        // Area still to place from each raster on, so a new page is only as big as what is left needs.
        var areaLeft = new long[rasters.Length + 1];
        for (int i = rasters.Length - 1; i >= 0; i--)
            areaLeft[i] = areaLeft[i + 1] + (rasters[i].Pixels is null ? 0 : (long)(rasters[i].W + 2 * Padding) * (rasters[i].H + 2 * Padding));
        for (int index = 0; index < rasters.Length; index++)
        {
            var r = rasters[index];
            var slot = r.Sprite.BackendHandle as SpriteSlot;
            if (slot is null || slot.Owner != this)
            {
                slot = new SpriteSlot(this);
                r.Sprite.BackendHandle = slot;
            }
            slot.Generation = generation;
            if (r.Pixels is null)
            {
                slot.Texture = null;
                continue;
            }
            if (r.W + 2 * Padding > PageSize || r.H + 2 * Padding > PageSize)
            {
                // Too big to share a page: it gets a texture of its own.
                var own = new Texture2D(_device, r.W, r.H, false, SurfaceFormat.Color);
                own.SetData(r.Pixels);
                pages.Add(new Page(own, Math.Max(r.W, r.H), dedicated: true));
                slot.Texture = own;
                slot.Source = new XnaRectangle(0, 0, r.W, r.H);
                continue;
            }
            Page? page = null;
            XnaRectangle place = default;
            foreach (var p in pages)
                if (!p.Dedicated && p.TryPlace(r.W + 2 * Padding, r.H + 2 * Padding, out place)) { page = p; break; }
            if (page is null)
            {
                int side = PageSide(areaLeft[index], r.W + 2 * Padding, r.H + 2 * Padding);
                page = new Page(new Texture2D(_device, side, side, false, SurfaceFormat.Color), side, dedicated: false);
                Clear(page.Texture, side);
                pages.Add(page);
                page.TryPlace(r.W + 2 * Padding, r.H + 2 * Padding, out place);
            }
            var rect = new XnaRectangle(place.X + Padding, place.Y + Padding, r.W, r.H);
            page.Texture.SetData(0, rect, r.Pixels, 0, r.Pixels.Length);
            slot.Texture = page.Texture;
            slot.Source = rect;
        }
    }

    /// <summary>The side of a new page: a power of two with room for what is left to place (and a
    /// quarter more, as shelves waste some), from 256 up to <see cref="PageSize"/>.</summary>
    internal static int PageSide(long areaLeft, int w, int h)
    {
        int side = 256;
        while (side < PageSize && ((long)side * side < areaLeft * 5 / 4 || side < w || side < h)) side *= 2;
        return side;
    }

    /// <summary>Rows of zeros for clearing new pages, so the padding around every sprite stays transparent.</summary>
    private static readonly byte[] ZeroRows = new byte[PageSize * 4 * 64];

    private static void Clear(Texture2D texture, int side)
    {
        int rows = ZeroRows.Length / (side * 4);
        for (int y = 0; y < side; y += rows)
        {
            int n = Math.Min(rows, side - y);
            texture.SetData(0, new XnaRectangle(0, y, side, n), ZeroRows, 0, side * 4 * n);
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        _rebuild = _warm = null;
        foreach (var p in _pages) p.Texture.Dispose();
        _pages.Clear();
        foreach (var s in _known)
            if (s.BackendHandle is SpriteSlot slot && slot.Owner == this) s.BackendHandle = null;
        _known.Clear();
    }

    /// <summary>One atlas texture with a shelf packer: rows of the height of their first sprite.</summary>
    private sealed class Page
    {
        private readonly List<Shelf> _shelves = new();
        private int _nextY;

        public Page(Texture2D texture, int side, bool dedicated)
        {
            Texture = texture;
            Side = side;
            Dedicated = dedicated;
        }

        public int Side { get; }

        public Texture2D Texture { get; }
        public bool Dedicated { get; }

        public bool TryPlace(int w, int h, out XnaRectangle place)
        {
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && s.X + w <= Side)
                {
                    place = new XnaRectangle(s.X, s.Y, w, h);
                    _shelves[i] = s with { X = s.X + w };
                    return true;
                }
            }
            if (_nextY + h <= Side && w <= Side)
            {
                _shelves.Add(new Shelf(_nextY, h, w));
                place = new XnaRectangle(0, _nextY, w, h);
                _nextY += h;
                return true;
            }
            place = default;
            return false;
        }

        private readonly record struct Shelf(int Y, int Height, int X);
    }
}
