using Eggfall.Platform.Desktop;
using Eggfall.Platform.Shaping;

namespace Eggfall.Tests.Desktop;

/// <summary>Names of every script laid out, shaped and drawn into bitmaps with the game's fonts; no
/// window is needed for any of it.</summary>
public sealed class ShapingTests : IDisposable
{
    private readonly SystemFonts _fonts = SystemFonts.Load();

    public void Dispose() => _fonts.Dispose();

    /// <summary>The characters of <paramref name="text"/> in the order the bidirectional algorithm
    /// shows them left to right.</summary>
    private static string Seen(string text)
    {
        var runes = text.EnumerateRunes().ToArray();
        var levels = Bidi.Levels(runes.Select(Bidi.Classify).ToArray(), out _);
        return string.Concat(Bidi.VisualOrder(levels).Select(i => runes[i].ToString()));
    }

    [Theory]
    // Left to right stays as typed; a right-to-left word is seen last letter first.
    [InlineData("Ana 42", "Ana 42")]
    [InlineData("שרה", "הרש")]
    [InlineData("שרה כהן", "ןהכ הרש")]
    // Numbers keep their own order inside right-to-left text, which sets the line's direction.
    [InlineData("שרה 42", "42 הרש")]
    [InlineData("محمد 2024", "2024 دمحم")]
    [InlineData("محمد ٤٢", "٤٢ دمحم")]
    // A right-to-left name inside a left-to-right line, and the other way round.
    [InlineData("Ana שרה Bo", "Ana הרש Bo")]
    [InlineData("שרה Ana כהן", "ןהכ Ana הרש")]
    // Neutrals between two right-to-left words go with them; trailing ones with the line.
    [InlineData("Bo: שרה, כהן!", "Bo: ןהכ ,הרש!")]
    // Marks take their letter's direction and are reversed with it (the shaper sets them back on it).
    [InlineData("\u05E9\u05B8\u05C1\u05DC\u05D5\u05B9\u05DD", "\u05DD\u05B9\u05D5\u05DC\u05C1\u05B8\u05E9")]
    public void Right_to_left_text_is_seen_in_reading_order(string typed, string seen) => Assert.Equal(seen, Seen(typed));

