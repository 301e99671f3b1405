using System.Numerics;

namespace Eggfall.Platform;

/// <summary>The outline of the focus ring around a widget.</summary>
public enum FocusShape
{
    /// <summary>A circle round a square box, a pill round a wider or taller one.</summary>
    Auto,
    /// <summary>A rectangle with square corners (text fields).</summary>
    Box,
    /// <summary>A rectangle whose short sides are half circles.</summary>
    Pill,
    /// <summary>An ellipse touching the middle of each side of the box.</summary>
    Ellipse,
    /// <summary>A rectangle with rounded corners (cards and panels).</summary>
    RoundedBox,
}

/// <summary>How a widget looks right now, set by its button or by its own interactable flag.</summary>
internal enum UiVisual { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A box of the UI drawn through the scene's render list like any sprite: texts, images, sliders,
/// scroll views, input fields. The box is <see cref="Size"/> world units (before the object's
/// scale) centred on the object's position; the pointer hits it when <see cref="RaycastTarget"/>
/// is set, and the topmost hit in drawing order takes the pointer (a window's panel blocks the
/// buttons behind it).
/// </summary>
/// <remarks>
/// UI objects live in the same world space as the game: the camera shows 10 units vertically,
/// centred on the origin. Widgets start on the game's <see cref="SortingLayers.Widgets"/> layer, above
/// the game; an <see cref="Anchor"/> keeps a widget at a view edge when the window's aspect changes.
/// </remarks>
public abstract class UIElement : Renderer
{
    internal UiVisual Visual;

    private protected override string StartingLayer(SortingLayers layers) => layers.Widgets;

    /// <summary>Size of the box in world units before the object's scale; the box is centred on the object.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    /// <summary>Whether the pointer can hit this box. Off for labels, so they never steal a click
    /// from the button they sit on; on for images, so a window's panel blocks what lies behind it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The outline the focus ring follows around this box when it is a widget's hit box:
    /// <see cref="FocusShape.Auto"/> rings a square box as a circle and a wider one as a pill, the
    /// shapes of the game's round and wide buttons.</summary>
    public FocusShape FocusShape { get; set; }

    /// <summary>The share of the box the focus ring surrounds, for art that fills only part of its
    /// box (an egg-shaped button in a square box); (1, 1) rings the whole box.</summary>
    public Vector2 FocusScale { get; set; } = Vector2.One;

    /// <summary>World centre, size (scaled, may be negative when mirrored) and rotation of the box.</summary>
    public void GetWorldBox(out Vector2 center, out Vector2 size, out float rotation) =>
        WorldBox(Size, Half, out center, out size, out rotation);

    /// <summary>The axis-aligned world box of the element.</summary>
    public override Bounds Bounds
    {
        get
        {
            WorldBox(Size, Half, out var c, out var s, out _);
            return new Bounds(c, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
    }

    /// <summary>Whether a world point lies inside the box (rotation and scale taken into account).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0f));
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f;
    }

    /// <summary>The world point at <paramref name="local"/> (box units from its centre, before scale).</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True while the element can take part in hits and focus: live, active and enabled.</summary>
    internal bool IsUsable => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The colour to draw with: <see cref="Renderer.Color"/> changed by the widget's state.</summary>
    internal Color DrawColor(Color c) => Tint(c, Visual);

    internal static Color Tint(Color c, UiVisual v)
    {
        switch (v)
        {
            case UiVisual.Highlighted:
                return new Color(c.R + (1f - c.R) * 0.18f, c.G + (1f - c.G) * 0.18f, c.B + (1f - c.B) * 0.18f, c.A);
            case UiVisual.Pressed:
                return new Color(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, c.A);
            case UiVisual.Disabled:
                float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                return new Color((c.R + (l - c.R) * 0.8f) * 0.85f, (c.G + (l - c.G) * 0.8f) * 0.85f, (c.B + (l - c.B) * 0.8f) * 0.85f, c.A * 0.65f);
            default:
                return c;
        }
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    internal override void OnActivated()
    {
        base.OnActivated();
        GameObject.Scene.Ui.Add(this);
    }

    internal override void OnDeactivated()
    {
        base.OnDeactivated();
        GameObject.Scene.Ui.Remove(this);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        GameObject.Scene.Ui.Remove(this);
    }

    /// <inheritdoc/>
    protected override void CopySettings(Renderer source, CloneMap map)
    {
        var s = (UIElement)source;
        Size = s.Size;
        RaycastTarget = s.RaycastTarget;
        FocusShape = s.FocusShape;
        FocusScale = s.FocusScale;
        CopyElementSettings(s, map);
    }

    /// <summary>Copies the settings of the element kind from a template's element.</summary>
    protected abstract void CopyElementSettings(UIElement source, CloneMap map);

    /// <summary>Raises a UI event with one argument; a handler's exception is logged and the game goes on.</summary>
    internal void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler is null) return;
        try
        {
            handler(arg);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, this);
        }
    }

    /// <summary>Fills a box with a shape that reads as rounded: stacked rectangles following a
    /// circle at each end (slider tracks and knobs drawn without sprites).</summary>
    internal static void FillRounded(IDrawSink sink, Vector2 center, Vector2 size, float rotation, Color color)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float r = MathF.Min(w, h) * 0.5f;
        bool wide = w >= h;
        for (int i = 0; i < RoundSteps.Length; i++)
        {
            float y = RoundSteps[i] * r;
            float inset = r - MathF.Sqrt(r * r - y * y);
            var s = wide ? new Vector2(w - 2f * inset, 2f * y) : new Vector2(2f * y, h - 2f * inset);
            if (s.X > 0f && s.Y > 0f) sink.FillRect(center, s, rotation, color);
        }
    }

    private static readonly float[] RoundSteps = { 0.97f, 0.8f, 0.55f, 0.25f };
}
