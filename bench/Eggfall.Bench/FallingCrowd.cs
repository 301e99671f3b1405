using Eggfall.App;
using Eggfall.Platform;
using Eggfall.Scenes;

namespace Eggfall.Bench;

/// <summary>
/// A crowd of eggs, rotten eggs and bombs that falls as in play: dropped by the spawner from its
/// height at the game's gravity, caught by the cart driving back and forth, landing on the ground
/// and cleared away when their landing has played, the spawner dropping more as they go so that
/// about as many stay in play. The crowd builds up over the first game seconds (drops come at the
/// pace at which they leave) and is measured once it recycles; the counts of the measured frames
/// say that it did.
/// </summary>
internal sealed class FallingCrowd
{
    /// <summary>Game seconds the crowd plays before it is measured: it fills, and its first drops have landed and gone.</summary>
    private const double FillSeconds = 10;

    private readonly int _n;
    private readonly Random _random = new(3);
    private int _caughtAtStart, _landedAtStart, _minInPlay = int.MaxValue, _maxInPlay;
    private long _inPlaySum, _frames, _dropped;
    private bool _measuring;

    public FallingCrowd(int n) => _n = n;

    /// <summary>Sets the crowd going in the level just started, plays it until it recycles, and starts counting.</summary>
    public void Begin(GameApp app)
    {
        var ui = GameParts.Of(app.Engine.ActiveScene)!;
        var score = ui.Score;
        var spawner = ui.Rules.spawner!;
        // Bombs and rotten eggs bounce off the shield and land; the cart never runs out of lives.
        score.lives = int.MaxValue / 2;
        ui.Rules.car!.shieldState = new Cart.Car.ShieldState(8, true, 0, 0, int.MaxValue / 2);
        // At most this many drops a frame: the crowd fills in about four game seconds, an egg's fall.
        int pace = Math.Max(1, _n / 240);
        app.Loop.BeforeFrame += now =>
        {
            bool right = ((int)(now / 2.5)) % 2 == 0;
            app.Engine.Input.SetKey(Key.Right, right);
            app.Engine.Input.SetKey(Key.Left, !right);
            int inPlay = spawner.objectsVisible.Count;
            for (int i = 0; i < pace && inPlay < _n; i++, inPlay++)
            {
                spawner.Drop(_random.Next(3));
                if (_measuring) _dropped++;
            }
        };
        app.Loop.FrameEnded += () =>
        {
            if (!_measuring) return;
            int inPlay = spawner.objectsVisible.Count;
            _minInPlay = Math.Min(_minInPlay, inPlay);
            _maxInPlay = Math.Max(_maxInPlay, inPlay);
            _inPlaySum += inPlay;
            _frames++;
        };
        for (int i = 0; i < FillSeconds * 60; i++) app.Step(1f / 60f);
        _caughtAtStart = score.normalEggs + score.rottenEggs;
        _landedAtStart = score.eggsDown;
        _measuring = true;
    }

    /// <summary>What the measured frames were: the crowd's size and what happened to it.</summary>
    public string Say(GameParts ui)
    {
        var score = ui.Score;
        int caught = score.normalEggs + score.rottenEggs - _caughtAtStart, landed = score.eggsDown - _landedAtStart;
        string over = score.gameOver ? ", GAME OVER: not a crowd in play" : "";
        string none = caught == 0 || landed == 0 || _minInPlay < _n * 0.9 ? ", NOT a falling crowd" : "";
        return $"{_n:N0} objects falling (in play {_minInPlay:N0} to {_maxInPlay:N0}, {_dropped:N0} dropped, {caught:N0} caught, {landed:N0} eggs landed{over}{none})";
    }
}
