namespace Busway.Game.Tests;

/// <summary>Tests that read or write the game's static state (or the process environment) run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection { }
