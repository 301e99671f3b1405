using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Eggfall.Replays;

/// <summary>
/// One recorded game: where it started (the scene, the game state, the stored preferences, the
/// random source and the clock as they stood), the input of every step, and what it claims came
/// of it. The file is a short magic, a JSON head, the compressed input and a SHA-256 of all that
/// comes before it.
/// </summary>
public sealed class Replay
{
    /// <summary>The first bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "EGGFALL-REPLAY\n"u8;
    /// <summary>The layout of the file itself.</summary>
    public const int FormatVersion = 1;
    /// <summary>The biggest replay file read: a whole hour of a busy game fits well within it.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>The biggest the input may grow to once unpacked.</summary>
    public const int MaxTapeBytes = 16 * 1024 * 1024;
    private const int MaxHeadBytes = 256 * 1024;
    /// <summary>The longest game a replay may claim, in game seconds: an hour.</summary>
    public const double MaxGameSeconds = 3600;

    /// <summary>The game's version that recorded it (shown, not compared).</summary>
    public string GameVersion = "";
    /// <summary>The version of the rules of play that recorded it; only the same one replays it.</summary>
    public int SimulationVersion;
    /// <summary>The seed the run was started with (shown; the random source's state is what replays).</summary>
    public int Seed;
    /// <summary>Steps per game second.</summary>
    public int StepsPerSecond = 60;
    /// <summary>The slowest assist game speed the recorded game was played at, in percent (100: full
    /// speed); it replays at the speeds it was played at, and says so, never hidden.</summary>
    public int GameSpeed = 100;
    /// <summary>Whether the game's own player drove the cart (it plays again on replay).</summary>
    public bool Autoplay;
    /// <summary>The state the recorded part started from.</summary>
    public ReplayStart Start = new();
    /// <summary>Steps recorded.</summary>
    public long Steps;
    /// <summary>What the replay claims came of it.</summary>
    public ReplayOutcome Outcome = new();
    /// <summary>The input of every step, packed by <see cref="InputTape.Writer"/> (not compressed).</summary>
    public byte[] Tape = Array.Empty<byte>();

    /// <summary>Game seconds the replay claims.</summary>
    public double GameSeconds => StepsPerSecond <= 0 ? 0 : (double)Steps / StepsPerSecond;

    /// <summary>The whole file.</summary>
    public byte[] ToBytes()
    {
        var head = new JsonObject
        {
            ["format"] = FormatVersion,
            ["game"] = GameVersion,
            ["simulation"] = SimulationVersion,
            ["seed"] = Seed,
            ["stepsPerSecond"] = StepsPerSecond,
            ["gameSpeed"] = GameSpeed,
            ["autoplay"] = Autoplay,
            ["steps"] = Steps,
            ["start"] = Start.ToJson(),
            ["outcome"] = Outcome.ToJson(),
        };
        var headBytes = Encoding.UTF8.GetBytes(head.ToJsonString());
        var packed = Pack(Tape);
        using var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, headBytes.Length);
        file.Write(n);
        file.Write(headBytes);
        BinaryPrimitives.WriteInt32LittleEndian(n, packed.Length);
        file.Write(n);
        file.Write(packed);
        var sum = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(sum);
        return file.ToArray();
    }

    /// <summary>Reads a replay from its bytes; anything that is not a whole, unchanged replay file is a
    /// <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFormatException($"too large ({bytes.Length / 1024} KB; a replay is at most {MaxFileBytes / 1024 / 1024} MB)");
        if (bytes.Length < Magic.Length + 8 + 32 || !bytes.StartsWith(Magic)) throw new ReplayFormatException("not a replay file");
        var body = bytes[..^32];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^32..])) throw new ReplayFormatException("damaged (its checksum does not match)");
        int at = Magic.Length;
        int headLength = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (headLength <= 0 || headLength > MaxHeadBytes || headLength > body.Length - at - 4) throw new ReplayFormatException("its head is cut short");
        var head = body.Slice(at, headLength);
        at += headLength;
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (packedLength < 0 || packedLength != body.Length - at) throw new ReplayFormatException("its input is cut short");
        var r = new Replay();
        try
        {
            var node = JsonNode.Parse(head, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new ReplayFormatException("its head is not an object");
            if (Int(node, "format") != FormatVersion) throw new ReplayFormatException($"format {Int(node, "format")}, this game reads format {FormatVersion}");
            r.GameVersion = Text(node, "game") ?? "";
            r.SimulationVersion = Int(node, "simulation");
            r.Seed = Int(node, "seed");
            r.StepsPerSecond = Int(node, "stepsPerSecond");
            r.GameSpeed = Int(node, "gameSpeed");
            r.Autoplay = node["autoplay"]?.GetValue<bool>() ?? false;
            r.Steps = node["steps"]?.GetValue<long>() ?? throw new ReplayFormatException("no step count");
            r.Start = ReplayStart.FromJson(node["start"] as JsonObject ?? throw new ReplayFormatException("no start"));
            r.Outcome = ReplayOutcome.FromJson(node["outcome"] as JsonObject ?? throw new ReplayFormatException("no outcome"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new ReplayFormatException($"its head cannot be read ({e.Message})");
        }
        if (r.StepsPerSecond is < 1 or > 1000) throw new ReplayFormatException($"{r.StepsPerSecond} steps a second");
        if (r.GameSpeed is < 1 or > 100) throw new ReplayFormatException($"a game speed of {r.GameSpeed}%");
        if (r.Steps < 0) throw new ReplayFormatException("a negative length");
        r.Tape = Unpack(body.Slice(at, packedLength));
        return r;
    }

    /// <summary>Reads a replay file, one line of why when it cannot be read.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException("no such file");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"too large ({info.Length / 1024} KB; a replay is at most {MaxFileBytes / 1024 / 1024} MB)");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            bytes = new byte[Math.Min(stream.Length, MaxFileBytes + 1L)];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot be read ({e.Message})");
        }
        return FromBytes(bytes);
    }

    private static byte[] Pack(byte[] tape)
    {
        using var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(tape);
        return packed.ToArray();
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var source = new MemoryStream(packed.ToArray());
        using var brotli = new BrotliStream(source, CompressionMode.Decompress);
        using var tape = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = brotli.Read(buffer)) > 0)
            {
                if (tape.Length + n > MaxTapeBytes) throw new ReplayFormatException($"its input unpacks to more than {MaxTapeBytes / 1024 / 1024} MB");
                tape.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"its input cannot be unpacked ({e.Message})");
        }
        return tape.ToArray();
    }

    internal static int Int(JsonObject o, string key) => o[key]?.GetValue<int>() ?? throw new FormatException($"no {key}");
    internal static string? Text(JsonObject o, string key) => o[key]?.GetValue<string>();
    internal static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A file that is not a replay this game can read: truncated, damaged, too large, garbage.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
