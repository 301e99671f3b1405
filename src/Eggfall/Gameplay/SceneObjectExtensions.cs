using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>Small helpers for reaching components of scene objects the way the game's behaviours do.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Shows a sprite on the object's sprite renderer or image.</summary>
    public static void SetPicture(this GameObject go, Sprite? sprite)
    {
        if (go.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
        else if (go.GetComponent<ISpriteHolder>() is { } h) h.Sprite = sprite;
    }

    public static Sprite? GetPicture(this GameObject go) =>
        go.GetComponent<SpriteRenderer>()?.Sprite ?? go.GetComponent<ISpriteHolder>()?.Sprite;

    /// <summary>Writes a text label's text.</summary>
    public static void SetText(this GameObject go, string text)
    {
        if (go.GetComponent<Text>() is { } t) t.Value = text;
    }

    public static string GetText(this GameObject go) => go.GetComponent<Text>()?.Value ?? "";
}
