using System.Globalization;
using System.Text;
using System.Xml;
using Eggfall.Platform;
using Eggfall.Replays;

namespace Eggfall.Records;

/// <summary>
/// The records file, XML/ListOfRecords.xml in the data folder: a root <c>winners</c> with one
/// <c>winner</c> element per record (the name as its text, the score as its "score" attribute and
/// the record's cloud key as its "key" attribute), in the order the records were added. Reads give
/// the records highest score first.
/// </summary>
/// <remarks>
/// <para>The file is read once, into memory, and the board pages from there. A small file is read
/// at once; a large one in the background, so no frame waits on it (<see cref="Board"/> is null
/// until it is in). Only a regular file of at most <see cref="MaxFileBytes"/> is read: a pipe or a
/// device in its place is never opened.</para>
/// <para>Every write replaces the file whole (temporary file, flush, rename), so a crash leaves the
/// old list or the new one, never half a file, and always well-formed XML. A damaged file gives
/// the records that could be read before the damage; the file itself is kept aside under a new
/// name, and those records are written back at once, so they stay on the board and are shared. A
/// record whose score is not a whole number is left off the board but kept in the file.</para>
/// </remarks>
public sealed class LocalDatabase : Behaviour, IWinnersReader
{
    public const string FolderName = "XML";
    public const string FileName = "ListOfRecords.xml";
    /// <summary>How many kept-aside copies are tried before giving up on finding a free name.</summary>
    public const int MaxAsideCopies = 1000;
    /// <summary>The largest records file read (about two million records).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>A file up to this size is read at once, within the frame that asks; a larger one in the background.</summary>
    public const long ReadAtOnceBytes = 256 * 1024;

    private const string Root = "winners", Element = "winner", ScoreAttribute = "score", KeyAttribute = "key",
        ReplayAttribute = "replay", SpeedAttribute = "speed";

    /// <summary>The records folder and the records file.</summary>
    public string folderXMLPath = "";
    public string path = "";

    private readonly object _gate = new();
    // Every record of the file in file order, once read; guarded by _gate.
    private List<Winner>? _records;
    // Read by the frame without the lock, so a frame never waits on a read or a write going on.
    private volatile IReadOnlyList<Winner>? _board;
    private (long Length, DateTime Written) _seen = (-1, default);
    private volatile Task? _loading;
    // Why nothing may be written over the file this time (it could not be read nor moved aside), or null.
    private string? _writeBlocked;
    private PushKeys? _keys;

    /// <summary>Set when the file was damaged: one line for the player saying so and where it was kept.</summary>
    public string? Damage
    {
        get => _damage;
        private set => _damage = value;
    }

    private volatile string? _damage;

    /// <summary>The records best first, or null while the file is still being read.</summary>
    public IReadOnlyList<Winner>? Board
    {
        get
        {
            if (Showing is { } shown) return shown;
            if (_loading is null) BeginLoad();
            return _board;
        }
    }

    /// <summary>While a record's game is shown again, the board as it stood when that game was
    /// played stands in for the file, and nothing is written; null otherwise.</summary>
    private IReadOnlyList<Winner>? Showing => Engine.Service<ReplayShow>() is { Active: true } show ? show.StandInRecords : null;

    /// <summary>Past this many records a write takes long enough to be done in the background.</summary>
    public const int ForegroundWriteRecords = 2000;

    /// <summary>Whether adding a record should be left to the background: the file is large, or not
    /// read yet (the write waits for the read).</summary>
    public bool WritesInBackground => Board is not { } board || board.Count > ForegroundWriteRecords;

    /// <summary>Makes keys for new records; one maker per file keeps them in the order the records were made.</summary>
    public PushKeys Keys => _keys ??= new PushKeys();

    /// <summary>A new record of this device, with its cloud key given now, once, for good.</summary>
    public Winner NewRecord(string name, string score) => new(name, score) { key = Keys.Next() };

    /// <summary>A record's assist speed as the file holds it: a whole percent from 1 to 99; anything
    /// else (missing, damaged, 100) reads as full speed. A damaged value never makes a record shared
    /// that was kept back: a present but unreadable value reads as the slowest speed offered.</summary>
    private static int? ReadSpeed(string? value)
    {
        if (value is null) return null;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return 50;
        return v is >= 1 and < 100 ? v : v >= 100 ? null : 50;
    }