    /// <summary>A name of each script the name field takes.</summary>
    public static readonly TheoryData<string, string> Names = new()
    {
        { "Greek", "Γιώργος" }, { "Cyrillic", "Серёжа" }, { "Chinese", "李小龙" }, { "Japanese", "山田ひらがなカタカナ" },
        { "Korean", "김민준" }, { "Arabic", "محمد علي" }, { "Hebrew", "שרה כהן" }, { "Devanagari", "अर्जुन" },
        { "Thai", "สมชาย" }, { "Emoji", "🥚🐔💥" }, { "Family emoji", "👨‍👩‍👧" }, { "Mixed", "Ana محمد 李" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_of_every_script_is_drawn_with_real_glyphs(string script, string name)
    {
        var line = ShapedLine.Shape(name, _fonts.Chain, bold: false, em: 32f);
        Assert.True(line.Boxes.Count == 0, $"{script}: {line.Boxes.Count} characters drawn as boxes");
        Assert.True(line.Width > 16f, $"{script}: {line.Width} px wide");
        using var bitmap = line.Render(8, bold: false, lineHeight: 38);
        Assert.NotNull(bitmap);
        int ink = 0;
        for (int y = 0; y < bitmap!.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y).Alpha > 128) ink++;
        // Every character as a reader counts them leaves ink of its own.
        int characters = name.Split(' ').Sum(w => new System.Globalization.StringInfo(w).LengthInTextElements);
        Assert.True(ink > 30 * characters, $"{script}: only {ink} pixels of ink for {characters} characters");
    }

    [Fact]
    public void Arabic_letters_join_and_change_shape_with_their_place_in_the_word()
    {
        var alone = ShapedLine.Shape("ب", _fonts.Chain, false, 32f).Runs.Single().Glyphs.Single();
        var word = ShapedLine.Shape("ببب", _fonts.Chain, false, 32f).Runs.Single();
        Assert.Equal(3, word.Glyphs.Length);
        // Initial, medial and final forms, none the letter standing alone.
        Assert.Equal(3, word.Glyphs.Distinct().Count());
        Assert.DoesNotContain(alone, word.Glyphs);
        // Read right to left: the final form is drawn leftmost.
        Assert.True(word.Positions[0].X < word.Positions[2].X);
        Assert.Equal(word.Glyphs[0], ShapedLine.Shape("بب", _fonts.Chain, false, 32f).Runs.Single().Glyphs[0]);
    }

    [Theory]
    [InlineData("\uE000", 1)]
    [InlineData("Ana \uE000\uE001", 2)]
    [InlineData("\U000F0000", 1)]
    public void A_character_no_font_has_is_a_visible_box(string text, int boxes)
    {
        var line = ShapedLine.Shape(text, _fonts.Chain, false, 32f);
        Assert.Equal(boxes, line.Boxes.Count);
        using var bitmap = line.Render(4, false, 38)!;
        var box = line.Boxes[^1];
        // The box's left edge is drawn.
        int x = (int)MathF.Round(box.Left + 4), ink = 0;
        for (int y = 0; y < bitmap.Height; y++)
            if (bitmap.GetPixel(x, y).Alpha > 100) ink++;
        Assert.True(ink > 10, $"the box's edge has {ink} pixels of ink");
    }

    [Fact]
    public void The_shipped_fonts_are_read_only_when_a_name_needs_them()
    {
        using var fonts = SystemFonts.Load();
        var layouter = new TextLayouter(fonts);
        foreach (var plain in new[] { "Grace Hopper", "Zoë Ñandú", "Γιώργος", "Серёжа", "Score: 120 \u2026" })
        {
            layouter.Get(plain, 40, 600, 60, Eggfall.Platform.TextAlign.Left, bold: false);
            Assert.False(layouter.IsShaped(plain, bold: false), plain);
        }
        Assert.All(fonts.Chain.Fallbacks, f => Assert.False(f.IsLoaded, f.Name));
        layouter.Get("محمد", 40, 600, 60, Eggfall.Platform.TextAlign.Left, bold: false);
        Assert.Equal(new[] { "NotoSansArabic-Regular" }, fonts.Chain.Fallbacks.Where(f => f.IsLoaded).Select(f => f.Name));
    }

    [Fact]
    public void A_shaped_name_is_measured_as_drawn_and_shrinks_to_fit_its_box_like_any_label()
    {
        var layouter = new TextLayouter(_fonts);
        var wide = layouter.Get("李小龙 山田太郎 김민준", 40, 2000, 60, Eggfall.Platform.TextAlign.Left, bold: false);
        var font = wide.Font;
        float shaped = layouter.Width(font, wide.LineAt(0), bold: false);
        // One ideograph is about an em wide: nine of them and two spaces.
        Assert.InRange(shaped, 8f * font.FontSize * 0.8f, 12f * font.FontSize);
        var narrow = layouter.Get("李小龙 山田太郎 김민준", 40, 160, 60, Eggfall.Platform.TextAlign.Left, bold: false);
        for (int i = 0; i < narrow.LineCount; i++)
            Assert.True(layouter.Width(narrow.Font, narrow.LineAt(i), false) <= 160f + 0.5f, narrow.LineAt(i));
        // The look of Latin text is its own text drawing's: same width by both measures.
        var latin = layouter.Get("Grace Hopper", 40, 2000, 60, Eggfall.Platform.TextAlign.Left, bold: false);
        Assert.Equal(TextLayouter.Width(latin.Font, "Grace Hopper"), layouter.Width(latin.Font, "Grace Hopper", false));
        // Shaping the same Latin line lands within a pixel or two of it, so the sizes agree.
        var asShaped = ShapedLine.Shape("Grace Hopper", _fonts.Chain, false, layouter.EmOf(latin.Font, false));
        Assert.InRange(asShaped.Width, TextLayouter.Width(latin.Font, "Grace Hopper") - 3f, TextLayouter.Width(latin.Font, "Grace Hopper") + 3f);
    }
}
