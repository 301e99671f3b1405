using System.Collections.Frozen;
using System.Text;

namespace Eggfall.Records;

/// <summary>
/// Reads a character of a name as the plain Latin letter a reader sees in it: full-width and
/// styled letters (bold, script, fraktur, double-struck, circled, squared, flag letters,
/// ligatures) as the letters they are drawn from, and letters of other scripts that look like
/// Latin ones (Cyrillic "с", Greek "ο", small capitals) as those. Accents are dropped. The game
/// runs without the system's Unicode tables, so these are the few tables the name filter needs,
/// written out here rather than a full normalisation.
/// </summary>
public static class LookAlikeLetters
{
    /// <summary>Appends what <paramref name="rune"/> reads as, in lower case: one letter or digit
    /// most of the time, two for a ligature, the character itself lowered when it looks like no
    /// Latin letter, nothing for marks and invisible characters.</summary>
    public static void AppendPlain(Rune rune, StringBuilder into)
    {
        if (IsInvisible(rune)) return;
        int cp = rune.Value;
        if (Ligatures.TryGetValue(cp, out var pair))
        {
            into.Append(pair);
            return;
        }
        int styled = Styled(cp);
        if (styled >= 0)
        {
            into.Append((char)styled);
            return;
        }
        if (cp <= 0xFFFF && Confusable.TryGetValue((char)cp, out var look))
        {
            into.Append(look);
            return;
        }
        var lower = Rune.ToLowerInvariant(rune);
        if (lower.Value <= 0xFFFF)
        {
            char c = (char)lower.Value;
            if (Accents.TryGetValue(c, out var plain)) c = plain;
            else if (Confusable.TryGetValue(c, out look)) c = look;
            into.Append(c);
        }
        else into.Append(lower.ToString());
    }

    /// <summary>Combining marks, joiners, zero-width spaces, direction marks, variation selectors
    /// and other characters that draw nothing by themselves.</summary>
    public static bool IsInvisible(Rune rune)
    {
        var cat = Rune.GetUnicodeCategory(rune);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.Control
            // Hangul fillers and the braille blank draw as nothing too.
            || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;
    }

    /// <summary>A full-width or styled letter or digit as its plain one in lower case, or -1.</summary>
    private static int Styled(int cp)
    {
        switch (cp)
        {
            case >= 0xFF01 and <= 0xFF5E: return char.ToLowerInvariant((char)(cp - 0xFEE0));
            // Mathematical letters: thirteen styles of A-Z then a-z.
            case >= 0x1D400 and <= 0x1D6A3: return 'a' + (cp - 0x1D400) % 52 % 26;
            case >= 0x1D7CE and <= 0x1D7FF: return '0' + (cp - 0x1D7CE) % 10;
            case >= 0x24B6 and <= 0x24CF: return 'a' + (cp - 0x24B6);
            case >= 0x24D0 and <= 0x24E9: return 'a' + (cp - 0x24D0);
            case >= 0x249C and <= 0x24B5: return 'a' + (cp - 0x249C);
            case >= 0x1F130 and <= 0x1F149: return 'a' + (cp - 0x1F130);
            case >= 0x1F150 and <= 0x1F169: return 'a' + (cp - 0x1F150);
            case >= 0x1F170 and <= 0x1F189: return 'a' + (cp - 0x1F170);
            case >= 0x1F1E6 and <= 0x1F1FF: return 'a' + (cp - 0x1F1E6);
            case >= 0x2080 and <= 0x2089: return '0' + (cp - 0x2080);
            case 0x2070: return '0';
            case >= 0x2074 and <= 0x2079: return '0' + (cp - 0x2070);
            case 0x00B9: return '1';
            case 0x00B2: return '2';
            case 0x00B3: return '3';
            default: return -1;
        }
    }

    private static readonly FrozenDictionary<int, string> Ligatures = new Dictionary<int, string>
    {
        [0xFB00] = "ff", [0xFB01] = "fi", [0xFB02] = "fl", [0xFB03] = "ffi", [0xFB04] = "ffl", [0xFB05] = "st", [0xFB06] = "st",
        [0x0132] = "ij", [0x0133] = "ij", [0x01C4] = "dz", [0x01C6] = "dz", [0x01C7] = "lj", [0x01C9] = "lj", [0x01CA] = "nj", [0x01CC] = "nj",
    }.ToFrozenDictionary();

