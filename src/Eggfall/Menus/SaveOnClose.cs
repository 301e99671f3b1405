using Eggfall.Platform;

namespace Eggfall.Menus;

/// <summary>On a settings window: when it closes, what was changed in it is saved to disk.</summary>
public sealed class SaveOnClose : Behaviour
{
    protected override void OnDisable() => Prefs.SaveIfChanged();
}
