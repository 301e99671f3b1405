using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

/// <summary>Labels in one block shrink together: the share the tightest one needs is the share of all.</summary>
public sealed class TextGroupTests
{
    /// <summary>Text fits when each character takes 0.6 of the line height in width; otherwise it shrinks to fit.</summary>
    private sealed class MeasuringSink : IDrawSink
    {
        public Dictionary<string, float> Drawn { get; } = new();

        public float FittedFontSize(string text, float fontSize, Vector2 boxSize, bool bold) =>
            MathF.Min(fontSize, boxSize.X / (0.6f * text.Length));

        public void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold) =>
            Drawn[text] = fontSize;

        public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color color, bool flipX, bool flipY) { }
        public void FillRect(Vector2 center, Vector2 size, float rotationDegrees, Color color) { }
        public void PushClip(Vector2 center, Vector2 size) { }
        public void PopClip() { }
    }

    private static Text Label(Scene s, string text, float width, float size, TextGroup? group)
    {
        var t = s.CreateObject(text).AddComponent<Text>();
        t.Value = text;
        t.Size = new Vector2(width, 1f);
        t.FontSize = size;
        t.Group = group;
        return t;
    }

    [Fact]
    public void One_label_that_must_shrink_shrinks_its_whole_block_by_the_same_share()
    {
        var group = new TextGroup();
        Text? big = null, other = null;
        var world = new UiWorld(s =>
        {
            Label(s, "x 06", 1.2f, 0.4f, group);
            big = Label(s, "x 100", 1.2f, 0.5f, group);
            Label(s, "x 07", 1.2f, 0.5f, group);
            other = Label(s, "x 1000", 1.2f, 0.5f, null);
        });
        world.Frame();
        var sink = new MeasuringSink();
        world.Scene.Renderers.DrawAll(sink);
        // "x 100" fits at 1.2 / 3 = 0.4 of 0.5: a share of 0.8 for everyone in the block.
        Assert.Equal(0.8f, group.Share, 3);
        Assert.Equal(0.32f, sink.Drawn["x 06"], 3);
        Assert.Equal(0.4f, sink.Drawn["x 100"], 3);
        Assert.Equal(0.4f, sink.Drawn["x 07"], 3);
        // Outside the block a label keeps its own size and shrinks alone when drawn.
        Assert.Equal(0.5f, sink.Drawn["x 1000"], 3);

        // Once the long text is gone, the block goes back to its full sizes.
        big!.Value = "x 10";
        world.Frame();
        world.Scene.Renderers.DrawAll(sink);
        Assert.Equal(1f, group.Share, 3);
        Assert.Equal(0.4f, sink.Drawn["x 06"], 3);
        Assert.NotNull(other);
    }
}
