namespace Medivex.Tests;

/// <summary>
/// Tests that touch static registrations (scene singletons, the preference store, the clock) share
/// this collection and never run in parallel with each other.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }
