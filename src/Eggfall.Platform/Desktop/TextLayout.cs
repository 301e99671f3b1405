using System.Globalization;
using Eggfall.Platform.Shaping;
using FontStashSharp;
using SkiaSharp;

namespace Eggfall.Platform.Desktop;

/// <summary>The operating system's sans-serif font, regular and bold, found through its font manager
/// (fontconfig on Linux), with the fonts shipped in the game's fonts folder behind it for the scripts
/// and emoji it lacks (<see cref="FontChain"/>).</summary>
internal sealed class SystemFonts : IDisposable
{
    private const int AtlasSize = 1024;

    private SystemFonts(FontSystem regular, FontSystem bold, FontChain chain)
    {
        Regular = regular;
        Bold = bold;
        Chain = chain;
    }

    /// <summary>Where the game keeps the fonts it ships, beside its art.</summary>
    public static string DefaultFontsFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }

    /// <summary>The same fonts for shaped text, and the shipped ones behind them.</summary>
    public FontChain Chain { get; }

    public FontSystem Of(bool bold) => bold ? Bold : Regular;

    /// <exception cref="InvalidOperationException">No sans-serif font can be found; the message names what to install.</exception>
    public static SystemFonts Load(string? fontsFolder = null)
    {
        var regular = ReadFont(SKFontStyle.Normal)
            ?? throw new InvalidOperationException(
                "Eggfall draws its text with the system's sans-serif font, and none was found: install fontconfig and a sans-serif font (for example the fonts-dejavu-core package).");
        var bold = ReadFont(SKFontStyle.Bold) ?? regular;
        return new SystemFonts(Make(regular), Make(bold), new FontChain(regular, bold, fontsFolder ?? DefaultFontsFolder));
    }

    private static FontSystem Make(byte[] ttf)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, PremultiplyAlpha = true });
        fs.AddFont(ttf);
        return fs;
    }

    private static byte[]? ReadFont(SKFontStyle style)
    {
        using var typeface = SKFontManager.Default.MatchFamily("sans-serif", style)
            ?? SKFontManager.Default.MatchFamily(null, style);
        if (typeface is null) return null;
        using var stream = typeface.OpenStream(out _);
        if (stream is null || stream.Length <= 0) return null;
        var bytes = new byte[stream.Length];
        int read = stream.Read(bytes, bytes.Length);
        return read == bytes.Length ? bytes : null;
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Chain.Dispose();
    }
}

/// <summary>Text laid out in a box, in pixels from the box's top-left corner: the font size chosen,
/// the lines and where each one starts. A text that fits on one line as it is (most labels and
/// counters) is kept without arrays of its own, so a new value of a counter costs no garbage.</summary>
internal readonly struct TextLayout
{
    private readonly string[]? _lines;
    private readonly System.Numerics.Vector2[]? _offsets;
    private readonly string? _single;
    private readonly System.Numerics.Vector2 _singleOffset;

    public TextLayout(DynamicSpriteFont font, string[] lines, System.Numerics.Vector2[] offsets, int lineHeight)
    {
        Font = font;
        _lines = lines;
        _offsets = offsets;
        LineHeight = lineHeight;
    }

    /// <summary>A layout of one line, the text itself, at <paramref name="offset"/>.</summary>
    public TextLayout(DynamicSpriteFont font, string line, System.Numerics.Vector2 offset, int lineHeight)
    {
        Font = font;
        _single = line;
        _singleOffset = offset;
        LineHeight = lineHeight;
    }

    public DynamicSpriteFont Font { get; }
    public int LineHeight { get; }
    public int LineCount => _single != null ? 1 : _lines?.Length ?? 0;
    public string LineAt(int i) => _single ?? _lines![i];
    public System.Numerics.Vector2 OffsetAt(int i) => _single != null ? _singleOffset : _offsets![i];
}

/// <summary>
/// Lays text out in boxes: word-wrapped to the box width, honouring line breaks, shrunk until it
/// fits the box height (it never overflows), centred vertically and aligned horizontally. Layouts
/// are kept per text, size and box, so text that does not change costs no work and no memory.
/// </summary>
internal sealed class TextLayouter
{
    /// <summary>The smallest font tried, in pixels; text that does not fit even then loses the lines below the box.</summary>
    public const int MinPixelSize = 4;
    /// <summary>Layouts kept before the ones not used lately are dropped.</summary>
    private const int MaxCachedLayouts = 512;
    private const int ReferenceSize = 100;
    private static readonly char[] WordSeparators = { ' ', '\t' };

    private readonly SystemFonts _fonts;
    // Both sized for the most they hold, so keeping a new layout never grows them.
    private Dictionary<TextKey, TextLayout> _current = new(MaxCachedLayouts);
    private Dictionary<TextKey, TextLayout> _previous = new(MaxCachedLayouts);
    private readonly float _emPerLineRegular, _emPerLineBold;
    private readonly List<string> _lines = new();

