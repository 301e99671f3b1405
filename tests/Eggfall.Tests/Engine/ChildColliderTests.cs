using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A collider on a child rides its parent's body: it moves with it and meets what the
/// body meets, as a character's foot must meet the ground it falls onto.</summary>
public sealed class ChildColliderTests
{
    private sealed class Counter : Behaviour
    {
        public int Contacts;
        public override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    [Theory]
    [InlineData(true, 1)]   // a foot on a falling body meets the ground once
    [InlineData(false, 0)]  // the same foot switched off never does
    public void A_child_collider_of_a_falling_body_meets_a_still_trigger(bool footOn, int expected)
    {
        Counter? ground = null, foot = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", Build));
        IEnumerable<float> Build(Scene s)
        {
            var g = s.CreateObject("Ground", null);
            g.AddComponent<BoxCollider2D>().Size = new Vector2(20, 0.5f);
            ground = g.AddComponent<Counter>();
            var body = s.CreateObject("Body", null);
            body.Transform.LocalPosition = new Vector3(0, 3, 0);
            body.AddComponent<Rigidbody2D>().GravityScale = 2f;
            var f = s.CreateObject("Foot", body);
            f.Transform.LocalPosition = new Vector3(0, -1, 0);
            f.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            foot = f.AddComponent<Counter>();
            f.SetActive(footOn);
            yield return 1f;
        }
        engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        for (int i = 0; i < 120; i++) loop.Step(1f / 60);
        Assert.Equal(expected, ground!.Contacts);
        Assert.Equal(expected, foot!.Contacts);
    }
}
