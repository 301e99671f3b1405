using System.Numerics;
using Eggfall.Bosses;
using Eggfall.Drops;
using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// The line under the HUD's counters that tells the player how they stand against what wins the
/// level: on a level won by the eggs caught, "Caught 12 of 20" with a bar of the share caught, a
/// mark at the half that wins and stars where the second and third star begin; on the owl level
/// the hits it still needs; on the shooting level the bombs still to come. Levels won by lasting
/// out the clock (survival, timed free play, the sky descent) and free play show no line: the
/// clock is their goal. Texts change only when a count does, and come from made-once lists.
/// </summary>
public sealed class GoalBoard : GameBehaviour
{

    /// <summary>The shares the clock's rating asks for: a win, two stars, three stars.</summary>
    public const float WinShare = 0.5f, TwoStarShare = 0.7f, ThreeStarShare = 0.9f;

    public LevelScore? score;
    public Spawner? spawner;
    public Owl? owl;
    /// <summary>Shown on levels won by the eggs caught: the two texts and the bar.</summary>
    public GameObject? eggsLine;
    public Text? caught, ofTotal;
    public Image? barFill;
    public float barWidth = 1.6f;
    /// <summary>Shown on the owl level and the shooting level: an icon and one text each.</summary>
    public GameObject? hitsLine, bombsLine;
    public Text? hitsLeft, bombsLeft;

    public static readonly Color Behind = Color.FromBytes(0xC8, 0x3C, 0x2A);
    public static readonly Color Winning = Color.FromBytes(0x3E, 0x9A, 0x34);

    private int _caught = -1, _total = -1, _hits = -1, _bombs = -1;
    private float _barX;
    private bool _owlAwake;

    /// <summary>What the line shows on this level.</summary>
    public enum Goal { None, EggsCaught, OwlHits, Bombs }

    public Goal Shown { get; private set; }

    /// <summary>The goal line of a level: null (free play) or its row's rules.</summary>
    public static Goal For(LevelRow? row) => row?.Mode switch
    {
        LevelMode.Ordinary or LevelMode.MiniBoss or LevelMode.RoadRunnerBoss => Goal.EggsCaught,
        LevelMode.OwlBoss => Goal.OwlHits,
        LevelMode.Shooting => Goal.Bombs,
        _ => Goal.None,
    };

    protected override void Start()
    {
        CountLabels.Prepare();
        Shown = For(Session.CurrentLevel);
        eggsLine?.SetActive(Shown == Goal.EggsCaught);
        hitsLine?.SetActive(Shown == Goal.OwlHits);
        bombsLine?.SetActive(Shown == Goal.Bombs);
        GameObject.SetActive(Shown != Goal.None);
        if (barFill is not null) _barX = barFill.Transform.LocalPosition.X - barFill.Size.X * 0.5f;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (score is null) return;
        switch (Shown)
        {
            case Goal.EggsCaught:
                int c = score.normalEggs, total = score.normalEggs + score.eggsDown;
                if (c == _caught && total == _total) return;
                _caught = c;
                _total = total;
                if (caught is not null) caught.Value = CountLabels.Of(CountLabels.Caught, c);
                if (ofTotal is not null) ofTotal.Value = CountLabels.Of(CountLabels.Of_, total);
                if (barFill is not null)
                {
                    float share = total == 0 ? 0f : (float)c / total;
                    float w = barWidth * share;
                    barFill.Size = new Vector2(w, barFill.Size.Y);
                    var p = barFill.Transform.LocalPosition;
                    barFill.Transform.LocalPosition = p with { X = _barX + w * 0.5f };
                    // Green once the catch would win if the clock stopped now, as the rating counts it.
                    barFill.Color = c >= (int)(total * WinShare) && total > 0 ? Winning : Behind;
                }
                break;
            case Goal.OwlHits:
                // Until the owl wakes (its level turns it on as the game starts) it has all its lives.
                if (owl is { IsAlive: true }) _owlAwake = true;
                int hits = owl is null ? 0 : _owlAwake ? Math.Max(0, owl.lives) : Owl.StartLives;
                if (hits == _hits) return;
                _hits = hits;
                if (hitsLeft is not null) hitsLeft.Value = CountLabels.Of(CountLabels.HitsToWin, hits);
                break;
            case Goal.Bombs:
                int bombs = spawner is null ? 0 : Math.Max(0, Spawner.ShootingLevelBombs - spawner.bombsDropped);
                if (bombs == _bombs) return;
                _bombs = bombs;
                if (bombsLeft is not null) bombsLeft.Value = CountLabels.Of(CountLabels.BombsToGo, bombs);
                break;
        }
    }
}
