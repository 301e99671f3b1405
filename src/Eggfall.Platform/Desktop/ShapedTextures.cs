using Eggfall.Platform.Shaping;
using Microsoft.Xna.Framework.Graphics;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// Shaped lines drawn into textures, white on transparent so a label's colour tints them, kept
/// per text, size and weight while they are drawn. Textures no frame asked for lately are released
/// at the start of a frame, never while a batch may still hold them.
/// </summary>
internal sealed class ShapedTextures : IDisposable
{
    /// <summary>Room around a line for marks above and below it (Thai, Devanagari) and for strokes past its ends.</summary>
    public static int PadFor(int lineHeight) => Math.Max(2, lineHeight / 2);

    private const int MaxKept = 128;

    private readonly GraphicsDevice _device;
    private Dictionary<(string Text, int Size, bool Bold), Texture2D?> _current = new(), _previous = new();

    public ShapedTextures(GraphicsDevice device) => _device = device;

    /// <summary>Releases what was not drawn since the last time the cache filled up.</summary>
    public void BeginFrame()
    {
        if (_current.Count < MaxKept) return;
        foreach (var t in _previous.Values) t?.Dispose();
        _previous.Clear();
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>The texture of <paramref name="line"/>, its top-left corner <see cref="PadFor"/> pixels
    /// up and left of the line's; null when the line draws nothing.</summary>
    public Texture2D? Get(string text, int size, bool bold, ShapedLine line, int lineHeight)
    {
        var key = (text, size, bold);
        if (_current.TryGetValue(key, out var texture)) return texture;
        if (!_previous.Remove(key, out texture))
        {
            using var bitmap = line.Render(PadFor(lineHeight), bold, lineHeight);
            if (bitmap is not null)
            {
                texture = new Texture2D(_device, bitmap.Width, bitmap.Height, false, SurfaceFormat.Color);
                texture.SetData(bitmap.Bytes);
            }
        }
        _current[key] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _current.Values) t?.Dispose();
        foreach (var t in _previous.Values) t?.Dispose();
        _current.Clear();
        _previous.Clear();
    }
}