    /// <summary>Off only in tests that compare the one-line shortcut with the general layout.</summary>
    internal bool OneLineShortcut { get; set; } = true;

    /// <summary>Lines shaped glyph by glyph (other scripts, emoji), kept per text, size and weight.</summary>
    private Dictionary<(string Text, int Size, bool Bold), ShapedLine> _shaped = new(), _shapedBefore = new();
    private const int MaxShapedLines = 256;

    public TextLayouter(SystemFonts fonts)
    {
        _fonts = fonts;
        _emPerLineRegular = (float)ReferenceSize / Math.Max(1, fonts.Regular.GetFont(ReferenceSize).LineHeight);
        _emPerLineBold = (float)ReferenceSize / Math.Max(1, fonts.Bold.GetFont(ReferenceSize).LineHeight);
    }

    /// <summary>The layout of <paramref name="text"/> with a line height of <paramref name="lineHeightPx"/>
    /// pixels (or less, to fit) in a box of the given pixel size.</summary>
    public TextLayout Get(string text, int lineHeightPx, int boxW, int boxH, TextAlign align, bool bold)
    {
        var key = new TextKey(text, lineHeightPx, boxW, boxH, align, bold);
        if (_current.TryGetValue(key, out var layout)) return layout;
        if (_previous.Remove(key, out layout))
        {
            Remember(key, layout);
            return layout;
        }
        layout = Build(text, lineHeightPx, boxW, boxH, align, bold);
        Remember(key, layout);
        return layout;
    }

    private void Remember(TextKey key, TextLayout layout)
    {
        if (_current.Count >= MaxCachedLayouts)
        {
            (_previous, _current) = (_current, _previous);
            _current.Clear();
        }
        _current[key] = layout;
    }

