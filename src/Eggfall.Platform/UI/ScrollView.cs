using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A horizontal strip that shows part of a wider row of items (level selection, stage lists) and
/// scrolls it: with the mouse wheel over it, by dragging, and by moving the keyboard focus to an
/// item outside the view. Everything under <see cref="Content"/> is drawn, and hit, only inside
/// the scroll view's box.
/// </summary>
/// <remarks>
/// <para><see cref="Content"/> is an object below the scroll view whose children are the items;
/// their UI boxes give the row's extent. The scroll view moves the content sideways only: at
/// <see cref="HorizontalNormalizedPosition"/> 0 the row's left end meets the view's left edge,
/// at 1 its right end meets the right edge. A row narrower than the view sits in its middle.</para>
/// <para>The box itself is drawn as a plain rectangle of <see cref="Renderer.Color"/>, clear by
/// default; it takes the pointer, so the wheel and dragging work between items too.</para>
/// </remarks>
public sealed class ScrollView : UIElement, IClipRegion
{
    private float _position;
    private float _dragStartPosition, _dragStartX;

    /// <summary>A clear 8 by 3 unit viewport; give it a size and its <see cref="Content"/> in the scene builder.</summary>
    public ScrollView()
    {
        Color = Color.Clear;
        Size = new Vector2(8f, 3f);
    }

    /// <summary>The object holding the items as its children; it must lie below the scroll view.</summary>
    public GameObject? Content { get; set; }

    /// <summary>0 shows the row's left end, 1 its right end; kept in 0..1.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _position;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool changed = v != _position;
            _position = v;
            PlaceContent();
            if (changed) Raise(PositionChanged, v);
        }
    }

    /// <summary>World units the row moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1.2f;

    /// <summary>Raised with the new normalized position whenever it changes.</summary>
    public event Action<float>? PositionChanged;

    /// <summary>How far the row can move, in world units (0 when it fits in the view).</summary>
    public float ScrollableWidth
    {
        get
        {
            MeasureContent(out float min, out float max, out _);
            return MathF.Max(0f, (max - min) - Bounds.Size.X);
        }
    }

    GameObject? IClipRegion.ClippedRoot => Content;

    void IClipRegion.GetClipRect(out Vector2 center, out Vector2 size)
    {
        var b = Bounds;
        center = b.Center;
        size = b.Size;
    }

    void IClipRegion.BeforeDraw() => PlaceContent();

    /// <summary>Moves the row so that the current position shows; run every frame before input and drawing,
    /// so items added by game code are taken into account.</summary>
    internal void PlaceContent()
    {
        var content = Content;
        if (content is null || content.IsDestroyed) return;
        MeasureContent(out float min, out float max, out float contentX);
        var view = Bounds;
        float left = view.Center.X - view.Extents.X, right = view.Center.X + view.Extents.X;
        // Extents measured relative to the content's own x, so moving it moves them alike.
        float relMin = min - contentX, relMax = max - contentX;
        float atStart = left - relMin;
        // A row that fits sits in the middle of the view; a longer one moves with the position.
        float target = max - min <= right - left
            ? atStart + ((right - left) - (max - min)) * 0.5f
            : atStart + ((right - relMax) - atStart) * _position;
        var p = content.Transform.Position;
        if (MathF.Abs(p.X - target) > 1e-5f) content.Transform.Position = new Vector3(target, p.Y, p.Z);
    }

    /// <summary>World x extent of the active items and the content's world x.</summary>
    private void MeasureContent(out float min, out float max, out float contentX)
    {
        var content = Content;
        min = max = contentX = 0f;
        if (content is null || content.IsDestroyed) return;
        contentX = content.Transform.Position.X;
        bool any = false;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var item = content.GetChild(i);
            if (!item.ActiveSelf || item.IsDestroyed) continue;
            var ui = item.GetComponent<UIElement>() ?? item.GetComponentInChildren<UIElement>();
            float lo, hi;
            if (ui != null)
            {
                var b = ui.Bounds;
                lo = b.Center.X - b.Extents.X;
                hi = b.Center.X + b.Extents.X;
            }
            else lo = hi = item.Transform.Position.X;
            if (!any) { min = lo; max = hi; any = true; }
            else { min = MathF.Min(min, lo); max = MathF.Max(max, hi); }
        }
        if (!any) min = max = contentX;
    }

    /// <summary>Moves the row by world units (positive shows more of the right side).</summary>
    public void ScrollBy(float worldUnits)
    {
        float range = ScrollableWidth;
        if (range <= 0f) return;
        HorizontalNormalizedPosition = _position + worldUnits / range;
    }

    /// <summary>Scrolls just enough for an element of the content to show whole (keyboard focus).</summary>
    public void ScrollIntoView(UIElement element)
    {
        PlaceContent();
        var view = Bounds;
        var b = element.Bounds;
        const float margin = 0.1f;
        float left = view.Center.X - view.Extents.X, right = view.Center.X + view.Extents.X;
        float lo = b.Center.X - b.Extents.X, hi = b.Center.X + b.Extents.X;
        if (lo < left) ScrollBy(lo - left - margin);
        else if (hi > right) ScrollBy(hi - right + margin);
    }

    internal void BeginDrag(float pointerX)
    {
        _dragStartPosition = _position;
        _dragStartX = pointerX;
    }

    internal void DragTo(float pointerX)
    {
        float range = ScrollableWidth;
        if (range <= 0f) return;
        // The row follows the pointer: dragging left shows more of the right side.
        HorizontalNormalizedPosition = _dragStartPosition - (pointerX - _dragStartX) / range;
    }

    /// <summary>Whether a world point is inside the visible part (hits on clipped items outside it are ignored).</summary>
    internal bool ClipContains(Vector2 world) => Bounds.Contains(world);

    /// <inheritdoc/>
    protected internal override void Draw(IDrawSink sink)
    {
        var color = DrawColor(Color);
        if (color.A <= 0f) return;
        GetWorldBox(out var c, out var s, out var r);
        sink.FillRect(c, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), r, color);
    }

    internal override void OnActivated()
    {
        base.OnActivated();
        GameObject.Scene.Renderers.AddClip(this);
        PlaceContent();
    }

    internal override void OnDeactivated()
    {
        base.OnDeactivated();
        GameObject.Scene.Renderers.RemoveClip(this);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        GameObject.Scene.Renderers.RemoveClip(this);
    }

    /// <inheritdoc/>
    protected override void CopyElementSettings(UIElement source, CloneMap map)
    {
        var s = (ScrollView)source;
        Content = s.Content is null ? null : map.Remap(s.Content);
        _position = s._position;
        ScrollSensitivity = s.ScrollSensitivity;
    }
}
