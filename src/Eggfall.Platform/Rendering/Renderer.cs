using System.Numerics;

namespace Eggfall.Platform;

/// <summary>Horizontal placement of text in its box.</summary>
public enum TextAlign
{
    /// <summary>Lines start at the box's left edge.</summary>
    Left,
    /// <summary>Lines are centred in the box.</summary>
    Center,
    /// <summary>Lines end at the box's right edge.</summary>
    Right,
}

/// <summary>What a renderer draws into. The desktop back end implements it with the GPU; positions
/// and sizes are in world units, the sink maps them to the screen through the camera.</summary>
public interface IDrawSink
{
    /// <summary>A sprite stretched over a world box centred on <paramref name="center"/>, turned by
    /// <paramref name="rotationDegrees"/>, tinted by <paramref name="color"/> and mirrored as asked.</summary>
    void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color color, bool flipX, bool flipY);
    /// <summary>A plain rectangle of one colour (dimmers, fades, rings, widget parts drawn without sprites).</summary>
    void FillRect(Vector2 center, Vector2 size, float rotationDegrees, Color color);
    /// <summary>Text inside a box: wrapped to the box width, shrunk until it fits the box, centred vertically.</summary>
    void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold);
    /// <summary>Text laid out at <paramref name="fontSize"/> in its box as <see cref="DrawText(string, float, Vector2, Vector2, TextAlign, Color, bool)"/>
    /// does, then drawn <paramref name="pictureScale"/> times as large about the box's centre, as a
    /// picture: for words that pop or pulse, whose letters are then not laid out and made anew at every
    /// size they pass through. A sink that draws no letters takes it as text of the scaled size.</summary>
    void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold, float pictureScale)
        => DrawText(text, fontSize * pictureScale, boxCenter, boxSize * pictureScale, align, color, bold);
    /// <summary>The line height (world units) <see cref="DrawText(string, float, Vector2, Vector2, TextAlign, Color, bool)"/> would use for this text in this
    /// box: <paramref name="fontSize"/> when it fits, less when it must shrink. Sinks that do not
    /// lay text out keep the size asked.</summary>
    float FittedFontSize(string text, float fontSize, Vector2 boxSize, bool bold) => fontSize;
    /// <summary>Makes ahead, without drawing anything, what drawing this text in a box of this size will
    /// need (its layout, its letters at the size they are drawn), so the first time it shows makes
    /// nothing new. Sinks that keep nothing between frames ignore it.</summary>
    void PrepareText(string text, float fontSize, Vector2 boxSize, TextAlign align, bool bold) { }
    /// <summary>Restricts drawing to a world rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 center, Vector2 size);
    /// <summary>Ends the restriction of the last <see cref="PushClip"/>.</summary>
    void PopClip();
}

