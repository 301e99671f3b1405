/*
 * Checks that InputTape gives back the input it was given and fails cleanly on damaged bytes. The
 * first test drives a real GameLoop, writes each captured frame to a tape, then reads the tape
 * into a fresh InputState and compares the two step by step. The second cuts or garbles a tape and
 * accepts only a normal end or a FormatException.
 */
using System.Numerics;
using Eggfall.Platform;
using Eggfall.Replays;

namespace Eggfall.Tests.Replays;

public sealed class InputTapeTests
{
    [Fact]
    public void Every_step_reads_back_as_it_was_written_taps_text_pointer_pad_and_screen_included()
    {
        // The input of real frames, as the loop hands it over once a frame's sources have written it.
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, Content = Harness.Content });
        var loop = new GameLoop(engine);
        var frames = new List<(InputFrame Frame, int W, int H)>();
        var writer = new InputTape.Writer();
        // Step swaps this delegate, so the single BeforeFrame subscription below runs whichever
        // input belongs to the current step.
        Action<InputState> feed = _ => { };
        loop.BeforeFrame += _ => feed(engine.Input);
        loop.InputTaken += () =>
        {
            // A new frame each time, because the list keeps the reference; a reused one would make
            // all entries show the last step.
            var f = new InputFrame();
            engine.Input.Capture(f);
            frames.Add((f, engine.ScreenWidth, engine.ScreenHeight));
            writer.Add(f, engine.ScreenWidth, engine.ScreenHeight);
        };
        // The screen size is set before the loop runs because the InputTaken handler reads it from
        // the engine. Steps that name no size go back to 1280x720.
        void Step(Action<InputState> input, int w = 1280, int h = 720)
        {
            feed = input;
            engine.ScreenWidth = w;
            engine.ScreenHeight = h;
            loop.Step(1f / 60f);
        }
        Step(_ => { });
        for (int i = 0; i < 500; i++) Step(_ => { });
        Step(i => i.SetKey(Key.Right, true));
        for (int i = 0; i < 30; i++) Step(_ => { });
        Step(i => { i.SetKey(Key.Space, true); i.SetKey(Key.Space, false); });   // a tap within one step
        Step(i => i.SetKey(Key.Right, false));
        Step(i => i.Type("Añ😀"));
        // The same text on two steps running must come back twice, not be taken for an unchanged
        // state. The emoji is two UTF-16 units.
        Step(i => i.Type("Añ😀"));
        Step(i => i.SetPointer(new Vector2(1.5f, -2.25f), true), 800, 600);
        Step(i => i.SetPointer(new Vector2(1.75f, -2f), true), 800, 600);
        Step(i => i.SetPointer(new Vector2(1.75f, -2f), false), 800, 600);
        Step(i => i.PressObject("Pause Button"));
        Step(i => { i.Pad.Set(PadButton.A, true); i.Pad.SetStick(new Vector2(-0.8f, 0.1f)); });
        Step(i => { i.Pad.Set(PadButton.A, false); i.AddWheel(-1); i.TouchCount = 2; });
        for (int i = 0; i < 100; i++) Step(_ => { });

        var bytes = writer.ToArray();
        // The calls above drive 642 steps, so the limit leaves under half a byte for each; long
        // idle stretches have to cost almost nothing.
        Assert.True(bytes.Length < 300, $"{bytes.Length} bytes for {frames.Count} steps");
        var reader = new InputTape.Reader(bytes);
        var read = new InputFrame();
        var replayed = new InputState();
        var expected = new InputFrame();
        var got = new InputFrame();
        for (int n = 0; n < frames.Count; n++)
        {
            Assert.True(reader.Next(read), $"the tape ends at step {n}");
            // Going through Apply and Capture tests the state a replayed game would see, not just
            // the frame the reader filled in.
            replayed.Apply(read);
            replayed.Capture(got);
            expected.CopyFrom(frames[n].Frame);
            Assert.Equal(Describe(expected, frames[n].W, frames[n].H), Describe(got, reader.ScreenWidth, reader.ScreenHeight));
        }
        Assert.False(reader.Next(read));
        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void A_tape_cut_anywhere_or_garbled_is_a_format_error_never_a_read_past_its_end()
    {
        var writer = new InputTape.Writer();
        var f = new InputFrame();
        for (int i = 0; i < 200; i++)
        {
            // The held keys change every seven steps and go round 0, 1, 2: step 14 gives 2 and
            // step 21 gives 0 again.
            f.KeysHeld = (UInt128)(i / 7 % 3);
            f.Typed = i % 50 == 0 ? "abc" : "";
            f.PointerWorld = new Vector2(i * 0.01f, -i * 0.02f);
            writer.Add(f, 1280, 720);
        }
        var bytes = writer.ToArray();
        var random = new Random(3);
        for (int trial = 0; trial < 300; trial++)
        {
            // The first 100 trials keep a prefix that is always shorter than the tape and may be
            // empty. The other 200 overwrite up to four bytes of a clone, so the good tape stays
            // whole for later trials.
            var spoilt = trial < 100 ? bytes[..random.Next(bytes.Length)] : (byte[])bytes.Clone();
            if (trial >= 100) for (int k = 0; k < 4; k++) spoilt[random.Next(spoilt.Length)] = (byte)random.Next(256);
            var reader = new InputTape.Reader(spoilt);
            var frame = new InputFrame();
            long steps = 0;
            // A spoilt tape may still read to an end, so no step count is asserted; the cap stops
            // one that claims an enormous number of steps. Any exception other than
            // FormatException fails the test.
            try
            {
                while (reader.Next(frame) && steps < 10_000_000) steps++;
            }
            catch (FormatException)
            {
            }
        }
    }

    private static string Describe(InputFrame f, int w, int h) =>
        $"{f.KeysHeld:x}/{f.KeysPressed:x}/{f.KeysReleased:x} {f.AnyKeyDown} {f.PointerWorld} {f.PointerHeld}{f.PointerPressed}{f.PointerReleased} "
        + $"{f.TouchCount} {f.Wheel} '{f.Typed}' '{f.ScriptedTarget}' {f.ScriptedClick} {f.PadHeld}/{f.PadPressed}/{f.PadReleased}/{f.PadStickHeld} {f.PadAnyDown} {f.Stick} {w}x{h}";
}
