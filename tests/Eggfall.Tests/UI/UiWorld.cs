/*
 * Runs a real engine with one scene for UI tests and records what it draws. The constructor loads
 * the scene and hooks the game loop. Frame stores an input action and steps the loop once, and the
 * hook hands that action to the engine's input before the frame runs. Click, Drag and Tap are
 * sequences of such frames. The static makers add widgets to a scene, and RecordingSink lists the
 * draw calls it is given.
 */
using System.Numerics;
using Eggfall.Platform;
using Eggfall.Scenes;

namespace Eggfall.Tests.UI;

/// <summary>A one-scene engine with a camera, run frame by frame with input written before each frame.</summary>
internal sealed class UiWorld
{
    /// <summary>
    /// Waits here only from Frame to the BeforeFrame hook, which empties it.
    /// </summary>
    private Action<InputState>? _input;

    /// <param name="build">Makes the scene's objects.</param>
    /// <param name="look">Sets the sorting layers and widget colours; the game's when null, as the
    /// widgets are used in the game.</param>
    public UiWorld(Action<Scene> build, Action<Platform.Engine>? look = null)
    {
        Engine = new Platform.Engine(new EngineOptions { Seed = 1, LogToConsole = false });
        (look ?? GameLook.Apply)(Engine);
        // The look is applied before the scene loads, so its layers and colours are set when the
        // callback makes widgets.
        Engine.Scenes.Register(new SceneDefinition("T", s => Build(s, build)));
        Scene = Engine.Scenes.LoadNow("T");
        Loop = new GameLoop(Engine);
        Loop.BeforeFrame += _ =>
        {
            // Cleared before it is called, so one action feeds one frame; stepping Loop directly
            // brings no new input.
            var feed = _input;
            _input = null;
            feed?.Invoke(Engine.Input);
        };
    }

    public Platform.Engine Engine { get; }
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public EventSystem Ui => Scene.Ui;

    /// <summary>
    /// As an iterator it runs only when enumerated, so the objects appear during LoadNow, not at
    /// Register.
    /// </summary>
    private static IEnumerable<float> Build(Scene s, Action<Scene> build)
    {
        s.CreateObject("Main Camera").AddComponent<Camera>();
        build(s);
        yield return 1f;
    }

    public void Frame(Action<InputState>? input = null)
    {
        _input = input;
        // A fixed step keeps time independent of the machine: 30 frames are half a second.
        Loop.Step(1f / 60f);
    }

    /// <summary>
    /// Takes three frames like any drag, with the pointer down for two of them.
    /// </summary>
    public void Click(Vector2 at) => Drag(at, at);

    /// <summary>Pointer down at one place, moved, released at another, over three frames.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Frame(i => i.SetPointer(from, true));
        Frame(i => i.SetPointer(to, true));
        Frame(i => i.SetPointer(to, false));
    }

    public void Tap(Key key, bool shift = false)
    {
        // Press and release need separate frames, or the key would be up again before the frame
        // ran.
        Frame(i =>
        {
            if (shift) i.SetKey(Key.LeftShift, true);
            i.SetKey(key, true);
        });
        Frame(i =>
        {
            i.SetKey(key, false);
            // Released even when shift is false, so a test that holds LeftShift itself loses it
            // here.
            i.SetKey(Key.LeftShift, false);
        });
    }

    /// <summary>A button: an image box with a caption below it in the tree.</summary>
    public static Button MakeButton(Scene s, string name, Vector2 at, Vector2 size, List<string>? pressed = null,
        string layer = "UI", int order = 0, GameObject? parent = null)
    {
        var go = s.CreateObject(name, parent);
        go.Transform.Position = new Vector3(at, 0f);
        var image = go.AddComponent<Image>();
        image.Size = size;
        image.SortingLayerName = layer;
        image.SortingOrder = order;
        image.Color = new Color(0.2f, 0.6f, 0.9f);
        var button = go.AddComponent<Button>();
        // Buttons that share one list show the order of their presses in it.
        if (pressed != null) button.AddListener("Test." + name, () => pressed.Add(name));
        var caption = s.CreateObject(name + " caption", go).AddComponent<Text>();
        caption.Value = name;
        caption.Size = size;
        caption.SortingLayerName = layer;
        // One above the image, so the pair takes two orders: a button at 0 uses 0 and 1.
        caption.SortingOrder = order + 1;
        return button;
    }

    public static Image MakePanel(Scene s, string name, Vector2 at, Vector2 size, string layer, int order = 0)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        var image = go.AddComponent<Image>();
        image.Size = size;
        image.SortingLayerName = layer;
        image.SortingOrder = order;
        image.Color = new Color(0f, 0f, 0f, 0.5f);
        return image;
    }
}

/// <summary>Records what the scene draws, in order.</summary>
internal sealed class RecordingSink : IDrawSink
{
    /// <summary>
    /// Text holds the sprite's name for "sprite", the string for "text" and null otherwise. Records
    /// compare by value, so whole calls can be asserted equal.
    /// </summary>
    public readonly record struct Call(string Kind, Vector2 Center, Vector2 Size, Color Color, string? Text);

    public List<Call> Calls { get; } = new();

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color color, bool flipX, bool flipY) =>
        Calls.Add(new Call("sprite", center, size, color, sprite.Name));

    public void FillRect(Vector2 center, Vector2 size, float rotationDegrees, Color color) =>
        Calls.Add(new Call("rect", center, size, color, null));

    public void DrawText(string text, float fontSize, Vector2 boxCenter, Vector2 boxSize, TextAlign align, Color color, bool bold) =>
        Calls.Add(new Call("text", boxCenter, boxSize, color, text));

    /// <summary>
    /// Clips go in the same list as drawing, so a test can see which calls fall between a push and
    /// its pop.
    /// </summary>
    public void PushClip(Vector2 center, Vector2 size) => Calls.Add(new Call("push", center, size, Color.White, null));

    public void PopClip() => Calls.Add(new Call("pop", default, default, Color.White, null));
}
