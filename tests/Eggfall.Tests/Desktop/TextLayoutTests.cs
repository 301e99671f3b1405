using Eggfall.Platform;
using Eggfall.Platform.Desktop;

namespace Eggfall.Tests.Desktop;

/// <summary>Text boxes measured with the system font; no window is needed to lay text out.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly SystemFonts _fonts = SystemFonts.Load();
    private readonly TextLayouter _layouter;

    public TextLayoutTests() => _layouter = new TextLayouter(_fonts);

    public void Dispose() => _fonts.Dispose();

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

        Assert.NotEmpty(layout.Lines);
        Assert.True(layout.LineHeight <= lineHeight + 1, $"line height grew to {layout.LineHeight}");
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = TextLayouter.Width(layout.Font, layout.Lines[i]);
            Assert.InRange(layout.Offsets[i].X, -1f, boxW - w + 1f);
            Assert.InRange(layout.Offsets[i].Y, 0f, boxH - layout.LineHeight);
        }
    }

    [Fact]
    public void Wrapping_keeps_every_word_in_order_and_honours_line_breaks()
    {
        const string text = "Ice level one\nThe bear wakes up when the third egg falls";
        var layout = _layouter.Get(text, 30, 260, 400, TextAlign.Left, bold: true);

        Assert.Equal(30, layout.LineHeight, tolerance: 1);
        Assert.Equal("Ice level one", layout.Lines[0]);
        Assert.True(layout.Lines.Length >= 3, "the second paragraph should wrap in a 260 px box");
        Assert.Equal(text.Replace('\n', ' '), string.Join(' ', layout.Lines));
        // Centred vertically: equal room above the first line and below the last.
        float below = 400 - (layout.Offsets[^1].Y + layout.LineHeight);
        Assert.Equal(layout.Offsets[0].Y, below, tolerance: 1f);
    }

    [Fact]
    public void Text_that_does_not_fit_is_shrunk_rather_than_cut()
    {
        const string text = "Free mode: survive as long as you can";
        var roomy = _layouter.Get(text, 40, 2000, 60, TextAlign.Center, bold: false);
        var tight = _layouter.Get(text, 40, 300, 60, TextAlign.Center, bold: false);

        Assert.Single(roomy.Lines);
        Assert.True(tight.LineHeight < roomy.LineHeight, "the tight box should get a smaller font");
        Assert.Equal(text, string.Join(' ', tight.Lines));
    }

    [Fact]
    public void The_same_text_in_the_same_box_reuses_its_layout()
    {
        var first = _layouter.Get("Lives: 3", 36, 300, 50, TextAlign.Left, bold: false);
        var again = _layouter.Get(new string("Lives: 3".AsSpan()), 36, 300, 50, TextAlign.Left, bold: false);
        var other = _layouter.Get("Lives: 2", 36, 300, 50, TextAlign.Left, bold: false);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
    }
}
