using System.Globalization;
using System.Text;

namespace Eggfall.Platform.Shaping;

/// <summary>
/// The part of the Unicode bidirectional algorithm a line of a label needs: one paragraph whose
/// direction is that of its first strong letter, no explicit embeddings or isolates. It resolves
/// each character's level (runs of right-to-left letters, numbers, and the spaces and punctuation
/// between them) and gives the order in which the characters are seen, so an Arabic or Hebrew name
/// reads right to left inside a left-to-right board.
/// </summary>
internal static class Bidi
{
    /// <summary>Bidirectional classes, as the algorithm names them.</summary>
    internal enum Kind : byte
    {
        /// <summary>Left-to-right letter.</summary>
        L,
        /// <summary>Right-to-left letter (Hebrew).</summary>
        R,
        /// <summary>Arabic letter.</summary>
        AL,
        /// <summary>European digit.</summary>
        EN,
        /// <summary>Arabic-Indic digit.</summary>
        AN,
        /// <summary>Plus and minus.</summary>
        ES,
        /// <summary>Currency and other number terminators.</summary>
        ET,
        /// <summary>Separators inside numbers (, . : /).</summary>
        CS,
        /// <summary>Combining mark or joiner: takes the class before it.</summary>
        NSM,
        /// <summary>White space.</summary>
        WS,
        /// <summary>Other neutral.</summary>
        ON,
    }

    /// <summary>The class of one character.</summary>
    internal static Kind Classify(Rune rune)
    {
        int cp = rune.Value;
        var cat = Rune.GetUnicodeCategory(rune);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return Kind.NSM;
        switch (cp)
        {
            case >= 0x0590 and <= 0x05FF:
            case >= 0x07C0 and <= 0x085F:
            case >= 0xFB1D and <= 0xFB4F:
            case >= 0x10800 and <= 0x10FFF:
                return Kind.R;
            case >= 0x0660 and <= 0x0669:
            case >= 0x0600 and <= 0x0605:
            case 0x066B or 0x066C:
                return Kind.AN;
            case >= 0x06F0 and <= 0x06F9:
                return Kind.EN;
            case >= 0x0600 and <= 0x07BF:
            case >= 0x0860 and <= 0x08FF:
            case >= 0xFB50 and <= 0xFDFF:
            case >= 0xFE70 and <= 0xFEFF:
                return Kind.AL;
            case >= '0' and <= '9':
            case >= 0xFF10 and <= 0xFF19:
            case >= 0x2070 and <= 0x2079:
            case >= 0x2080 and <= 0x2089:
            case 0xB2 or 0xB3 or 0xB9:
                return Kind.EN;
            case '+' or '-' or 0x2212:
                return Kind.ES;
            case '#' or '%' or 0xB0 or 0xB1 or 0x2030:
                return Kind.ET;
            case ',' or '.' or ':' or '/' or 0xA0:
                return Kind.CS;
        }
        if (cat == UnicodeCategory.CurrencySymbol) return Kind.ET;
        if (Rune.IsWhiteSpace(rune)) return Kind.WS;
        if (Rune.IsLetter(rune) || cat is UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber
            || (cat == UnicodeCategory.DecimalDigitNumber)) return Kind.L;
        return Kind.ON;
    }

    /// <summary>Whether a text holds a right-to-left letter or Arabic digit, so it needs reordering at all.</summary>
    internal static bool HasRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (Classify(rune) is Kind.R or Kind.AL or Kind.AN) return true;
        return false;
    }

    /// <summary>The embedding level of each character of <paramref name="kinds"/> (even: left to
    /// right, odd: right to left); <paramref name="paragraph"/> is the level of the whole line.</summary>
    internal static byte[] Levels(Kind[] kinds, out byte paragraph)
    {
        int n = kinds.Length;
        paragraph = 0;
        // P2, P3: the first strong letter gives the paragraph its direction.
        foreach (var k in kinds)
        {
            if (k == Kind.L) break;
            if (k is Kind.R or Kind.AL)
            {
                paragraph = 1;
                break;
            }
        }
        var t = (Kind[])kinds.Clone();
        var sos = paragraph == 1 ? Kind.R : Kind.L;
        // W1: a mark takes the class of what it sits on.
        for (int i = 0; i < n; i++)
            if (t[i] == Kind.NSM) t[i] = i == 0 ? sos : t[i - 1];
        // W2: European digits after an Arabic letter are Arabic numbers. W3: Arabic letters are R.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Kind.L or Kind.R or Kind.AL) lastStrong = t[i];
            else if (t[i] == Kind.EN && lastStrong == Kind.AL) t[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++)
            if (t[i] == Kind.AL) t[i] = Kind.R;
        // W4: one separator between two numbers of one kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            if (t[i] == Kind.ES && t[i - 1] == Kind.EN && t[i + 1] == Kind.EN) t[i] = Kind.EN;
            else if (t[i] == Kind.CS && t[i - 1] is Kind.EN or Kind.AN && t[i + 1] == t[i - 1]) t[i] = t[i - 1];
        }
        // W5: terminators next to European digits are digits.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != Kind.ET) continue;
            int end = i;
            while (end < n && t[end] == Kind.ET) end++;
            bool digit = (i > 0 && t[i - 1] == Kind.EN) || (end < n && t[end] == Kind.EN);
            for (int j = i; j < end; j++) t[j] = digit ? Kind.EN : Kind.ON;
            i = end - 1;
        }
        // W6: what separators are left are neutrals. W7: digits after a left-to-right letter are L.
        for (int i = 0; i < n; i++)
            if (t[i] is Kind.ES or Kind.ET or Kind.CS) t[i] = Kind.ON;
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Kind.L or Kind.R) lastStrong = t[i];
            else if (t[i] == Kind.EN && lastStrong == Kind.L) t[i] = Kind.L;
        }
        // N1, N2: neutrals between two strong runs of one direction take it, others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (t[i] is not (Kind.WS or Kind.ON)) continue;
            int end = i;
            while (end < n && t[end] is Kind.WS or Kind.ON) end++;
            var before = i == 0 ? sos : Direction(t[i - 1]);
            var after = end == n ? sos : Direction(t[end]);
            var dir = before == after ? before : (paragraph == 1 ? Kind.R : Kind.L);
            for (int j = i; j < end; j++) t[j] = dir;
            i = end - 1;
        }
        // I1, I2.
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = paragraph == 0
                ? (byte)(t[i] switch { Kind.R => 1, Kind.AN or Kind.EN => 2, _ => 0 })
                : (byte)(t[i] switch { Kind.L or Kind.EN or Kind.AN => 2, _ => 1 });
        }
        // L1: white space at the end of the line goes back to the paragraph's level.
        for (int i = n - 1; i >= 0 && kinds[i] == Kind.WS; i--) levels[i] = paragraph;
        return levels;
    }

    private static Kind Direction(Kind k) => k is Kind.L ? Kind.L : Kind.R;

    /// <summary>The indices of items in the order they are seen left to right, from their levels (L2:
    /// from the highest level down to the lowest odd one, every run at that level or above is reversed).</summary>
    internal static int[] VisualOrder(IReadOnlyList<byte> levels)
    {
        int n = levels.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }
}
