using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Eggfall.Platform;

/// <summary>
/// The game's content: vector sprites read from <c>content/art/NAME.svg</c> (100 drawing pixels
/// per world unit) and sound clips made by a registered synthesiser. Everything is loaded once
/// and shared by every scene. Sprite sizes come from the drawing's viewBox, which is cheap; the
/// drawings themselves are parsed and rasterised only when pixels are needed.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Drawing pixels per world unit: a 100-pixel-wide drawing is one unit wide in the game, whatever the window size.</summary>
    public const float PixelsPerUnit = 100f;
    private static readonly SearchValues<char> NotInSpriteNames = SearchValues.Create("/\\.");
    private static readonly char[] ViewBoxSeparators = { ' ', ',' };
    private readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<(SKPicture? Picture, byte[]? Key)>> _pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, object> _made = new();
    private readonly ErrorLog? _log;
    private Func<string, AudioClip>? _clipFactory;

    /// <summary>Content read from <paramref name="root"/> (the <c>content</c> folder beside the program
    /// when null); art that fails to render is reported to <paramref name="log"/>.</summary>
    public ContentLibrary(string? root = null, ErrorLog? log = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "content");
        _log = log;
    }

    /// <summary>The content folder; its <c>art</c> folder holds the drawings.</summary>
    public string Root { get; }

    /// <summary>The one <typeparamref name="T"/> made from this library, made by <paramref name="make"/>
    /// the first time it is asked for: what a game builds once from its content (its animations, a word
    /// list) is then shared by every scene, and by every game that shares the library, from any thread.</summary>
    public T Made<T>(Func<ContentLibrary, T> make) where T : class =>
        (T)_made.GetOrAdd(typeof(T), static (_, a) => a.make(a.library), (make, library: this));
    /// <summary>Where the sprite drawings are read from.</summary>
    public string ArtFolder => Path.Combine(Root, "art");
    /// <summary>Every sprite asked for so far, so the back end can pack them into atlases ahead of drawing.</summary>
    public IEnumerable<Sprite> LoadedSprites => _sprites.Values;

    /// <summary>Sets where clips come from (the game's sound recipes).</summary>
    public void RegisterClipFactory(Func<string, AudioClip> factory) => _clipFactory = factory;

    /// <summary>The sprite drawn in content/art/NAME.svg.</summary>
    public Sprite Sprite(string name) => _sprites.GetOrAdd(name, LoadSprite);

    /// <summary>Starts reading the drawing NAME on a worker thread, when <see cref="PrepareArtAhead"/> is set:
    /// for a scene being built to name the large drawings it shows from its first frame, whose
    /// rasterising for the window then does not wait for the reading.</summary>
    public void ReadAhead(string name)
    {
        if (!PrepareArtAhead) return;
        var path = PathOfArt(name);
        var picture = PictureOf(name, path);
        if (picture.IsValueCreated) return;
        Task.Run(() =>
        {
            // Pixels kept from a window before are read instead of drawn: nothing to read ahead then.
            if (RasterCache is { } cache && DrawingKey(name, path) is { } key && cache.HasAnySize(name, key)) return;
            _ = picture.Value;
        });
    }

    /// <summary>Set by a window as it opens: <see cref="ReadAhead"/> reads drawings then; headless runs
    /// never read a drawing they do not draw.</summary>
    public bool PrepareArtAhead { get; set; }

    /// <summary>Where the pixels of large drawings are kept between starts (a window sets it); null
    /// draws every drawing each time.</summary>
    public RasterCache? RasterCache { get; set; }

    /// <summary>Drawings rasterised to at least this many pixels are kept in <see cref="RasterCache"/>;
    /// smaller ones are drawn in about the time a file takes to read.</summary>
    public const int CachedFromPixels = 128 * 128;

    /// <summary>A sprite drawn by code (solid shapes), not backed by a file.</summary>
    public Sprite RegisterSprite(Sprite sprite) => _sprites.GetOrAdd(sprite.Name, sprite);

    /// <summary>The clip of that name from the registered recipes, made once and shared; it starts rendering
    /// on a worker thread at once when <see cref="PrepareClipsAhead"/> is set.</summary>
    public AudioClip Clip(string name)
    {
        var factory = _clipFactory ?? throw new InvalidOperationException("No sound recipes registered.");
        var clip = _clips.GetOrAdd(name, n => factory(n));
        _clipsAsked[clip] = 0;
        if (PrepareClipsAhead && clip.LengthInSamples <= clip.SampleRate * PrepareAheadSeconds) clip.Prepare();
        return clip;
    }

    /// <summary>Clips no longer than this are rendered as soon as a scene asks for them; longer ones (music)
    /// when they are first played.</summary>
    public const float PrepareAheadSeconds = 5f;

    /// <summary>Render short clips on worker threads as soon as they are asked for. Set by the window once it
    /// has a sound device; runs without one never render a sound.</summary>
    public bool PrepareClipsAhead
    {
        get => _prepareAhead;
        set
        {
            _prepareAhead = value;
            if (!value) return;
            // The scene may have been built before the sound device came (a window opens after its
            // first scene is made): the clips it holds are rendered now.
            foreach (var clip in ClipsInUse())
                if (clip.LengthInSamples <= clip.SampleRate * PrepareAheadSeconds) clip.Prepare();
        }
    }

    private bool _prepareAhead;
    private readonly ConcurrentDictionary<AudioClip, byte> _clipsAsked = new();
    // The clips asked for by the scene built last, kept when the list of clips asked is started anew.
    private AudioClip[] _sceneClips = Array.Empty<AudioClip>();

    /// <summary>A new scene has been built: the rendered sound of every clip no scene asked for since the last
    /// call is released (rendered again if it is ever played again).</summary>
    public void ReleaseClipsNotAskedFor()
    {
        foreach (var clip in _clips.Values)
            if (!_clipsAsked.ContainsKey(clip) && clip.IsReady) clip.Release();
        _sceneClips = _clipsAsked.Keys.ToArray();
        _clipsAsked.Clear();
    }

    /// <summary>The clips the scene being played may play: those asked for by the last scene built and
    /// any asked for since. A new list each call, for a scene's start, not for every frame.</summary>
    public List<AudioClip> ClipsInUse()
    {
        var clips = new List<AudioClip>(_sceneClips);
        foreach (var clip in _clipsAsked.Keys)
            if (Array.IndexOf(_sceneClips, clip) < 0) clips.Add(clip);
        return clips;
    }

    private string PathOfArt(string name)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny(NotInSpriteNames) >= 0)
            throw new ArgumentException($"'{name}' is not a sprite name.", nameof(name));
        return Path.Combine(ArtFolder, name + ".svg");
    }

    private Sprite LoadSprite(string name)
    {
        var path = PathOfArt(name);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's art '{name}' is missing: {path}", path);
        var size = ReadSize(path) / PixelsPerUnit;
        return new Sprite(name, size, (w, h) => RasteriseFile(name, path, w, h));
    }

    /// <summary>Size of a drawing from its viewBox (or width/height) in drawing pixels.</summary>
    /// <remarks>Read from the opening tag of the first svg element by hand, past any declaration,
    /// comment or doctype before it: an XML reader's first use costs a headless start tens of
    /// milliseconds, and the drawing itself is only parsed when it is rasterised.</remarks>
    internal static Vector2 ReadSize(string path)
    {
        // The opening tag is near the top: the head of the file is read first, the whole file only
        // when the tag does not end within it.
        var (head, whole) = ReadHead(path, HeadBytes);
        if (SizeIn(head, out var size, whole)) return size;
        if (!whole && SizeIn(File.ReadAllText(path), out size, true)) return size;
        throw new InvalidDataException($"{path} is not an SVG drawing.");
    }

    private const int HeadBytes = 4096;

    /// <summary>The text of up to <paramref name="bytes"/> bytes from the start of the file, and whether that was all of it.</summary>
    private static (string Text, bool Whole) ReadHead(string path, int bytes)
    {
        using var file = File.OpenRead(path);
        var buffer = new byte[bytes];
        int read = 0, n;
        while (read < bytes && (n = file.Read(buffer, read, bytes - read)) > 0) read += n;
        bool whole = read < bytes || file.Position >= file.Length;
        // A byte-order mark is skipped as File.ReadAllText skips it; a character cut at the end is
        // past the opening tag or makes the tag incomplete, which reads the whole file.
        int start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return (System.Text.Encoding.UTF8.GetString(buffer, start, read - start), whole);
    }

    /// <summary>The size in the first svg element's opening tag of <paramref name="text"/>; false when
    /// the text ends first (and, for the whole file, when there is no svg element).</summary>
    private static bool SizeIn(string text, out Vector2 size, bool whole)
    {
        size = default;
        int at = 0;
        while ((at = text.IndexOf('<', at)) >= 0)
        {
            if (Skip(text, ref at, "<?", "?>") || Skip(text, ref at, "<!--", "-->") || Skip(text, ref at, "<!", ">")) continue;
            int nameEnd = at + 1;
            while (nameEnd < text.Length && !char.IsWhiteSpace(text[nameEnd]) && text[nameEnd] is not ('>' or '/')) nameEnd++;
            var name = text.AsSpan(at + 1, nameEnd - at - 1);
            int colon = name.IndexOf(':');
            if (colon >= 0) name = name[(colon + 1)..];
            if (!name.SequenceEqual("svg"))
            {
                at = nameEnd;
                continue;
            }
            string? viewBox = null, width = null, height = null;
            int i = nameEnd;
            bool closed = false;
            while (i < text.Length)
            {
                if (text[i] == '>') { closed = true; break; }
                while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == '/')) i++;
                int attrStart = i;
                while (i < text.Length && text[i] != '=' && text[i] != '>' && !char.IsWhiteSpace(text[i])) i++;
                var attr = text[attrStart..i];
                while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
                if (i >= text.Length || text[i] != '=') continue;
                i++;
                while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
                if (i >= text.Length || text[i] is not ('"' or '\'')) break;
                char quote = text[i++];
                int valueEnd = text.IndexOf(quote, i);
                if (valueEnd < 0)
                {
                    if (!whole) return false;
                    break;
                }
                string value = System.Net.WebUtility.HtmlDecode(text[i..valueEnd]);
                i = valueEnd + 1;
                switch (attr)
                {
                    case "viewBox": viewBox = value; break;
                    case "width": width = value; break;
                    case "height": height = value; break;
                }
            }
            // A tag cut off by the end of the head is read again from the whole file.
            if (!closed && !whole) return false;
            if (viewBox != null)
            {
                var parts = viewBox.Split(ViewBoxSeparators, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4)
                {
                    size = new Vector2(float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
                    return true;
                }
            }
            size = new Vector2(Number(width), Number(height));
            return true;
        }
        return false;

        static bool Skip(string text, ref int at, string open, string close)
        {
            if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
            int end = text.IndexOf(close, at + open.Length, StringComparison.Ordinal);
            at = end < 0 ? text.Length : end + close.Length;
            return true;
        }

        static float Number(string? s) =>
            float.TryParse(s?.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 100f;
    }

    private byte[]? RasteriseFile(string name, string path, int width, int height)
    {
        var cache = (long)width * height >= CachedFromPixels ? RasterCache : null;
        if (cache is not null && DrawingKey(name, path) is { } key && cache.TryRead(name, key, width, height) is { } kept) return kept;
        var (picture, drawn) = PictureOf(name, path).Value;
        if (picture is null) return null;
        var pixels = Rasterise(picture, width, height);
        // Kept under the key of the very bytes drawn, so a drawing changed meanwhile is drawn again next
        // time; written while the window takes the pixels, not before.
        if (cache is not null && drawn is not null) cache.WriteLater(name, drawn, width, height, pixels);
        return pixels;
    }

    private Lazy<(SKPicture? Picture, byte[]? Key)> PictureOf(string name, string path) =>
        _pictures.GetOrAdd(name, _ => new Lazy<(SKPicture?, byte[]?)>(() => LoadPicture(path)));

    /// <summary>The cache key of the drawing as its file is now; null when it cannot be read.</summary>
    private byte[]? DrawingKey(string name, string path) =>
        _keys.GetOrAdd(name, _ => new Lazy<byte[]?>(() =>
        {
            try
            {
                return RasterCache.KeyOf(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        })).Value;

    private (SKPicture?, byte[]?) LoadPicture(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var svg = new SKSvg();
            using var stream = new MemoryStream(bytes, writable: false);
            return (svg.Load(stream), RasterCache is null ? null : RasterCache.KeyOf(bytes));
        }
        catch (Exception e)
        {
            _log?.Write($"Art {Path.GetFileName(path)} could not be drawn: {e.Message}");
            return (null, null);
        }
    }

    /// <summary>A small drawing with what the game's art is made of (groups with opacity, gradients,
    /// paths, circles, rounded rectangles), for the drawing reader's first use.</summary>
    private const string FirstDrawing =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"16\" height=\"16\" viewBox=\"0 0 16 16\">"
        + "<defs><linearGradient id=\"a\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"16\" gradientUnits=\"userSpaceOnUse\"><stop offset=\"0\" stop-color=\"#6FB9E8\"/><stop offset=\"1\" stop-color=\"#EAF7FC\"/></linearGradient>"
        + "<radialGradient id=\"b\" cx=\"8\" cy=\"8\" r=\"6\" gradientUnits=\"userSpaceOnUse\"><stop offset=\"0\" stop-color=\"#FFFDF0\" stop-opacity=\"0.9\"/><stop offset=\"1\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></radialGradient></defs>"
        + "<rect width=\"16\" height=\"16\" fill=\"url(#a)\"/><circle cx=\"8\" cy=\"8\" r=\"6\" fill=\"url(#b)\"/>"
        + "<g fill=\"#3B2A1A\" stroke=\"#3B2A1A\" stroke-width=\"1.5\" stroke-linejoin=\"round\" stroke-linecap=\"round\" opacity=\"0.45\"><ellipse cx=\"5\" cy=\"5\" rx=\"2\" ry=\"1\"/><rect x=\"2\" y=\"9\" width=\"8\" height=\"3\" rx=\"1\"/></g>"
        + "<path d=\"M1 15 C4 10 8 12 15 9 L15 16 L1 16 Z\" fill=\"#DCEDF7\" opacity=\"0.7\"/><polygon points=\"1,1 4,1 2,3\" fill=\"#FFF\"/><line x1=\"0\" y1=\"0\" x2=\"3\" y2=\"3\" stroke=\"#000\"/></svg>";

    /// <summary>Starts, on worker threads, the first use of the vector art library: its reader of
    /// drawings and its drawing of what was read are each set up the first time (together about a
    /// tenth of a second for a window's start), so the first drawings a window needs do not wait for
    /// that. The two are set up at once, one from a small drawing read from text, the other from one
    /// made in code. A window calls it as it opens (after the first time, at little cost).</summary>
    public static void PrepareDrawingAhead()
    {
        Task.Run(static () => HeadStart(static () => Svg.SvgDocument.FromSvg<Svg.SvgDocument>(FirstDrawing)));
        Task.Run(static () => HeadStart(static () =>
        {
            var drawing = new Svg.SvgDocument { Width = 16, Height = 16, ViewBox = new Svg.SvgViewBox(0, 0, 16, 16) };
            var sky = new Svg.SvgLinearGradientServer { ID = "sky", X1 = 0, Y1 = 0, X2 = 0, Y2 = 16, GradientUnits = Svg.SvgCoordinateUnits.UserSpaceOnUse };
            sky.Children.Add(new Svg.SvgGradientStop { Offset = 0, StopColor = new Svg.SvgColourServer(System.Drawing.Color.SkyBlue) });
            sky.Children.Add(new Svg.SvgGradientStop { Offset = 1, StopColor = new Svg.SvgColourServer(System.Drawing.Color.White) });
            drawing.Children.Add(sky);
            drawing.Children.Add(new Svg.SvgRectangle { Width = 16, Height = 16, Fill = sky });
            var group = new Svg.SvgGroup { Opacity = 0.45f, Fill = new Svg.SvgColourServer(System.Drawing.Color.Brown) };
            group.Children.Add(new Svg.SvgCircle { CenterX = 8, CenterY = 8, Radius = 6 });
            group.Children.Add(new Svg.SvgRectangle { X = 2, Y = 9, Width = 8, Height = 3, CornerRadiusX = 1, CornerRadiusY = 1 });
            drawing.Children.Add(group);
            using var svg = SKSvg.CreateFromSvgDocument(drawing);
            if (svg.Picture is { } picture) Rasterise(picture, 16, 16);
        }));
    }

    private static void HeadStart(Action first)
    {
        try
        {
            first();
        }
        catch (Exception)
        {
            // Only a head start: a real drawing that fails is reported when it is drawn.
        }
    }

    /// <summary>Draws a picture into premultiplied RGBA pixels of the given size, anti-aliased.</summary>
    public static byte[] Rasterise(SKPicture picture, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Drawn straight into the array handed back: no second buffer on the native side, no copy.
        var pixels = new byte[info.BytesSize];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var bitmap = new SKBitmap();
            bitmap.InstallPixels(info, pin.AddrOfPinnedObject(), info.RowBytes);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            if (cull.Width > 0 && cull.Height > 0)
            {
                canvas.Scale(width / cull.Width, height / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
            }
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return pixels;
    }
}