    /// <summary>Starts reading the file if nothing has read it yet: at once when it is small, in the background otherwise.</summary>
    public void BeginLoad()
    {
        if (_loading != null) return;
        lock (_gate)
        {
            if (_loading != null) return;
            ComputePaths();
            long length = 0;
            try { length = File.Exists(path) ? new FileInfo(path).Length : 0; }
            catch (IOException) { }
            if (length <= ReadAtOnceBytes)
            {
                LoadNow();
                _loading = Task.CompletedTask;
            }
            else _loading = Task.Run(() => { lock (_gate) LoadNow(); });
        }
    }

    /// <summary>Waits until the file has been read (the cloud's background work, and tests).</summary>
    public void WaitLoaded()
    {
        BeginLoad();
        _loading!.Wait();
    }

    private void ComputePaths()
    {
        folderXMLPath = Engine.Files.PathOf(FolderName) + Path.DirectorySeparatorChar;
        path = Engine.Files.PathOf(Path.Combine(FolderName, FileName));
    }

    /// <summary>Every record of the file, highest score first; equal scores keep their file order.
    /// Records written to the file by something else meanwhile are read again first.</summary>
    public List<Winner> ReadWinners()
    {
        if (Showing is { } shown) return shown.ToList();
        WaitLoaded();
        lock (_gate)
        {
            ReloadIfChanged();
            return _board!.ToList();
        }
    }

    /// <summary>Every record in file order, records left off the board included (the cloud's work).</summary>
    public List<Winner> AllRecords()
    {
        WaitLoaded();
        lock (_gate)
        {
            ReloadIfChanged();
            return _records!.ToList();
        }
    }

    /// <summary>The standard decimal parse of a 32-bit signed integer: optional white space around it and an optional sign.</summary>
    public static bool TryParseScore(string? score, out int value) =>
        int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Appends one record at the end of the file (created, with its folder, when missing).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be
    /// saved; the records in memory are then as they were.</summary>
    public void AddWinner(Winner winner)
    {
        if (Showing is not null) return;
        WaitLoaded();
        lock (_gate)
        {
            ReloadIfChanged();
            var next = new List<Winner>(_records!.Count + 1);
            next.AddRange(_records);
            next.Add(winner);
            Write(next);
        }
    }

    /// <summary>Replaces the file's records with <paramref name="winners"/>, in that order, in one
    /// write; an empty list leaves no file. A record of this device that comes back from the cloud
    /// keeps the replay it had.</summary>
    public void SaveWinners(IReadOnlyList<Winner> winners)
    {
        if (Showing is not null) return;
        WaitLoaded();
        lock (_gate)
        {
            ReloadIfChanged();
            Write(KeepReplays(_records!, winners.ToList()));
        }
    }

    /// <summary>The folder beside the records file where records keep the games they were made in.</summary>
    public const string ReplayFolder = "replays";

    /// <summary>A replay's file name as the records file may name it: a plain name in the replays
    /// folder, never a path elsewhere.</summary>
    public static bool IsReplayName(string? name) =>
        name is { Length: > 7 and <= 80 } && name.EndsWith(".replay", StringComparison.Ordinal)
        && name.AsSpan(0, name.Length - 7).IndexOfAnyExcept(ReplayNameLetters) < 0;

    private static readonly System.Buffers.SearchValues<char> ReplayNameLetters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    /// <summary>Records of <paramref name="next"/> without a replay take the one the same record
    /// (same key, or same name and score for a record without one) has in <paramref name="now"/>.</summary>
    private static List<Winner> KeepReplays(List<Winner> now, List<Winner> next)
    {
        if (!now.Any(r => r.replay is not null)) return next;
        var result = new List<Winner>(next.Count);
        foreach (var r in next)
        {
            if (r.replay is null && now.FirstOrDefault(o => o.replay is not null
                    && (r.key is not null ? o.key == r.key : o.key is null && o.name == r.name && o.score == r.score)) is { } had)
                result.Add(new Winner(r.name, r.score) { key = r.key, replay = had.replay, gameSpeed = r.gameSpeed });
            else result.Add(r);
        }
        return result;
    }

