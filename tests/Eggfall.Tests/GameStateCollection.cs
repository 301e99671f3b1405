namespace Eggfall.Tests;

/// <summary>Tests that touch the game state shared by every scene run one at a time.</summary>
[CollectionDefinition("Game state", DisableParallelization = true)]
public sealed class GameStateCollection { }
