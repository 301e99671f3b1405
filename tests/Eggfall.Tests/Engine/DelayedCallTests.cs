/*
 * Checks delayed calls and step routines against iterators with the same waits, by driving an
 * engine frame by frame and reading what its behaviours write to their logs. Start builds a scene
 * with one behaviour and runs one frame, so a test begins with its owner already in play. The
 * timing tests then compare the frames in which entries appear. The allocation tests first run the
 * same work once as a warm-up, then read the thread's allocated bytes around a measured loop, so
 * nothing inside that loop may allocate for reasons of its own.
 */
using System.Collections;
using Eggfall.Platform;

namespace Eggfall.Tests.EngineLayer;

/// <summary>A call made a moment later (<see cref="Behaviour.After{TState}"/>): in the frame an
/// iterator waiting as long would resume, once, with its state, never once stopped, and without
/// allocating when its bodies were made ready.</summary>
public sealed class DelayedCallTests
{
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Waiting(float seconds, string what)
        {
            yield return WaitSeconds(seconds);
            Log.Add(what);
        }
    }

    private static (Platform.Engine Engine, GameLoop Loop, Owner Owner) Start() => Start<Owner>();

    /// <summary>An engine in a scene of one object carrying a <typeparamref name="T"/>, one frame in.</summary>
    private static (Platform.Engine Engine, GameLoop Loop, T Owner) Start<T>() where T : Behaviour, new()
    {
        // Set inside Build, which does not run when it is called but while the scene load goes
        // through its steps; it is filled in by the time the tuple is returned.
        T? owner = null;
        var engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        engine.Scenes.Register(new SceneDefinition("T", s => Build(s)));
        engine.Scenes.LoadNow("T");
        var loop = new GameLoop(engine);
        loop.Step(1f / 60f);
        return (engine, loop, owner!);

        IEnumerable<float> Build(Scene s)
        {
            owner = s.CreateObject("Owner").AddComponent<T>();
            yield return 1f;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void A_delayed_call_comes_in_the_frame_an_iterator_waiting_as_long_resumes(float seconds)
    {
        var (_, loop, owner) = Start();
        owner.StartCoroutine(owner.Waiting(seconds, "iterator"));
        owner.After(seconds, static o => o.Log.Add("call"), owner);
        var frames = new List<int>();
        // Stops as soon as both entries are there. The longest wait, 0.5 s, is about 30 frames, so
        // 60 leave room to spare and still end the loop if one never comes.
        for (int f = 0; f < 60 && owner.Log.Count < 2; f++)
        {
            // Each new log entry gets the number of the frame it appeared in, so two entries
            // written in one frame give the same number twice.
            loop.Step(1f / 60f);
            while (frames.Count < owner.Log.Count) frames.Add(f);
        }
        Assert.Equal(new[] { "iterator", "call" }, owner.Log);
        Assert.Equal(frames[0], frames[1]);
    }

    [Fact]
    public void A_call_comes_once_with_its_state_and_never_when_stopped_or_its_owner_is_off()
    {
        var (_, loop, owner) = Start();
        // The lambda is static and captures nothing, so the owner and the text can reach it only
        // through the state tuple.
        owner.After(0.1f, static s => s.Owner.Log.Add(s.What), (Owner: owner, What: "first"));
        // A call that starts the next from inside it.
        owner.After(0.1f, static o => o.After(0.1f, static p => p.Log.Add("chained"), o), owner);
        var stopped = owner.After(0.1f, static o => o.Log.Add("stopped"), owner);
        owner.StopCoroutine(stopped);
        // 30 frames are 0.5 s, enough for the chained call, which is due about 0.2 s in: 0.1 s for
        // the outer call and 0.1 s more for the one it starts.
        for (int f = 0; f < 30; f++) loop.Step(1f / 60f);
        Assert.Equal(new[] { "first", "chained" }, owner.Log);

        // Two cases: a call already pending when its owner is disabled, and one asked for while it
        // is off, which returns the default handle. The 30 frames after switching on again show
        // that neither was merely put off.
        owner.After(0.1f, static o => o.Log.Add("disabled"), owner);
        owner.Enabled = false;
        for (int f = 0; f < 30; f++) loop.Step(1f / 60f);
        Assert.Equal(default, owner.After(0f, static o => o.Log.Add("while off"), owner));
        owner.Enabled = true;
        for (int f = 0; f < 30; f++) loop.Step(1f / 60f);
        Assert.Equal(new[] { "first", "chained" }, owner.Log);
    }

    private sealed class Stepper : Behaviour
    {
        public readonly List<(int Frame, string What)> Log = new();
        public int Frame, Left;
        public readonly float[] Waits = { 0f, 0.1f, 0f, 0.3f };

        public IEnumerator AsIterator()
        {
            foreach (var w in Waits)
            {
                Log.Add((Frame, "iterator"));
                yield return WaitSeconds(w);
            }
        }

        public float? Step()
        {
            if (Left == 0) return null;
            Log.Add((Frame, "steps"));
            // Left is lowered after it is read, so from 4 the indexes come out as 0, 1, 2, 3. The
            // next call finds Left at 0 and returns null, which ends the routine.
            return Waits[Waits.Length - Left--];
        }
    }

    [Fact]
    public void A_step_routine_steps_in_the_frames_an_iterator_with_the_same_waits_does_and_is_reused_without_allocating()
    {
        var (engine, loop, stepper) = Start<Stepper>();

        void Run(bool iterator)
        {
            stepper.Left = stepper.Waits.Length;
            stepper.StartCoroutine(iterator ? stepper.AsIterator() : stepper.Steps(static st => st.Step(), stepper));
            // The waits add up to 0.4 s, about 24 frames plus a few for the zero waits, so 40
            // frames finish a run before the next one sets Left again.
            for (int f = 0; f < 40; f++, stepper.Frame++) loop.Step(1f / 60f);
        }

        Run(iterator: true);
        // Frame goes on counting from one run to the next, so entries are taken relative to the
        // first of their own run before the two are compared.
        var byIterator = stepper.Log.Select(e => e.Frame - stepper.Log[0].Frame).ToArray();
        stepper.Log.Clear();
        Run(iterator: false);
        var bySteps = stepper.Log.Select(e => e.Frame - stepper.Log[0].Frame).ToArray();
        Assert.Equal(byIterator, bySteps);
        Assert.Equal(0, engine.ActiveScene!.Routines.CountOwnedBy(stepper));

        // Eleven runs of 4 entries make 44, so the list never has to grow while allocation is
        // measured.
        stepper.Log.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++) Run(iterator: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Delayed_calls_made_ready_allocate_nothing_however_many_run()
    {
        var (engine, loop, owner) = Start();
        // The state type must be the one Burst passes, and 8 is the number of calls in one burst.
        // The longest delay is 0.35 s, about 21 frames, so the 30 frames after each measured burst
        // drain it before the next.
        engine.ActiveScene!.Routines.PrepareDelayedCalls<(Owner, int)>(8);
        void Burst()
        {
            for (int i = 0; i < 8; i++) owner.After(0.05f * i, static s => s.Item1.Log.Clear(), (owner, i));
        }
        Burst();
        for (int f = 0; f < 60; f++) loop.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            Burst();
            for (int f = 0; f < 30; f++) loop.Step(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, engine.ActiveScene.Routines.CountOwnedBy(owner));
        Assert.True(allocated == 0, $"{allocated} bytes for 160 delayed calls");
    }
}
