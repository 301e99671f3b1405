using System.Globalization;
using SkiaSharp;

namespace Eggfall.Platform.Shaping;

/// <summary>
/// One line of text laid out glyph by glyph: split into runs of one font and one direction,
/// each run shaped (letters joined, marks placed, ligatures made), the runs put in the order they
/// are read on screen by the bidirectional algorithm, then drawn into a bitmap. Used for text the
/// game's own text drawing cannot show as it is: other scripts, right-to-left names, emoji.
/// </summary>
internal sealed class ShapedLine
{
    /// <summary>Glyphs of one font, positioned in pixels from the line's origin on its baseline.</summary>
    internal sealed record Run(FontFace Face, ushort[] Glyphs, SKPoint[] Positions, int Level);

    private ShapedLine(float em, float ascent, float descent, float width, List<Run> runs, List<SKRect> boxes)
    {
        Em = em;
        Ascent = ascent;
        Descent = descent;
        Width = width;
        Runs = runs;
        Boxes = boxes;
    }

    /// <summary>The em size in pixels.</summary>
    public float Em { get; }
    /// <summary>Baseline below the line's top, and depth of the line below the baseline, in pixels (the system font's).</summary>
    public float Ascent { get; }
    /// <inheritdoc cref="Ascent"/>
    public float Descent { get; }
    /// <summary>The advance of the whole line in pixels.</summary>
    public float Width { get; }
    /// <summary>The runs, left to right as seen.</summary>
    public IReadOnlyList<Run> Runs { get; }
    /// <summary>Boxes drawn for characters no font has, in pixels from the origin (y up is negative).</summary>
    public IReadOnlyList<SKRect> Boxes { get; }

    /// <summary>Lays out <paramref name="text"/> at an em size of <paramref name="em"/> pixels.</summary>
    public static ShapedLine Shape(string text, FontChain fonts, bool bold, float em)
    {
        // Each character's font and bidirectional class, in typing order.
        var runes = new List<(int Start, int Length, FontFace? Face)>(text.Length);
        var kinds = new List<Bidi.Kind>(text.Length);
        FontFace? previous = null;
        int at = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var face = fonts.For(rune, previous, bold);
            runes.Add((at, rune.Utf16SequenceLength, face));
            kinds.Add(Bidi.Classify(rune));
            at += rune.Utf16SequenceLength;
            previous = face;
        }
        var levels = Bidi.Levels(kinds.ToArray(), out _);

        // Runs of one font and one level, in typing order.
        var items = new List<(int Start, int Length, FontFace? Face, byte Level)>();
        for (int i = 0; i < runes.Count; i++)
        {
            var (start, length, face) = runes[i];
            if (items.Count > 0 && items[^1].Face == face && items[^1].Level == levels[i] && face is not null)
                items[^1] = (items[^1].Start, items[^1].Length + length, face, levels[i]);
            else items.Add((start, length, face, levels[i]));
        }
        var order = Bidi.VisualOrder(items.Select(r => r.Level).ToArray());

        var primary = fonts.Primary(bold);
        float ascent = primary.Ascent * em, descent = -primary.Descent * em;
        var runs = new List<Run>();
        var boxes = new List<SKRect>();
        float x = 0f;
        using var buffer = new HarfBuzzSharp.Buffer();
        foreach (int index in order)
        {
            var (start, length, face, level) = items[index];
            if (face is null)
            {
                // Nothing draws it: a box per character, as wide as a capital.
                int count = CountTextElements(text.Substring(start, length));
                for (int i = 0; i < count; i++)
                {
                    float w = em * 0.6f;
                    boxes.Add(new SKRect(x + em * 0.08f, -ascent * 0.75f, x + w - em * 0.08f, 0f));
                    x += w;
                }
                continue;
            }
            buffer.ClearContents();
            buffer.AddUtf16(text, start, length);
            buffer.Direction = (level & 1) == 1 ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            face.Shaper.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float scale = em / face.UnitsPerEm;
            var glyphs = new List<ushort>(infos.Length);
            var points = new List<SKPoint>(infos.Length);
            for (int i = 0; i < infos.Length; i++)
            {
                float gx = x + positions[i].XOffset * scale, gy = -positions[i].YOffset * scale;
                float advance = positions[i].XAdvance * scale;
                if (infos[i].Codepoint == 0)
                {
                    // The font had no glyph after all (a sequence it cannot make): a box, never nothing.
                    float w = Math.Max(advance, em * 0.6f);
                    boxes.Add(new SKRect(x + em * 0.08f, -ascent * 0.75f, x + w - em * 0.08f, 0f));
                    x += w;
                    continue;
                }
                glyphs.Add((ushort)infos[i].Codepoint);
                points.Add(new SKPoint(gx, gy));
                x += advance;
            }
            if (glyphs.Count > 0) runs.Add(new Run(face, glyphs.ToArray(), points.ToArray(), level));
        }
        return new ShapedLine(em, ascent, descent, x, runs, boxes);
    }

    private static int CountTextElements(string s) => Math.Max(1, new StringInfo(s).LengthInTextElements);

    /// <summary>The line drawn white on transparent (premultiplied RGBA), with <paramref name="pad"/>
    /// pixels around it for marks and strokes that reach past the line; the line's top-left corner is
    /// at (pad, pad). Null for a line that draws nothing.</summary>
    public SKBitmap? Render(int pad, bool bold, int lineHeight)
    {
        int w = (int)MathF.Ceiling(Width) + 2 * pad, h = Math.Max(1, lineHeight) + 2 * pad;
        if (Width <= 0f || (Runs.Count == 0 && Boxes.Count == 0)) return null;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        float baseline = pad + Ascent;
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var run in Runs)
        {
            using var font = new SKFont(run.Face.Typeface, Em) { Edging = SKFontEdging.Antialias, Subpixel = true };
            // The shipped fonts have one weight: bold text thickens them.
            font.Embolden = bold && run.Face.Name != "system bold";
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, pad, baseline, paint);
        }
        if (Boxes.Count > 0)
        {
            using var stroke = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, Em / 14f) };
            foreach (var b in Boxes)
                canvas.DrawRect(new SKRect(b.Left + pad, b.Top + baseline, b.Right + pad, b.Bottom + baseline), stroke);
        }
        return bitmap;
    }
}
