namespace Cellwright.Tests;

/// <summary>Tests that make a world current share static facades, so they never run in parallel.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
