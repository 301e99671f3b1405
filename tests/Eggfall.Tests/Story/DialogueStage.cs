using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Story;

namespace Eggfall.Tests.Story;

/// <summary>
/// The real dialogue scene run headless inside the game's scene list. Scenes a conversation can
/// lead to that the list does not hold yet are stood in for by empty scenes, so leaving the
/// dialogue always lands somewhere that can be named.
/// </summary>
internal sealed class DialogueStage : IDisposable
{
    /// <summary>Frames to let a speaker-change fade play out before the next press.</summary>
    public const int SettleFrames = 36;

    public DialogueStage(int width = 1280, int height = 720)
    {
        H = new Harness();
        H.Engine.ScreenWidth = width;
        H.Engine.ScreenHeight = height;
        Ensure(H.Engine, SceneNames.Dialogue, DialogueScene.Create);
        foreach (var name in new[] { SceneNames.Game, SceneNames.DesertLevels, SceneNames.Congratulations })
            Ensure(H.Engine, name, Empty);
    }

    public Harness H { get; }
    public Engine Engine => H.Engine;
    public GameSession Session => H.Engine.Session;
    public Scene Scene => H.Scene;

    public static void Ensure(Engine engine, string name, Func<Scene, IEnumerable<float>> build)
    {
        if (engine.Scenes.IndexOf(name) < 0) engine.Scenes.Register(new SceneDefinition(name, build));
    }

    public static IEnumerable<float> Empty(Scene scene)
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        yield return 1f;
    }

    /// <summary>Enters the dialogue scene with the game state a level button or the next-level
    /// button would leave, and runs its first frame.</summary>
    public DialogueStage Enter(int series, int level, bool gameComplete = false)
    {
        Session.Series = series;
        Session.NameSeries(series);
        Session.Level = level;
        Session.ClimateFinished = gameComplete;
        Engine.Scenes.LoadNow(SceneNames.Dialogue);
        H.Step();
        return this;
    }

    public DialogueManager Manager => Scene.FindObjectOfType<DialogueManager>(includeInactive: true)!;
    public ManageDialogue Script => Scene.FindObjectOfType<ManageDialogue>(includeInactive: true)!;
    public string Line => Manager.text!.GetText();
    public GameObject Box => Manager.box!;
    public GameObject Text => Manager.text!;
    public GameObject Portrait(int slot) => Manager.GameObject.FindChild("Portrait" + slot)!;
    public GameObject Figure(string name) => Scene.FindByName("Characters")!.FindChild(name)!;
    public Animator Fade => Manager.fade!.GetComponent<Animator>()!;
    public GameObject NamePlate => Scene.FindByName("Name Plate")!;

    /// <summary>Name of the portrait showing in a slot, or null when the slot is hidden.</summary>
    public string? Showing(int slot)
    {
        var p = Portrait(slot);
        return p.ActiveInHierarchy ? p.GetPicture()?.Name : null;
    }

    /// <summary>Names of the full figures showing.</summary>
    public string[] FiguresShowing()
    {
        var root = Scene.FindByName("Characters")!;
        return Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(f => f.ActiveInHierarchy).Select(f => f.Name).ToArray();
    }

    /// <summary>A click on the next-line control, as the player's tap would give (scripted press on the object).</summary>
    public void Next()
    {
        H.NextFrame(i => i.PressObject("Next Line"));
        H.Step();
    }

    public void Key(Key key)
    {
        H.NextFrame(i => i.SetKey(key, true));
        H.Step();
        H.NextFrame(i => i.SetKey(key, false));
        H.Step();
    }

    public void Click(Vector2 world)
    {
        H.NextFrame(i => i.SetPointer(world, true));
        H.Step();
        H.NextFrame(i => i.SetPointer(world, false));
        H.Step();
    }

    public void Settle() => H.Step(SettleFrames);

    public string ActiveSceneName => Engine.ActiveScene!.Name;

    public void Dispose() => H.Dispose();
}
