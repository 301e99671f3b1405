using Eggfall.Platform;

namespace Eggfall.Gameplay;

/// <summary>Keeps the shrink group of a block of labels on the block's object.</summary>
public sealed class TextGroupHolder : Behaviour
{
    public TextGroup group = new();
}
