using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A behaviour with something of its own to do when its scene's play is paused and resumed: sounds
/// to hold, routines to stop and start again, a rule about what it gets back.
/// <see cref="Scene.Pause"/> and <see cref="Scene.Resume"/> tell every active one, after the bodies
/// and animators of the objects marked with <see cref="GameObject.HeldByPause"/> were held or given
/// back.
/// </summary>
public interface IPausable
{
    /// <summary>Play stops: called by <see cref="Scene.Pause"/>.</summary>
    void OnPause();
    /// <summary>Play goes on: called by <see cref="Scene.Resume"/>, also when play starts and nothing was held.</summary>
    void OnResume();
}

/// <summary>What a pause holds still of an object (<see cref="GameObject.HeldByPause"/>).</summary>
[Flags]
public enum PauseHold
{
    /// <summary>Nothing: the object goes on while the scene is paused.</summary>
    None = 0,
    /// <summary>Its body: velocity, spin, gravity and drags are put aside and set to zero.</summary>
    Body = 1,
    /// <summary>Its animation: the animator's speed is put aside and set to zero.</summary>
    Animation = 2,
}

// Pausing play: one operation holds still every object that stops with the game and gives each
// back exactly what it had. The frame itself goes on (time's scale stays 1), so windows, buttons and
// whatever is not marked keep moving while the game is paused.
public sealed partial class Scene
{
    private readonly List<Held> _held = new(64);
    private readonly List<Behaviour> _told = new(16);

    /// <summary>What a pause took from one object, to be given back.</summary>
    private struct Held
    {
        public ObjectRef Object;
        public Rigidbody2D? Body;
        public Vector2 Velocity;
        public float AngularVelocity, GravityScale, Drag, AngularDrag;
        public Animator? Animator;
        public float Speed;
    }

    /// <summary>True from <see cref="Pause"/> until <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Pauses play. Every object of the scene marked with <see cref="GameObject.HeldByPause"/> (active or
    /// not) stands still: its body's velocity, spin, gravity and drags and its animator's speed, as far
    /// as it is marked, are put aside and set to zero. Then every active <see cref="IPausable"/> behaviour is told. A second
    /// pause puts nothing more aside. Objects that enter the scene while it is paused are not held.
    /// </summary>
    public void Pause()
    {
        if (!IsPaused)
        {
            IsPaused = true;
            HoldMarked();
        }
        Tell(pause: true);
    }

    /// <summary>
    /// Lets play go on: what <see cref="Pause"/> put aside is given back, to each object that is still
    /// the same object, then every active <see cref="IPausable"/> behaviour is told, also when nothing
    /// was paused (play starting).
    /// </summary>
    public void Resume()
    {
        if (IsPaused)
        {
            IsPaused = false;
            GiveBack();
        }
        Tell(pause: false);
    }

    private void HoldMarked()
    {
        _held.Clear();
        SettleObjects();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.HeldByPause == PauseHold.None) continue;
            var held = new Held { Object = new ObjectRef(o) };
            if ((o.HeldByPause & PauseHold.Body) != 0 && o.GetComponent<Rigidbody2D>() is { } body)
            {
                held.Body = body;
                held.Velocity = body.Velocity;
                held.AngularVelocity = body.AngularVelocity;
                held.GravityScale = body.GravityScale;
                held.Drag = body.Drag;
                held.AngularDrag = body.AngularDrag;
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0f;
                body.GravityScale = 0f;
                body.Drag = 0f;
                body.AngularDrag = 0f;
            }
            if ((o.HeldByPause & PauseHold.Animation) != 0 && o.GetComponent<Animator>() is { } animator)
            {
                held.Animator = animator;
                held.Speed = animator.Speed;
                animator.Speed = 0f;
            }
            if (held.Body is not null || held.Animator is not null) _held.Add(held);
        }
    }

    private void GiveBack()
    {
        foreach (var held in _held)
        {
            if (held.Object.Target is not { IsDestroyed: false }) continue;
            if (held.Body is { IsDestroyed: false } body)
            {
                body.GravityScale = held.GravityScale;
                body.Drag = held.Drag;
                body.AngularDrag = held.AngularDrag;
                body.Velocity = held.Velocity;
                body.AngularVelocity = held.AngularVelocity;
            }
            if (held.Animator is { IsDestroyed: false } animator) animator.Speed = held.Speed;
        }
        _held.Clear();
    }

    // Made with the scene type, not at the first resume in play, as a lambda's delegate would be.
    private static readonly Action<Behaviour> CallOnPause = static x => ((IPausable)x).OnPause();
    private static readonly Action<Behaviour> CallOnResume = static x => ((IPausable)x).OnResume();

    private void Tell(bool pause)
    {
        // Gathered first: a behaviour told may create or destroy objects.
        _told.Clear();
        SettleObjects();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour { IsActiveAndEnabled: true } b and IPausable) _told.Add(b);
        }
        foreach (var b in _told)
        {
            if (pause) Engine.Guard(b, CallOnPause);
            else Engine.Guard(b, CallOnResume);
        }
        _told.Clear();
    }
}
