/*
 * Checks how TextLayouter wraps, shrinks, aligns and caches text, using real font measurements but
 * no window. xUnit builds a new instance of the class for each test case, so each starts with
 * freshly loaded fonts and an empty layouter, and Dispose releases the fonts afterwards. Tests ask
 * the layouter for a layout, then compare its lines, offsets and line height with the box or with
 * a second layout. The last tests hold the one-line shortcut to the general layout's results and
 * require repeated or changing labels to allocate nothing.
 */
using Eggfall.Platform;
using Eggfall.Platform.Desktop;

namespace Eggfall.Tests.Desktop;

/// <summary>Text boxes measured with the system font; no window is needed to lay text out.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly SystemFonts _fonts = SystemFonts.Load();
    private readonly TextLayouter _layouter;

    /// <summary>
    /// Field initialisers run before the constructor body, so the fonts are already loaded when the
    /// layouter takes them.
    /// </summary>
    public TextLayoutTests() => _layouter = new TextLayouter(_fonts);

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Copies the lines into an array so that whole layouts can be compared or joined in one
    /// assertion.
    /// </summary>
    private static string[] Lines(TextLayout layout) => Enumerable.Range(0, layout.LineCount).Select(layout.LineAt).ToArray();

    private static System.Numerics.Vector2[] Offsets(TextLayout layout) => Enumerable.Range(0, layout.LineCount).Select(layout.OffsetAt).ToArray();

    /// <summary>
    /// Each row gives the text, the wanted line height, the box's width and height, and the
    /// alignment. The rows cover text that fits, text that must wrap or shrink, explicit line
    /// breaks, and a single word wider than its box.
    /// </summary>
    public static TheoryData<string, int, int, int, TextAlign> Boxes => new()
    {
        { "Score", 40, 400, 60, TextAlign.Center },
        { "Catch the eggs and dodge the rotten ones before the owl comes back", 40, 300, 100, TextAlign.Left },
        { "Catch the eggs and dodge the rotten ones before the owl comes back", 40, 300, 400, TextAlign.Right },
        { "First line\nSecond line\nThird line", 30, 500, 50, TextAlign.Center },
        { "Unbreakableextraordinarilylongword", 40, 120, 60, TextAlign.Center },
        { "Tiny box with a lot of words in it that cannot all fit anywhere", 60, 40, 12, TextAlign.Left },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Text_never_leaves_its_box(string text, int lineHeight, int boxW, int boxH, TextAlign align)
    {
        var layout = _layouter.Get(text, lineHeight, boxW, boxH, align, bold: false);

        Assert.NotEmpty(Lines(layout));
        // The requested height is an upper limit: a layout may shrink the text to fit but may not
        // enlarge it, apart from a pixel of rounding.
        Assert.True(layout.LineHeight <= lineHeight + 1, $"line height grew to {layout.LineHeight}");
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = TextLayouter.Width(layout.Font, layout.LineAt(i));
            Assert.InRange(layout.OffsetAt(i).X, -1f, boxW - w + 1f);
            // No slack vertically: with a line height of 40 in a box 60 high, the top of a line
            // must lie between 0 and 20.
            Assert.InRange(layout.OffsetAt(i).Y, 0f, boxH - layout.LineHeight);
        }
    }

    [Fact]
    public void Wrapping_keeps_every_word_in_order_and_honours_line_breaks()
    {
        const string text = "Ice level one\nThe bear wakes up when the third egg falls";
        var layout = _layouter.Get(text, 30, 260, 400, TextAlign.Left, bold: true);

        Assert.Equal(30, layout.LineHeight, tolerance: 1);
        Assert.Equal("Ice level one", layout.LineAt(0));
        Assert.True(layout.LineCount >= 3, "the second paragraph should wrap in a 260 px box");
        // Joining the wrapped lines with spaces must give back the text with its line break turned
        // into a space, so a lost, repeated or reordered word fails, and so does a space left at a
        // line's end.
        Assert.Equal(text.Replace('\n', ' '), string.Join(' ', Lines(layout)));
        // Centred vertically: equal room above the first line and below the last.
        float below = 400 - (layout.OffsetAt(layout.LineCount - 1).Y + layout.LineHeight);
        Assert.Equal(layout.OffsetAt(0).Y, below, tolerance: 1f);
    }

    [Fact]
    public void Text_that_does_not_fit_is_shrunk_rather_than_cut()
    {
        const string text = "Free mode: survive as long as you can";
        var roomy = _layouter.Get(text, 40, 2000, 60, TextAlign.Center, bold: false);
        var tight = _layouter.Get(text, 40, 300, 60, TextAlign.Center, bold: false);

        // Shows that the wide box holds the text on one line, which makes its line height a fair
        // full size to compare the tight box with.
        Assert.Single(Lines(roomy));
        Assert.True(tight.LineHeight < roomy.LineHeight, "the tight box should get a smaller font");
        // Shrinking may still wrap the text, so the lines are joined before the check that nothing
        // was cut.
        Assert.Equal(text, string.Join(' ', Lines(tight)));
    }

    [Fact]
    public void The_same_text_in_the_same_box_reuses_its_layout()
    {
        const string text = "Lives: 3\nScore: 12";
        var first = _layouter.Get(text, 36, 300, 200, TextAlign.Left, bold: false);
        _layouter.Get(text, 36, 300, 200, TextAlign.Left, bold: false); // the cache's comparers are made on first use
        // Equal characters in a different string object, so the cache has to find the layout by
        // content and not by reference.
        var copy = new string(text.AsSpan());
        TextLayout again = default;
        long garbage = Allocations.Least(() => again = _layouter.Get(copy, 36, 300, 200, TextAlign.Left, bold: false));
        var other = _layouter.Get("Lives: 2\nScore: 12", 36, 300, 200, TextAlign.Left, bold: false);

        // The lines kept from the first time come back, with no new work.
        Assert.Equal(0, garbage);
        // Being the same string object shows that the line was kept, not cut out of the text
        // again.
        Assert.Same(first.LineAt(0), again.LineAt(0));
        Assert.NotSame(first.LineAt(0), other.LineAt(0));
    }

    public static TheoryData<string, int, int, int, TextAlign, bool> OneLiners => new()
    {
        { "01 : 59", 40, 400, 60, TextAlign.Center, false },
        { "x 12", 30, 200, 40, TextAlign.Left, true },
        { "Score 1234", 40, 90, 60, TextAlign.Right, false },     // too wide: wraps
        { "Play!", 60, 400, 20, TextAlign.Center, true },        // too low: shrinks
        { "Play!", 60, 400, 2, TextAlign.Center, false },        // lower than the smallest line
        { "Unbreakableextraordinarilylongword", 40, 30, 60, TextAlign.Left, false },
        { "two  spaces", 40, 400, 60, TextAlign.Left, false },    // left to the general layout
        { " padded", 40, 400, 60, TextAlign.Right, false },
    };

    [Theory]
    [MemberData(nameof(OneLiners))]
    public void A_one_line_text_is_laid_out_exactly_as_the_general_layout_does(string text, int lineHeight, int boxW, int boxH, TextAlign align, bool bold)
    {
        // The reference has the shortcut turned off and a cache of its own, but shares the fonts,
        // so the two results can be compared down to the same font object.
        var general = new TextLayouter(_fonts) { OneLineShortcut = false };
        var quick = _layouter.Get(text, lineHeight, boxW, boxH, align, bold);
        var slow = general.Get(text, lineHeight, boxW, boxH, align, bold);
        Assert.Same(slow.Font, quick.Font);
        // Heights and offsets are compared without tolerance, because a label that switched
        // between the two paths would otherwise shift on screen.
        Assert.Equal(slow.LineHeight, quick.LineHeight);
        Assert.Equal(Lines(slow), Lines(quick));
        Assert.Equal(Offsets(slow), Offsets(quick));
    }

    [Fact]
    public void A_counter_showing_new_values_makes_no_garbage()
    {
        // Gives "00 : 00" up to "03 : 19", since 199 is 3 times 60 plus 19. The strings are built
        // beforehand so that their own allocation isn't measured.
        var texts = Enumerable.Range(0, 200).Select(t => $"{t / 60:00} : {t % 60:00}").ToArray();
        // The font draws each glyph and looks up each pair of glyphs once per size, the first time
        // they are measured: that is the font's own cache, filled here as earlier values would have.
        var font = _layouter.Get("0123456789 :", 40, 400, 60, TextAlign.Center, bold: false).Font;
        foreach (var t in texts) TextLayouter.Width(font, t);
        Assert.Equal(0, Allocations.Least(() =>
        {
            // The height, box and weight match the call that fetched the font above; with others
            // the layouter could pick a font size whose glyphs haven't been measured yet.
            foreach (var t in texts) _layouter.Get(t, 40, 400, 60, TextAlign.Center, bold: false);
        }));
    }
}
