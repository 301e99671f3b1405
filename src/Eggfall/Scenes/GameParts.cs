using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Scenes;

/// <summary>
/// The behaviours that run a level, together on the game scene's HUD object: its rules, its
/// counters and outcome, its pause, its HUD windows and its stage. The scene's builders wire them
/// through this; a behaviour that needs one of them holds that one alone.
/// </summary>
public sealed record GameParts(LevelRules Rules, LevelScore Score, GamePause Pause, Hud Hud, StageDressing Stage)
{
    /// <summary>The HUD object they sit on.</summary>
    public GameObject GameObject => Rules.GameObject;

    /// <summary>Adds the pieces to <paramref name="go"/>, the rules first (they set the level up as
    /// the scene starts), and wires them to each other.</summary>
    public static GameParts AddTo(GameObject go)
    {
        var parts = new GameParts(go.AddComponent<LevelRules>(), go.AddComponent<LevelScore>(),
            go.AddComponent<GamePause>(), go.AddComponent<Hud>(), go.AddComponent<StageDressing>());
        parts.Rules.score = parts.Score;
        parts.Rules.pause = parts.Pause;
        parts.Rules.hud = parts.Hud;
        parts.Rules.dressing = parts.Stage;
        parts.Score.hud = parts.Hud;
        parts.Score.rules = parts.Rules;
        parts.Pause.rules = parts.Rules;
        parts.Stage.hud = parts.Hud;
        return parts;
    }

    /// <summary>The pieces of the game scene <paramref name="scene"/>, or null in another scene.</summary>
    public static GameParts? Of(Scene? scene) =>
        scene?.FindObjectOfType<LevelRules>(includeInactive: true) is { } rules ? Of(rules.GameObject) : null;

    /// <summary>The pieces on the HUD object <paramref name="go"/>.</summary>
    public static GameParts Of(GameObject go) => new(go.GetComponent<LevelRules>()!, go.GetComponent<LevelScore>()!,
        go.GetComponent<GamePause>()!, go.GetComponent<Hud>()!, go.GetComponent<StageDressing>()!);

    /// <summary>The bosses' parent: the rules call a boss, the pause gives back their start speeds.</summary>
    public GameObject? Characters
    {
        get => Rules.characters;
        set
        {
            Rules.characters = value;
            Pause.characters = value;
        }
    }

    /// <summary>The sky descent: the rules start it, the end of the level halts it.</summary>
    public GameObject? SkyMode
    {
        get => Rules.skyMode;
        set
        {
            Rules.skyMode = value;
            Score.skyMode = value;
        }
    }
}
