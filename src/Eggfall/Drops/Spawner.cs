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

    /// <summary>Bombs dropped so far on the shooting level; the level is won at the 25th.</summary>
    public int bombsDropped;

    public GameObject[] eggs = Array.Empty<GameObject>();
    public LevelScore? score;
    public GamePause? pause;

    /// <summary>The visible list. It holds handles, not the objects themselves: a copy that left the scene
    /// may come back as a new copy, and an entry of its earlier life then reads as destroyed.</summary>
    public readonly List<ObjectRef> objectsVisible = new(64);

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

    /// <summary>The spawn routine, run as a routine of the game scene controller: drops come in bursts of
    /// <paramref name="objectsMin"/> to <paramref name="objectsMax"/> (less one), each followed by a wait,
    /// until a pause, the game's end or the throws being switched off. The routine's body is kept and
    /// started again, so the controller's restarts (each difficulty step, each resume) cost nothing new.</summary>
    public IEnumerator InstantiateEggs(float timeMax, int objectsMin, int objectsMax)
    {
        var spawn = _freeSpawns.Count > 0 ? _freeSpawns.Pop() : new SpawnRoutine(this);
        spawn.Begin(timeMax, objectsMin, objectsMax);
        return spawn;
    }

    [KeptOnReuse] private readonly Stack<SpawnRoutine> _freeSpawns = new(2);

    /// <summary>The spawn routine's steps, as an iterator over them would take them.</summary>
    private sealed class SpawnRoutine(Spawner owner) : IReusableRoutine
    {
        private float _timeMax;
        private int _min, _max, _count;
        private bool _waiting, _done;

        public object? Current { get; private set; }

        public void Begin(float timeMax, int objectsMin, int objectsMax)
        {
            _timeMax = timeMax;
            _min = objectsMin;
            _max = objectsMax;
            _count = 0;
            _waiting = false;
            _done = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_done) return false;
            var random = owner.Random;
            while (true)
            {
                if (_waiting)
                {
                    // Back from the wait after a drop: on to the burst's next drop.
                    _waiting = false;
                    _count++;
                }
                else
                {
                    if (owner.pause!.paused || owner.score!.gameOver || !owner.Session.Spawner.DropsEggs)
                    {
                        _done = true;
                        Current = null;
                        return false;
                    }
                    _count = 0;
                }
                // The burst's size is drawn again before every drop, as the loop's test is.
                if (_count >= random.Range(_min, _max)) continue;
                int index = owner.Session.Mode is LevelMode.Survival or LevelMode.Shooting ? 2 : random.Range(0, 3);
                owner.Drop(index);
                if (owner.Session.Mode is LevelMode.Survival or LevelMode.Free)
                {
                    Current = owner.WaitSeconds(random.Range(0f, 0.55f));
                }
                else if (owner.Session.Mode == LevelMode.Shooting)
                {
                    // Counted on the spawner, so the pause window's stop and start of this
                    // routine does not begin the count again.
                    owner.bombsDropped++;
                    if (owner.bombsDropped == ShootingLevelBombs) owner.score!.Win();
                    Current = owner.WaitSeconds(random.Range(1.2f, 1.5f));
                }
                else
                {
                    Current = owner.WaitSeconds(random.Range(0.25f, _timeMax));
                }
                _waiting = true;
                return true;
            }
        }

        public void Ended()
        {
            _done = true;
            Current = null;
            owner._freeSpawns.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void Drop(int index)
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
