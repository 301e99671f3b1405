using System.Text.Encodings.Web;
using System.Text.Json;

namespace Eggfall.Records;

/// <summary>
/// The cloud list's wire format. The list lives at winners/winner, one child per record under a
/// push key; each child's value is a JSON string holding the compact JSON text of the record,
/// <c>{"name":"…","score":"…"}</c>, which every device writes and reads the same way.
/// </summary>
public static class CloudRecords
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        // Standard escaping of quotes, backslashes and control characters, and nothing more, as
        // other devices' serialisers write it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private sealed record Wire(string name, string score,
        [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? replay);

    /// <summary>The compact JSON text of one record: name first, then score; a record that kept its
    /// game carries it as a third member, <c>replay</c>, after the score, where devices that read
    /// only the name and score never look.</summary>
    public static string RecordText(Winner w) => JsonSerializer.Serialize(new Wire(w.name, w.score, w.cloudReplay), Compact);

    /// <summary>The body of the PUT that stores one record: its text as a JSON string.</summary>
    public static string PutBody(Winner w) => JsonSerializer.Serialize(RecordText(w), Compact);

    /// <summary>The outcome of reading the list: the records in key order and what was left out.</summary>
    public sealed record ReadResult(List<Winner> Winners, int Skipped, string? FirstSkipReason);

    /// <summary>Reads the body of GET winners/winner.json. Throws <see cref="JsonException"/> when the
    /// body is not JSON or not a list; a child that is not a record is left out and counted.</summary>
    public static ReadResult ParseList(string body)
    {
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        var children = new List<(string Key, JsonElement Value)>();
        switch (root.ValueKind)
        {
            case JsonValueKind.Null:
                break;
            case JsonValueKind.Object:
                foreach (var p in root.EnumerateObject()) children.Add((p.Name, p.Value));
                break;
            case JsonValueKind.Array:
                // The database answers with an array when every key is a small whole number.
                int i = 0;
                foreach (var v in root.EnumerateArray())
                {
                    if (v.ValueKind != JsonValueKind.Null) children.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), v));
                    i++;
                }
                break;
            default:
                throw new JsonException($"the list is a {root.ValueKind}, not a list of records");
        }
        children.Sort((a, b) => CompareKeys(a.Key, b.Key));
        var winners = new List<Winner>(children.Count);
        int skipped = 0;
        string? reason = null;
        foreach (var (key, value) in children)
        {
            if (TryReadRecord(value, out var w, out var why))
            {
                w!.key = PushKeys.IsUsable(key) ? key : null;
                winners.Add(w);
            }
            else
            {
                skipped++;
                reason ??= $"{key}: {why}";
            }
        }
        return new ReadResult(winners, skipped, reason);
    }

    /// <summary>One child's value: a string holding an object with string members name and score.
    /// Only what this game could have made is taken: a name as the name field stores it (trimmed, at
    /// most 24 characters, no control character) and a score of digits alone, a whole number of
    /// zero or more as the game writes it.</summary>
    public static bool TryReadRecord(JsonElement value, out Winner? winner, out string why)
    {
        winner = null;
        if (value.ValueKind != JsonValueKind.String)
        {
            why = $"the value is a {value.ValueKind}, not a text";
            return false;
        }
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            why = "the value is not valid text";
            return false;
        }
        try
        {
            using var inner = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var o = inner.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
            {
                why = "the text is not a record";
                return false;
            }
            if (!o.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String ||
                !o.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.String)
            {
                why = "the record has no name or score text";
                return false;
            }
            var name = n.GetString()!;
            var score = s.GetString()!;
            if (!IsScore(score))
            {
                why = "the score is not a whole number of zero or more";
                return false;
            }
            if (!RecordName.IsStorable(name))
            {
                why = name.Length > 200 ? $"the name is {name.Length} characters long" : "the name is not one the name field could have stored";
                return false;
            }
            winner = new Winner(name, score);
            // A replay that comes with the record is taken when it is a text of a replay's length;
            // anything else in its place leaves the record without one.
            if (o.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() is { Length: > 0 and <= Eggfall.Replays.CloudReplay.MaxText } replay)
                winner.cloudReplay = replay;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = "the text is not a record";
            return false;
        }
    }

    /// <summary>A score as the game writes one: digits only, no sign, no leading zero, within 32 bits.</summary>
    public static bool IsScore(string score) =>
        score.Length is > 0 and <= 10 && score.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0 && (score == "0" || score[0] != '0')
        && int.TryParse(score, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>The database's order of child keys: keys that are 32-bit whole numbers first, by
    /// value, then every other key by its characters.</summary>
    public static int CompareKeys(string a, string b)
    {
        bool ai = IsIntKey(a, out int av), bi = IsIntKey(b, out int bv);
        if (ai && bi) return av != bv ? av.CompareTo(bv) : a.Length.CompareTo(b.Length);
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool IsIntKey(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        // Canonical whole numbers only: no leading zeros, no plus sign.
        if (key == "0") return true;
        int start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || key[start] == '0') return false;
        for (int i = start; i < key.Length; i++) if (key[i] < '0' || key[i] > '9') return false;
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
