using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>Something the game scene freezes and releases as a whole when a window pauses the game
/// (the weather, the roadrunner).</summary>
public interface IPausable
{
    void Pause();
    void Resume();
}

/// <summary>The sky descent as the game scene controller sees it.</summary>
public interface ISkyDescent
{
    void PauseObjects();
    void Resume();
}

/// <summary>Reads the records board, best first.</summary>
public interface IWinnersReader
{
    List<Winner> ReadWinners();
}

/// <summary>One record of the board.</summary>
public sealed class Winner
{
    public string name = "";
    public string score = "";

    public Winner() { }

    public Winner(string name, string score)
    {
        this.name = name;
        this.score = score;
    }
}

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

/// <summary>Numbers in the HUD's two-digit format ("00"), without making a new string each time.</summary>
public static class TwoDigits
{
    private static readonly string[] Cache = Enumerable.Range(0, 100).Select(i => i.ToString("00")).ToArray();

    public static string Of(int n) => (uint)n < 100 ? Cache[n] : n.ToString("00");
}
