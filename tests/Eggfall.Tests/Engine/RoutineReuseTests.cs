/*
 * Runs routine bodies in a real engine and frame loop and counts the calls to Ended, which must
 * come to exactly one whether a body runs out, is nested, is stopped, or loses its owner to
 * disabling or destruction. All the bodies share one owner, so the order of the steps matters:
 * disabling it also ends whatever is still running.
 */
using System.Collections;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A routine body the engine hands back when its routine is over, however it ends.</summary>
public sealed class RoutineReuseTests
{
    private sealed class Owner : Behaviour
    {
    }

    /// <summary>Waits a frame <c>steps</c> times, then ends; counts how often it was handed back.</summary>
    private sealed class Body(int steps, IEnumerator? inner = null) : IReusableRoutine
    {
        private int _done;
        public int Ends;
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // Handing out the inner routine uses up one of the steps, so a body with 3 steps waits
            // for the inner one and then for two plain frames.
            if (inner is not null && _done == 0)
            {
                _done++;
                Current = inner;
                return true;
            }
            Current = null;
            // The count is compared before it is raised: 2 steps give true, true, false.
            return _done++ < steps;
        }

        public void Ended() => Ends++;
        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void A_reusable_routine_body_is_handed_back_once_when_it_ends_is_stopped_or_its_owner_goes()
    {
        Owner? owner = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", s => Build(s)));
        engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        loop.Step(1f / 60f);

        // This is an iterator, so owner is set only once the scene load enumerates it.
        IEnumerable<float> Build(Scene s)
        {
            owner = s.CreateObject("Owner").AddComponent<Owner>();
            yield return 1f;
        }

        var ends = new Body(2);
        var inner = new Body(1);
        var outer = new Body(3, inner);
        owner!.StartCoroutine(ends);
        owner.StartCoroutine(outer);
        var stopped = new Body(100);
        var handle = owner.StartCoroutine(stopped);
        // Three frames are enough for ends and inner, while outer still has frames of its own to
        // wait.
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        Assert.Equal(1, ends.Ends); // ran to its end
        Assert.Equal(1, inner.Ends); // a nested routine, at its end
        Assert.Equal(0, outer.Ends);
        owner.StopCoroutine(handle);
        // Stopping the same handle again must not hand the body back twice.
        owner.StopCoroutine(handle);
        Assert.Equal(1, stopped.Ends);

        var disabled = new Body(100);
        owner.StartCoroutine(disabled);
        owner.Enabled = false;
        Assert.Equal(1, disabled.Ends);
        // The outer body was still waiting, so disabling the owner ended it too.
        Assert.Equal(1, outer.Ends);

        owner.Enabled = true;
        var destroyed = new Body(100);
        owner.StartCoroutine(destroyed);
        engine.Destroy(owner.GameObject);
        loop.Step(1f / 60f);
        Assert.Equal(1, destroyed.Ends);
        // Destroying the owner must not hand back the bodies that had already ended.
        Assert.Equal((1, 1, 1, 1, 1), (ends.Ends, inner.Ends, outer.Ends, stopped.Ends, disabled.Ends));
    }
}
