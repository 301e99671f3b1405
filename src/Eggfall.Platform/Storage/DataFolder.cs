using System.Text;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Eggfall.Platform;

/// <summary>The per-user data folder and the few file operations the game needs. Every file is
/// written whole: to a temporary file first, then renamed over the old one, so a crash never
/// leaves half a file.</summary>
public sealed class DataFolder
{
    /// <summary>A data folder at <paramref name="root"/>, made if missing; null keeps nothing on disk (tests without a folder).</summary>
    public DataFolder(string? root)
    {
        Root = root;
        if (root != null) Directory.CreateDirectory(root);
    }

    /// <summary>Null when the game keeps its data in memory (tests without a folder).</summary>
    public string? Root { get; }

    /// <summary>The default folder: LocalApplicationData/Eggfall, or an empty string when the
    /// system names no such place (no home folder), which <see cref="Unusable"/> refuses.</summary>
    public static string DefaultRoot
    {
        get
        {
            var parent = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.IsPathRooted(parent) ? Path.Combine(parent, "Eggfall") : "";
        }
    }

    /// <summary>Longest path and longest single name the game tries to use.</summary>
    private const int MaxPath = 4000, MaxName = 255;

    /// <summary>Why a folder cannot hold the game's files, in a few words, or null when it can:
    /// the folder is made if missing, and a file is written into it and removed again.</summary>
    public static string? Unusable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a usable path";
        }
        if (full.Length > MaxPath || full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(n => n.Length > MaxName))
            return "the path is too long";
        if (File.Exists(full)) return "a file is in its place";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (UnauthorizedAccessException)
        {
            return "it cannot be made: no permission";
        }
        catch (IOException e)
        {
            return $"it cannot be made ({e.Message.TrimEnd('.')})";
        }
        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to write in it";
        }
        catch (IOException e)
        {
            return $"it cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>Path of a file inside the folder. Names are the game's own; anything that would
    /// climb out of the folder is refused.</summary>
    public string PathOf(string relative)
    {
        if (Root is null) throw new InvalidOperationException("This game has no data folder.");
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ArgumentException($"'{relative}' is outside the data folder.");
        return full;
    }

    /// <summary>Whether the file exists; a path that leaves the folder throws rather than looking elsewhere.</summary>
    public bool Exists(string relative) => Root != null && File.Exists(PathOf(relative));
    /// <summary>Deletes the file if it is there.</summary>
    public void Delete(string relative) { if (Exists(relative)) File.Delete(PathOf(relative)); }
    /// <summary>Makes a folder inside the data folder, and any parents it needs.</summary>
    public void CreateFolder(string relative) => Directory.CreateDirectory(PathOf(relative));

    /// <summary>The whole text of the file, or null when it does not exist.</summary>
    public string? ReadText(string relative) => Exists(relative) ? File.ReadAllText(PathOf(relative)) : null;

    /// <summary>Writes the file whole through a temporary file and a rename.</summary>
    public void WriteTextAtomic(string relative, string content) => WriteAtomic(PathOf(relative), content);

    /// <summary>Writes a file anywhere (the run report, a scene dump) whole: a temporary file beside it,
    /// flushed to disk, then renamed over the old one, so a crash leaves either the old file or the new.</summary>
    public static void WriteAtomic(string path, string content) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(content));

    /// <summary>Writes bytes anywhere (a replay) whole, as <see cref="WriteAtomic(string, string)"/> writes text.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> content)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk or a folder in the file's place: what was written of the new file goes at once.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>The name of the file a running game holds locked in its data folder.</summary>
    public const string LockFileName = ".in-use.lock";

    /// <summary>Claims the folder for this game: the lock file is opened for this process alone and
    /// held until the returned handle is disposed. The system lets go of it when the process ends,
    /// however it ends, so a game that was killed never blocks the next one. Null when another game
    /// holds it; a folder where no lock file can be made is not claimed and not refused either.</summary>
    public IDisposable? TryClaim()
    {
        if (Root is null) return Nothing.Instance;
        try
        {
            return new FileStream(PathOf(LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (UnauthorizedAccessException)
        {
            return Nothing.Instance;
        }
        catch (IOException) when (File.Exists(PathOf(LockFileName)) && !Directory.Exists(PathOf(LockFileName)))
        {
            return null;
        }
        catch (IOException)
        {
            return Nothing.Instance;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    /// <summary>The bytes of a file that must be an ordinary file of at most <paramref name="maxBytes"/>:
    /// a pipe, a device or a file that grows while it is read is refused rather than waited on or read
    /// without end. Throws <see cref="IOException"/> saying why (FileNotFoundException when it is missing).</summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        using var stream = OpenWithoutWaiting(path);
        if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe or a device)");
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"it is larger than {Megabytes(maxBytes)}");
        // A device reports no length but never ends: one byte past the length shows it.
        var bytes = new byte[length + 1];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw new IOException(length == 0 ? "it is not a regular file (a device)" : "it changed while it was read");
        Array.Resize(ref bytes, read);
        return bytes;
    }

    private static string Megabytes(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    /// <summary>Opens a file for reading without waiting on it: a pipe with no writer would hold
    /// an ordinary open for ever, so on Unix the file is opened non-blocking.</summary>
    private static FileStream OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int nonBlocking = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0x800;
        int fd = NativeMethods.Open(path, nonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2 /* ENOENT */) throw new FileNotFoundException("no such file", path);
            if (errno == 13 /* EACCES */) throw new UnauthorizedAccessException("no permission to read it");
            throw new IOException($"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Temporary files left by a write that never finished (the game was killed
    /// mid-save) are removed; one of a game still running is left alone unless it is old.</summary>
    public void ClearStaleTemporaryFiles(ErrorLog? log = null)
    {
        if (Root is null || !Directory.Exists(Root)) return;
        IEnumerable<string> candidates;
        try
        {
            // The records keep their file in a folder of their own, so the search goes a little way down.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true, MaxRecursionDepth = 2, IgnoreInaccessible = true,
                AttributesToSkip = FileAttributes.ReparsePoint,
            };
            candidates = Directory.EnumerateFiles(Root, ".*.tmp", options).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in candidates)
        {
            var name = Path.GetFileName(file);
            var parts = name.Split('.');
            // ".NAME.PID.tmp": the writer's process id sits just before the ending.
            if (parts.Length < 4 || !int.TryParse(parts[^2], out int pid)) continue;
            try
            {
                bool old = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter;
                if (!old && (pid == Environment.ProcessId || IsRunning(pid))) continue;
                File.Delete(file);
                log?.Write($"Removed {name}, left by a save that never finished.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A temporary file older than this belongs to no save still going on.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Makes a rename in <paramref name="folder"/> durable: the folder's own entry is
    /// flushed to disk, so a power cut after the save cannot bring the old file back. True when it
    /// was flushed; Windows records renames in its journal and needs no flush.</summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = NativeMethods.Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return false;
        try
        {
            return NativeMethods.FSync(fd) == 0;
        }
        finally
        {
            _ = NativeMethods.Close(fd);
        }
    }
}

/// <summary>Opens a web page in the system browser. Only http and https addresses are opened, and
/// the address goes to the opener as one argument, never through a shell.</summary>
public static class SystemBrowser
{
    /// <summary>Whether the address is one the game may open: absolute http or https with a host, never a file or a program.</summary>
    public static bool IsSafeWebAddress(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens a safe web address in the system browser; false when the address is refused or no browser could start.</summary>
    public static bool Open(Uri uri)
    {
        if (!IsSafeWebAddress(uri)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>The few C library calls .NET does not offer: flushing a folder's entries.</summary>
internal static partial class NativeMethods
{
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static partial int Close(int fd);
}
