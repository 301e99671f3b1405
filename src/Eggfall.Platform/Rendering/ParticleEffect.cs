using System.Numerics;

namespace Eggfall.Platform;

/// <summary>
/// A particle effect (rain, snow): up to <see cref="MaxParticles"/> copies of one sprite appear at
/// random in a box above the object, travel at <see cref="Velocity"/> (with a little random
/// spread) and vanish when their life is over or they leave the box's height below. The particles
/// are made once, when the effect first plays, so a running effect allocates nothing.
/// </summary>
/// <remarks><see cref="Play"/> starts emitting (or, after <see cref="Pause"/>, goes on where it
/// stopped); <see cref="Pause"/> freezes every particle where it is; <see cref="Stop"/> clears them.</remarks>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>The picture every particle shows (a raindrop, a snowflake); read when the particles are made, at the first <see cref="Play"/>.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Size of the emission box in world units; particles appear along its top edge and
    /// anywhere inside it when the effect starts, so a rain is already falling at once.</summary>
    public Vector2 Area { get; set; } = new(20f, 10f);
    /// <summary>World units per second every particle travels at, before <see cref="Spread"/>.</summary>
    public Vector2 Velocity { get; set; } = new(0f, -10f);
    /// <summary>Random part of the speed, as a fraction of <see cref="Velocity"/>.</summary>
    public float Spread { get; set; } = 0.2f;
    /// <summary>Particles born per second while playing, up to <see cref="MaxParticles"/> alive at once.</summary>
    public float Rate { get; set; } = 60f;
    /// <summary>Seconds a particle lives unless it leaves the box first.</summary>
    public float Lifetime { get; set; } = 2f;
    /// <summary>Particles made up front; the effect never has more alive (nor allocates more while it runs).</summary>
    public int MaxParticles { get; set; } = 120;
    /// <summary>Size each particle is drawn at, in world units.</summary>
    public Vector2 ParticleSize { get; set; } = new(0.16f, 0.32f);
    /// <summary>Tint of every particle.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The sorting layer the particles are drawn on; null leaves them on the game's default layer.</summary>
    public string? SortingLayerName { get; set; }
    /// <summary>Order of the particles within their layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Starts playing when the object is shown.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True from <see cref="Play"/> to <see cref="Stop"/>, paused or not.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True while <see cref="Pause"/> holds the particles still.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Particles showing now (tests, scene dumps).</summary>
    public int AliveCount { get; private set; }

    private GameObject[] _particles = Array.Empty<GameObject>();
    private float[] _age = Array.Empty<float>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float _emitDebt;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts emitting with the box already full, as if it had been going for a while; after a pause, goes on where it was held.</summary>
    public void Play()
    {
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying) return;
        EnsurePool();
        IsPlaying = true;
        IsPaused = false;
        // Fill the box as if it had been raining for a while.
        int n = Math.Min(MaxParticles, (int)(Rate * Lifetime));
        for (int i = 0; i < n; i++) Emit(Random.Range(0f, 1f));
    }

    /// <summary>Freezes every particle where it is (the game's pause); <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Ends the effect and clears every particle at once.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        for (int i = 0; i < _particles.Length; i++) Kill(i);
        _emitDebt = 0;
    }

    private void EnsurePool()
    {
        if (_particles.Length == MaxParticles) return;
        _particles = new GameObject[MaxParticles];
        _age = new float[MaxParticles];
        _velocity = new Vector2[MaxParticles];
        for (int i = 0; i < MaxParticles; i++)
        {
            var p = Scene.CreateObject("Particle", GameObject);
            var r = p.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite;
            r.DrawSize = ParticleSize;
            r.Color = Color;
            if (SortingLayerName != null) r.SortingLayerName = SortingLayerName;
            r.SortingOrder = SortingOrder;
            p.SetActive(false);
            _particles[i] = p;
            _age[i] = -1f;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || IsPaused) return;
        float dt = Time.DeltaTime;
        float bottom = Transform.Position.Y - Area.Y;
        for (int i = 0; i < _particles.Length; i++)
        {
            if (_age[i] < 0f) continue;
            _age[i] += dt;
            var t = _particles[i].Transform;
            var pos = t.Position + new Vector3(_velocity[i] * dt, 0f);
            if (_age[i] > Lifetime || pos.Y < bottom) Kill(i);
            else t.Position = pos;
        }
        _emitDebt += Rate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (!Emit(0f)) { _emitDebt = 0; break; }
        }
    }

    /// <summary>Starts one free particle <paramref name="depth"/> of the way down the box; false when all are in use.</summary>
    private bool Emit(float depth)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            if (_age[i] >= 0f) continue;
            var o = Transform.Position;
            float x = o.X + Random.Range(-Area.X / 2, Area.X / 2);
            float y = o.Y - depth * Area.Y;
            float k = 1f + Random.Range(-Spread, Spread);
            _velocity[i] = Velocity * k;
            _age[i] = Lifetime * depth;
            _particles[i].Transform.Position = new Vector3(x, y, o.Z);
            _particles[i].SetActive(true);
            AliveCount++;
            return true;
        }
        return false;
    }

    private void Kill(int i)
    {
        if (_age[i] < 0f) return;
        _age[i] = -1f;
        _particles[i].SetActive(false);
        AliveCount--;
    }
}
