using System.Numerics;

namespace Eggfall.Platform;

public sealed partial class EventSystem
{
    /// <summary>Widgets whose centres differ by less than this height count as one row for Tab order.</summary>
    private const float RowTolerance = 0.25f;

    private readonly List<ISelectable> _candidates = new(32);
    private ISelectable? _focus;

    /// <summary>Gives the keyboard focus to the button, slider or input field on <paramref name="target"/>
    /// (null clears it), for instance a window's default button when it opens. The ring shows only
    /// if the keyboard is in use; a target that cannot take the focus leaves none.</summary>
    public void Focus(GameObject? target)
    {
        var s = target is null ? null : Selectables.On(target);
        SetFocus(s is not null && Selectables.CanSelect(s) ? s : null);
        if (_focus?.HitBox is { } hb) ScrollIntoView(hb);
    }

    /// <summary>As <see cref="Focus(GameObject?)"/>, showing the ring at once when the player is
    /// known to be on the keyboard (a key just answered a prompt), so Enter presses straight away.</summary>
    public void Focus(GameObject? target, bool showRing)
    {
        Focus(target);
        if (showRing && _focus is not null) FocusVisible = true;
    }

    private void SetFocus(ISelectable? s)
    {
        if (ReferenceEquals(s, _focus)) return;
        var old = _focus;
        _focus = s;
        if (old is InputField field && Component.Alive(field)) field.FinishEditing();
        if (s is InputField now) now.BeginEditing();
    }

    private void ProcessKeyboard(InputState input)
    {
        var focus = _focus;
        if (focus is InputField typing && input.Typed.Length > 0) typing.ApplyTyped(input.Typed);

        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            FocusVisible = true;
            MoveFocusTab(back ? -1 : 1);
        }
        else if (AnyArrowDown(input, out var dir) && (ArrowKeysNavigate || WindowWidgetShowing()))
        {
            FocusVisible = true;
            bool sideways = dir.Y == 0f;
            if (sideways && focus is Slider slider && IsCandidate(slider)) slider.Step(dir.X > 0f ? 1 : -1);
            else if (sideways && focus is InputField { IsEditing: true }) { }
            else MoveFocusDirection(dir);
        }