    private TextLayout Build(string text, int lineHeightPx, int boxW, int boxH, TextAlign align, bool bold)
    {
        var fonts = _fonts.Of(bold);
        float emPerLine = bold ? _emPerLineBold : _emPerLineRegular;
        int px = Math.Max(MinPixelSize, (int)MathF.Round(lineHeightPx * emPerLine));
        if (OneLineShortcut && IsOneLine(text) && BuildOneLine(fonts, text, px, boxW, boxH, align, bold) is { } one) return one;
        DynamicSpriteFont font;
        while (true)
        {
            font = FontAt(fonts, px, text);
            bool last = px <= MinPixelSize;
            bool wide = Wrap(font, text, boxW, _lines, breakWords: last, bold);
            if ((!wide && _lines.Count * font.LineHeight <= boxH) || last) break;
            px = Math.Max(MinPixelSize, px - Math.Max(1, px / 10));
        }

        int lh = Math.Max(1, font.LineHeight);
        int count = Math.Min(_lines.Count, boxH / lh);
        var lines = new string[count];
        var offsets = new System.Numerics.Vector2[count];
        float top = (boxH - count * lh) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            lines[i] = _lines[i];
            float w = Width(font, lines[i], bold);
            float x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxW - w,
                _ => (boxW - w) * 0.5f,
            };
            offsets[i] = new System.Numerics.Vector2(MathF.Round(x), MathF.Round(top + i * lh));
        }
        _lines.Clear();
        return new TextLayout(font, lines, offsets, lh);
    }

    /// <summary>Whether word wrapping would give back the text itself as its one line if it fits: no
    /// line breaks or tabs, no leading, trailing or doubled spaces.</summary>
    private static bool IsOneLine(string text)
    {
        if (text.Length == 0 || text[0] == ' ' || text[^1] == ' ') return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\n' or '\r' or '\t') return false;
            if (c == ' ' && text[i - 1] == ' ') return false;
        }
        return true;
    }

    /// <summary>The layout of a text that fits its box's width on one line, shrunk from <paramref name="px"/>
    /// until the line fits the box's height as the general layout does; null as soon as the text is too
    /// wide at a size, which is left to the general layout (it would wrap there).</summary>
    private TextLayout? BuildOneLine(FontSystem fonts, string text, int px, int boxW, int boxH, TextAlign align, bool bold)
    {
        while (true)
        {
            var font = FontAt(fonts, px, text);
            float w = Width(font, text, bold);
            // Too wide at this size: the general layout wraps it here, into more lines than one.
            if (w > boxW) return null;
            if (font.LineHeight <= boxH || px <= MinPixelSize)
            {
                int lh = Math.Max(1, font.LineHeight);
                if (boxH / lh < 1) return new TextLayout(font, Array.Empty<string>(), Array.Empty<System.Numerics.Vector2>(), lh);
                float top = (boxH - lh) * 0.5f;
                float x = align switch
                {
                    TextAlign.Left => 0f,
                    TextAlign.Right => boxW - w,
                    _ => (boxW - w) * 0.5f,
                };
                return new TextLayout(font, text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(top)), lh);
            }
            px = Math.Max(MinPixelSize, px - Math.Max(1, px / 10));
        }
    }

    /// <summary>The characters of counters and clocks ("x 07", "1:59"): at each font size a counter is
    /// laid out at, every pair of them is measured once, so a counter's new value met in play finds its
    /// glyphs and kerning known. Other text (words, and the answers that pop in size) is left as it comes.</summary>
    private const string CounterCharacters = "0123456789 x:./%";
    private static readonly string CounterPairs = MakePairs(CounterCharacters);
    private readonly HashSet<DynamicSpriteFont> _warmedFonts = new();

    private static string MakePairs(string chars)
    {
        var sb = new System.Text.StringBuilder(chars.Length * chars.Length * 2);
        foreach (char a in chars)
            foreach (char b in chars) sb.Append(a).Append(b);
        return sb.ToString();
    }

    private static bool IsCounter(string text)
    {
        foreach (char c in text)
            if (!CounterCharacters.Contains(c)) return false;
        return true;
    }

    private DynamicSpriteFont FontAt(FontSystem fonts, int px, string text)
    {
        var font = fonts.GetFont(px);
        if (IsCounter(text) && _warmedFonts.Add(font)) Width(font, CounterPairs);
        return font;
    }

    /// <summary>Greedy word wrap into <paramref name="lines"/>.</summary>
    /// <returns>True if some word is wider than the box (left whole unless <paramref name="breakWords"/>).</returns>
    internal bool Wrap(DynamicSpriteFont font, string text, int boxW, List<string> lines, bool breakWords, bool bold = false)
    {
        lines.Clear();
        bool tooWide = false;
        var paragraphs = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        foreach (var paragraph in paragraphs)
        {
            var words = paragraph.Split(WordSeparators, StringSplitOptions.RemoveEmptyEntries);
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(font, candidate, bold) <= boxW)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                if (Width(font, word, bold) > boxW)
                {
                    tooWide = true;
                    if (breakWords) line = BreakWord(font, word, boxW, lines, bold);
                }
            }
            lines.Add(line);
        }
        return tooWide;
    }

    /// <summary>Cuts a word wider than the box into pieces that fit, between characters as a reader
    /// sees them (never inside an emoji or a letter with its marks); returns the last piece.</summary>
    private string BreakWord(DynamicSpriteFont font, string word, int boxW, List<string> lines, bool bold)
    {
        int start = 0;
        while (start < word.Length)
        {
            int end = start + StringInfo.GetNextTextElementLength(word, start);
            while (end < word.Length && Width(font, word[start..(end + StringInfo.GetNextTextElementLength(word, end))], bold) <= boxW)
                end += StringInfo.GetNextTextElementLength(word, end);
            if (end >= word.Length) return word[start..];
            lines.Add(word[start..end]);
            start = end;
        }
        return "";
    }

    // The scale is given: measuring with the default one makes garbage on every call.
    internal static float Width(DynamicSpriteFont font, string s) => s.Length == 0 ? 0f : font.MeasureString(s, Microsoft.Xna.Framework.Vector2.One).X;

    /// <summary>The width of a line as it is drawn: by the game's own text drawing, or shaped.</summary>
    internal float Width(DynamicSpriteFont font, string s, bool bold) =>
        s.Length == 0 ? 0f : _fonts.Chain.DrawsPlain(s, bold) ? Width(font, s) : Shaped(s, font, bold).Width;

    /// <summary>Whether <paramref name="line"/> is drawn shaped rather than by the game's own text drawing.</summary>
    internal bool IsShaped(string line, bool bold) => !_fonts.Chain.DrawsPlain(line, bold);

    /// <summary>The em size in pixels that gives the system font the line height of <paramref name="font"/>.</summary>
    internal float EmOf(DynamicSpriteFont font, bool bold)
    {
        var face = _fonts.Chain.Primary(bold);
        // Reading the face fills in its metrics.
        face.Has(' ');
        float lineEms = face.Ascent - face.Descent + face.LineGap;
        return lineEms > 0f ? font.LineHeight / lineEms : font.FontSize;
    }

    /// <summary>A line shaped glyph by glyph at the size of <paramref name="font"/>, kept while it is used.</summary>
    internal ShapedLine Shaped(string text, DynamicSpriteFont font, bool bold)
    {
        var key = (text, (int)MathF.Round(font.FontSize), bold);
        if (_shaped.TryGetValue(key, out var line)) return line;
        if (!_shapedBefore.Remove(key, out line)) line = ShapedLine.Shape(text, _fonts.Chain, bold, EmOf(font, bold));
        if (_shaped.Count >= MaxShapedLines)
        {
            (_shapedBefore, _shaped) = (_shaped, _shapedBefore);
            _shaped.Clear();
        }
        _shaped[key] = line;
        return line;
    }

    private readonly record struct TextKey(string Text, int LineHeight, int BoxW, int BoxH, TextAlign Align, bool Bold);
}
