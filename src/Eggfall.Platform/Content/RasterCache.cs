using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Eggfall.Platform;

/// <summary>
/// The pixels of large drawings as a window last rasterised them, kept in a folder of the player's
/// cache so that a later start reads them instead of drawing them again (the level backdrops take
/// the drawing library a tenth of a second each). One file for each drawing and pixel size,
/// <c>NAME-WxH.rgba</c>; its header holds a key made from the drawing file's bytes and the exact
/// builds of the code that draws it, so a changed drawing, size, library or game is never served
/// from an old file. A file that is missing, unreadable, cut short, damaged or someone else's is
/// ignored and written again; a folder that cannot be written only means nothing is kept.
/// </summary>
public sealed class RasterCache
{
    private static readonly byte[] Magic = "EGGRAST1"u8.ToArray();
    private const int KeyBytes = 32;
    // Magic, key, width, height, checksum of the pixels.
    private const int HeaderBytes = 8 + KeyBytes + 4 + 4 + 8;
    /// <summary>The folder is kept under this many bytes unless told otherwise: the oldest files go first.</summary>
    public const long DefaultMaxBytes = 256L << 20;
    private static readonly byte[] BuildKey = MakeBuildKey();
    private readonly string _folder;
    private readonly long _maxBytes;

    /// <summary>A cache in <paramref name="folder"/>, a folder the game chose (never one from outside
    /// input), made when the first file is written, and kept under <paramref name="maxBytes"/>.</summary>
    public RasterCache(string folder, long maxBytes = DefaultMaxBytes)
    {
        if (!Path.IsPathRooted(folder)) throw new ArgumentException("The cache folder must be a full path.", nameof(folder));
        _folder = folder;
        _maxBytes = maxBytes;
    }

    /// <summary>Where the files are kept.</summary>
    public string Folder => _folder;

