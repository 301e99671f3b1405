using System.Globalization;
using System.Text;
using Eggfall.Platform;

namespace Eggfall.Records;

/// <summary>
/// Tells whether a name for the records board holds a word the board should not show. The words
/// (English and Spanish) and the allow list of ordinary words that happen to contain one are
/// content files, content/words/blocked.txt and content/words/allowed.txt, one entry a line; an
/// entry written "=word" only counts as a whole word ("=ass" blocks "ass" but not "class").
/// </summary>
/// <remarks>
/// Before matching, a name is brought to a plain form: lower case, accents dropped, look-alike
/// digits and symbols read as the letters they stand for (0 o, 1 i, 3 e, 4 a, 5 s, 7 t, @ a, $ s),
/// dots, underscores and other marks between letters removed ("f.u.c.k"), and spaces or dashes
/// removed between single letters ("f u c k") while they still part real words, so "Ana Lisa"
/// or "Ana L" does not read as a listed word across the space. Letters written twice or more in a row count
/// once, on both sides of the match. A listed word is found anywhere in the plain form, except
/// where it lies inside an allowed word found at the same place ("Scunthorpe", "grape").
/// </remarks>
public sealed class ProfanityFilter
{
    public const string BlockedFile = "words/blocked.txt";
    public const string AllowedFile = "words/allowed.txt";

    /// <summary>Shortest entry (in letters, repeats collapsed) looked for inside other words.</summary>
    public const int MinPartLetters = 3;

    private sealed record Lists(string[] Blocked, (string Collapsed, int Letters)[] Whole, string[] Allowed);

    // Made on first use: a game builds its name entry with every level, and most never show it.
    private readonly Lazy<Lists> _lists;

    private string[] BlockedWords => _lists.Value.Blocked;
    private (string Collapsed, int Letters)[] WholeWords => _lists.Value.Whole;
    private string[] AllowedWords => _lists.Value.Allowed;

    public ProfanityFilter(IEnumerable<string> blocked, IEnumerable<string> allowed)
    {
        var lists = Build(blocked, allowed);
        _lists = new Lazy<Lists>(lists);
    }

