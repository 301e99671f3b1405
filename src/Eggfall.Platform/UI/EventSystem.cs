using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// The UI of one scene: it routes the pointer, the wheel, the keyboard and scripted input to the
/// scene's widgets. It runs once per frame at the start of the frame (<see cref="Process"/>, called
/// by <see cref="GameLoop.Step"/> right after the input snapshot, before physics and the frame
/// ticks), so a press handler sees the same frame the game logic then runs.
/// </summary>
/// <remarks>
/// <para>Each frame, in order: anchors are re-applied if the screen size changed; scroll views
/// place their content; the pointer is hit-tested against the active UI elements that are raycast
/// targets, topmost first (sorting layer, then sorting order, then creation order, as drawn);
/// scripted input naming an object is delivered; the keyboard moves the focus or presses; buttons
/// show their state.</para>
/// <para>Pointer: a press on a <see cref="Button"/> is a pointer down and up on the same button;
/// <see cref="PointerEvents"/> get the down on their box and the up wherever it happens; a down
/// on a <see cref="Slider"/> drags it; dragging inside a <see cref="ScrollView"/> (beyond a small
/// distance, which cancels a click that started on an item) or turning the wheel over it scrolls
/// it. The hit object and then its parents are searched for these widgets, so an icon on a button
/// still presses the button. A click focuses what it hits, or clears the focus.</para>
/// <para>Keyboard: Tab and Shift+Tab move the focus in reading order among the interactable
/// buttons, sliders and input fields; arrow keys move it to the nearest one in that direction,
/// Left/Right change a focused slider, Enter or Space press the focused button while the focus is
/// shown. When a window covers the screen centre (a UI box on a higher sorting layer or order than
/// others, that is neither a widget nor a scroll view), only the widgets drawn at its level or
/// above take the focus. The focus is shown as a ring once the keyboard is used and hidden when
/// the pointer moves or goes down. Arrow keys may also steer the game, so they move the focus only
/// in scenes that set <see cref="ArrowKeysNavigate"/> (menus) or while a focusable widget on the
/// game's window layer (<see cref="SortingLayers.Modal"/>) or above is showing (a pause window).</para>
/// <para>Handlers run under the engine's error rule: an exception is logged and the game goes on.
/// Steady-state frames allocate nothing.</para>
/// </remarks>
public sealed partial class EventSystem
{
    /// <summary>Pointer travel (world units) after which a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 0.15f;

    private readonly Scene _scene;
    private readonly List<UIElement> _elements = new(64);
    private readonly List<ISelectable> _selectables = new(32);
    private readonly List<Button> _buttons = new(32);
    private readonly List<ScrollView> _scrollViews = new(4);
    private readonly List<Anchor> _anchors = new(32);
    private bool _anchorOrderDirty;
    private int _screenW = -1, _screenH = -1;
    private float _viewHalfHeight = -1f;

    private Vector2 _lastPointer;
    private bool _pointerKnown;
    private UIElement? _hover;

    private bool _pointerDown;
    private Vector2 _downAt;
    private PointerEvents? _downEvents;
    private ISelectable? _downSelectable;
    private Slider? _dragSlider;
    private ScrollView? _dragScroll;
    private bool _scrolling;
    private GameObject? _scriptDown;

    internal EventSystem(Scene scene)
    {
        _scene = scene;
        scene.Renderers.Ui = this;
    }

    /// <summary>Lets the arrow keys move the focus at all times (menu scenes). Off by default, because
    /// during play the arrow keys steer the game; they then move the focus only while a focusable
    /// widget on the window layer (<see cref="SortingLayers.Modal"/>) or above is showing.</summary>
    public bool ArrowKeysNavigate { get; set; }

    /// <summary>The topmost raycast target under the pointer after this frame's input, or null.</summary>
    public UIElement? Hovered => _hover is { IsUsable: true } ? _hover : null;

