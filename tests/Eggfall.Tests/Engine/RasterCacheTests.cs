using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A window keeps the pixels of large drawings in the player's cache and reads them back at
/// the next start. What it reads must be what drawing would give: a changed drawing or size is drawn
/// anew, and a file that is damaged, cut short, someone else's or being written meanwhile never
/// reaches the screen, nor does a cache that cannot be written stop a start.</summary>
public sealed class RasterCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggfall-pixels-").FullName;
    private string Root => Path.Combine(_dir, "content");
    private string CacheDir => Path.Combine(_dir, "cache");
    private const int W = 240, H = 120;

    public RasterCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "art"));
        WriteDrawing("panel", "#C03020");
        WriteDrawing("other", "#2040C0");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void WriteDrawing(string name, string fill) => File.WriteAllText(Path.Combine(Root, "art", name + ".svg"),
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\" viewBox=\"0 0 200 100\">"
        + $"<g opacity=\"0.6\"><rect x=\"10\" y=\"10\" width=\"180\" height=\"80\" rx=\"12\" fill=\"{fill}\"/></g>"
        + "<circle cx=\"100\" cy=\"50\" r=\"30\" fill=\"#FFF\" opacity=\"0.5\"/></svg>");

    /// <summary>A start's rasterisation of the drawing, with the cache or without.</summary>
    private byte[] Drawn(string name, bool cached = true, int w = W, int h = H)
    {
        var content = new ContentLibrary(Root) { RasterCache = cached ? new RasterCache(CacheDir) : null };
        var pixels = content.Sprite(name).Rasterise(w, h)!;
        content.RasterCache?.WaitForWrites();
        return pixels;
    }

    private string FileOf(string name, int w = W, int h = H) => Path.Combine(CacheDir, $"{name}-{w}x{h}.rgba");

    private byte[] KeyOf(string name) => RasterCache.KeyOf(File.ReadAllBytes(Path.Combine(Root, "art", name + ".svg")));

    [Fact]
    public void A_later_start_reads_what_was_kept_and_a_changed_drawing_or_size_is_drawn_anew()
    {
        var fresh = Drawn("panel", cached: false);
        Assert.Equal(fresh, Drawn("panel"));
        Assert.True(File.Exists(FileOf("panel")));

        // What the cache holds for the drawing as it is, is what the next start shows: it reads, not draws.
        var kept = (byte[])fresh.Clone();
        kept[W * 4 * 60 + 400] ^= 0xFF;
        new RasterCache(CacheDir).Write("panel", KeyOf("panel"), W, H, kept);
        Assert.Equal(kept, Drawn("panel"));

        // Another size is drawn at that size; the file of the first size stays.
        Assert.Equal(Drawn("panel", cached: false, w: 120, h: 60), Drawn("panel", w: 120, h: 60));
        Assert.Equal(kept, Drawn("panel"));

        // The artist changes the drawing: the next start draws it again, and keeps that.
        WriteDrawing("panel", "#30A040");
        var changed = Drawn("panel", cached: false);
        Assert.NotEqual(fresh, changed);
        Assert.Equal(changed, Drawn("panel"));
        Assert.Equal(changed, new RasterCache(CacheDir).TryRead("panel", KeyOf("panel"), W, H));
    }

    public static TheoryData<string> Damage => new() { "cut short", "empty", "garbage", "a pixel changed", "another drawing's", "another size's", "a half-written one beside it" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_ignored_and_written_again(string damage)
    {
        var fresh = Drawn("panel", cached: false);
        Drawn("panel");
        var path = FileOf("panel");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..^10]); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 7)).ToArray()); break;
            case "a pixel changed": bytes[^(W * 4 * 30)] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "another drawing's":
                Drawn("other");
                File.Copy(FileOf("other"), path, overwrite: true);
                break;
            case "another size's":
                // A file of the right length whose header says another size.
                Drawn("panel", w: H, h: W);
                File.Copy(FileOf("panel", H, W), path, overwrite: true);
                break;
            case "a half-written one beside it":
                File.Delete(path);
                File.WriteAllBytes(path + ".123-abc.writing", bytes[..(bytes.Length / 2)]);
                break;
        }

        Assert.Equal(fresh, Drawn("panel"));
        Assert.Equal(fresh, new RasterCache(CacheDir).TryRead("panel", KeyOf("panel"), W, H));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_or_read_only_means_drawing_every_time()
    {
        var fresh = Drawn("panel", cached: false);
        // The cache's place is taken by a file: no folder can be made there.
        File.WriteAllText(CacheDir, "not a folder");
        Assert.Equal(fresh, Drawn("panel"));
        Assert.Equal(fresh, Drawn("panel"));
        Assert.False(new RasterCache(CacheDir).HasAnySize("panel", KeyOf("panel")));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "cache*"));
    }

    [Fact]
    public async Task Starts_writing_and_reading_one_file_at_once_only_ever_read_whole_pixels()
    {
        var fresh = Drawn("panel", cached: false);
        var key = KeyOf("panel");
        int wrong = 0, whole = 0;
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var cache = new RasterCache(CacheDir);
            for (int i = 0; i < 40; i++) cache.Write("panel", key, W, H, fresh);
        })).ToArray();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var cache = new RasterCache(CacheDir);
            while (!stop.IsCancellationRequested)
            {
                if (cache.TryRead("panel", key, W, H) is not { } px) continue;
                if (px.AsSpan().SequenceEqual(fresh)) Interlocked.Increment(ref whole);
                else Interlocked.Increment(ref wrong);
            }
        })).ToArray();
        await Task.WhenAll(writers);
        stop.Cancel();
        await Task.WhenAll(readers);

        Assert.Equal(0, wrong);
        Assert.True(whole > 0);
        Assert.Equal(new[] { FileOf("panel") }, Directory.GetFiles(CacheDir));
    }

    [Fact]
    public void The_folder_is_kept_under_its_limit_the_oldest_files_going_first()
    {
        var px = new byte[W * H * 4];
        long oneFile = px.Length + 64;
        var cache = new RasterCache(CacheDir, maxBytes: 2 * oneFile);
        var key = KeyOf("panel");
        cache.Write("panel", key, W, H, px);
        File.SetLastWriteTimeUtc(FileOf("panel"), DateTime.UtcNow.AddHours(-1));
        cache.Write("other", KeyOf("other"), W, H, px);
        cache.Write("panel", key, H, W, px);

        Assert.False(File.Exists(FileOf("panel")));
        Assert.True(File.Exists(FileOf("other")));
        Assert.NotNull(cache.TryRead("panel", key, H, W));
    }
}