    /// <summary>Rewrites the file in one step from what <paramref name="change"/> makes of its records
    /// (in file order), read afresh under the same lock, so no record added meanwhile is lost.</summary>
    public void Rewrite(Func<List<Winner>, List<Winner>> change)
    {
        if (Showing is not null) return;
        WaitLoaded();
        lock (_gate)
        {
            ReloadIfChanged();
            Write(KeepReplays(_records!, change(_records!.ToList())));
        }
    }

    /// <summary>Reads the file again when it is not as this game last left it (another scene's records
    /// writer saved to it meanwhile), so a write never drops what it did not see.</summary>
    private void ReloadIfChanged()
    {
        if (Stamp() != _seen) LoadNow();
    }

    private (long, DateTime) Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (IOException)
        {
            return (-1, default);
        }
    }

    /// <summary>Reads the file into memory (under the lock). A missing file is no records; a file
    /// that cannot be read at all is left where it is and gives no records; a damaged one gives what
    /// could be read and is kept aside, and what was read is written back.</summary>
    private void LoadNow()
    {
        var records = new List<Winner>();
        string? damage = null;
        var stamp = Stamp();
        _writeBlocked = null;
        if (Directory.Exists(path)) damage = "a folder is in its place";
        else if (stamp.Item1 >= 0)
        {
            try
            {
                damage = Parse(records);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone, not a regular file or not readable: nothing to show, and nothing moved.
                if (e is not FileNotFoundException and not DirectoryNotFoundException)
                {
                    Engine.Log.Write($"Records file could not be read ({e.Message.TrimEnd('.')}); the board shows no records.");
                    _writeBlocked = $"the records file cannot be read ({e.Message.TrimEnd('.')})";
                }
                records.Clear();
            }
        }
        _records = records;
        _seen = stamp;
        if (damage != null && stamp.Item1 >= 0 && !Directory.Exists(path)) KeepAsideAndRewrite(damage, records);
        SortBoard();
    }

    /// <summary>Reads the records of the file into <paramref name="records"/>; returns why the file is
    /// damaged, or null when it read whole. What was read before the damage stays in the list.</summary>
    private string? Parse(List<Winner> records)
    {
        var bytes = DataFolder.ReadRegularFile(path, MaxFileBytes);
        var settings = new XmlReaderSettings
        {
            // Older files may hold control characters as character references; no document type or
            // outside entity is ever followed.
            CheckCharacters = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        try
        {
            if (reader.MoveToContent() != XmlNodeType.Element || reader.Name != Root)
                return $"its top element is '{reader.Name}', not '{Root}'";
            if (reader.IsEmptyElement) return null;
            reader.Read();
            while (!reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.EndElement) break;
                if (reader.NodeType != XmlNodeType.Element)
                {
                    reader.Read();
                    continue;
                }
                if (reader.Name != Element || reader.Depth != 1)
                {
                    reader.Skip();
                    continue;
                }
                var score = reader.GetAttribute(ScoreAttribute) ?? "";
                var key = reader.GetAttribute(KeyAttribute);
                if (!PushKeys.IsUsable(key)) key = null;
                var replay = reader.GetAttribute(ReplayAttribute);
                if (!IsReplayName(replay)) replay = null;
                int? speed = ReadSpeed(reader.GetAttribute(SpeedAttribute));
                if (reader.IsEmptyElement)
                {
                    records.Add(new Winner("", score) { key = key, replay = replay, gameSpeed = speed });
                    reader.Read();
                    continue;
                }
                // The name is the element's whole text. The record counts once its end tag is read,
                // before the reader looks past it, so damage right after it does not cost it.
                var name = new StringBuilder();
                int depth = reader.Depth;
                bool ended = false;
                while (reader.Read())
                {
                    if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
                        name.Append(reader.Value);
                    else if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth)
                    {
                        ended = true;
                        break;
                    }
                }
                if (!ended) return "it ends inside a record";
                records.Add(new Winner(name.ToString(), score) { key = key, replay = replay, gameSpeed = speed });
                reader.Read();
            }
            return null;
        }
        catch (XmlException e)
        {
            return e.Message;
        }
    }

    private void KeepAsideAndRewrite(string why, List<Winner> readable)
    {
        string? aside = null;
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        for (int i = 1; i <= MaxAsideCopies && aside is null; i++)
        {
            var candidate = $"{stem}.unreadable{(i == 1 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture))}.xml";
            if (File.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                aside = candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken in the meantime: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
        if (aside is null)
        {
            // It cannot be moved, so nothing may be written over it: no record is added this time.
            Damage = $"The records file is damaged and could not be kept aside; no record can be saved.";
            Engine.Log.Write($"Records file could not be read ({why}) nor kept aside.");
            _writeBlocked = "the damaged records file could not be kept aside";
            return;
        }
        var asideName = Path.GetFileName(aside);
        Damage = readable.Count > 0
            ? $"The records file was damaged: {readable.Count} record(s) kept, the file kept aside as {asideName}."
            : $"The records file was damaged and kept aside as {asideName}.";
        Engine.Log.Write($"Records file could not be read ({why}); {readable.Count} record(s) read, kept aside as {asideName}.");
        _seen = Stamp();
        if (readable.Count == 0) return;
        try
        {
            Write(readable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Write($"Records file could not be written again with its readable records: {e.Message}");
        }
    }

    private void SortBoard()
    {
        var list = new List<(Winner W, int Score)>(_records!.Count);
        int skipped = 0;
        foreach (var w in _records)
        {
            if (!TryParseScore(w.score, out int value))
            {
                skipped++;
                continue;
            }
            list.Add((w, value));
        }
        if (skipped > 0)
            Engine.Log.Write($"Records file: {skipped} record(s) left off the board, their score is not a whole number.");
        // OrderBy is stable: equal scores keep the file's order.
        _board = list.OrderByDescending(e => e.Score).Select(e => e.W).ToList();
    }

    /// <summary>Writes <paramref name="records"/> as the whole file and makes them the records in
    /// memory; nothing changes in memory when the write fails.</summary>
    private void Write(List<Winner> records)
    {
        if (_writeBlocked != null) throw new IOException(_writeBlocked);
        if (Directory.Exists(path)) throw new IOException("a folder is where the records file should be");
        foreach (var r in records)
        {
            // What XML cannot hold is left out of the record itself, so memory and file agree.
            r.name = XmlText(r.name);
            r.score = XmlText(r.score);
        }
        if (records.Count == 0)
        {
            if (File.Exists(path)) File.Delete(path);
        }
        else
        {
            if (File.Exists(folderXMLPath.TrimEnd(Path.DirectorySeparatorChar))) throw new IOException("a file is where the records folder should be");
            Directory.CreateDirectory(folderXMLPath);
            DataFolder.WriteAtomic(path, ToXml(records));
        }
        _records = records;
        _seen = Stamp();
        SortBoard();
    }

    /// <summary>The file's text: indented, no declaration, line breaks in a name as references, and
    /// any character XML cannot hold dropped, so every reader takes the file.</summary>
    internal static string ToXml(IEnumerable<Winner> records)
    {
        var settings = new XmlWriterSettings
        {
            Indent = true,
            OmitXmlDeclaration = true,
            Encoding = new UTF8Encoding(false),
            // Line breaks inside a name are written as references, so they read back as they were.
            NewLineHandling = NewLineHandling.Entitize,
        };
        var text = new StringBuilder();
        using (var w = XmlWriter.Create(text, settings))
        {
            w.WriteStartElement(Root);
            foreach (var r in records)
            {
                w.WriteStartElement(Element);
                w.WriteAttributeString(ScoreAttribute, r.score);
                if (r.key is { } key) w.WriteAttributeString(KeyAttribute, key);
                if (r.replay is { } replay && IsReplayName(replay)) w.WriteAttributeString(ReplayAttribute, replay);
                if (r.Assisted) w.WriteAttributeString(SpeedAttribute, r.gameSpeed!.Value.ToString(CultureInfo.InvariantCulture));
                w.WriteString(r.name);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        return text.ToString();
    }

    /// <summary>The text with every character XML 1.0 cannot hold left out.</summary>
    private static string XmlText(string s)
    {
        int bad = s.AsSpan().IndexOfAnyExcept(XmlCharacters);
        if (bad < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            if (XmlConvert.IsXmlChar(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    // The common characters, for a quick look before any copy.
    private static readonly System.Buffers.SearchValues<char> XmlCharacters = System.Buffers.SearchValues.Create(
        "\t\n\r !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");
}
