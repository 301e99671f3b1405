using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A picture filling the element's box: a sprite tinted by <see cref="Renderer.Color"/>, or, with
/// no sprite, a plain rectangle of that colour (screen dimmers, fades, panel backgrounds).
/// An image is the hit box of the <see cref="Button"/> on its object and shows its state.
/// </summary>
public sealed class Image : UIElement, ISpriteHolder
{
    /// <summary>The picture; null fills the box with the colour. Animations swap it through <see cref="ISpriteHolder"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the box instead of stretching it (portraits, icons).</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        var color = DrawColor(Color);
        if (color.A <= 0f) return;
        GetWorldBox(out var c, out var s, out var r);
        var size = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (Sprite is null)
        {
            sink.FillRect(c, size, r, color);
            return;
        }
        if (PreserveAspect && Sprite.Size.X > 0f && Sprite.Size.Y > 0f && size.Y > 0f)
        {
            float aspect = Sprite.Size.X / Sprite.Size.Y;
            if (size.X / size.Y > aspect) size.X = size.Y * aspect;
            else size.Y = size.X / aspect;
        }
        sink.DrawSprite(Sprite, c, size, r, color, s.X < 0f, s.Y < 0f);
    }

    /// <inheritdoc/>
    protected override void CopyElementSettings(UIElement source, CloneMap map)
    {
        var s = (Image)source;
        Sprite = s.Sprite;
        PreserveAspect = s.PreserveAspect;
    }
}
