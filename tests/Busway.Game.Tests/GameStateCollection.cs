namespace Busway.Game.Tests;

/// <summary>Tests that touch the game's class-level state run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection;