/// <summary>
/// Anything drawn: sprite renderers, images, text labels. Renderers are drawn back to front by
/// sorting layer, then sorting order, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    private string? _sortingLayer;
    internal int SortingLayerIndex;
    internal int Sequence;
    /// <summary>How many times the renderer is in its scene's drawing list (once, or not at all); kept
    /// on reuse, since a kept copy's renderer has left the list and joins it again as it comes back.</summary>
    [KeptOnReuse] internal int Listed;
    // Where the renderer is in its scene's drawing list (when listed once), so it leaves without a search.
    internal int Slot = -1;
    private bool _enabled = true;

    /// <summary>The sorting layer drawn on, one of the game's <see cref="SortingLayers"/>; a new
    /// renderer starts on <see cref="SortingLayers.Default"/> (widgets on <see cref="SortingLayers.Widgets"/>).</summary>
    public string SortingLayerName
    {
        get => _sortingLayer ?? "";
        set
        {
            _sortingLayer = value;
            if (IsAttached) SortingLayerIndex = Engine.SortingLayers.IndexOf(value);
        }
    }

    /// <summary>The layer a new renderer of this kind starts on.</summary>
    private protected virtual string StartingLayer(SortingLayers layers) => layers.Default;

    internal override void OnAttached()
    {
        var layers = Engine.SortingLayers;
        _sortingLayer ??= StartingLayer(layers);
        SortingLayerIndex = layers.IndexOf(_sortingLayer);
    }

    /// <summary>Order within the sorting layer: higher draws later, on top; ties keep creation order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint multiplied into what is drawn; white leaves a sprite as drawn, a lower opacity fades it.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (AnimatedBy is { } a) a.PoseDirty = true;
        }
    }

    private Color _color = Color.White;

    /// <summary>The animator that animates this renderer, told of every write to what it animates
    /// so it applies its pose again.</summary>
    internal Animator? AnimatedBy;

    /// <summary>An off renderer is not drawn (and a widget not hit) while its object stays active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The world box this renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Draws this renderer; called only while it is visible.</summary>
    protected internal abstract void Draw(IDrawSink sink);

    internal override void OnActivated() => GameObject.Scene.Renderers.Add(this);

    internal override void OnDeactivated()
    {
        GameObject.Scene.Renderers.Remove(this);
        // A renderer switched off or destroyed: its animator looks for what to animate again.
        if (AnimatedBy is { } a) a.PoseDirty = true;
    }

    internal override void OnRemoved()
    {
        GameObject.Scene.Renderers.Remove(this);
        if (AnimatedBy is { } a) a.PoseDirty = true;
    }

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Renderer)source;
        SortingLayerName = s.SortingLayerName;
        SortingOrder = s.SortingOrder;
        Color = s.Color;
        _enabled = s._enabled;
        CopySettings(s, map);
    }

    /// <summary>Copies the settings of the renderer kind itself from the template's renderer, after the shared ones.</summary>
    protected abstract void CopySettings(Renderer source, CloneMap map);

    /// <summary>World centre, size and rotation of a box of <paramref name="localSize"/> around the pivot.</summary>
    protected void WorldBox(Vector2 localSize, Vector2 pivot, out Vector2 center, out Vector2 size, out float rotation)
    {
        var t = Transform;
        var s = t.LossyScale;
        rotation = t.Rotation;
        size = new Vector2(localSize.X * s.X, localSize.Y * s.Y);
        var p = t.Position;
        var offset = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
        float r = rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        center = new Vector2(p.X + offset.X * c - offset.Y * sn, p.Y + offset.X * sn + offset.Y * c);
    }
}

/// <summary>Draws a sprite at its object, scaled by the object's scale, tinted by <see cref="Renderer.Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture drawn; null draws nothing. Animations swap it.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (AnimatedBy is { } a) a.PoseDirty = true;
        }
    }

    private Sprite? _sprite;
    /// <summary>Mirrors the picture left to right (a character facing the other way) without touching the object's scale.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }
    /// <summary>Size to draw at in world units; the sprite's own size when unset.</summary>
    public Vector2? DrawSize { get; set; }

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null) return new Bounds(new Vector2(Transform.Position.X, Transform.Position.Y), Vector2.Zero);
            WorldBox(DrawSize ?? Sprite.Size, Sprite.Pivot, out var c, out var s, out _);
            return new Bounds(c, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        if (Sprite is null) return;
        WorldBox(DrawSize ?? Sprite.Size, Sprite.Pivot, out var c, out var s, out var r);
        sink.DrawSprite(Sprite, c, s, r, Color, FlipX, FlipY);
    }

    /// <inheritdoc/>
    protected override void CopySettings(Renderer source, CloneMap map)
    {
        var s = (SpriteRenderer)source;
        Sprite = s.Sprite;
        FlipX = s.FlipX;
        FlipY = s.FlipY;
        DrawSize = s.DrawSize;
    }
}

/// <summary>
/// A region that limits the drawing (and pointer hits) of every renderer under one object of the
/// tree to a world rectangle: a scroll view clips its content to its viewport.
/// </summary>
internal interface IClipRegion
{
    /// <summary>The object whose renderers, and those of its descendants, are clipped.</summary>
    GameObject? ClippedRoot { get; }

    /// <summary>The world rectangle drawing is limited to (axis-aligned).</summary>
    void GetClipRect(out Vector2 center, out Vector2 size);

    /// <summary>Called once per drawn frame before anything is drawn, so the region can place its content.</summary>
    void BeforeDraw();
}

/// <summary>The renderers of a scene that are active now, kept in drawing order on demand.</summary>
/// <remarks>Renderers under a clip region (a scroll view's content) are drawn between
/// <see cref="IDrawSink.PushClip"/> and <see cref="IDrawSink.PopClip"/>, one push per run of
/// consecutive renderers sharing the region. The keyboard focus ring is drawn just below the
/// layer <see cref="SortingLayers.AboveFocusRing"/> names, so fades still cover it.</remarks>
public sealed class RenderList
{
    // In the order they joined (sorted into drawing order as they are drawn). A renderer that leaves
    // leaves a hole (null) where it was, so the others keep their places; the holes are closed up
    // together, in one pass, once there are enough of them, before the list grows, and before it is read.
    private readonly List<Renderer> _items = new(256);
    private int _holes;
    private readonly List<IClipRegion> _clips = new(4);
    private bool _dirty;
    private int _sequence;
    private readonly SortingLayers _layers;