    /// <summary>The key of a drawing as it is now: its file's bytes and the builds that draw it.</summary>
    public static byte[] KeyOf(byte[] drawing)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(BuildKey);
        sha.AppendData(drawing);
        return sha.GetHashAndReset();
    }

    /// <summary>The file for drawing <paramref name="name"/> (a sprite name: no separators or dots) at that size.</summary>
    internal string PathOf(string name, int width, int height)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny("/\\.") >= 0)
            throw new ArgumentException($"'{name}' is not a sprite name.", nameof(name));
        return Path.Combine(_folder, $"{name}-{width}x{height}.rgba");
    }

    /// <summary>The pixels kept for that drawing and size under <paramref name="key"/>, or null.</summary>
    public byte[]? TryRead(string name, byte[] key, int width, int height)
    {
        long length = (long)width * height * 4;
        if (width <= 0 || height <= 0 || length > int.MaxValue) return null;
        try
        {
            using var file = File.OpenHandle(PathOf(name, width, height), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (RandomAccess.GetLength(file) != HeaderBytes + length) return null;
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (ReadAll(file, header, 0) != HeaderBytes || !HeaderMatches(header, key, width, height)) return null;
            var pixels = GC.AllocateUninitializedArray<byte>((int)length);
            if (ReadAll(file, pixels, HeaderBytes) != length) return null;
            if (Checksum(pixels) != BinaryPrimitives.ReadUInt64LittleEndian(header[(HeaderBytes - 8)..])) return null;
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether a file for drawing <paramref name="name"/> at any size is kept under <paramref name="key"/>:
    /// a window of the size last used will likely read it rather than draw.</summary>
    public bool HasAnySize(string name, byte[] key)
    {
        try
        {
            if (!Directory.Exists(_folder)) return false;
            Span<byte> header = stackalloc byte[HeaderBytes];
            foreach (var path in Directory.EnumerateFiles(_folder, name + "-*.rgba"))
            {
                using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (ReadAll(file, header, 0) != HeaderBytes) continue;
                int w = BinaryPrimitives.ReadInt32LittleEndian(header[(8 + KeyBytes)..]);
                int h = BinaryPrimitives.ReadInt32LittleEndian(header[(12 + KeyBytes)..]);
                if (path == PathOf(name, w, h) && HeaderMatches(header, key, w, h)) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
        return false;
    }

    /// <summary>Keeps <paramref name="pixels"/> for that drawing and size on a worker thread, after
    /// the ones asked before: the window that drew them uses them meanwhile (and nobody changes them).</summary>
    public void WriteLater(string name, byte[] key, int width, int height, byte[] pixels)
    {
        lock (_writeGate) _writes = _writes.ContinueWith(_ => Write(name, key, width, height, pixels), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until what <see cref="WriteLater"/> was given is written (or found unwritable).</summary>
    public void WaitForWrites()
    {
        Task writes;
        lock (_writeGate) writes = _writes;
        ((IAsyncResult)writes).AsyncWaitHandle.WaitOne();
    }

    private readonly object _writeGate = new();
    private Task _writes = Task.CompletedTask;

    /// <summary>Keeps <paramref name="pixels"/> for that drawing and size. The file is written whole
    /// under another name and then put in place, so a start reading it meanwhile, or another writing
    /// it, never sees half a file; where the folder cannot be written, nothing is kept.</summary>
    public void Write(string name, byte[] key, int width, int height, byte[] pixels)
    {
        if (key.Length != KeyBytes || pixels.Length != (long)width * height * 4) return;
        string path = PathOf(name, width, height);
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.writing";
        try
        {
            Directory.CreateDirectory(_folder);
            var header = new byte[HeaderBytes];
            Magic.CopyTo(header, 0);
            key.CopyTo(header, 8);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8 + KeyBytes), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12 + KeyBytes), height);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(HeaderBytes - 8), Checksum(pixels));
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, HeaderBytes + pixels.Length))
            {
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, pixels, HeaderBytes);
            }
            File.Move(temp, path, overwrite: true);
            KeepUnderLimit(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool HeaderMatches(ReadOnlySpan<byte> header, byte[] key, int width, int height) =>
        header[..8].SequenceEqual(Magic)
        && header.Slice(8, KeyBytes).SequenceEqual(key)
        && BinaryPrimitives.ReadInt32LittleEndian(header[(8 + KeyBytes)..]) == width
        && BinaryPrimitives.ReadInt32LittleEndian(header[(12 + KeyBytes)..]) == height;

    private static int ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        int read = 0, n;
        while (read < into.Length && (n = RandomAccess.Read(file, into[read..], offset + read)) > 0) read += n;
        return read;
    }

    /// <summary>Files past the folder's limit in all (other window sizes, drawings since changed) go,
    /// the longest unwritten first; what is left behind by a start that ended while writing goes too.</summary>
    private void KeepUnderLimit(string justWritten)
    {
        var files = new DirectoryInfo(_folder).GetFiles();
        long total = 0;
        var stale = DateTime.UtcNow - TimeSpan.FromMinutes(10);
        foreach (var f in files)
        {
            if (f.Extension == ".writing" && f.LastWriteTimeUtc < stale) Delete(f);
            else total += f.Length;
        }
        if (total <= _maxBytes) return;
        Array.Sort(files, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (var f in files)
        {
            if (total <= _maxBytes) break;
            if (f.FullName == justWritten || !f.Exists) continue;
            if (Delete(f)) total -= f.Length;
        }

        static bool Delete(FileInfo f)
        {
            try
            {
                f.Delete();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>A quick 64-bit check of the pixels (four interleaved multiply-xor lanes over 8-byte words).</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x100000001B3UL;
        ulong a = 0xCBF29CE484222325UL, b = a ^ 1, c = a ^ 2, d = a ^ 3;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * prime;
            b = (b ^ words[i + 1]) * prime;
            c = (c ^ words[i + 2]) * prime;
            d = (d ^ words[i + 3]) * prime;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * prime;
        for (int j = words.Length * 8; j < data.Length; j++) b = (b ^ data[j]) * prime;
        ulong h = a ^ (b << 1 | b >> 63) ^ (c << 2 | c >> 62) ^ (d << 3 | d >> 61) ^ (ulong)data.Length;
        return h ^ (h >> 29);
    }

    /// <summary>The exact builds of what turns a drawing into pixels: the game's engine, the drawing
    /// library and its graphics library (each build's own id).</summary>
    private static byte[] MakeBuildKey()
    {
        var ids = new[] { typeof(RasterCache), typeof(SkiaSharp.SKCanvas), typeof(Svg.Skia.SKSvg), typeof(Svg.SvgDocument) }
            .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return System.Text.Encoding.UTF8.GetBytes(string.Join('|', ids.Prepend("pixels-rgba8888-premul")));
    }
}
