using System.Collections;
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Drops;

/// <summary>
/// The spawner: drops eggs, rotten eggs and bombs on a randomised schedule and a power-up every 5
/// to 25 seconds of play, and keeps the visible list of everything falling so a pause can freeze
/// it all. The level's clock (<see cref="Countdown"/>) sits on the same object.
/// </summary>
[ExecutionOrder(-50)]
public sealed class Spawner : GameBehaviour
{
    public const float DropHeight = 6.09f;
    public const float DropDepth = 20f;
    public const int ShootingLevelBombs = 25;

    public GameObject[] eggs = Array.Empty<GameObject>();
    public LevelScore? score;
    public GamePause? pause;

    /// <summary>The visible list. It holds handles, not the objects themselves: a copy that left the scene
    /// may come back as a new copy, and an entry of its earlier life then reads as destroyed.</summary>
    public readonly VisibleCollection objectsVisible = new(64);

    /// <summary>The objects of the visible list, destroyed ones included until they are reused (tests, tools).</summary>
    public IEnumerable<GameObject> VisibleObjects
    {
        get
        {
            foreach (var r in objectsVisible)
                if (r.Target is { } o) yield return o;
        }
    }
    private float timer;
    private int time;
    private int randomTime;
    private int specialItem;
    private int numberSpecialItems;

    // The burst under way: its limits and the drops made of it.
    private float _longestWait;
    private int _burstMin, _burstMax, _dropped;

    /// <summary>Bombs dropped so far on the shooting level; the level is won at the 25th. Counted for
    /// the whole level, so the pause window's stop and restart of the routine does not begin again.</summary>
    public int bombsDropped;
    private bool _inBurst;

    /// <summary>The spawn routine, run by the level's rules (one at a time): drops come in bursts of
    /// <paramref name="objectsMin"/> to <paramref name="objectsMax"/> (less one), each followed by a wait,
    /// until a pause, the game's end or the throws being switched off. Its body is kept by the scene,
    /// so the restarts (each difficulty step, each resume) cost nothing new.</summary>
    public IEnumerator InstantiateEggs(float timeMax, int objectsMin, int objectsMax)
    {
        _longestWait = timeMax;
        _burstMin = objectsMin;
        _burstMax = objectsMax;
        _dropped = 0;
        _inBurst = false;
        return Steps(_nextDrop, this);
    }

    // Made with the spawner: a lambda's delegate is made the first time it runs, which would be in play.
    private readonly Func<Spawner, float?> _nextDrop = static spawner => spawner.NextDrop();

    /// <summary>One drop and the seconds to wait after it; null once drops stop.</summary>
    private float? NextDrop()
    {
        while (true)
        {
            if (!_inBurst)
            {
                if (pause!.paused || score!.gameOver || !Session.Spawner.DropsEggs) return null;
                _inBurst = true;
                _dropped = 0;
            }
            // The burst's size is drawn again before every drop.
            if (_dropped >= Random.Range(_burstMin, _burstMax))
            {
                _inBurst = false;
                continue;
            }
            _dropped++;
            Drop(Session.Mode is LevelMode.Survival or LevelMode.Shooting ? 2 : Random.Range(0, 3));
            if (Session.Mode is LevelMode.Survival or LevelMode.Free) return Random.Range(0f, 0.55f);
            if (Session.Mode == LevelMode.Shooting)
            {
                if (++bombsDropped == ShootingLevelBombs) score!.Win();
                return Random.Range(1.2f, 1.5f);
            }
            return Random.Range(0.25f, _longestWait);
        }
    }

    /// <summary>The spawn routine's body is made ready before play.</summary>
    protected override void Awake() => Scene.Routines.PrepareSteps<Spawner>(2);

    internal void Drop(int index)
    {
        if ((uint)index >= (uint)eggs.Length) return;
        float x = Random.Range(Session.Borders.Left, Session.Borders.Right);
        var copy = Engine.Instantiate(eggs[index], new Vector3(x, DropHeight, DropDepth));
        AddObjectVisible(copy);
    }

    public void InstantiateSpecialEgg()
    {
        numberSpecialItems--;
        Drop(specialItem);
        if (numberSpecialItems == 0) specialItem = 0;
    }

    /// <summary>Lists a falling object (a drop, a block, a shot); it stands still while the game is paused.</summary>
    public void AddObjectVisible(GameObject obj)
    {
        obj.HeldByPause = PauseHold.Body;
        objectsVisible.Add(new ObjectRef(obj));
    }

    /// <summary>Stops every falling item in the visible list where it is; it falls again from there.</summary>
    public void StopFalling()
    {
        foreach (var entry in objectsVisible)
        {
            if (entry.Target is not { } o || !GameObject.Alive(o) || o.GetComponent<Item>() is null) continue;
            if (o.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Destroys a caught or landed object and forgets it.</summary>
    public void DeleteObject(Collider2D? item)
    {
        if (item is null || item.IsDestroyed) return;
        var go = item.GameObject;
        var entry = new ObjectRef(go);
        Engine.Destroy(go);
        objectsVisible.Remove(entry);
    }

    protected override void Update()
    {
        if (score is null || pause is null) return;
        if (score.gameOver) StopAllCoroutines();
        ControlSpecialItems();
    }

    private void ControlSpecialItems()
    {
        if (pause!.paused || score!.gameOver || !Session.Spawner.DropsSpecials) return;
        timer += Time.DeltaTime;
        time = (int)timer;
        if (randomTime <= 0) randomTime = 5 * Random.Range(1, 6);
        if (randomTime != time) return;
        numberSpecialItems = 1;
        bool plain = Session.Series is 0 or 1 || Session.Level < 10 || Session.Mode == LevelMode.Survival;
        if (plain) specialItem = Session.Mode == LevelMode.Shooting ? 3 : Random.Range(3, 5);
        else specialItem = Random.Range(3, 6);
        InstantiateSpecialEgg();
        randomTime = 0;
        timer = 0;
    }
}