    /// <summary>True when the pointer is over a UI box that takes it (game code ignores such clicks).</summary>
    public bool IsPointerOverUI => Hovered is not null;

    /// <summary>Whether the focus ring is showing (the keyboard was used since the pointer last moved).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The object of the focused button, slider or input field, or null.</summary>
    public GameObject? Focused => _focus is { } f && Selectables.CanSelect(f) ? f.GameObject : null;

    /// <summary>The topmost active UI element taking the pointer at a world point (clipping respected), or null.</summary>
    public UIElement? HitTest(Vector2 world)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.RaycastTarget || !e.IsUsable || !e.ContainsWorldPoint(world)) continue;
            if (IsClippedAway(e, world)) continue;
            return e;
        }
        return null;
    }

    private bool IsClippedAway(UIElement e, Vector2 world)
    {
        if (_scene.Renderers.ClipOf(e) is not { } clip) return false;
        clip.GetClipRect(out var c, out var s);
        return !new Bounds(c, s).Contains(world);
    }

    /// <summary>True while the player types into a focused input field: game code leaves its
    /// keyboard shortcuts alone then.</summary>
    public bool IsEditingText => _focus is InputField { IsEditing: true } f && Selectables.CanSelect(f);

    /// <summary>While set, the keyboard and the pad neither move the focus nor press the focused
    /// widget: a settings window is waiting for the key or button the player wants to bind, and game
    /// code leaves its own shortcuts alone as it does while text is typed. The pointer still works.</summary>
    public bool KeysCaptured { get; set; }

    /// <summary>Played when the keyboard moves the focus to another widget; none by default.</summary>
    public AudioClip? FocusSound { get; set; }

    /// <summary>Runs the UI for this frame; see the class remarks for the order. A fault in the UI
    /// itself is logged like a handler's, and the frame goes on.</summary>
    public void Process()
    {
        try
        {
            ProcessFrame();
        }
        catch (Exception e)
        {
            _scene.Engine.Log.Exception(e, "UI");
        }
    }

    private void ProcessFrame()
    {
        var input = _scene.Engine.Input;
        ApplyAnchorsIfViewChanged();
        SortElements();
        for (int i = 0; i < _scrollViews.Count; i++)
            if (_scrollViews[i].IsUsable) _scrollViews[i].PlaceContent();
        if (_focus != null && !Selectables.CanSelect(_focus)) _focus = null;

        var pointer = input.PointerWorld;
        if (_pointerKnown && Vector2.DistanceSquared(pointer, _lastPointer) > 1e-8f) FocusVisible = false;
        _lastPointer = pointer;
        _pointerKnown = true;

        if (input.ScriptedTarget is { } target) ProcessScripted(input, target);
        else ProcessPointer(input, pointer);

        if (!KeysCaptured) ProcessKeyboard(input);
        if (FocusVisible) KeepFocusOnTop();
        _hover = HitTest(pointer);
        UpdateButtonVisuals();
    }

    private void ProcessPointer(InputState input, Vector2 p)
    {
        if (input.PointerPressed) PointerWentDown(p);
        if (_pointerDown && input.PointerHeld) PointerHeld(p);
        if (_pointerDown && !input.PointerHeld) PointerWentUp(p);
        else if (!_pointerDown && input.PointerReleased && _scriptDown != null) ReleaseScripted(null);

        if (input.Wheel != 0f && HitTest(p) is { } hit && ScrollViewOf(hit) is { } sv)
            sv.ScrollBy(-input.Wheel * sv.ScrollSensitivity);
    }

    private void PointerWentDown(Vector2 p)
    {
        FocusVisible = false;
        var hit = HitTest(p);
        _pointerDown = true;
        _downAt = p;
        _scrolling = false;
        _downEvents = hit is null ? null : Nearest<PointerEvents>(hit.GameObject);
        var sel = hit is null ? null : NearestSelectable(hit.GameObject);
        _downSelectable = sel != null && Selectables.CanSelect(sel) ? sel : null;
        _dragScroll = hit is null ? null : ScrollViewOf(hit);
        _dragScroll?.BeginDrag(p.X);
        _dragSlider = _downSelectable as Slider;

        SetFocus(_downSelectable);
        if (_downSelectable is InputField field) field.BeginEditing();
        _dragSlider?.SetFromPointer(p);
        if (_downEvents != null && Component.Alive(_downEvents)) _downEvents.RaiseDown();
    }

    private void PointerHeld(Vector2 p)
    {
        if (_dragSlider != null)
        {
            if (_dragSlider.IsUsable && _dragSlider.Interactable) _dragSlider.SetFromPointer(p);
            return;
        }
        if (_dragScroll is null || !_dragScroll.IsUsable) return;
        if (!_scrolling && MathF.Abs(p.X - _downAt.X) > DragThreshold)
        {
            _scrolling = true;
            // The player is moving the row, not pressing the item the drag started on.
            if (_downSelectable is Button) _downSelectable = null;
        }
        if (_scrolling) _dragScroll.DragTo(p.X);
    }

    private void PointerWentUp(Vector2 p)
    {
        var clicked = _downSelectable as Button;
        if (clicked != null && (HitTest(p) is not { } hit || !ReferenceEquals(NearestSelectable(hit.GameObject), clicked))) clicked = null;
        var events = _downEvents;
        _pointerDown = false;
        _downEvents = null;
        _downSelectable = null;
        _dragSlider = null;
        _dragScroll = null;
        _scrolling = false;
        if (events != null && Component.Alive(events)) events.RaiseUp();
        clicked?.Press();
    }

    private void ProcessScripted(InputState input, string name)
    {
        if (input.ScriptedClick)
        {
            var go = FindScriptTarget(name);
            if (go is null) return;
            if (go.GetComponent<Button>() is { } button) button.Press();
            else if (go.GetComponent<PointerEvents>() is { } pe)
            {
                pe.RaiseDown();
                pe.RaiseUp();
            }
            else _scene.Engine.Log.Write($"Scripted input: '{name}' has no button to press.");
            return;
        }
        if (input.PointerPressed)
        {
            var go = FindScriptTarget(name);
            if (go is null) return;
            _scriptDown = go;
            go.GetComponent<PointerEvents>()?.RaiseDown();
        }
        else if (input.PointerReleased) ReleaseScripted(name);
    }

    /// <summary>Ends a scripted pointer down: PointerUp to the object it went down on, and a press of
    /// its button when the release names that same object.</summary>
    private void ReleaseScripted(string? name)
    {
        var go = _scriptDown;
        _scriptDown = null;
        if (go is null && name != null) go = FindScriptTarget(name);
        if (go is null || !go.ActiveInHierarchy) return;
        if (go.GetComponent<PointerEvents>() is { } pe && pe.IsHeld) pe.RaiseUp();
        if (name != null && go.Name == name && go.GetComponent<Button>() is { } button) button.Press();
    }

    /// <summary>The live active object of that name, preferring one with a button or pointer events and,
    /// among those, the one drawn on top.</summary>
    private GameObject? FindScriptTarget(string name)
    {
        var objects = _scene.Objects;
        GameObject? best = null;
        UIElement? bestBox = null;
        int bestRank = -1;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.Name != name) continue;
            int rank = o.GetComponent<Button>() != null || o.GetComponent<PointerEvents>() != null ? 1 : 0;
            var box = o.GetComponent<UIElement>();
            bool better = rank > bestRank ||
                          (rank == bestRank && box != null && (bestBox is null || RenderList.CompareDrawOrder(box, bestBox) > 0));
            if (!better) continue;
            best = o;
            bestBox = box;
            bestRank = rank;
        }
        if (best is null) _scene.Engine.Log.Write($"Scripted input: no active object named '{name}'.");
        return best;
    }

    private void UpdateButtonVisuals()
    {
        var hoverButton = _hover is { IsUsable: true } h ? NearestSelectable(h.GameObject) as Button : null;
        var pointerPressed = _pointerDown && !_scrolling ? _downSelectable as Button : null;
        var scriptPressed = _scriptDown?.GetComponent<Button>();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            UiVisual v;
            if (!b.Interactable) v = UiVisual.Disabled;
            else if ((ReferenceEquals(b, pointerPressed) && ReferenceEquals(b, hoverButton)) || ReferenceEquals(b, scriptPressed)) v = UiVisual.Pressed;
            else if (ReferenceEquals(b, hoverButton) || (FocusVisible && ReferenceEquals(b, _focus))) v = UiVisual.Highlighted;
            else v = UiVisual.Normal;
            if (v != b.AppliedVisual || b.VisualDirty) b.ApplyVisual(v);
        }
    }

    private void ApplyAnchorsIfViewChanged()
    {
        var engine = _scene.Engine;
        float halfHeight = _scene.MainCamera is { } cam && Component.Alive(cam) ? cam.OrthographicSize : 5f;
        if (engine.ScreenWidth == _screenW && engine.ScreenHeight == _screenH && halfHeight == _viewHalfHeight) return;
        _screenW = engine.ScreenWidth;
        _screenH = engine.ScreenHeight;
        _viewHalfHeight = halfHeight;
        if (_anchorOrderDirty)
        {
            _anchorOrderDirty = false;
            for (int i = 1; i < _anchors.Count; i++)
            {
                var a = _anchors[i];
                int j = i - 1;
                while (j >= 0 && _anchors[j].Depth > a.Depth) { _anchors[j + 1] = _anchors[j]; j--; }
                _anchors[j + 1] = a;
            }
        }
        for (int i = 0; i < _anchors.Count; i++)
            if (Component.Alive(_anchors[i]) && _anchors[i].GameObject.ActiveInHierarchy) _anchors[i].Apply();
    }

    private void SortElements()
    {
        for (int i = 1; i < _elements.Count; i++)
        {
            var x = _elements[i];
            int j = i - 1;
            while (j >= 0 && RenderList.CompareDrawOrder(_elements[j], x) > 0) { _elements[j + 1] = _elements[j]; j--; }
            _elements[j + 1] = x;
        }
    }

    private static T? Nearest<T>(GameObject go) where T : class
    {
        for (GameObject? g = go; g != null; g = g.Parent)
            if (g.GetComponent<T>() is { } c) return c;
        return null;
    }

    private static ISelectable? NearestSelectable(GameObject go)
    {
        for (GameObject? g = go; g != null; g = g.Parent)
            if (Selectables.On(g) is { } s) return s;
        return null;
    }

    private ScrollView? ScrollViewOf(UIElement e) =>
        Nearest<ScrollView>(e.GameObject) ?? _scene.Renderers.ClipOf(e) as ScrollView;

    internal void Add(UIElement e)
    {
        if (_elements.Contains(e)) return;
        _elements.Add(e);
        if (e is ISelectable s) _selectables.Add(s);
        if (e is ScrollView sv) _scrollViews.Add(sv);
    }

    internal void Remove(UIElement e)
    {
        if (!_elements.Remove(e)) return;
        if (e is ISelectable s) _selectables.Remove(s);
        if (e is ScrollView sv) _scrollViews.Remove(sv);
        if (ReferenceEquals(_hover, e)) _hover = null;
    }

    internal void Add(Button b)
    {
        if (_buttons.Contains(b)) return;
        _buttons.Add(b);
        _selectables.Add(b);
    }

    internal void Remove(Button b)
    {
        if (_buttons.Remove(b)) _selectables.Remove(b);
    }

    internal void Add(Anchor a)
    {
        if (_anchors.Contains(a)) return;
        _anchors.Add(a);
        _anchorOrderDirty = true;
    }

    internal void Remove(Anchor a) => _anchors.Remove(a);
}
