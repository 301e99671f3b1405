namespace Eggfall.Tests.Desktop;

/// <summary>Game windows open one at a time: on a shared display a second window takes the keyboard
/// focus from the first, and a game that loses the focus pauses itself behind its pause window.</summary>
[CollectionDefinition("Game windows")]
public sealed class GameWindowCollection;