    /// <summary>Letters that look like a Latin letter, by what they look like (upper and lower case
    /// kept apart where they differ: Greek "Η" is an H, "η" an n).</summary>
    private static readonly FrozenDictionary<char, char> Confusable = Table(
        // Cyrillic
        ("a", "аАӑӓ"), ("b", "ВвЬьЪ"), ("c", "сСҫ"), ("d", "ԁ"), ("e", "еЕёЁэ"), ("h", "НнһҺң"), ("i", "іІїЇӀӏ"), ("j", "јЈ"),
        ("k", "кКқҝ"), ("m", "мМ"), ("n", "п"), ("o", "оОӧ"), ("p", "рР"), ("q", "ԛ"), ("s", "ѕЅ"), ("t", "тТ"), ("w", "ԝшщ"),
        ("x", "хХ"), ("y", "уУүҮ"),
        // Greek
        ("a", "αΑάΆ"), ("b", "βΒ"), ("d", "δ"), ("e", "εΕέΈ"), ("h", "Ηή"), ("i", "ιΙίϊΐΊ"), ("k", "κΚ"), ("m", "Μ"),
        ("n", "ηΝ"), ("o", "οΟόΌσ"), ("p", "ρΡ"), ("s", "ς"), ("t", "τΤ"), ("u", "υμϋύΰ"), ("v", "ν"), ("w", "ωώ"),
        ("x", "χΧ"), ("y", "γΥ"), ("z", "Ζ"),
        // Armenian
        ("h", "հ"), ("n", "ո"), ("o", "օ"), ("u", "ս"),
        // Latin small capitals and other Latin look-alikes
        ("a", "ᴀɑ"), ("b", "ʙ"), ("c", "ᴄ"), ("d", "ᴅđ"), ("e", "ᴇ"), ("f", "ꜰƒ"), ("g", "ɢɡ"), ("h", "ʜ"), ("i", "ɪıɩ"),
        ("j", "ᴊ"), ("k", "ᴋ"), ("l", "ʟł"), ("m", "ᴍ"), ("n", "ɴ"), ("o", "ᴏ"), ("p", "ᴘ"), ("q", "ǫ"), ("r", "ʀ"),
        ("s", "ꜱ"), ("t", "ᴛ"), ("u", "ᴜ"), ("v", "ᴠ"), ("w", "ᴡ"), ("y", "ʏ"), ("z", "ᴢ"),
        // Letter-like symbols
        ("c", "¢©ℂℭ"), ("e", "€ℯℰ℮"), ("r", "®ℛℜℝ"), ("u", "µ"), ("x", "×"), ("y", "¥"), ("a", "ª"), ("o", "ºℴ"),
        ("g", "ℊ"), ("h", "ℋℌℍℎ"), ("i", "ℐℑ"), ("l", "ℒℓ"), ("n", "ℕ"), ("p", "ℙ"), ("q", "ℚ"), ("z", "ℤℨ"), ("b", "ℬ"),
        ("f", "ℱ"), ("m", "ℳ"), ("k", "\u212A"));

    /// <summary>Accented Latin letters and the base letter they are read as.</summary>
    private static readonly FrozenDictionary<char, char> Accents = Table(
        ("a", "\u00E0\u00E1\u00E2\u00E3\u00E4\u00E5\u0101\u0103\u0105\u01CE\u00E6"),
        ("c", "\u00E7\u0107\u0109\u010B\u010D"),
        ("d", "\u010F\u0111"),
        ("e", "\u00E8\u00E9\u00EA\u00EB\u0113\u0115\u0117\u0119\u011B"),
        ("g", "\u011D\u011F\u0121\u0123"),
        ("h", "\u0125\u0127"),
        ("i", "\u00EC\u00ED\u00EE\u00EF\u0129\u012B\u012D\u012F\u0131\u01D0"),
        ("j", "\u0135"),
        ("k", "\u0137"),
        ("l", "\u013A\u013C\u013E\u0140\u0142"),
        ("n", "\u00F1\u0144\u0146\u0148\u0149"),
        ("o", "\u00F2\u00F3\u00F4\u00F5\u00F6\u00F8\u014D\u014F\u0151\u01D2\u0153"),
        ("r", "\u0155\u0157\u0159"),
        ("s", "\u015B\u015D\u015F\u0161\u00DF"),
        ("t", "\u0163\u0165\u0167"),
        ("u", "\u00F9\u00FA\u00FB\u00FC\u0169\u016B\u016D\u016F\u0171\u0173\u01D4"),
        ("w", "\u0175"),
        ("y", "\u00FD\u00FF\u0177"),
        ("z", "\u017A\u017C\u017E"));

    private static FrozenDictionary<char, char> Table(params (string Base, string Looks)[] rows)
    {
        var map = new Dictionary<char, char>();
        foreach (var (b, looks) in rows)
            foreach (var c in looks) map[c] = b[0];
        return map.ToFrozenDictionary();
    }
}
