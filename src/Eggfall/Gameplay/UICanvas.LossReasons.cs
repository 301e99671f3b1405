using System.Globalization;

namespace Eggfall.Gameplay;

/// <summary>Why a story level was lost, as the loss window tells it.</summary>
public enum LossCause { None, Bomb, NoLives, TooFewEggs, Branch }

public sealed partial class UICanvas
{
    /// <summary>The reason of the coming loss, noted by whatever ends the level; the first one stands.</summary>
    public LossCause lossCause;
    private int _eggsNeeded;

    /// <summary>Notes why the level is about to be lost. Running out of lives never replaces a reason
    /// already noted (a bomb on the cart also takes a life first).</summary>
    public void ExplainLoss(LossCause cause, int eggsNeeded)
    {
        if (gameOver || cause == LossCause.None) return;
        if (cause == LossCause.NoLives && lossCause != LossCause.None) return;
        lossCause = cause;
        _eggsNeeded = eggsNeeded;
    }

    /// <summary>The sentence for a loss cause; caught and needed egg counts for too few eggs.</summary>
    public static string? LossText(LossCause cause, int caught, int needed) => cause switch
    {
        LossCause.Bomb => "A bomb landed on your cart",
        LossCause.NoLives => "You ran out of lives",
        LossCause.Branch => "Your cart hit a branch",
        LossCause.TooFewEggs => "Too few eggs: " + caught.ToString(CultureInfo.InvariantCulture) + " caught, "
            + needed.ToString(CultureInfo.InvariantCulture) + " needed",
        _ => null,
    };

    /// <summary>Where the reason sits in the loss window: in the middle of the panel, under its ribbon.</summary>
    public const float ReasonY = 0.45f;

    /// <summary>Writes the reason into the loss window's "Additional Message" child and shows it.</summary>
    private void ShowLossReason()
    {
        var cause = lossCause == LossCause.None && lives <= 0 ? LossCause.NoLives : lossCause;
        if (LossText(cause, normalEggs, _eggsNeeded) is not { } text) return;
        if (youLose?.FindChild("Additional Message") is not { } extra) return;
        extra.SetText(text);
        var p = extra.Transform.LocalPosition;
        extra.Transform.LocalPosition = p with { Y = ReasonY };
        extra.SetActive(true);
    }
}
