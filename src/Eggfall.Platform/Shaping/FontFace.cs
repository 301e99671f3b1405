using SkiaSharp;

namespace Eggfall.Platform.Shaping;

/// <summary>
/// One font of the text's fallback chain, as both the shaper (HarfBuzz) and the rasteriser (Skia)
/// see it. A face made from a file reads it the first time a character asks for it, so the large
/// fonts behind the system font cost nothing until a name in their script is drawn.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly string? _file;
    private byte[]? _bytes;
    private SKData? _data;
    private HarfBuzzSharp.Blob? _blob;
    private HarfBuzzSharp.Face? _face;
    private HarfBuzzSharp.Font? _font;
    private SKTypeface? _typeface;
    private bool _loaded, _failed;
    private readonly (int From, int To)[] _claims;

    /// <summary>A face over font bytes already in memory (the system font), loaded on first use.</summary>
    public FontFace(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
        _claims = Array.Empty<(int, int)>();
    }

    /// <summary>A face read from <paramref name="file"/> the first time a character in one of
    /// <paramref name="claims"/> (the script ranges it is shipped for) is drawn.</summary>
    public FontFace(string name, string file, params (int From, int To)[] claims)
    {
        Name = name;
        _file = file;
        _claims = claims;
    }

    /// <summary>The font's name, for logs and tests.</summary>
    public string Name { get; }

    /// <summary>Whether the font was read into memory.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>Design units per em, the unit of the shaper's positions.</summary>
    public int UnitsPerEm { get; private set; } = 1000;

    /// <summary>Ascender, descender (negative) and line gap in ems.</summary>
    public float Ascent { get; private set; }

    /// <inheritdoc cref="Ascent"/>
    public float Descent { get; private set; }

    /// <inheritdoc cref="Ascent"/>
    public float LineGap { get; private set; }

    /// <summary>Whether the font is shipped for the script of <paramref name="codepoint"/>.</summary>
    public bool Claims(int codepoint)
    {
        foreach (var (from, to) in _claims)
            if (codepoint >= from && codepoint <= to) return true;
        return false;
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/> (reads the font if needed;
    /// a font file that cannot be read has none).</summary>
    public bool Has(int codepoint) => Load() && _font!.TryGetNominalGlyph((uint)codepoint, out uint glyph) && glyph != 0;

    /// <summary>The shaper's view of the font, at a scale of its design units.</summary>
    public HarfBuzzSharp.Font Shaper => Load() ? _font! : throw new InvalidOperationException($"The font {Name} could not be read.");

    /// <summary>The rasteriser's view of the font.</summary>
    public SKTypeface Typeface => Load() ? _typeface! : throw new InvalidOperationException($"The font {Name} could not be read.");

    private bool Load()
    {
        if (_loaded) return true;
        if (_failed) return false;
        try
        {
            // One copy of the font in memory, which the shaper and the rasteriser both read: a
            // shipped file is mapped rather than read (the Chinese and Japanese one is 4 MB).
            _data = (_bytes is not null ? SKData.CreateCopy(_bytes) : SKData.Create(_file!))
                ?? throw new InvalidDataException("cannot be read");
            _blob = new HarfBuzzSharp.Blob(_data.Data, (int)_data.Size, HarfBuzzSharp.MemoryMode.ReadOnly);
            _face = new HarfBuzzSharp.Face(_blob, 0);
            _font = new HarfBuzzSharp.Font(_face);
            UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
            _font.SetScale(UnitsPerEm, UnitsPerEm);
            _font.SetFunctionsOpenType();
            if (_font.TryGetHorizontalFontExtents(out var extents))
            {
                Ascent = extents.Ascender / (float)UnitsPerEm;
                Descent = extents.Descender / (float)UnitsPerEm;
                LineGap = extents.LineGap / (float)UnitsPerEm;
            }
            _typeface = SKTypeface.FromData(_data) ?? throw new InvalidDataException("not a font");
            _bytes = null;
            _loaded = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _failed = true;
            Dispose();
            return false;
        }
    }

    public void Dispose()
    {
        _font?.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
        _typeface?.Dispose();
        _data?.Dispose();
        _data = null;
        _font = null;
        _face = null;
        _blob = null;
        _typeface = null;
        _loaded = false;
    }
}
