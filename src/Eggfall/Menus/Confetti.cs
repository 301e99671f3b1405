using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>A shower of confetti: each child piece drifts down with its own speed, sway and spin,
/// and starts again above the view once it has fallen out of it.</summary>
public sealed class Confetti : Behaviour
{
    private const float Top = 5.6f;
    private const float Bottom = -5.6f;
    private const float MinFall = 0.7f, MaxFall = 1.5f;
    private const float MaxSway = 0.35f;
    private const float MaxSpin = 240f;

    /// <summary>Half the width over which pieces fall, in world units.</summary>
    public float halfWidth = 12f;

    private Piece[] _pieces = Array.Empty<Piece>();
    private float _time;

    private struct Piece
    {
        public Transform Transform;
        public float X, Y, Fall, Sway, Phase, Spin;
    }

    protected override void Start()
    {
        _pieces = new Piece[GameObject.ChildCount];
        for (int i = 0; i < _pieces.Length; i++)
        {
            _pieces[i].Transform = GameObject.GetChild(i).Transform;
            Restart(ref _pieces[i], Random.Range(Bottom, Top));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.Y -= p.Fall * dt;
            if (p.Y < Bottom) Restart(ref p, Top);
            float x = p.X + p.Sway * MathF.Sin(_time * 1.7f + p.Phase);
            p.Transform.LocalPosition = new Vector3(x, p.Y, 0f);
            p.Transform.LocalRotation += p.Spin * dt;
        }
    }

    private void Restart(ref Piece p, float y)
    {
        p.X = Random.Range(-halfWidth, halfWidth);
        p.Y = y;
        p.Fall = Random.Range(MinFall, MaxFall);
        p.Sway = Random.Range(0.05f, MaxSway);
        p.Phase = Random.Range(0f, MathF.Tau);
        p.Spin = Random.Range(-MaxSpin, MaxSpin);
    }
}
