using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>Gives the keyboard focus to a scene's main button when the scene starts, after the
/// choosers have opened their buttons, so arrows and Enter work at once. The focus ring shows only
/// once the keyboard is used.</summary>
[ExecutionOrder(100)]
public sealed class FirstFocus : Behaviour
{
    public GameObject? target;

    protected override void Start() => Scene.Ui.Focus(target);
}
