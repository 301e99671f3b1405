using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>
/// The game scene's HUD windows, on the HUD object: the level clock's label, the rules window and
/// its two pages, and the windows that hide as the level starts.
/// </summary>
[ExecutionOrder(-100)]
public sealed class Hud : GameBehaviour
{
    /// <summary>The level clock's label.</summary>
    public GameObject? counter;
    public GameObject? instructionWindow;
    public GameObject[] InstructionWindowTabs = Array.Empty<GameObject>();
    public GameObject? buttonLeft, buttonRight;
    public int tab;

    private readonly List<GameObject> _found = new();

    /// <summary>Hides every window of the scene.</summary>
    public void HideWindows()
    {
        _found.Clear();
        Scene.FindAllWithTag(Tags.Window, _found);
        foreach (var w in _found) w.SetActive(false);
        _found.Clear();
    }

    public void InstructionsLeft()
    {
        if (tab > 0) tab--;
        if (tab == 0) buttonLeft?.SetActive(false);
        buttonRight?.SetActive(true);
        Page(tab)?.SetActive(true);
        Page(tab + 1)?.SetActive(false);
    }

    public void InstructionsRight()
    {
        if (tab < InstructionWindowTabs.Length - 1) tab++;
        buttonLeft?.SetActive(true);
        if (tab == InstructionWindowTabs.Length - 1) buttonRight?.SetActive(false);
        Page(tab)?.SetActive(true);
        Page(tab - 1)?.SetActive(false);
    }

    private GameObject? Page(int i) => (uint)i < (uint)InstructionWindowTabs.Length ? InstructionWindowTabs[i] : null;

    public void MoveToMainMenu() => Scenes.Load(SceneNames.MenuStart);
}
