using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>Gives the keyboard focus, shown, to a scene's main button when the scene starts (after
/// the choosers have opened their buttons), so Enter, Space or the pad's A press it on arrival and
/// the arrows move on from there. With <see cref="latestOpen"/> set, the main button is the last
/// of them that is open (the highest open level, the newest climate).</summary>
[ExecutionOrder(100)]
public sealed class FirstFocus : Behaviour
{
    public GameObject? target;
    public List<GameObject>? latestOpen;

    protected override void Start() => Scene.Ui.Focus(Pick(), showRing: true);

    public GameObject? Pick()
    {
        if (latestOpen is null) return target;
        for (int i = latestOpen.Count - 1; i >= 0; i--)
            if (latestOpen[i].GetComponent<Button>() is { Interactable: true }) return latestOpen[i];
        return target;
    }
}
