using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

/// <summary>The sorting layers, their roles and the widget colours are whatever the game sets up.</summary>
public sealed class LookTests
{
    private static readonly Color Glow = new(0.9f, 0.1f, 0.8f);
    private static readonly Color Rim = new(0.1f, 0.9f, 0.2f);
    private static readonly Color Track = new(0.5f, 0.3f, 0.7f);

    /// <summary>
    /// Define comes first because a role can only be given to a known layer; the second test shows
    /// Modal throwing for an undefined one. The names run from the rearmost layer to the front.
    /// </summary>
    private static void OwnLook(Platform.Engine engine)
    {
        var layers = engine.SortingLayers;
        layers.Define("Back", "Middle", "Popup", "Fade");
        layers.Default = "Middle";
        layers.Widgets = "Middle";
        layers.Modal = "Popup";
        layers.AboveFocusRing = "Fade";
        engine.Theme.FocusRingOuter = Rim;
        engine.Theme.FocusRingInner = Glow;
        engine.Theme.SliderTrack = Track;
    }

    [Fact]
    public void Layers_draw_in_the_game_s_order_the_ring_sits_below_its_layer_and_widgets_take_the_theme()
    {
        var colours = new Dictionary<string, Color>
        {
            ["fade"] = new(0.01f, 0.02f, 0.03f), ["back"] = new(0.04f, 0.05f, 0.06f),
            ["unknown layer"] = new(0.07f, 0.08f, 0.09f),
        };
        Slider? slider = null;
        var world = new UiWorld(s =>
        {
            Image Box(string name, string? layer)
            {
                var image = s.CreateObject(name).AddComponent<Image>();
                if (layer != null) image.SortingLayerName = layer;
                image.Color = colours[name];
                image.RaycastTarget = false;
                return image;
            }
            // Created first but expected last in the drawing, so creation order cannot account for
            // the result.
            Box("fade", "Fade");
            Box("back", "Back");
            // "Windows" is not among the layers OwnLook defines, which makes this the fallback
            // case.
            Box("unknown layer", "Windows");
            UiWorld.MakeButton(s, "popup", new Vector2(3f, 3f), new Vector2(1f, 1f), layer: "Popup");
            slider = s.CreateObject("Volume").AddComponent<Slider>();
        }, OwnLook);

        // A focusable widget on the modal layer lets the arrow keys move the focus during play.
        world.Tap(Key.Down);
        Assert.Equal("popup", world.Ui.Focused?.Name);

        var sink = new RecordingSink();
        world.Scene.Renderers.DrawAll(sink);
        // Ring and glow are tested before the centre, since their parts may share the popup's
        // position. Glow is compared without its alpha. A rectangle that matches nothing, such as
        // the slider's, gives null and is filtered out.
        string? Name(RecordingSink.Call c) =>
            c.Color == Rim ? "ring"
            : c.Color.WithAlpha(1f) == Glow ? "glow"
            : c.Center == new Vector2(3f, 3f) ? "popup"
            : colours.FirstOrDefault(kv => kv.Value == c.Color).Key;
        // Distinct keeps the first occurrence, so a ring made of several rectangles counts once,
        // at the place where it begins.
        var order = sink.Calls.Where(c => c.Kind == "rect").Select(Name).Where(n => n != null).Distinct().ToList();
        // The undefined layer draws on the default one, under the window layer.
        Assert.Equal(new[] { "back", "unknown layer", "popup", "ring", "glow", "fade" }, order);
        Assert.Equal(Track, slider!.TrackColor);
    }

    [Fact]
    public void An_engine_on_its_own_has_one_layer_and_no_window_layer()
    {
        var world = new UiWorld(s =>
        {
            var image = s.CreateObject("Panel").AddComponent<Image>();
            image.SortingLayerName = "Windows";
            // Asks for a layer that does not exist here, so the button must not be taken for part
            // of a window.
            UiWorld.MakeButton(s, "Resume", Vector2.Zero, new Vector2(1f, 1f), layer: "Windows");
        }, _ => { });
        var layers = world.Engine.SortingLayers;
        Assert.Equal(new[] { "Default" }, layers.Order);
        Assert.Null(layers.Modal);
        // With no window layer, the arrow keys stay with the game.
        world.Tap(Key.Down);
        Assert.Null(world.Ui.Focused);
        Assert.Throws<ArgumentException>(() => layers.Modal = "Windows");
    }

