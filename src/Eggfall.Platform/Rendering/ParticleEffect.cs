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
    public Sprite? Sprite { get; set; }
    /// <summary>Size of the emission box in world units; particles appear along its top edge and
    /// anywhere inside it when the effect starts, so a rain is already falling at once.</summary>
    public Vector2 Area { get; set; } = new(20f, 10f);
    public Vector2 Velocity { get; set; } = new(0f, -10f);
    /// <summary>Random part of the speed, as a fraction of <see cref="Velocity"/>.</summary>
    public float Spread { get; set; } = 0.2f;
    public float Rate { get; set; } = 60f;
    public float Lifetime { get; set; } = 2f;
    public int MaxParticles { get; set; } = 120;
    public Vector2 ParticleSize { get; set; } = new(0.16f, 0.32f);
    public Color Color { get; set; } = Color.White;
    public string SortingLayerName { get; set; } = "Foreground";
    public int SortingOrder { get; set; }

    /// <summary>Starts playing when the object is shown.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int AliveCount { get; private set; }

    private GameObject[] _particles = Array.Empty<GameObject>();
    private float[] _age = Array.Empty<float>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float _emitDebt;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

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

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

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
            r.SortingLayerName = SortingLayerName;
            r.SortingOrder = SortingOrder;
            p.SetActive(false);
            _particles[i] = p;
            _age[i] = -1f;
        }
    }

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
