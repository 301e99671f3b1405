using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Scenery;

/// <summary>Keeps a background layer lined up with a leading object: every frame, paused or not,
/// it takes the leader's x exactly and keeps its own height and depth.</summary>
public sealed class ParallaxEffect : Behaviour
{
    public GameObject? front;

    protected override void Update() => Move();

    public void Move()
    {
        if (front is null) return;
        var p = Transform.Position;
        float x = front.Transform.Position.X;
        if (x != p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
