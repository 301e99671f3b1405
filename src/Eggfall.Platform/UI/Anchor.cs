using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// Keeps its object at a place relative to the view's edges, so the HUD and the menus follow the
/// window's aspect ratio: a wider window moves a right-anchored score further right.
/// </summary>
/// <remarks>
/// The place is the point <see cref="Edge"/> of the view (per axis -1 left/bottom, 0 centre,
/// 1 right/top) plus <see cref="Offset"/> world units. It is applied when the anchor becomes
/// active and whenever the screen size changes, at the start of the frame before the UI and game
/// logic run; in between, game code and animations may move the object freely.
/// </remarks>
public sealed class Anchor : Component
{
    private Vector2 _edge, _offset;
    private bool _fillView;

    /// <summary>The view point the object sits at: -1..1 per axis (-1 left/bottom, 0 centre, 1 right/top).</summary>
    public Vector2 Edge
    {
        get => _edge;
        set { _edge = value; ApplyIfActive(); }
    }

    /// <summary>World units from that view point.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ApplyIfActive(); }
    }

    /// <summary>Also sizes the object's UI box to cover the whole view (dimmers, fades, full-screen panels).</summary>
    public bool FillView
    {
        get => _fillView;
        set { _fillView = value; ApplyIfActive(); }
    }

    /// <summary>Depth in the object tree; parents are placed before their children.</summary>
    internal int Depth;

    /// <summary>Places the object now.</summary>
    public void Apply()
    {
        var scene = GameObject.Scene;
        var cam = scene.MainCamera;
        Vector3 camPos = cam is not null && Alive(cam) ? cam.Transform.Position : Vector3.Zero;
        float halfH = cam is not null && Alive(cam) ? cam.OrthographicSize : 5f;
        int sw = Engine.ScreenWidth, sh = Engine.ScreenHeight;
        float halfW = halfH * (sh <= 0 ? 1f : (float)sw / sh);
        var p = Transform.Position;
        Transform.Position = new Vector3(camPos.X + _edge.X * halfW + _offset.X, camPos.Y + _edge.Y * halfH + _offset.Y, p.Z);
        if (_fillView && GameObject.GetComponent<UIElement>() is { } ui)
        {
            var s = Transform.LossyScale;
            ui.Size = new Vector2(s.X == 0f ? 0f : 2f * halfW / MathF.Abs(s.X), s.Y == 0f ? 0f : 2f * halfH / MathF.Abs(s.Y));
        }
    }

    private void ApplyIfActive()
    {
        if (Alive(this) && GameObject.ActiveInHierarchy) Apply();
    }

    internal override void OnActivated()
    {
        Depth = 0;
        for (var p = GameObject.Parent; p != null; p = p.Parent) Depth++;
        GameObject.Scene.Ui.Add(this);
        Apply();
    }

    internal override void OnDeactivated() => GameObject.Scene.Ui.Remove(this);
    internal override void OnRemoved() => GameObject.Scene.Ui.Remove(this);

    /// <inheritdoc/>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Anchor)source;
        _edge = s._edge;
        _offset = s._offset;
        _fillView = s._fillView;
    }
}
