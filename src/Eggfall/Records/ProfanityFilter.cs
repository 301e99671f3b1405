using System.Globalization;
using System.Text;
using Eggfall.Platform;

namespace Eggfall.Records;

/// <summary>
/// Tells whether a name for the records board holds a word the board should not show, as a
/// careful moderator would read it. The words (English and Spanish), the allow list of ordinary
/// words that happen to contain one and the joining words players glue to them are content files
/// (content/words/blocked.txt, allowed.txt and joining.txt), one entry a line; an entry written
/// "=word" only counts as a whole word ("=ass" blocks "ass" but not "class"), one written "~word"
/// is also a name and passes on its own ("Dick") while it blocks "bigdick".
/// </summary>
/// <remarks>
/// Before matching, a name is brought to a plain form: lower case, accents dropped, full-width
/// and styled letters and look-alike letters of other scripts read as the Latin letters they show
/// (<see cref="LookAlikeLetters"/>), invisible characters dropped, dots, underscores and other
/// marks between letters removed ("f.u.c.k"), and spaces or dashes removed between single letters
/// ("f u c k") while they still part real words, so "Ana Lisa" or "Ana L" does not read as a listed
/// word across the space. The name is read twice: with look-alike digits and symbols as letters
/// (0 o, 1 i, 3 e, 4 a, 5 s, 7 t, @ a, $ s: "sh1t") and with digits as numbers that end a word
/// ("Dickhead007"). Letters written twice or more in a row count once, on both sides of the match.
/// A word of the name is refused when it is a listed word, or is made only of listed words and
/// joining words ("xXfuckXx", "fuckface"), except where an allowed word covers the listed one
/// ("therapist"); a word that only holds a listed word among other letters ("Scunthorpe",
/// "Cockburn", "Phuket") passes. Two neighbouring words that together spell a listed word ("Dick
/// Head") are refused too.
/// </remarks>
public sealed class ProfanityFilter
{
    public const string BlockedFile = "words/blocked.txt";
    public const string AllowedFile = "words/allowed.txt";
    public const string JoiningFile = "words/joining.txt";

    /// <summary>Shortest entry (in letters, repeats collapsed) looked for inside other words.</summary>
    public const int MinPartLetters = 3;

    private enum PieceKind { Blocked, NameToo, Joining, Ending }

    private readonly record struct Piece(string Letters, PieceKind Kind);

    private sealed record Lists(Piece[] Pieces, HashSet<string> Blocked, (string Collapsed, int Letters)[] Whole, string[] Allowed);

    // Made on first use: a game builds its name entry with every level, and most never show it.
    private readonly Lazy<Lists> _lists;

    public ProfanityFilter(IEnumerable<string> blocked, IEnumerable<string> allowed, IEnumerable<string>? joining = null)
    {
        var lists = Build(blocked, allowed, joining ?? Array.Empty<string>());
        _lists = new Lazy<Lists>(lists);
    }