    /// <summary>Distance from a point to the outline of a box of half size (hw, hh) in a shape.</summary>
    private static float ToOutline(string shape, Vector2 p, float hw, float hh)
    {
        switch (shape)
        {
            case "pill":
            {
                float r = MathF.Min(hw, hh), run = hw - r;
                var q = new Vector2(Math.Clamp(p.X, -run, run), 0f);
                return MathF.Abs(Vector2.Distance(p, q) - r);
            }
            case "ellipse":
            {
                float a = MathF.Atan2(p.Y / hh, p.X / hw);
                return Vector2.Distance(p, new Vector2(hw * MathF.Cos(a), hh * MathF.Sin(a)));
            }
            case "rounded":
            {
                // The outer edge's corner radius is 18% of the short half side; the ring's middle line runs 0.06 inside it.
                float r = MathF.Min(hw + 0.06f, hh + 0.06f) * 0.18f - 0.06f;
                float rx = hw - r, ry = hh - r;
                var q = new Vector2(Math.Clamp(p.X, -rx, rx), Math.Clamp(p.Y, -ry, ry));
                var d = p - q;
                return q.X == p.X || q.Y == p.Y ? MathF.Min(MathF.Abs(MathF.Abs(p.X) - hw), MathF.Abs(MathF.Abs(p.Y) - hh)) : MathF.Abs(d.Length() - r);
            }
            default:
                return MathF.Min(MathF.Abs(MathF.Abs(p.X) - hw), MathF.Abs(MathF.Abs(p.Y) - hh));
        }
    }

    [Theory]
    [InlineData(3f, 1f, FocusShape.Auto, 1f, 1f, "pill")]     // a wide button
    [InlineData(1f, 1f, FocusShape.Auto, 1f, 1f, "ellipse")]  // a round button
    [InlineData(2f, 2f, FocusShape.Ellipse, 0.6f, 0.9f, "ellipse")] // an egg in a square box
    [InlineData(5f, 0.8f, FocusShape.Box, 1f, 1f, "box")]     // a text field
    [InlineData(2.5f, 3.5f, FocusShape.RoundedBox, 1f, 1f, "rounded")] // a card
    public void The_focus_ring_follows_the_shape_of_the_focused_widget(float w, float h, FocusShape shape, float sx, float sy, string expected)
    {
        var world = new UiWorld(s =>
        {
            var b = UiWorld.MakeButton(s, "Button", Vector2.Zero, new Vector2(w, h), layer: "Popup");
            var box = b.GameObject.GetComponent<Image>()!;
            box.FocusShape = shape;
            box.FocusScale = new Vector2(sx, sy);
        }, OwnLook);
        world.Tap(Key.Down);
        var sink = new RecordingSink();
        world.Scene.Renderers.DrawAll(sink);
        var ring = sink.Calls.Where(c => c.Kind == "rect" && c.Color == Rim).ToList();
        Assert.True(ring.Count >= 4, $"{ring.Count} pieces of ring");
        // The outer ring is 0.12 thick with its outer edge 0.16 outside the ringed part of the box.
        float hw = w * sx / 2f + 0.16f - 0.06f, hh = h * sy / 2f + 0.16f - 0.06f;
        foreach (var piece in ring)
        {
            // Straight pieces of a box ring are centred on their side; sample their ends too.
            var points = expected is "box" || (expected == "rounded" && piece.Size.X > 0.3f && piece.Size.Y < 0.2f)
                ? new[] { piece.Center + new Vector2(piece.Size.X / 2 - 0.06f, 0f), piece.Center - new Vector2(piece.Size.X / 2 - 0.06f, 0f) }
                : new[] { piece.Center };
            foreach (var p in points) Assert.True(ToOutline(expected, p, hw, hh) < 0.03f, $"a piece at {p} is off the {expected}");
        }
        // A curved ring goes round its corners rather than along the box's sides.
        if (expected != "box") Assert.Contains(ring, p => MathF.Abs(p.Center.X) > 0.5f * hw && MathF.Abs(p.Center.Y) > 0.5f * hh);
    }
}
