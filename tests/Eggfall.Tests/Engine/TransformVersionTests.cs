using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>The physics layer tells a game-code move from its own by a transform's version, so a
/// version must change on every move of the object or of anything above it, and never come back to
/// a value it had: a body would then miss a move and stay where it was.</summary>
public sealed class TransformVersionTests
{
    [Theory]
    [InlineData(0, true)]   // the new parent has moved less than the old one
    [InlineData(0, false)]
    [InlineData(20, true)]  // as much
    [InlineData(60, false)] // more
    public void A_version_changes_with_every_move_above_and_never_repeats(int newParentMoves, bool keepWorld)
    {
        GameObject? oldParent = null, newParent = null, child = null, grandchild = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", s =>
        {
            oldParent = s.CreateObject("Old", null);
            newParent = s.CreateObject("New", null);
            child = s.CreateObject("Child", oldParent);
            grandchild = s.CreateObject("Grandchild", child);
            return Array.Empty<float>();
        }));
        engine.Scenes.LoadNow("T");
        var seen = new HashSet<(string, long)>();
        void Changed(string what)
        {
            Assert.True(seen.Add(("child", child!.Transform.Version)), $"child's version repeated after {what}");
            Assert.True(seen.Add(("grandchild", grandchild!.Transform.Version)), $"grandchild's version repeated after {what}");
        }
        Changed("start");
        for (int i = 0; i < 20; i++)
        {
            oldParent!.Transform.Position = new Vector3(i, 0, 0);
            Changed("a move of the parent");
        }
        for (int i = 0; i < newParentMoves; i++) newParent!.Transform.Position = new Vector3(0, i, 0);
        child!.Transform.SetParent(newParent!.Transform, keepWorld);
        Changed("moving under the new parent");
        newParent!.Transform.LocalRotation = 30f;
        Changed("a turn of the new parent");
        child.Transform.SetParent(null, keepWorld);
        Changed("leaving the tree");
        child.Transform.SetParent(oldParent!.Transform, keepWorld);
        Changed("coming back under the old parent");
        grandchild!.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.True(seen.Add(("grandchild", grandchild.Transform.Version)));
    }
}
