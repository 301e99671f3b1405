using System.Globalization;
using System.Text;

namespace Eggfall.Platform.Shaping;

/// <summary>
/// The fonts text is drawn with, in the order they are asked for a character: a font shipped for
/// the character's script (Arabic, Hebrew, Devanagari, Thai, Korean, Chinese and Japanese, emoji)
/// when it has the glyph, then the system's font, then any shipped font already read that has it.
/// A character none of them has is drawn as a box.
/// </summary>
internal sealed class FontChain : IDisposable
{
    /// <summary>The shipped fonts: file name in the fonts folder and the script ranges each is for.</summary>
    internal static readonly (string File, (int From, int To)[] Claims)[] Shipped =
    {
        ("NotoSansArabic-Regular.ttf", new[] { (0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF) }),
        ("NotoSansHebrew-Regular.ttf", new[] { (0x0590, 0x05FF), (0xFB1D, 0xFB4F) }),
        ("NotoSansDevanagari-Regular.ttf", new[] { (0x0900, 0x097F), (0xA8E0, 0xA8FF), (0x1CD0, 0x1CFF) }),
        ("NotoSansThai-Regular.ttf", new[] { (0x0E00, 0x0E7F) }),
        ("NanumSquareR.ttf", new[] { (0xAC00, 0xD7AF), (0x3130, 0x318F) }),
        ("DroidSansFallbackFull.ttf", new[]
        {
            (0x1100, 0x11FF), (0x2E80, 0x2FDF), (0x3000, 0x33FF), (0x3400, 0x4DBF), (0x4E00, 0x9FFF), (0xA960, 0xA97F),
            (0xD7B0, 0xD7FF), (0xF900, 0xFAFF), (0xFE30, 0xFE4F), (0xFF00, 0xFFEF), (0x20000, 0x2FFFF),
        }),
        ("NotoEmoji-Regular.ttf", new[] { (0x231A, 0x23FF), (0x2600, 0x27BF), (0x2B00, 0x2BFF), (0x1F000, 0x1FAFF) }),
    };

    private readonly FontFace _regular, _bold;
    private readonly FontFace[] _fallbacks;
    // The fonts of scripts whose words are shaped across their spaces and punctuation.
    private readonly FontFace[] _joining;

    /// <param name="regular">The system font's regular face.</param>
    /// <param name="bold">Its bold face (the regular one when there is none).</param>
    /// <param name="fontsFolder">Where the shipped fonts are; a missing file leaves its script to the
    /// other fonts and, failing them, to boxes.</param>
    public FontChain(byte[] regular, byte[] bold, string fontsFolder)
    {
        _regular = new FontFace("system", regular);
        _bold = ReferenceEquals(bold, regular) ? _regular : new FontFace("system bold", bold);
        _fallbacks = Shipped.Select(s => new FontFace(Path.GetFileNameWithoutExtension(s.File), Path.Combine(fontsFolder, s.File), s.Claims)).ToArray();
        _joining = _fallbacks.Where(f => f.Claims(0x0627) || f.Claims(0x05D0) || f.Claims(0x0915) || f.Claims(0x0E01)).Append(_regular).Append(_bold).ToArray();
    }

    /// <summary>The system font's face.</summary>
    public FontFace Primary(bool bold) => bold ? _bold : _regular;

    /// <summary>The shipped fonts, in the order of <see cref="Shipped"/>.</summary>
    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;

    /// <summary>The font that draws <paramref name="rune"/>, or null when none has it (a box is drawn).
    /// Marks and joiners stay with the font of the character before them, and so do spaces and
    /// punctuation that font has, so a word is shaped in one piece.</summary>
    public FontFace? For(Rune rune, FontFace? previous, bool bold)
    {
        int cp = rune.Value;
        var cat = Rune.GetUnicodeCategory(rune);
        if (previous is not null)
        {
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.Format || cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0xE0100 and <= 0xE01EF)
                return previous;
            // Spaces inside an Arabic or Hindi name keep it one run; between ideographs or emoji they
            // are the system font's, whose spaces are as wide as the rest of the board's.
            bool neutral = Rune.IsWhiteSpace(rune) || cat is UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation;
            if (neutral && Array.IndexOf(_joining, previous) >= 0 && previous.Has(cp)) return previous;
        }
        foreach (var f in _fallbacks)
            if (f.Claims(cp) && f.Has(cp)) return f;
        var primary = Primary(bold);
        if (primary.Has(cp)) return primary;
        foreach (var f in _fallbacks)
            if (f.IsLoaded && f.Has(cp)) return f;
        return null;
    }

    /// <summary>Whether the system font alone draws <paramref name="text"/> as it is, one glyph a
    /// character left to right: no right-to-left or joining script, no marks, joiners or characters
    /// beyond the system font. Such text keeps the game's own text drawing.</summary>
    public bool DrawsPlain(string text, bool bold)
    {
        var primary = Primary(bold);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 0x0300) continue;
            if (cp > 0xFFFF || NeedsShaping(cp)) return false;
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.Format) return false;
            foreach (var f in _fallbacks)
                if (f.Claims(cp)) return false;
            if (!primary.Has(cp)) return false;
        }
        return true;
    }

    /// <summary>Scripts whose letters change shape, join or reorder, or run right to left.</summary>
    private static bool NeedsShaping(int cp) => cp is >= 0x0590 and <= 0x08FF or >= 0x0900 and <= 0x0DFF or >= 0x0E00 and <= 0x0FFF
        or >= 0x1000 and <= 0x109F or >= 0x1780 and <= 0x18AF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        foreach (var f in _fallbacks) f.Dispose();
    }
}