        // The pad's A is Enter; it shows the focus first if it was hidden, so a pad player never
        // presses a button they did not see.
        bool padA = input.Pad.GetDown(PadButton.A);
        if (padA && !FocusVisible && _focus is not null)
        {
            FocusVisible = true;
            return;
        }
        bool enter = input.GetKeyDown(Key.Enter) || padA;
        if (!enter && !input.GetKeyDown(Key.Space)) return;
        focus = _focus;
        if (focus is InputField field)
        {
            if (!enter) return;
            if (field.IsEditing) field.FinishEditing();
            else field.BeginEditing();
        }
        else if (focus is Button button && FocusVisible && IsCandidate(button)) button.Press();
    }

    /// <summary>An arrow key, or the pad's d-pad or stick, pressed this frame.</summary>
    private static bool AnyArrowDown(InputState input, out Vector2 dir)
    {
        var pad = input.Pad;
        if (input.GetKeyDown(Key.Up) || pad.GetDown(PadButton.DPadUp)) dir = new Vector2(0f, 1f);
        else if (input.GetKeyDown(Key.Down) || pad.GetDown(PadButton.DPadDown)) dir = new Vector2(0f, -1f);
        else if (input.GetKeyDown(Key.Left) || pad.GetDown(PadButton.DPadLeft)) dir = new Vector2(-1f, 0f);
        else if (input.GetKeyDown(Key.Right) || pad.GetDown(PadButton.DPadRight)) dir = new Vector2(1f, 0f);
        else
        {
            dir = default;
            return false;
        }
        return true;
    }

    /// <summary>True while a focusable widget on the game's window layer (<see cref="SortingLayers.Modal"/>) or above is active.</summary>
    private bool WindowWidgetShowing()
    {
        int modal = _scene.Engine.SortingLayers.ModalIndex;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (Selectables.CanSelect(s) && s.HitBox!.SortingLayerIndex >= modal) return true;
        }
        return false;
    }

    private void MoveFocusTab(int step)
    {
        CollectCandidates();
        int n = _candidates.Count;
        if (n == 0) return;
        SortReadingOrder();
        int at = _focus is null ? -1 : _candidates.IndexOf(_focus);
        int next = at < 0 ? (step > 0 ? 0 : n - 1) : (at + step + n) % n;
        FocusByKeyboard(_candidates[next]);
    }

    private void MoveFocusDirection(Vector2 dir)
    {
        CollectCandidates();
        if (_candidates.Count == 0) return;
        var from = _focus;
        if (from is null || !_candidates.Contains(from))
        {
            SortReadingOrder();
            FocusByKeyboard(_candidates[0]);
            return;
        }
        var origin = from.HitBox!.Bounds.Center;
        ISelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var v = c.HitBox!.Bounds.Center - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.01f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Only what lies within about 60 degrees of the key's direction; straight ahead wins
            // over a nearer widget far to the side.
            if (across > 2f * along) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null) FocusByKeyboard(best);
    }

    private void FocusByKeyboard(ISelectable s)
    {
        bool moved = !ReferenceEquals(s, _focus);
        SetFocus(s);
        if (s.HitBox is { } hb) ScrollIntoView(hb);
        if (moved && FocusSound is { } clip) _scene.Engine.Audio.PlayOneShot(clip, _scene.Engine.Audio.EffectsVolume, 1f);
    }

    private void ScrollIntoView(UIElement hitBox)
    {
        if (_scene.Renderers.ClipOf(hitBox) is ScrollView sv && sv.IsUsable) sv.ScrollIntoView(hitBox);
    }

    /// <summary>While the ring shows, a focus left under a newly opened window moves onto the window.</summary>
    private void KeepFocusOnTop()
    {
        if (_focus is null) return;
        if (!Selectables.CanSelect(_focus))
        {
            // Its window closed: the focus goes with it rather than jumping into the scene behind.
            _focus = null;
            return;
        }
        if (IsCandidate(_focus)) return;
        CollectCandidates();
        if (_candidates.Count == 0) return;
        SortReadingOrder();
        FocusByKeyboard(_candidates[0]);
    }

    private bool IsCandidate(ISelectable s)
    {
        CollectCandidates();
        return _candidates.Contains(s);
    }

    /// <summary>The widgets the keyboard may focus now: every interactable one, or, when a window
    /// covers the screen centre, those drawn at the window's level or above.</summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        var cover = FindCover();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!Selectables.CanSelect(s)) continue;
            if (cover != null && CompareLevel(s.HitBox!, cover) < 0) continue;
            _candidates.Add(s);
        }
        if (_candidates.Count > 0 || cover is null) return;
        for (int i = 0; i < _selectables.Count; i++)
            if (Selectables.CanSelect(_selectables[i])) _candidates.Add(_selectables[i]);
    }

    /// <summary>The topmost plain box over the view centre (a window's panel or dimmer), or null.</summary>
    private UIElement? FindCover()
    {
        var centre = _scene.MainCamera is { } cam && Component.Alive(cam)
            ? new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y)
            : Vector2.Zero;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.RaycastTarget || !e.IsUsable || e is ScrollView || !e.ContainsWorldPoint(centre)) continue;
            if (_scene.Renderers.ClipOf(e) != null || NearestSelectable(e.GameObject) != null) continue;
            return e;
        }
        return null;
    }

    private static int CompareLevel(Renderer a, Renderer b)
    {
        int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        return c != 0 ? c : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    private void SortReadingOrder() => StableSort.InPlace(_candidates, ByReadingOrder);

    private static readonly Comparison<ISelectable> ByReadingOrder = ReadingOrder;

    private static int ReadingOrder(ISelectable a, ISelectable b)
    {
        var pa = a.HitBox!.Bounds.Center;
        var pb = b.HitBox!.Bounds.Center;
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pa.Y > pb.Y ? -1 : 1;
        return pa.X.CompareTo(pb.X);
    }

    /// <summary>Draws the focus ring around the focused widget, in the theme's colours and in the shape
    /// its hit box names, just below the layer <see cref="SortingLayers.AboveFocusRing"/> names.</summary>
    internal void DrawFocus(IDrawSink sink)
    {
        if (!FocusVisible || _focus is null || !Selectables.CanSelect(_focus)) return;
        var box = _focus.HitBox!;
        var b = box.Bounds;
        var inner = b.Size * box.FocusScale;
        var shape = box.FocusShape;
        if (shape == FocusShape.Auto)
            shape = MathF.Abs(inner.X - inner.Y) <= 0.05f * MathF.Max(inner.X, inner.Y) ? FocusShape.Ellipse : FocusShape.Pill;
        float pulse = 0.8f + 0.2f * MathF.Sin((float)(_scene.Engine.Time.Elapsed * 6.0));
        var theme = _scene.Engine.Theme;
        DrawRing(sink, shape, b.Center, inner + new Vector2(0.32f, 0.32f), 0.12f, theme.FocusRingOuter);
        DrawRing(sink, shape, b.Center, inner + new Vector2(0.26f, 0.26f), 0.06f, theme.FocusRingInner.WithAlpha(pulse));
    }

    /// <summary>Pieces of a quarter of a rounded outline; enough that the ring reads as a curve at 4K.</summary>
    private const int QuarterSegments = 10;

    /// <summary>A ring of thickness <paramref name="t"/> whose outer edge is the shape of <paramref name="size"/>.</summary>
    private static void DrawRing(IDrawSink sink, FocusShape shape, Vector2 c, Vector2 size, float t, Color color)
    {
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        switch (shape)
        {
            case FocusShape.Box:
                sink.FillRect(new Vector2(c.X, c.Y + hh - t * 0.5f), new Vector2(size.X, t), 0f, color);
                sink.FillRect(new Vector2(c.X, c.Y - hh + t * 0.5f), new Vector2(size.X, t), 0f, color);
                float side = size.Y - 2f * t;
                if (side <= 0f) return;
                sink.FillRect(new Vector2(c.X - hw + t * 0.5f, c.Y), new Vector2(t, side), 0f, color);
                sink.FillRect(new Vector2(c.X + hw - t * 0.5f, c.Y), new Vector2(t, side), 0f, color);
                return;
            case FocusShape.RoundedBox:
            {
                float r = MathF.Min(hw, hh) * 0.18f, mid = r - t * 0.5f;
                float runX = hw - r, runY = hh - r;
                sink.FillRect(new Vector2(c.X, c.Y + hh - t * 0.5f), new Vector2(2f * runX, t), 0f, color);
                sink.FillRect(new Vector2(c.X, c.Y - hh + t * 0.5f), new Vector2(2f * runX, t), 0f, color);
                sink.FillRect(new Vector2(c.X - hw + t * 0.5f, c.Y), new Vector2(t, 2f * runY), 0f, color);
                sink.FillRect(new Vector2(c.X + hw - t * 0.5f, c.Y), new Vector2(t, 2f * runY), 0f, color);
                Arc(sink, new Vector2(c.X + runX, c.Y + runY), mid, mid, 0f, MathF.PI / 2, QuarterSegments, t, color);
                Arc(sink, new Vector2(c.X - runX, c.Y + runY), mid, mid, MathF.PI / 2, MathF.PI, QuarterSegments, t, color);
                Arc(sink, new Vector2(c.X - runX, c.Y - runY), mid, mid, MathF.PI, 3 * MathF.PI / 2, QuarterSegments, t, color);
                Arc(sink, new Vector2(c.X + runX, c.Y - runY), mid, mid, 3 * MathF.PI / 2, MathF.Tau, QuarterSegments, t, color);
                return;
            }
            case FocusShape.Ellipse:
                // The ring's middle line runs half a thickness inside the outer edge.
                Arc(sink, c, hw - t * 0.5f, hh - t * 0.5f, 0f, MathF.Tau, 4 * QuarterSegments, t, color);
                return;
            default:
            {
                // A pill: two straight sides and a half circle at each end of the long axis.
                float r = MathF.Min(hw, hh);
                float mid = r - t * 0.5f;
                if (hw >= hh)
                {
                    float run = hw - r;
                    if (run > 0f)
                    {
                        sink.FillRect(new Vector2(c.X, c.Y + mid), new Vector2(2f * run, t), 0f, color);
                        sink.FillRect(new Vector2(c.X, c.Y - mid), new Vector2(2f * run, t), 0f, color);
                    }
                    Arc(sink, new Vector2(c.X + run, c.Y), mid, mid, -MathF.PI / 2, MathF.PI / 2, 2 * QuarterSegments, t, color);
                    Arc(sink, new Vector2(c.X - run, c.Y), mid, mid, MathF.PI / 2, 3 * MathF.PI / 2, 2 * QuarterSegments, t, color);
                }
                else
                {
                    float run = hh - r;
                    sink.FillRect(new Vector2(c.X + mid, c.Y), new Vector2(t, 2f * run), 0f, color);
                    sink.FillRect(new Vector2(c.X - mid, c.Y), new Vector2(t, 2f * run), 0f, color);
                    Arc(sink, new Vector2(c.X, c.Y + run), mid, mid, 0f, MathF.PI, 2 * QuarterSegments, t, color);
                    Arc(sink, new Vector2(c.X, c.Y - run), mid, mid, MathF.PI, MathF.Tau, 2 * QuarterSegments, t, color);
                }
                return;
            }
        }
    }

    /// <summary>An elliptic arc from angle <paramref name="from"/> to <paramref name="to"/> (radians,
    /// counter-clockwise from +x) drawn as short straight pieces that overlap a little at the joints.</summary>
    private static void Arc(IDrawSink sink, Vector2 c, float rx, float ry, float from, float to, int pieces, float t, Color color)
    {
        if (rx <= 0f || ry <= 0f) return;
        var prev = c + new Vector2(rx * MathF.Cos(from), ry * MathF.Sin(from));
        for (int i = 1; i <= pieces; i++)
        {
            float a = from + (to - from) * i / pieces;
            var next = c + new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
            var d = next - prev;
            float length = d.Length();
            float degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            sink.FillRect((prev + next) * 0.5f, new Vector2(length + t * 0.5f, t), degrees, color);
            prev = next;
        }
    }
}
