using System.Globalization;
using System.Text;

namespace Eggfall.Records;

/// <summary>
/// A record's name as the records keep it: control characters and broken characters (half of a
/// surrogate pair, the two non-characters U+FFFE and U+FFFF) dropped, white space around it
/// trimmed, then at most <see cref="MaxLength"/> characters as a reader counts them (an emoji, a
/// letter with its accents or a flag is one), never cut inside one. Such a name is always text
/// the records file can hold.
/// </summary>
public static class RecordName
{
    /// <summary>Longest name kept, in characters as a reader sees them, after trimming.</summary>
    public const int MaxLength = 24;

    /// <summary>The name as it is stored for <paramref name="text"/> typed into the name field.</summary>
    public static string Clean(string? text)
    {
        var kept = new StringBuilder((text ?? "").Length);
        var s = text ?? "";
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                kept.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) || c is '\uFFFE' or '\uFFFF') continue;
            kept.Append(c);
        }
        var name = kept.ToString().Trim();
        var elements = StringInfo.ParseCombiningCharacters(name);
        if (elements.Length <= MaxLength) return name;
        return name[..elements[MaxLength]].TrimEnd();
    }

    /// <summary>Whether <paramref name="name"/> is one the name field could have stored: not empty,
    /// and just as <see cref="Clean"/> leaves it.</summary>
    public static bool IsStorable(string? name) => !string.IsNullOrEmpty(name) && Clean(name) == name;
}
