/*
 * Walks the object tree down from the scene's roots and turns each object into a JSON node with
 * its children nested inside. Build wraps the root nodes together with the scene's name, and Node
 * calls itself for each child. No state is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Eggfall.Platform;

namespace Eggfall.App;

/// <summary>The live object tree as JSON (--dump-scene), for tests and for finding one's way around a scene.</summary>
public static class SceneDump
{
    public static string Build(Scene? scene)
    {
        var roots = new JsonArray();
        // Without a scene the result is still valid JSON: a null name and an empty object list.
        if (scene != null)
            foreach (var r in scene.Roots) roots.Add(Node(r));
        var doc = new JsonObject { ["scene"] = scene?.Name, ["objects"] = roots };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject Node(GameObject go)
    {
        var p = go.Transform.Position;
        var behaviours = new JsonArray();
        foreach (var c in go.Components)
            if (c is Behaviour && !c.IsDestroyed) behaviours.Add(c.GetType().Name);
        // Positions are rounded to four decimals, so 1.23456 is written as 1.2346.
        var node = new JsonObject
        {
            ["name"] = go.Name,
            ["tag"] = go.Tag,
            ["layer"] = go.Layer,
            ["active"] = go.ActiveSelf,
            ["activeInHierarchy"] = go.ActiveInHierarchy,
            ["position"] = new JsonArray(Math.Round(p.X, 4), Math.Round(p.Y, 4), Math.Round(p.Z, 4)),
            ["behaviours"] = behaviours,
        };
        if (go.GetComponent<Text>() is { } t) node["text"] = t.Value;
        // The Image is asked only when no SpriteRenderer supplies a sprite; with neither, the key
        // is absent.
        if (go.GetComponent<SpriteRenderer>()?.Sprite is { } s) node["sprite"] = s.Name;
        else if (go.GetComponent<Image>()?.Sprite is { } si) node["sprite"] = si.Name;
        if (go.GetComponent<Button>() is { } b)
        {
            node["interactable"] = b.Interactable;
            var ops = new JsonArray();
            foreach (var o in b.OperationNames) ops.Add(o);
            node["onClick"] = ops;
        }
        if (go.GetComponent<Slider>() is { } sl) node["value"] = sl.Value;
        var children = new JsonArray();
        for (int i = 0; i < go.ChildCount; i++) children.Add(Node(go.GetChild(i)));
        node["children"] = children;
        return node;
    }
}