    private ProfanityFilter(Func<Lists> build) => _lists = new Lazy<Lists>(build, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Lists Build(IEnumerable<string> blocked, IEnumerable<string> allowed)
    {
        // An entry of fewer than three letters once repeats are collapsed ("kkk") would match
        // inside far too many names: it only counts as a whole word.
        var list = blocked.Select(w => w.StartsWith('=') || Collapse(Letters(w)).Length >= MinPartLetters ? w : "=" + w).ToList();
        return new Lists(
            Prepare(list.Where(w => !w.StartsWith('='))),
            list.Where(w => w.StartsWith('='))
                .Select(w => Letters(w[1..]))
                .Where(l => l.Length > 0)
                .Select(l => (Collapse(l), l.Length))
                .Distinct()
                .ToArray(),
            Prepare(allowed));
    }

    /// <summary>How many entries the filter holds.</summary>
    public int Count => BlockedWords.Length + WholeWords.Length;

    private static readonly Dictionary<string, ProfanityFilter> Loaded = new(StringComparer.Ordinal);

    /// <summary>The filter of the word lists in a content folder, read once per folder.</summary>
    public static ProfanityFilter Load(ContentLibrary content)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(content.Root, out var f)) return f;
            string root = content.Root;
            f = new ProfanityFilter(() => Build(ReadList(Path.Combine(root, BlockedFile)), ReadList(Path.Combine(root, AllowedFile))));
            Loaded[content.Root] = f;
            return f;
        }
    }

    /// <summary>The entries of a word list: one a line, blank lines and lines starting with # left out.</summary>
    public static IEnumerable<string> ReadList(string file) =>
        File.ReadLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');

    private static string[] Prepare(IEnumerable<string> words) =>
        words.Select(w => Collapse(Letters(w))).Where(w => w.Length > 0).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>True when <paramref name="text"/> holds a listed word once brought to its plain form.</summary>
    public bool ContainsProfanity(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var raw = Plain(text);
        if (raw.Length == 0) return false;
        var plain = Collapse(raw);
        foreach (var word in BlockedWords)
        {
            int at = plain.IndexOf(word, StringComparison.Ordinal);
            while (at >= 0)
            {
                if (!Allowed(plain, at, word.Length)) return true;
                at = plain.IndexOf(word, at + 1, StringComparison.Ordinal);
            }
        }
        if (WholeWords.Length == 0) return false;
        foreach (var token in raw.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var collapsed = Collapse(token);
            foreach (var (word, letters) in WholeWords)
                if (token.Length >= letters && collapsed == word) return true;
        }
        return false;
    }

    /// <summary>Whether the listed word at [at, at + length) lies inside an allowed word found in the text.</summary>
    private bool Allowed(string plain, int at, int length)
    {
        foreach (var ok in AllowedWords)
        {
            if (ok.Length < length) continue;
            // Every place the allowed word could stand so that it covers the match.
            int from = Math.Max(0, at + length - ok.Length);
            int to = Math.Min(at, plain.Length - ok.Length);
            for (int s = from; s <= to; s++)
                if (string.CompareOrdinal(plain, s, ok, 0, ok.Length) == 0) return true;
        }
        return false;
    }

    /// <summary>The plain form of a text, with repeated letters collapsed and a space where words stay apart.</summary>
    public static string Normalise(string text) => Collapse(Plain(text));

    /// <summary>Letters only (lower case, no accents, look-alikes read as letters), with one space
    /// where a space or dash parts two words (letters spaced out one by one make one word).</summary>
    private static string Plain(string text)
    {
        var tokens = new List<StringBuilder> { new() };
        foreach (var c0 in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c0) == UnicodeCategory.NonSpacingMark) continue;
            char c = Letter(c0);
            if (char.IsLetter(c)) tokens[^1].Append(c);
            else if ((char.IsWhiteSpace(c) || c is '-' or '\'' or '\u2019') && tokens[^1].Length > 0) tokens.Add(new StringBuilder());
        }
        var sb = new StringBuilder(text.Length);
        bool spacedOut = false;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Length == 0) continue;
            bool single = t.Length == 1;
            // Letters typed one by one with spaces between them ("f u c k") make one word again.
            if (sb.Length > 0 && !(single && spacedOut)) sb.Append(' ');
            sb.Append(t);
            spacedOut = single;
        }
        return sb.ToString();
    }

    /// <summary>A text's letters in plain form, with no word breaks (for list entries).</summary>
    private static string Letters(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c0 in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c0) == UnicodeCategory.NonSpacingMark) continue;
            char c = Letter(c0);
            if (char.IsLetter(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Accented Latin letters and the base letter they are read as (the game runs without
    /// the system's Unicode tables, so accents are folded here rather than by decomposition).</summary>
    private static readonly Dictionary<char, char> Accents = BuildAccents(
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

    private static Dictionary<char, char> BuildAccents(params (string Base, string Marked)[] rows)
    {
        var map = new Dictionary<char, char>();
        foreach (var (b, marked) in rows)
            foreach (var c in marked) map[c] = b[0];
        return map;
    }

    private static char Letter(char c0)
    {
        char c = char.ToLowerInvariant(c0);
        if (Accents.TryGetValue(c, out var plain)) return plain;
        return c switch
        {
            '0' => 'o',
            '1' or '!' or '|' => 'i',
            '3' => 'e',
            '4' or '@' => 'a',
            '5' or '$' => 's',
            '7' or '+' => 't',
            _ => c,
        };
    }

    /// <summary>Runs of one letter made one letter.</summary>
    private static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (sb.Length == 0 || sb[^1] != c || c == ' ') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>How a name the filter objects to is shown: one star per character, at most <paramref name="max"/>.</summary>
    public static string Mask(string name, int max) => new('*', Math.Clamp(new StringInfo(name).LengthInTextElements, 1, max));
}
