using System.Globalization;
using System.Text;
using System.Xml;
using Eggfall.Platform;

namespace Eggfall.Records;

/// <summary>
/// The records file, XML/ListOfRecords.xml in the data folder: a root <c>winners</c> with one
/// <c>winner</c> element per record (the name as its text, the score as its "score" attribute),
/// in the order the records were added. Reads give the records highest score first.
/// </summary>
/// <remarks>
/// Every write replaces the file whole (temporary file, flush, rename), so a crash leaves the old
/// list or the new one, never half a file. A file that cannot be read is kept aside under a new
/// name before anything is written over it, and a record whose score is not a whole number is
/// left out of the board (the file keeps it) rather than spoiling every read.
/// </remarks>
public sealed class LocalDatabase : Behaviour, IWinnersReader
{
    public const string FolderName = "XML";
    public const string FileName = "ListOfRecords.xml";
    /// <summary>How many kept-aside copies are tried before giving up on finding a free name.</summary>
    public const int MaxAsideCopies = 1000;

    /// <summary>The records folder and the records file; set by every read of the file.</summary>
    public string folderXMLPath = "";
    public string path = "";

    /// <summary>Computes both paths and loads the file; throws when it is missing or not well-formed XML.</summary>
    public XmlDocument ReadXML()
    {
        folderXMLPath = Engine.Files.PathOf(FolderName) + Path.DirectorySeparatorChar;
        path = Engine.Files.PathOf(Path.Combine(FolderName, FileName));
        var doc = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        var settings = new XmlReaderSettings
        {
            // Names from other devices may hold control characters, which the file keeps as
            // character references; no document type or outside entity is ever followed.
            CheckCharacters = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        using (var reader = XmlReader.Create(path, settings)) doc.Load(reader);
        return doc;
    }

    /// <summary>Every record of the file, highest score first; equal scores keep their file order.
    /// Throws when the file is missing or not well-formed.</summary>
    public List<Winner> ReadWinners()
    {
        var doc = ReadXML();
        var nodes = doc.SelectNodes("//winners/winner");
        var list = new List<(Winner W, int Score)>();
        int skipped = 0;
        if (nodes != null)
            foreach (XmlNode node in nodes)
            {
                var score = node.Attributes?["score"]?.Value;
                if (!TryParseScore(score, out int value))
                {
                    skipped++;
                    continue;
                }
                list.Add((new Winner(node.InnerText, score!), value));
            }
        if (skipped > 0)
            Engine.Log.Write($"Records file: {skipped} record(s) left off the board, their score is not a whole number.");
        // OrderByDescending is stable: equal scores keep the file's order.
        return list.OrderByDescending(e => e.Score).Select(e => e.W).ToList();
    }

    /// <summary>The standard decimal parse of a 32-bit signed integer: optional white space around it and an optional sign.</summary>
    public static bool TryParseScore(string? score, out int value) =>
        int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The loaded file, or an empty list document when it cannot be loaded. A file that is
    /// there but cannot be read is first kept aside, so the next write cannot destroy its records.</summary>
    public XmlDocument OpenFile()
    {
        try
        {
            return ReadXML();
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            if (e is XmlException && File.Exists(path)) KeepAside(e);
            var doc = new XmlDocument();
            doc.AppendChild(doc.CreateElement("winners"));
            return doc;
        }
    }

    private void KeepAside(Exception why)
    {
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        for (int i = 1; i <= MaxAsideCopies; i++)
        {
            var aside = $"{stem}.unreadable{(i == 1 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture))}.xml";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                Engine.Log.Write($"Records file could not be read ({why.Message}); kept aside as {Path.GetFileName(aside)}.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken in the meantime: try the next name.
            }
        }
        throw new IOException($"Records file could not be read and no name was free to keep it aside ({why.Message}).");
    }

    /// <summary>Appends one record at the end of the file (created, with its folder, when missing).</summary>
    public void AddWinner(Winner winner)
    {
        var doc = OpenFile();
        Append(doc, winner);
        Save(doc);
    }

    /// <summary>Replaces the file's records with <paramref name="winners"/>, in that order, in one
    /// write; an empty list leaves no file.</summary>
    public void SaveWinners(IReadOnlyList<Winner> winners)
    {
        // Computes the paths as every access does; a file that cannot be read is kept aside first.
        try { ReadXML(); }
        catch (XmlException e) when (File.Exists(path)) { KeepAside(e); }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException) { }
        if (winners.Count == 0)
        {
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateElement("winners"));
        foreach (var w in winners) Append(doc, w);
        Save(doc);
    }

    private static void Append(XmlDocument doc, Winner winner)
    {
        var root = doc.SelectSingleNode("winners") ?? throw new InvalidOperationException("The records file's top element is not 'winners'.");
        var element = doc.CreateElement("winner");
        element.SetAttribute("score", winner.score);
        element.InnerText = winner.name;
        root.AppendChild(element);
    }

    private void Save(XmlDocument doc)
    {
        Directory.CreateDirectory(folderXMLPath);
        var settings = new XmlWriterSettings
        {
            Indent = true,
            OmitXmlDeclaration = true,
            Encoding = new UTF8Encoding(false),
            // Line breaks inside a name are written as references, so they read back as they were.
            NewLineHandling = NewLineHandling.Entitize,
            CheckCharacters = false,
        };
        var text = new StringBuilder();
        using (var w = XmlWriter.Create(text, settings)) doc.Save(w);
        DataFolder.WriteAtomic(path, text.ToString());
    }
}