    private ProfanityFilter(Func<Lists> build) => _lists = new Lazy<Lists>(build, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Lists Build(IEnumerable<string> blocked, IEnumerable<string> allowed, IEnumerable<string> joining)
    {
        // An entry of fewer than three letters once repeats are collapsed ("kkk") would match
        // inside far too many names: it only counts as a whole word.
        var list = blocked.Select(w => w[0] is '=' or '~' || Collapse(Letters(w)).Length >= MinPartLetters ? w : "=" + w).ToList();
        var pieces = new List<Piece>();
        void Add(IEnumerable<string> words, PieceKind kind) =>
            pieces.AddRange(Prepare(words).Select(w => new Piece(w, kind)));
        Add(list.Where(w => w[0] is not '=' and not '~'), PieceKind.Blocked);
        Add(list.Where(w => w[0] == '~').Select(w => w[1..]), PieceKind.NameToo);
        var joins = joining.ToList();
        Add(joins.Where(w => w[0] != '-'), PieceKind.Joining);
        Add(joins.Where(w => w[0] == '-').Select(w => w[1..]), PieceKind.Ending);
        return new Lists(
            // A word that is both listed and joining counts as listed.
            pieces.GroupBy(p => p.Letters).Select(g => g.MinBy(p => p.Kind)).ToArray(),
            pieces.Where(p => p.Kind == PieceKind.Blocked).Select(p => p.Letters).ToHashSet(StringComparer.Ordinal),
            list.Where(w => w.StartsWith('='))
                .Select(w => Letters(w[1..]))
                .Where(l => l.Length > 0)
                .Select(l => (Collapse(l), l.Length))
                .Distinct()
                .ToArray(),
            Prepare(allowed));
    }

    /// <summary>How many entries the filter holds.</summary>
    public int Count => _lists.Value.Blocked.Count + _lists.Value.Whole.Length + _lists.Value.Pieces.Count(p => p.Kind == PieceKind.NameToo);

    /// <summary>The filter of the word lists in a content folder, made once per content library.</summary>
    public static ProfanityFilter Load(ContentLibrary content) => content.Made(static c =>
    {
        string root = c.Root;
        return new ProfanityFilter(() => Build(ReadList(Path.Combine(root, BlockedFile)), ReadList(Path.Combine(root, AllowedFile)),
            ReadList(Path.Combine(root, JoiningFile))));
    });

    /// <summary>The entries of a word list: one a line, blank lines and lines starting with # left out.</summary>
    public static IEnumerable<string> ReadList(string file) =>
        File.ReadLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');

    private static string[] Prepare(IEnumerable<string> words) =>
        words.Select(w => Collapse(Letters(w))).Where(w => w.Length > 0).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>True when <paramref name="text"/> holds a listed word once brought to its plain form.</summary>
    public bool ContainsProfanity(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        return Refuses(Plain(text, digitsAsLetters: true)) || Refuses(Plain(text, digitsAsLetters: false));
    }

    private bool Refuses(string plain)
    {
        if (plain.Length == 0) return false;
        var lists = _lists.Value;
        var tokens = plain.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string? previous = null;
        foreach (var token in tokens)
        {
            var collapsed = Collapse(token);
            foreach (var (word, letters) in lists.Whole)
                if (token.Length >= letters && collapsed == word) return true;
            if (MadeOfListedWords(collapsed)) return true;
            if (previous is not null)
            {
                var joined = Collapse(previous + collapsed);
                if (lists.Blocked.Contains(joined) && !Allowed(joined, 0, joined.Length)) return true;
            }
            previous = collapsed;
        }
        return false;
    }

    // What the pieces read so far hold, one bit each.
    private const int HasBlocked = 1, HasNameToo = 2, HasWord = 4, HasTwoListed = 8;

    /// <summary>Whether <paramref name="word"/> can be cut into listed words and joining words from
    /// end to end, holding a listed word (a name-like one only beside another word).</summary>
    private bool MadeOfListedWords(string word)
    {
        var pieces = _lists.Value.Pieces;
        int n = word.Length;
        // For each position, the sets of bits with which some cut of the letters before it ends there.
        Span<int> reached = n <= 64 ? stackalloc int[n + 1] : new int[n + 1];
        reached.Clear();
        reached[0] = 1 << 0;
        for (int at = 0; at < n; at++)
        {
            int states = reached[at];
            if (states == 0) continue;
            foreach (var piece in pieces)
            {
                var p = piece.Letters;
                if (p.Length > n - at || string.CompareOrdinal(word, at, p, 0, p.Length) != 0) continue;
                if (piece.Kind == PieceKind.Ending && at == 0) continue;
                bool listed = piece.Kind is PieceKind.Blocked or PieceKind.NameToo;
                if (listed && Allowed(word, at, p.Length)) continue;
                int add = piece.Kind switch
                {
                    PieceKind.Blocked => HasBlocked,
                    PieceKind.NameToo => HasNameToo,
                    PieceKind.Joining => HasWord,
                    _ => 0,
                };
                for (int s = 0; s < 16; s++)
                {
                    if ((states & (1 << s)) == 0) continue;
                    int next = s | add;
                    if (listed && (s & (HasBlocked | HasNameToo)) != 0) next |= HasTwoListed;
                    reached[at + p.Length] |= 1 << next;
                }
            }
        }
        int end = reached[n];
        for (int s = 0; s < 16; s++)
        {
            if ((end & (1 << s)) == 0) continue;
            if ((s & HasBlocked) != 0) return true;
            if ((s & HasNameToo) != 0 && (s & (HasWord | HasTwoListed)) != 0) return true;
        }
        return false;
    }

    /// <summary>Whether the listed word at [at, at + length) lies inside an allowed word found in the text.</summary>
    private bool Allowed(string plain, int at, int length)
    {
        foreach (var ok in _lists.Value.Allowed)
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
    public static string Normalise(string text) => Collapse(Plain(text, digitsAsLetters: true));

    /// <summary>Letters only (lower case, no accents, look-alikes read as letters), with one space
    /// where a space or dash parts two words (letters spaced out one by one make one word). With
    /// <paramref name="digitsAsLetters"/> off, a digit parts two words and symbols are dropped.</summary>
    private static string Plain(string text, bool digitsAsLetters)
    {
        var tokens = new List<StringBuilder> { new() };
        var read = new StringBuilder(4);
        foreach (var rune in text.EnumerateRunes())
        {
            read.Clear();
            LookAlikeLetters.AppendPlain(rune, read);
            // A letter beyond the first plane (a rare Chinese character) stays whole.
            if (read.Length == 2 && char.IsSurrogatePair(read[0], read[1]))
            {
                if (Rune.IsLetter(rune)) tokens[^1].Append(read);
                continue;
            }
            for (int i = 0; i < read.Length; i++)
            {
                char c = read[i];
                if (char.IsLetter(c)) tokens[^1].Append(c);
                else if (digitsAsLetters && LeetLetter(c) is char l) tokens[^1].Append(l);
                else if ((char.IsWhiteSpace(c) || c is '-' or '\'' or '\u2019' || char.IsDigit(c)) && tokens[^1].Length > 0) tokens.Add(new StringBuilder());
            }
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
        var read = new StringBuilder(4);
        foreach (var rune in text.EnumerateRunes())
        {
            read.Clear();
            LookAlikeLetters.AppendPlain(rune, read);
            foreach (var c in read.ToString())
                if (char.IsLetter(c)) sb.Append(c);
                else if (LeetLetter(c) is char l) sb.Append(l);
        }
        return sb.ToString();
    }

    /// <summary>The letter a digit or symbol stands for in a disguised word, or null.</summary>
    private static char? LeetLetter(char c) => c switch
    {
        '0' => 'o',
        '1' or '!' or '|' => 'i',
        '3' => 'e',
        '4' or '@' => 'a',
        '5' or '$' => 's',
        '7' or '+' => 't',
        _ => null,
    };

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
