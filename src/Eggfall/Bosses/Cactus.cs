namespace Eggfall.Bosses;

/// <summary>The Desert's mini-boss: a bear in every way but its looks and voice.</summary>
public sealed class Cactus : Bear
{
}
