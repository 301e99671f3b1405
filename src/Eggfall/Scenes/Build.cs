/*
 * Each helper creates its object in the scene given to the constructor and returns it, so the
 * caller can add components or use it as a parent. Sprite, Label and Image start from Object, and
 * Button is an Image with a Button component and optional child pictures or text. Pictures and
 * sounds are looked up by name in the engine's content library. Anchor stands apart: it adds to an
 * object that already exists and returns nothing.
 */
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>Shorthands the scene builders use to make objects: sprites, labels, images, buttons.</summary>
public sealed class Build(Scene scene)
{
    public Scene Scene { get; } = scene;
    public Engine Engine => Scene.Engine;
    public ContentLibrary Content => Engine.Content;

    public Sprite Art(string name) => Content.Sprite(name);

    /// <summary>
    /// The position is local and set after parenting, so x and y are offsets from the parent and
    /// follow its moves and scale.
    /// </summary>
    public GameObject Object(string name, GameObject? parent = null, float x = 0, float y = 0, float z = 0)
    {
        var go = Scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, z);
        return go;
    }

    public GameObject Sprite(string name, string art, GameObject? parent, float x, float y, string layer = SortingLayerNames.Default, int order = 0, float scale = 1f)
    {
        var go = Object(name, parent, x, y);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Art(art);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        if (scale != 1f) go.Transform.LocalScale = new Vector3(scale, scale, 1);
        return go;
    }

    /// <summary>A text label in a box of <paramref name="w"/> by <paramref name="h"/> world units.</summary>
    public GameObject Label(string name, string text, GameObject? parent, float x, float y, float w, float h, float size,
        Color? color = null, string layer = SortingLayerNames.UI, int order = 5, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Object(name, parent, x, y);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.Size = new Vector2(w, h);
        t.FontSize = size;
        t.Color = color ?? Palette.Ink;
        t.SortingLayerName = layer;
        t.SortingOrder = order;
        t.Align = align;
        t.Bold = bold;
        return go;
    }

    /// <summary>
    /// With null art the image keeps its size and colour but has no sprite, which gives a plain
    /// box.
    /// </summary>
    public GameObject Image(string name, string? art, GameObject? parent, float x, float y, float w, float h,
        string layer = SortingLayerNames.UI, int order = 0, Color? color = null)
    {
        var go = Object(name, parent, x, y);
        var img = go.AddComponent<Image>();
        img.Sprite = art is null ? null : Art(art);
        img.Size = new Vector2(w, h);
        img.SortingLayerName = layer;
        img.SortingOrder = order;
        img.Color = color ?? Color.White;
        return go;
    }

    /// <summary>A button: an image that answers clicks, with an optional caption or icon.</summary>
    public GameObject Button(string name, string art, GameObject? parent, float x, float y, float w, float h,
        string? caption = null, string? icon = null, string layer = SortingLayerNames.Windows, int order = 10, float textSize = 0.42f)
    {
        var go = Image(name, art, parent, x, y, w, h, layer, order);
        var b = go.AddComponent<Button>();
        // A default that callers may replace afterwards, as the cannon's button does with null.
        // The name is written in full because plain Content means the library property here.
        b.ClickSound = Engine.Content.Clip(Eggfall.Content.Sounds.ButtonClick);
        if (icon != null) Image("Icon", icon, go, 0, 0, h * 0.62f, h * 0.62f, layer, order + 1);
        // The child must stay named "Text", since the controls window finds captions by that name.
        // A 3.3 by 0.99 button gets a text box of about 2.77 by 0.69, one order above its picture.
        if (caption != null) Label("Text", caption, go, 0, 0.02f, w * 0.84f, h * 0.7f, textSize, Palette.ButtonText, layer, order + 1, bold: true);
        return go;
    }

    /// <summary>
    /// Each call adds another Anchor component instead of changing an earlier one, so call it once
    /// per object.
    /// </summary>
    public static void Anchor(GameObject go, float edgeX, float edgeY, float offX, float offY)
    {
        var a = go.AddComponent<Anchor>();
        a.Edge = new Vector2(edgeX, edgeY);
        a.Offset = new Vector2(offX, offY);
    }
}
