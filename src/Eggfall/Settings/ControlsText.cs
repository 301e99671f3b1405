using System.Text;
using Eggfall.Platform;

namespace Eggfall.Settings;

/// <summary>The controls in force, in the words the rules pages and the controls window use.</summary>
public static class ControlsText
{
    /// <summary>The keys of an action joined with "or" ("Left or A"); "no key" when none is bound.</summary>
    public static string Keys(ControlBindings b, GameAction a)
    {
        var names = new List<string>(ControlBindings.KeySlots);
        for (int s = 0; s < ControlBindings.KeySlots; s++)
            if (b.KeyOf(a, s) is not Key.None and var k) names.Add(ControlBindings.KeyName(k));
        return names.Count == 0 ? "no key" : string.Join(" or ", names);
    }

    /// <summary>How to fire, as a rules page says it: "Space, the pad's X or the cannon button".</summary>
    public static string FireWords(ControlBindings b)
    {
        var sb = new StringBuilder(Keys(b, GameAction.Fire) is "no key" ? "" : Keys(b, GameAction.Fire));
        if (b.PadOf(GameAction.Fire) is { } pad) sb.Append(sb.Length > 0 ? ", " : "").Append("the pad's ").Append(ControlBindings.PadName(pad));
        sb.Append(sb.Length > 0 ? " or " : "").Append("the cannon button");
        return sb.ToString();
    }

    /// <summary>The short summary on the "How to play" window's controls tab.</summary>
    public static string Summary(ControlBindings b) =>
        $"Drive with {Keys(b, GameAction.DriveLeft)} and {Keys(b, GameAction.DriveRight)}, the pad's stick, or by holding the round arrows in the corners. "
        + $"Fire with {FireWords(b)}; pause with {Keys(b, GameAction.Pause)}. Catch the eggs in your cart! The pause window's Controls lists every control.";

    /// <summary>Lines of the controls window that remapping does not change: the pointer, the menus and the window.</summary>
    public static readonly (string What, string How)[] FixedLines =
    {
        ("Mouse or touch", "hold the round arrows to drive; tap the cannon to fire"),
        ("Menus", "arrows or Tab move, Enter, Space or A press, Esc or B go back"),
        ("Also", "the pad's stick drives; F11 or Alt+Enter: full screen"),
    };
}
