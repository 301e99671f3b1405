/*
 * Measures that a settled menu frame, from input through UI processing to drawing, allocates no
 * managed memory. The test builds a scene with many widget kinds, puts it in a state with both a
 * focus ring and a hovered item, warms it up and then measures 200 frames. CountingSink takes the
 * draw calls without allocating, so a nonzero result points at the UI or its renderers.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Tests.UI;

public sealed class AllocationTests
{
    private sealed class CountingSink : IDrawSink
    {
        public int Calls;
        public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color color, bool flipX, bool flipY) => Calls++;
        public void FillRect(Vector2 center, Vector2 size, float rotationDegrees, Color color) => Calls++;
        public void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold) => Calls++;
        public void PushClip(Vector2 center, Vector2 size) => Calls++;
        public void PopClip() => Calls++;
    }

    [Fact]
    public void Steady_frames_of_a_busy_menu_allocate_nothing_in_the_ui_or_its_drawing()
    {
        var world = new UiWorld(s =>
        {
            // Buttons stand at x from -4 to 3.5 in steps of 1.5. The strip's items run from 0 to
            // 8.4 against a view only 4 wide, so the row is longer than what the view can show.
            for (int i = 0; i < 6; i++) UiWorld.MakeButton(s, "B" + i, new Vector2(-4f + 1.5f * i, 3f), new Vector2(1f, 0.8f));
            var strip = s.CreateObject("Strip");
            var view = strip.AddComponent<ScrollView>();
            view.Size = new Vector2(4f, 1.2f);
            view.Content = s.CreateObject("Content", strip);
            for (int i = 0; i < 8; i++)
                UiWorld.MakeButton(s, "Item" + i, new Vector2(1.2f * i, 0f), new Vector2(1f, 1f), parent: view.Content);
            s.CreateObject("Volume").AddComponent<Slider>().Transform.Position = new Vector3(0f, -2f, 0f);
            s.CreateObject("Name").AddComponent<InputField>().Transform.Position = new Vector3(0f, -3.5f, 0f);
            s.CreateObject("Corner").AddComponent<Anchor>().Edge = new Vector2(-1f, 1f);
            s.Ui.ArrowKeysNavigate = true;
        });
        // The pointer moves before the last key because pointer movement hides the ring; in the
        // other order the frame would be measured without it.
        world.Tap(Key.Tab);
        world.Frame(i => i.MovePointer(new Vector2(0.5f, 0f)));
        world.Tap(Key.Right); // the ring shows and the pointer hovers an item: every per-frame path runs
        var sink = new CountingSink();
        var input = world.Engine.Input;
        // Warm-up past the runtime's first recompilations of the frame's methods (after 30 calls), so
        // what is measured is the steady frame, not the runtime settling in.
        for (int i = 0; i < 60; i++) Frame();

        const int frames = 200;
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < frames; i++) Frame();
        });

        // These two checks keep the zero meaningful: the ring was still showing after the run, and
        // drawing really reached the sink.
        Assert.True(world.Ui.FocusVisible);
        Assert.True(sink.Calls > 0);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} steady frames");

        void Frame()
        {
            // Calls the input, UI and renderers directly rather than through world.Frame, so that
            // only those steps are counted. The pointer is sent to the spot where it already
            // rests, which keeps the hover without hiding the ring.
            input.BeginFrame();
            input.MovePointer(new Vector2(0.5f, 0f));
            world.Ui.Process();
            world.Scene.Renderers.DrawAll(sink);
        }
    }
}
