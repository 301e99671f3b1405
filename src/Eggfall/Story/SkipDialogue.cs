using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Story;

/// <summary>Esc (or the pad's B) skips the rest of a conversation: it goes where its last line leads,
/// the same scene with the same stored keys and game state as reading it through.</summary>
public sealed class SkipDialogue : Behaviour
{
    public DialogueManager? manager;

    protected override void Update()
    {
        if (manager is null || !Controls.BackPressed(Input) || !manager.canPress) return;
        manager.id = Math.Max(manager.id, manager.lineCount);
        manager.ShowNext();
    }
}
