using System.Text.Json;

namespace Eggfall.Story;

/// <summary>One line of a conversation: the speaker's portrait slot (1 or 2) and the text.</summary>
public readonly record struct ConversationLine(int Speaker, string Text);

/// <summary>A conversation as the story file writes it; see Content/conversations.json for what
/// each field does.</summary>
public sealed record Conversation(
    IReadOnlyList<string> Speakers,
    bool MarksBriefing,
    bool MirrorOwnBox,
    bool Mirror,
    int? FirstToTalk,
    IReadOnlyList<ConversationLine> Lines)
{
    /// <summary>The conversation table the presenter shows: rows of line text and speaker code.</summary>
    public string[,] Table()
    {
        var table = new string[Lines.Count, 2];
        for (int i = 0; i < Lines.Count; i++)
        {
            table[i, 0] = Lines[i].Text;
            table[i, 1] = Lines[i].Speaker == 2 ? "2" : "1";
        }
        return table;
    }
}

/// <summary>
/// The story's conversations, read once from the story file built into the game
/// (Content/conversations.json) and looked up by the names the level table gives them.
/// </summary>
public static class Conversations
{
    /// <summary>Name of the story file inside the game's assembly.</summary>
    public const string ResourceName = "Eggfall.content.conversations.json";

    private static readonly Lazy<IReadOnlyDictionary<string, Conversation>> All = new(() =>
    {
        using var stream = typeof(Conversations).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The story file {ResourceName} is not built into the game.");
        return Parse(stream);
    });

    /// <summary>The conversation of that name, or null when the story has none.</summary>
    public static Conversation? Find(string name) => All.Value.TryGetValue(name, out var c) ? c : null;

    /// <summary>Every conversation by name.</summary>
    public static IReadOnlyDictionary<string, Conversation> Catalogue => All.Value;

    /// <summary>Reads a story file. A field of the wrong kind, a speaker slot other than 1 or 2 or a
    /// conversation without speakers is a fault of the file and throws, naming the conversation.</summary>
    public static IReadOnlyDictionary<string, Conversation> Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var result = new Dictionary<string, Conversation>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            try
            {
                result.Add(entry.Name, Read(entry.Value));
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
            {
                throw new InvalidDataException($"Conversation \"{entry.Name}\" in the story file: {e.Message}", e);
            }
        }
        return result;
    }

    private static Conversation Read(JsonElement c)
    {
        var speakers = new List<string>();
        foreach (var s in c.GetProperty("speakers").EnumerateArray()) speakers.Add(s.GetString() ?? throw new FormatException("a speaker has no name."));
        if (speakers.Count is < 1 or > 2) throw new FormatException("it needs one or two speakers.");
        var lines = new List<ConversationLine>();
        foreach (var l in c.GetProperty("lines").EnumerateArray())
        {
            int speaker = l.GetProperty("speaker").GetInt32();
            if (speaker is not (1 or 2)) throw new FormatException($"speaker {speaker} is not slot 1 or 2.");
            lines.Add(new ConversationLine(speaker, l.GetProperty("text").GetString() ?? throw new FormatException("a line has no text.")));
        }
        return new Conversation(
            speakers,
            Flag(c, "marksBriefing"),
            Flag(c, "mirrorOwnBox"),
            Flag(c, "mirror"),
            c.TryGetProperty("firstToTalk", out var first) ? first.GetInt32() : null,
            lines);
    }

    private static bool Flag(JsonElement c, string name) => c.TryGetProperty(name, out var v) && v.GetBoolean();
}