    internal RenderList(SortingLayers layers) => _layers = layers;

    /// <summary>What is drawn, in the order it joined the list (drawing order once drawn).</summary>
    public IReadOnlyList<Renderer> Items
    {
        get
        {
            CloseHoles();
            return _items;
        }
    }

    internal EventSystem? Ui { get; set; }

    internal void Add(Renderer r)
    {
        if (r.Sequence == 0) r.Sequence = ++_sequence;
        if (_holes > 0 && _items.Count == _items.Capacity) CloseHoles();
        r.Slot = _items.Count;
        _items.Add(r);
        r.Listed++;
        _dirty = true;
    }

    internal void Room(int count)
    {
        if (_items.Capacity < _items.Count + count) _items.Capacity = _items.Count + count;
    }

    internal void Remove(Renderer r)
    {
        // One that is not listed (switched off, then destroyed) is not looked for among thousands.
        if (r.Listed == 0) return;
        int at = r.Slot;
        // Listed more than once, the first entry leaves, as a list's Remove takes it.
        if (r.Listed > 1 || (uint)at >= (uint)_items.Count || !ReferenceEquals(_items[at], r))
            at = ReferenceList.IndexOf(_items, r);
        if (at < 0) return;
        r.Listed--;
        _dirty = true;
        if (at == _items.Count - 1)
        {
            _items.RemoveAt(at);
        }
        else
        {
            _items[at] = null!;
            _holes++;
        }
        // Still listed once more: where that entry is, is looked up as it leaves.
        r.Slot = -1;
        if (_holes > 0 && _holes * 8 >= _items.Count) CloseHoles();
    }

    /// <summary>Closes up the holes left by renderers that left, keeping the order of the others.</summary>
    private void CloseHoles()
    {
        if (_holes == 0) return;
        int w = ReferenceList.CloseHoles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)!, new RendererMoved());
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    private readonly struct RendererMoved : IMoveRule<Renderer>
    {
        public void Moved(Renderer renderer, int from, int to) => renderer.Slot = to;
    }

    internal void AddClip(IClipRegion region)
    {
        if (!_clips.Contains(region)) _clips.Add(region);
    }

    internal void RemoveClip(IClipRegion region) => _clips.Remove(region);

    /// <summary>The nearest clip region above <paramref name="r"/> in the object tree, or null.</summary>
    internal IClipRegion? ClipOf(Renderer r)
    {
        if (_clips.Count == 0) return null;
        for (var go = r.GameObject; go != null; go = go.Parent)
            for (int i = 0; i < _clips.Count; i++)
                if (ReferenceEquals(_clips[i].ClippedRoot, go)) return _clips[i];
        return null;
    }

    private static readonly Comparison<Renderer> ByDrawOrder = (a, b) =>
    {
        int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Back-to-front comparison of two renderers: sorting layer, sorting order, creation order.</summary>
    internal static int CompareDrawOrder(Renderer a, Renderer b) => ByDrawOrder(a, b);

    /// <summary>Draws every visible renderer back to front.</summary>
    public void DrawAll(IDrawSink sink)
    {
        // Sorting layer and order may change at any time, so sort every frame; insertion-sorted
        // input makes this cheap.
        CloseHoles();
        StableSort.InPlace(_items, ByDrawOrder);
        _dirty = false;
        for (int i = 0; i < _clips.Count; i++) _clips[i].BeforeDraw();
        IClipRegion? open = null;
        bool focusDrawn = Ui is null;
        int aboveRing = _layers.AboveFocusRingIndex;
        for (int i = 0; i < _items.Count; i++)
        {
            var r = _items[i];
            // The sort may have moved it.
            r.Slot = i;
            if (!r.Enabled || r.IsDestroyed) continue;
            if (!focusDrawn && r.SortingLayerIndex >= aboveRing)
            {
                if (open != null) { sink.PopClip(); open = null; }
                Ui!.DrawFocus(sink);
                focusDrawn = true;
            }
            var clip = ClipOf(r);
            if (clip != open)
            {
                if (open != null) sink.PopClip();
                if (clip != null)
                {
                    clip.GetClipRect(out var c, out var s);
                    sink.PushClip(c, s);
                }
                open = clip;
            }
            r.Draw(sink);
        }
        if (open != null) sink.PopClip();
        if (!focusDrawn) Ui!.DrawFocus(sink);
    }

    internal bool IsDirty => _dirty;
}
