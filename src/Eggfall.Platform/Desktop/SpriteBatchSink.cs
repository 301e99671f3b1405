using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// Draws renderers with one SpriteBatch: premultiplied alpha blending (SkiaSharp and
/// FontStashSharp both give premultiplied pixels), linear filtering, world units mapped to the
/// back buffer through the camera. Sprites come from <see cref="SpriteAtlas"/>, text from the
/// system font through <see cref="TextLayouter"/> (lines in other scripts shaped and drawn through
/// <see cref="ShapedTextures"/>); clips are scissor rectangles.
/// </summary>
/// <remarks>A frame: <see cref="BeginFrame"/>, then one or more passes of <see cref="Begin"/>, the
/// renderers, <see cref="End"/>; when <see cref="End"/> reports sprites that were not rasterised
/// yet, they are ready now and the pass is drawn again, so nothing appears a frame late.</remarks>
internal sealed class SpriteBatchSink : IDrawSink, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly SpriteAtlas _atlas;
    private readonly SystemFonts _fonts;
    private readonly TextLayouter _text;
    private readonly ShapedTextures _shapedTextures;
    private readonly List<XnaRectangle> _clips = new(8);
    // State objects belong to one graphics device, so each sink makes its own.
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private ViewMapping _view;
    private int _width, _height;
    private bool _began;
    private bool _missedSprites;

    public SpriteBatchSink(GraphicsDevice device, SystemFonts? fonts = null)
    {
        _device = device;
        _fonts = fonts ?? SystemFonts.Load();
        _text = new TextLayouter(_fonts);
        _shapedTextures = new ShapedTextures(device);
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
        _atlas = new SpriteAtlas(device);
    }

    internal SpriteAtlas Atlas => _atlas;

    /// <summary>Sets up the frame's view through <paramref name="camera"/> on a target of the given size.</summary>
    public void BeginFrame(Camera? camera, int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _view = ViewMapping.Of(camera, _width, _height);
        _atlas.BeginFrame(_view.PixelsPerUnit);
        _shapedTextures.BeginFrame();
    }

    public void Begin()
    {
        _clips.Clear();
        _missedSprites = false;
        StartBatch(new XnaRectangle(0, 0, _width, _height));
    }

    /// <summary>Ends a pass. Returns true when sprites were missing from it; they are rasterised
    /// now and the caller draws the pass again.</summary>
    public bool End()
    {
        if (_began) _batch.End();
        _began = false;
        return _missedSprites && _atlas.ResolveQueued();
    }

    private void StartBatch(XnaRectangle scissor)
    {
        _device.ScissorRectangle = scissor;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        _began = true;
    }

    private static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static XnaVector2 Xna(Vector2 v) => new(v.X, v.Y);

    /// <summary>World rotation is counter-clockwise with y up; on the y-down screen that is a negative angle.</summary>
    private static float ScreenRotation(float degrees) => -degrees * (MathF.PI / 180f);

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color color, bool flipX, bool flipY)
    {
        if (size.X < 0f) { size.X = -size.X; flipX = !flipX; }
        if (size.Y < 0f) { size.Y = -size.Y; flipY = !flipY; }
        if (size.X <= 0f || size.Y <= 0f || color.A <= 0f) return;
        var slot = _atlas.Find(sprite);
        if (slot is null)
        {
            _missedSprites = true;
            return;
        }
        var texture = slot.Texture;
        if (texture is null) return;
        var src = slot.Source;
        float ppu = _view.PixelsPerUnit;
        var scale = new XnaVector2(size.X * ppu / src.Width, size.Y * ppu / src.Height);
        var effects = SpriteEffects.None;
        if (flipX) effects |= SpriteEffects.FlipHorizontally;
        if (flipY) effects |= SpriteEffects.FlipVertically;
        _batch.Draw(texture, Xna(_view.ToScreen(center)), src, Premultiplied(color), ScreenRotation(rotationDegrees),
            new XnaVector2(src.Width * 0.5f, src.Height * 0.5f), scale, effects, 0f);
    }

    public void FillRect(Vector2 center, Vector2 size, float rotationDegrees, Color color)
    {
        size = Vector2.Abs(size);
        if (size.X <= 0f || size.Y <= 0f || color.A <= 0f) return;
        float ppu = _view.PixelsPerUnit;
        _batch.Draw(_white, Xna(_view.ToScreen(center)), null, Premultiplied(color), ScreenRotation(rotationDegrees),
            new XnaVector2(0.5f, 0.5f), new XnaVector2(size.X * ppu, size.Y * ppu), SpriteEffects.None, 0f);
    }

    /// <summary>Text in a box; <paramref name="fontSize"/> is the line height in world units, drawn
    /// at the window's real pixel size so it stays crisp.</summary>
    public void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold)
        => DrawText(text, fontSize, boxCenter, boxSize, align, color, bold, 1f);

    public void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold, float pictureScale)
    {
        if (color.A <= 0f) return;
        DrawTextIn(text, fontSize, boxCenter, boxSize, align, Premultiplied(color), bold, pictureScale);
    }

    /// <summary>The text drawn as <see cref="DrawText(string, float, Vector2, Vector2, TextAlign, Color, bool)"/>
    /// would, fully transparent: its layout is kept and its letters are made on the font's atlas, and
    /// the frame shows nothing of it. Called inside a pass.</summary>
    public void PrepareText(string text, float fontSize, Vector2 boxSize, TextAlign align, bool bold)
    {
        if (!_began) return;
        DrawTextIn(text, fontSize, Vector2.Zero, boxSize, align, XnaColor.Transparent, bold, 1f);
    }

    private void DrawTextIn(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, XnaColor tint, bool bold, float pictureScale)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || pictureScale <= 0f) return;
        float ppu = _view.PixelsPerUnit;
        int boxW = (int)MathF.Floor(MathF.Abs(boxSize.X) * ppu);
        int boxH = (int)MathF.Floor(MathF.Abs(boxSize.Y) * ppu);
        if (boxW <= 0 || boxH <= 0) return;
        int lineHeight = Math.Max(1, (int)MathF.Round(fontSize * ppu));
        var layout = _text.Get(text, lineHeight, boxW, boxH, align, bold);
        var c = _view.ToScreen(boxCenter);
        float left = MathF.Round(c.X - boxW * 0.5f), top = MathF.Round(c.Y - boxH * 0.5f);
        // A corner of a line, moved out from the box's centre as the picture grows.
        XnaVector2 Scaled(XnaVector2 at) => pictureScale == 1f ? at : new XnaVector2(c.X + (at.X - c.X) * pictureScale, c.Y + (at.Y - c.Y) * pictureScale);
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = layout.LineAt(i);
            if (line.Length == 0) continue;
            var at = layout.OffsetAt(i);
            if (_text.IsShaped(line, bold))
            {
                // Other scripts, right-to-left names and emoji: shaped, then drawn as one picture.
                var shaped = _text.Shaped(line, layout.Font, bold);
                var texture = _shapedTextures.Get(line, (int)MathF.Round(layout.Font.FontSize), bold, shaped, layout.LineHeight);
                int pad = ShapedTextures.PadFor(layout.LineHeight);
                if (texture is not null)
                    _batch.Draw(texture, Scaled(new XnaVector2(left + at.X - pad, top + at.Y - pad)), null, tint, 0f, XnaVector2.Zero, pictureScale, SpriteEffects.None, 0f);
                continue;
            }
            layout.Font.DrawText(_batch, line, Scaled(new XnaVector2(left + at.X, top + at.Y)), tint, scale: new XnaVector2(pictureScale));
        }
    }

    public float FittedFontSize(string text, float fontSize, Vector2 boxSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return fontSize;
        float ppu = _view.PixelsPerUnit;
        int boxW = (int)MathF.Floor(MathF.Abs(boxSize.X) * ppu);
        int boxH = (int)MathF.Floor(MathF.Abs(boxSize.Y) * ppu);
        if (boxW <= 0 || boxH <= 0 || ppu <= 0f) return fontSize;
        int lineHeight = Math.Max(1, (int)MathF.Round(fontSize * ppu));
        var layout = _text.Get(text, lineHeight, boxW, boxH, TextAlign.Left, bold);
        // The layout's line height is its font's; at the size asked that is the asked height itself.
        var asked = _text.Get("Ag", lineHeight, int.MaxValue / 4, int.MaxValue / 4, TextAlign.Left, bold);
        return fontSize * Math.Min(1f, (float)layout.LineHeight / Math.Max(1, asked.LineHeight));
    }

    /// <summary>Every label of a scene, shown or hidden, with the other strings it may show: their
    /// layouts and letters are made in one pass that draws nothing, as the scene starts.</summary>
    public void PrepareTexts(Scene scene)
    {
        _labels.Clear();
        scene.FindObjectsOfType(_labels, includeInactive: true);
        if (_labels.Count == 0) return;
        Begin();
        foreach (var label in _labels) label.PrepareText(this);
        End();
        _labels.Clear();
    }

    private readonly List<Text> _labels = new();

    public void PushClip(Vector2 center, Vector2 size)
    {
        var c = _view.ToScreen(center);
        float ppu = _view.PixelsPerUnit;
        float hw = MathF.Abs(size.X) * ppu * 0.5f, hh = MathF.Abs(size.Y) * ppu * 0.5f;
        int x0 = (int)MathF.Floor(c.X - hw), y0 = (int)MathF.Floor(c.Y - hh);
        int x1 = (int)MathF.Ceiling(c.X + hw), y1 = (int)MathF.Ceiling(c.Y + hh);
        var outer = _clips.Count > 0 ? _clips[^1] : new XnaRectangle(0, 0, _width, _height);
        x0 = Math.Max(x0, outer.Left);
        y0 = Math.Max(y0, outer.Top);
        x1 = Math.Min(x1, outer.Right);
        y1 = Math.Min(y1, outer.Bottom);
        var rect = new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(rect);
        Restart(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        Restart(_clips.Count > 0 ? _clips[^1] : new XnaRectangle(0, 0, _width, _height));
    }

    /// <summary>The scissor applies to a whole batch, so a clip change flushes what came before it.</summary>
    private void Restart(XnaRectangle scissor)
    {
        if (_began) _batch.End();
        StartBatch(scissor);
    }

    public void Dispose()
    {
        _atlas.Dispose();
        _batch.Dispose();
        _white.Dispose();
        _scissor.Dispose();
        _shapedTextures.Dispose();
        _fonts.Dispose();
    }
}
